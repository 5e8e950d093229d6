namespace Velt.Engine;

/// <summary>
/// The game's scenes by build index. Loading one destroys every object not kept across scene loads,
/// builds the scene's objects and raises <see cref="Loaded"/>.
/// </summary>
public static class Scenes
{
    private static readonly List<Action> s_buildList = new();
    private static int s_requested = -1;

    /// <summary>The build index of the scene loaded last, or -1.</summary>
    public static int ActiveIndex { get; private set; } = -1;

    public static int Count => s_buildList.Count;

    /// <summary>Raised with the build index once a scene's objects exist.</summary>
    public static event Action<int>? Loaded;

    /// <summary>Adds a scene to the build list; <paramref name="build"/> creates its objects. Returns its build index.</summary>
    public static int Add(Action build)
    {
        ArgumentNullException.ThrowIfNull(build);
        s_buildList.Add(build);
        return s_buildList.Count - 1;
    }

    /// <summary>Adds a scene whose objects are the roots of <paramref name="template"/>. Returns its build index.</summary>
    public static int Add(ObjectTemplate template)
    {
        ArgumentNullException.ThrowIfNull(template);
        return Add(() => template.InstantiateAll());
    }

    /// <summary>Asks for a scene; it loads at the start of the next frame.</summary>
    public static void Load(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= s_buildList.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"there are {s_buildList.Count} scenes in the build list");
        s_requested = buildIndex;
    }

    internal static void ApplyRequestedLoad()
    {
        if (s_requested < 0)
            return;
        var index = s_requested;
        s_requested = -1;
        foreach (var root in World.Roots())
            if (!root.SurvivesSceneLoads)
            {
                RescueSurvivors(root.Transform);
                World.DestroyNow(root);
            }
        ActiveIndex = index;
        Clock.SceneLoaded();
        try
        {
            s_buildList[index]();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        if (Loaded == null)
            return;
        foreach (var handler in Loaded.GetInvocationList())
        {
            try
            {
                ((Action<int>)handler)(index);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    /// <summary>Moves kept descendants of a doomed object to the root, where they survive it.</summary>
    private static void RescueSurvivors(Transform transform)
    {
        for (var i = transform.ChildCount - 1; i >= 0; i--)
        {
            var child = transform.GetChild(i);
            if (child.SceneObject.SurvivesSceneLoads)
                child.SetParent(null);
            else
                RescueSurvivors(child);
        }
    }

    internal static void Reset()
    {
        s_buildList.Clear();
        s_requested = -1;
        ActiveIndex = -1;
        Loaded = null;
    }
}
