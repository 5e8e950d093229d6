using BenchmarkDotNet.Attributes;

namespace Velt.Bench;

/// <summary>
/// 1,000 small requests to a loopback Kestrel, all started at once: data tasks whose callbacks come
/// through the runloop's frames, against the same requests on the shared HttpClient used directly (the baseline).
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 10)]
public class HttpSmallRequests
{
    private const int Requests = 1000;

    private BenchFolder m_folder = null!;
    private LoopbackServer m_server = null!;

    [GlobalSetup]
    public void Setup()
    {
        HttpPump.Prepare();
        m_folder = new BenchFolder("requests");
        m_server = new LoopbackServer(m_folder.Root);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_server.Dispose();
        m_folder.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int HttpClientDirectly()
    {
        var url = m_server.Url("/small");
        var all = Task.WhenAll(Enumerable.Range(0, Requests).Select(_ => HttpUtil.Client.GetStringAsync(url)));
        return all.GetAwaiter().GetResult().Length;
    }

    [Benchmark]
    public int DataTasks()
    {
        var finished = 0;
        var url = m_server.Url("/small");
        for (var i = 0; i < Requests; i++)
        {
            var task = new HttpDataTask
            {
                OnTaskFinishCallback = (_, data, error) =>
                {
                    if (error != null || data == null)
                        throw new InvalidOperationException(error?.ToString());
                    finished++;
                },
            };
            task.Start(new HttpRequest(url));
        }
        HttpPump.Until(() => finished == Requests);
        return finished;
    }
}
