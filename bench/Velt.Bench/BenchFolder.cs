namespace Velt.Bench;

/// <summary>A scratch folder for one benchmark process, removed at cleanup.</summary>
internal sealed class BenchFolder : IDisposable
{
    public BenchFolder(string name)
    {
        Root = Path.Combine(Path.GetTempPath(), $"velt-bench-{name}-{Environment.ProcessId}").Replace('\\', '/');
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    public void Dispose() => Directory.Delete(Root, recursive: true);
}
