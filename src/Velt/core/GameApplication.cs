using System.Collections;
using Velt.Engine;

namespace Velt;

/// <summary>
/// The application root, carried by the first scene on the object "GameApplication". Its creation
/// boots the framework and starts the Lua side; after an applied update it tears the Lua side down
/// and starts it again on the new files. Games fill the hooks in a subclass.
/// </summary>
public class GameApplication : Behaviour
{
    public const int FrameRate = 30;

    public static string s_defaultCanvasName = "midPriority";

    private static GameApplication? m_instance;

    public static GameApplication? GetInstance() => m_instance;

    public virtual string GetCanvasName() => s_defaultCanvasName;

    /// <summary>The routine that starts a fresh Lua engine once the purged one is gone.</summary>
    public IEnumerator SwitchLuaEngine()
    {
        // The engine destroys objects before the end-of-frame routines, so the old engine is gone here.
        yield return Wait.EndOfFrame;
        AssetsUtils.UnloadAll();
        AssetsUtils.InitManifest();
        LuaEngine.Instance.Init();
    }

    protected override void OnCreated()
    {
        // The boot runs once per process: loading the first scene again brings a copy of the root.
        if (m_instance is { IsDestroyed: false } root && root != this)
        {
            Log.Warning($"{SceneObject.Name}: the application root runs already; this copy of it is removed");
            Enabled = false;
            SceneObject.Destroy();
            return;
        }
        App.TargetFrameRate = FrameRate;
        Log.Info(string.Format("{0}", App.PersistentDataPath), label: "writable directory");
        m_instance = this;
        NativeBridge.Init();
        _ = AssetsUtils.Instance;
        _ = LuaEngine.Instance;
        var updateManager = UpdateManager.Instance;
        updateManager.Init();
        updateManager.OnPostUpdateFinishCallback = OnPostUpdateFinish;
        AssetsUtils.Instance.Init();
        WarnWithoutUIRoot();
        LuaEngine.Instance.Init();
        Runloop.Instance();
        OnApplicationAwake();
    }

    protected override void OnStart()
    {
        // A scene without the UI root is told so in a line; the rest of the start still runs.
        try
        {
            BorderManager.Init();
        }
        catch (InvalidOperationException e)
        {
            Log.Error(e.Message);
        }
        OnApplicationStart();
        SceneObject.KeepAcrossSceneLoads();
    }

    // Scene objects are made in their order in the scene: a UI root after this one does not exist yet while Main runs.
    private void WarnWithoutUIRoot()
    {
        if (UIRoot2d.GetInstance() == null)
            Log.Warning($"UIRoot2d.GetInstance() is nil while Main runs: no UI root (UIRoot2d) is made yet. Put the UI root's object before \"{SceneObject.Name}\" in the first scene");
    }

    protected virtual void OnApplicationAwake()
    {
    }

    protected virtual void OnApplicationStart()
    {
    }

    /// <summary>An applied update: the Lua side goes, resolved paths and texts are forgotten, and routine R brings it back.</summary>
    private void OnPostUpdateFinish()
    {
        LuaEngine.PurgeInstance();
        FileUtils.Instance.PurgeCachedEntries();
        Lang.Unload();
        StartRoutine(SwitchLuaEngine());
    }
}
