/*
 * Prepares one Lua table of 100 keys and one Velt.RPCData, then times each conversion against a
 * baseline in its own category. Setup fills a scratch folder with a Main.lua and an empty package,
 * points the App paths at it, initialises LuaEngine and runs a chunk that returns three closures
 * over the same table and data object. The benchmarks invoke those closures, except the C#
 * baseline, which builds its own object from the same keys and values. Cleanup quits the engine
 * before disposing the folder.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Velt.Engine;
using Velt.Lua;

namespace Velt.Bench;

/// <summary>
/// <c>data:FromTable(t)</c> and <c>data:ToTable()</c> of a 100-key table (numbers, strings, booleans),
/// called from Lua. Baselines doing the same work without the conversion: building the same object in
/// C# with its 100 puts, and a Lua function building the same table field by field.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class RPCDataConversion
{
    private BenchFolder? m_folder;
    private LuaFunction m_fromTable = null!;
    private LuaFunction m_toTable = null!;
    private LuaFunction m_buildTable = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        Log.Sink = new SilentLog();
        m_folder = new BenchFolder("rpcdata");
        Directory.CreateDirectory(m_folder.Root + "/Lua/App");
        File.WriteAllText(m_folder.Root + "/Lua/App/Main.lua", "function Main() end");
        // An empty package: the scripts come from the folder.
        System.IO.Compression.ZipFile.Open(m_folder.Root + "/game.zip", System.IO.Compression.ZipArchiveMode.Create).Dispose();
        ApkReader.ForgetInstance();
        FileUtils.ForgetInstance();
        App.DataPath = m_folder.Root + "/game.zip";
        // PackageTreePath is given DataPath, so DataPath has to be assigned first.
        App.StreamingAssetsPath = ApkReader.PackageTreePath(App.DataPath);
        App.PersistentDataPath = m_folder.Root;
        FileUtils.Instance.AddSearchPath(m_folder.Root);
        _ = new SceneObject(ComponentSingleton.RootObjectName);
        LuaEngine.Instance.Init();
        // The and/or chain picks a value by i % 3: key3 gets 21, key1 gets 'value 1', key2 gets
        // true and key5 gets false. It works because numbers and strings are truthy in Lua, and
        // the one operand that can be false comes last. RecvData is assigned here, after a first
        // FromTable, so it is already set when the ToTable closure is first invoked.
        var functions = LuaEngine.Instance.State!.DoString("""
            local t = {}
            for i = 1, 100 do
              local kind = i % 3
              t['key' .. i] = kind == 0 and i * 7 or kind == 1 and ('value ' .. i) or (i % 2 == 0)
            end
            local data = Velt.RPCData.New()
            data:FromTable(t)
            data.RecvData = data.SendData
            local function build()
              local copy = {}
              for k, v in pairs(t) do copy[k] = v end
              return copy
            end
            return function() data:FromTable(t) end, function() return data:ToTable() end, build
            """);
        // The indexes follow the order of the chunk's return statement, so a change there must be
        // repeated here.
        m_fromTable = (LuaFunction)functions[0]!;
        m_toTable = (LuaFunction)functions[1]!;
        m_buildTable = (LuaFunction)functions[2]!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineLoop.Quit();
        m_folder?.Dispose();
    }

    [Benchmark(Baseline = true), BenchmarkCategory("FromTable")]
    public int BuildObjectInCSharp()
    {
        var obj = new Velt.Sfs2x.Data.SFSObject();
        for (var i = 1; i <= 100; i++)
        {
            // The choice by i % 3 mirrors the Lua chunk; the last arm takes remainder 2.
            var key = "key" + i;
            _ = (i % 3) switch
            {
                0 => obj.PutInt(key, i * 7),
                1 => obj.PutUtfString(key, "value " + i),
                _ => obj.PutBool(key, i % 2 == 0),
            };
        }
        return obj.Count;
    }

    [Benchmark, BenchmarkCategory("FromTable")]
    public void FromTable() => m_fromTable.Invoke();

    [Benchmark(Baseline = true), BenchmarkCategory("ToTable")]
    public void BuildTableInLua() => m_buildTable.Invoke();

    [Benchmark, BenchmarkCategory("ToTable")]
    public void ToTable() => m_toTable.Invoke();
}
