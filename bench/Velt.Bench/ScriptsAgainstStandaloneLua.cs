using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Velt.Lua;

namespace Velt.Bench;

/// <summary>
/// The same Lua scripts (Scripts/*.lua: a numeric loop, string building alone, string building with gsub,
/// table insert and iteration, method calls on tables, and an empty one for the fixed costs) run three ways. The baseline is Debian's
/// standalone lua5.4 (`apt-get install lua5.4`), one process per run, so its start-up (about 1 ms) counts.
/// Host runs the script in a fresh state of our layer, as the engine makes one (generational collector);
/// HostIncremental does the same after switching the state to the incremental collector, as states ran before.
/// On a shared machine the minimum is the figure to compare; the mean carries other processes' load.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 20)]
[MinColumn, MedianColumn]
public class ScriptsAgainstStandaloneLua
{
    private const string Standalone = "/usr/bin/lua5.4";

    private string m_path = "";
    private string m_source = "";

    [Params("numeric", "concat", "strings", "tables", "methods", "empty")]
    public string Script { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        if (!File.Exists(Standalone))
            throw new InvalidOperationException($"{Standalone} is missing: apt-get install lua5.4");
        m_path = Path.Combine(AppContext.BaseDirectory, "Scripts", Script + ".lua");
        m_source = File.ReadAllText(m_path);
        LuaFileLookup.Current = null;
    }

    [Benchmark(Baseline = true)]
    public int StandaloneLua()
    {
        using var process = Process.Start(new ProcessStartInfo(Standalone, m_path) { RedirectStandardOutput = true })!;
        process.WaitForExit();
        return process.ExitCode == 0 ? 0 : throw new InvalidOperationException($"lua5.4 {m_path} exited with {process.ExitCode}");
    }

    [Benchmark]
    public object? Host()
    {
        using var state = new LuaState();
        return state.DoString(m_source, "@" + Script + ".lua")[0];
    }

    [Benchmark]
    public object? HostIncremental()
    {
        using var state = new LuaState();
        state.DoString("collectgarbage('incremental')");
        return state.DoString(m_source, "@" + Script + ".lua")[0];
    }
}
