/*
 * Compares two ways of handing events from four threads to one consumer: a ConcurrentQueue emptied
 * in a loop, and Runloop.Add with EngineLoop.Step as the drain. Both start the same producers,
 * post one shared Counted object repeatedly, and loop on the benchmark thread until its count
 * reaches Events. The producers are joined before returning, so none runs on into the next
 * invocation.
 */
using System.Collections.Concurrent;
using BenchmarkDotNet.Attributes;
using Velt.Engine;

namespace Velt.Bench;

/// <summary>Four producer threads post a million events in all while the main thread drains once per frame.</summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class RunloopThroughput
{
    private const int Producers = 4;
    /// <summary>
    /// Must divide evenly by Producers: 4 threads post 250,000 each. With 3 producers, integer
    /// division would yield 999,999 posts and the drain loops would never end.
    /// </summary>
    private const int Events = 1_000_000;

    private sealed class Counted : RunloopObserver
    {
        public int Count;

        /// <summary>
        /// A plain increment suffices while only the draining thread calls Operate; producers
        /// merely post the reference.
        /// </summary>
        public override void Operate() => Count++;
    }

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        Runloop.Instance();
    }

    [Benchmark(Baseline = true)]
    public int ConcurrentQueueDrainedPerFrame()
    {
        var queue = new ConcurrentQueue<RunloopObserver>();
        var counted = new Counted();
        var producers = StartProducers(() => queue.Enqueue(counted));
        while (counted.Count < Events)
            while (queue.TryDequeue(out var observer))
                observer.Operate();
        JoinAll(producers);
        return counted.Count;
    }

    [Benchmark]
    public int RunloopDrainedPerFrame()
    {
        var counted = new Counted();
        var producers = StartProducers(() => Runloop.Add(counted));
        while (counted.Count < Events)
            EngineLoop.Step(0);
        JoinAll(producers);
        return counted.Count;
    }

    private static Thread[] StartProducers(Action post)
    {
        var producers = new Thread[Producers];
        for (var p = 0; p < Producers; p++)
        {
            producers[p] = new Thread(() =>
            {
                for (var i = 0; i < Events / Producers; i++)
                    post();
            });
            producers[p].Start();
        }
        return producers;
    }

    private static void JoinAll(Thread[] threads)
    {
        foreach (var thread in threads)
            thread.Join();
    }
}
