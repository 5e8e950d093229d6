using Velt.Engine;

namespace Velt.Bench;

/// <summary>Steps the engine's frames as fast as they go until HTTP tasks are done, as a game's main thread would.</summary>
internal static class HttpPump
{
    public static void Prepare()
    {
        EngineLoop.Reset();
        Runloop.Instance();
    }

    public static void Until(Func<bool> done)
    {
        while (!done())
            EngineLoop.Step(0.016f);
    }

    /// <summary>Downloads to the target and returns once the finish callback ran; throws when it reported an error.</summary>
    public static void Download(HttpRequest request, string target)
    {
        var finished = false;
        Error? failure = null;
        var task = new HttpDownloadTask { SavePath = target, OnTaskFinishCallback = (_, error) => (finished, failure) = (true, error) };
        task.Start(request);
        Until(() => finished);
        if (failure != null)
            throw new InvalidOperationException(failure.ToString());
    }
}
