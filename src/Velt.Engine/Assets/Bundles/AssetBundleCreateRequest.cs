namespace Velt.Engine;

/// <summary>
/// A bundle file being read and checked on a worker thread. It completes on the main thread, at the
/// start of a frame later than the one it was started in, and then tells which bundle it produced
/// (null when the file could not be loaded). Asking for <see cref="AssetBundle"/> earlier finishes it at once.
/// </summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    private static readonly List<AssetBundleCreateRequest> s_pending = new();

    private readonly string m_path;
    private readonly Task<(BundleContent? Content, string? Problem)> m_read;
    private readonly int m_startFrame;
    private AssetBundle? m_bundle;

    private AssetBundleCreateRequest(string path, Func<(BundleContent?, string?)> read)
    {
        m_path = path;
        m_startFrame = EngineLoop.StepFrame;
        m_read = Task.Run(read);
    }

    public AssetBundle? AssetBundle
    {
        get
        {
            if (!IsDone)
                Finish();
            return m_bundle;
        }
    }

    internal static AssetBundleCreateRequest Start(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return Pend(new AssetBundleCreateRequest(path, () => Read(path)));
    }

    /// <summary>Checks bytes already in memory (a file read out of a package, say) on a worker thread.</summary>
    internal static AssetBundleCreateRequest StartFromMemory(byte[] file, string fileName)
    {
        ArgumentNullException.ThrowIfNull(file);
        ArgumentNullException.ThrowIfNull(fileName);
        return Pend(new AssetBundleCreateRequest(fileName, () => Check(file, fileName)));
    }

    private static AssetBundleCreateRequest Pend(AssetBundleCreateRequest request)
    {
        s_pending.Add(request);
        return request;
    }

    /// <summary>Completes every request whose file has been read and that was started before this frame.</summary>
    internal static void CompleteFinished()
    {
        if (s_pending.Count == 0)
            return;
        foreach (var request in s_pending.ToArray())
            if (request.m_read.IsCompleted && request.m_startFrame < Clock.FrameCount && !request.IsDone)
            {
                // A failing completion handler must not stop the frame or the other requests.
                try
                {
                    request.Finish();
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
    }

    internal static void Reset() => s_pending.Clear();

    private void Finish()
    {
        s_pending.Remove(this);
        var (content, problem) = m_read.GetAwaiter().GetResult();
        if (problem != null)
            Log.Warning(problem);
        m_bundle = AssetBundle.Open(content, m_path);
        Complete();
    }

    private static (BundleContent?, string?) Read(string path)
    {
        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return (null, $"AssetBundle cannot read {path}: {e.Message}");
        }
        return Check(file, path);
    }

    private static (BundleContent?, string?) Check(byte[] file, string fileName)
    {
        try
        {
            return (AssetBundleFormat.Read(file), null);
        }
        catch (InvalidDataException e)
        {
            return (null, $"AssetBundle {fileName} cannot be loaded: {e.Message}");
        }
    }
}
