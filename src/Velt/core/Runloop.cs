using Velt.Engine;

namespace Velt;

/// <summary>
/// The one queue from any thread to the main thread. Once per frame the drain runs every queued
/// event in posting order, including events posted while it runs.
/// </summary>
public sealed class Runloop : Behaviour
{
    public static int MaxRecycle = 64;

    private static Runloop? s_instance;
    private static volatile bool s_isDestroy;

    private readonly object m_lock = new();
    private readonly Queue<RunloopObserver> m_queue = new();
    private readonly Dictionary<Type, Queue<RunloopObserver>> m_recycleDict = new();

    /// <summary>True once the runloop was destroyed: later posts are dropped.</summary>
    internal static bool IsShutDown => s_isDestroy;

    public static Runloop Instance() => ComponentSingleton.Obtain(ref s_instance);

    /// <summary>Posts an event from any thread; after the runloop is destroyed the event is dropped.</summary>
    public static void Add(RunloopObserver observer)
    {
        ArgumentNullException.ThrowIfNull(observer);
        if (s_isDestroy)
            return;
        var runloop = Instance();
        lock (runloop.m_lock)
            runloop.m_queue.Enqueue(observer);
    }

    /// <summary>An event of type T from the recycle store, or a new one; null after the runloop is destroyed.</summary>
    public static T? Create<T>() where T : RunloopObserver, new()
    {
        if (s_isDestroy)
            return null;
        return Instance().CreateObserverFromRecycle(typeof(T)) as T ?? new T();
    }

    protected override void OnFrame()
    {
        // The lock is taken per peek and per removal only, never around Operate.
        for (var observer = Front(); observer != null; observer = Front())
        {
            try
            {
                observer.Operate();
            }
            catch (Exception e)
            {
                Log.Error($"Runloop event {observer.GetType().Name} failed: {e}");
            }
            Pop();
        }
    }

    protected override void OnDestroyed() => s_isDestroy = true;

    private RunloopObserver? Front()
    {
        lock (m_lock)
            return m_queue.Count > 0 ? m_queue.Peek() : null;
    }

    private RunloopObserver? Pop()
    {
        lock (m_lock)
            return m_queue.Count > 0 ? m_queue.Dequeue() : null;
    }

    private RunloopObserver? CreateObserverFromRecycle(Type type)
    {
        lock (m_lock)
            return m_recycleDict.TryGetValue(type, out var store) && store.Count > 0 ? store.Dequeue() : null;
    }

    /// <summary>Stands in for a new process in tests: a destroyed runloop stays destroyed for the rest of the real one.</summary>
    internal static void ForgetDestructionForTests() => s_isDestroy = false;
}
