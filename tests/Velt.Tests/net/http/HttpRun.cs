/*
 * Starts a data or download task, steps engine frames until its finish callback has run, and
 * returns what the callbacks received. A few more frames follow, so that a second finish report
 * would be counted and fail the test.
 */
using Velt.Engine;
using Velt.Tests.Files;

namespace Velt.Tests.Net.Http;

/// <summary>Runs HTTP tasks to their end with the engine's frames, noting on which thread each callback ran.</summary>
internal sealed class HttpRun
{
    /// <summary>
    /// The constructing thread counts as the main one, so build this object on the thread that will
    /// step the frames.
    /// </summary>
    private readonly int m_mainThread = Environment.CurrentManagedThreadId;

    public HttpRun()
    {
        EngineLoop.Reset();
        Runloop.Instance();
    }

    public bool AllOnMainThread { get; private set; } = true;

    /// <summary>
    /// Once a callback has run on another thread the flag stays false, whatever later callbacks do.
    /// </summary>
    public void Note() => AllOnMainThread &= Environment.CurrentManagedThreadId == m_mainThread;

    public (string? Data, Error? Error) Data(HttpRequest request)
    {
        var task = new HttpDataTask();
        var calls = 0;
        (string?, Error?) result = default;
        task.OnTaskFinishCallback = (t, data, error) =>
        {
            Note();
            Assert.Same(task, t);
            calls++;
            result = (data, error);
        };
        task.Start(request);
        Frames.RunUntil(() => calls > 0);
        // One report per start, however many hosts were tried.
        for (var i = 0; i < 5; i++)
            EngineLoop.Step(0.016f);
        Assert.Equal(1, calls);
        return result;
    }

    public (Error? Error, List<(int Cur, int Total)> Progress) Download(HttpDownloadTask task, HttpRequest request)
    {
        var finished = 0;
        Error? result = null;
        var progress = new List<(int, int)>();
        task.OnTaskProgressCallback = (_, cur, total) =>
        {
            Note();
            // Kept in order of arrival, so callers can check the sequence and the last event.
            progress.Add((cur, total));
        };
        task.OnTaskFinishCallback = (t, error) =>
        {
            Note();
            Assert.Same(task, t);
            finished++;
            result = error;
        };
        task.Start(request);
        Frames.RunUntil(() => finished > 0);
        // Gives a second finish callback time to show up before the count is checked.
        for (var i = 0; i < 5; i++)
            EngineLoop.Step(0.016f);
        Assert.Equal(1, finished);
        return (result, progress);
    }
}
