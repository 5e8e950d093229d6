using Velt.Engine;
using Velt.Lua;
using Velt.Tests.Files;

namespace Velt.Tests.Lua;

/// <summary>
/// A fresh engine and a game package whose scripts live under "Lua/" in the package, with the root
/// object "GameApplication". Quitting on disposal shuts a running Lua engine down as the program would.
/// </summary>
internal sealed class LuaGame : IDisposable
{
    private readonly GameWorld m_world;

    public LuaGame(params (string Name, string Content)[] scripts)
    {
        m_world = new GameWorld(scripts.Select(s => ("assets/" + s.Name, s.Content)).ToArray());
        Root = new SceneObject(ComponentSingleton.RootObjectName);
        Lang.Unload();
    }

    public SceneObject Root { get; }

    public GameWorld World => m_world;

    /// <summary>Puts a file into the writable "Update" tree, which goes first in the search paths.</summary>
    public void WriteUpdate(string name, string content)
    {
        m_world.WriteWritable("Update/" + name, content);
        FileUtils.Instance.AddSearchPath(m_world.WritablePath + "/Update");
    }

    /// <summary>The engine singleton, started.</summary>
    public LuaEngine Start()
    {
        var engine = LuaEngine.Instance;
        engine.Init();
        return engine;
    }

    public static LuaState State => LuaEngine.Instance.State ?? throw new InvalidOperationException("the engine is not running");

    public static object? Eval(string expression) => State.DoString("return " + expression)[0];

    public static void Step() => EngineLoop.Step(0.016f);

    public void Dispose()
    {
        EngineLoop.Quit();
        Lang.Unload();
        LuaFileLookup.Current = null;
        m_world.Dispose();
    }
}
