using Velt.Engine;
using Velt.Lua;

namespace Velt;

/// <summary>
/// Attaches a Lua object to any scene object: when the component is created with a
/// <see cref="luaClassName"/>, "CreateBehaviourFromCSharp" builds the script's object for it, and the
/// handler the script sets hears of the object's start and destruction.
/// </summary>
[TemplateComponent]
public class LuaBehaviour : Behaviour
{
    public const string CreateFunctionName = "CreateBehaviourFromCSharp";

    private readonly ScriptLink m_link;

    public LuaBehaviour() => m_link = new ScriptLink(this, () => luaClassName);

    /// <summary>The events the handler receives, as Lua numbers; 0 is never sent.</summary>
    public enum Function
    {
        Create = 0,
        Start = 1,
        Destroy = 2,
    }

    /// <summary>Set with the template; the script reads it to choose its class. Empty leaves the component inert.</summary>
    [TemplateField] public string? luaClassName { get; set; }

    /// <summary>Keeps the script's event handler, called as handler(code, self).</summary>
    public void SetHandler(LuaFunction? handler) => m_link.SetHandler(handler);

    protected override void OnCreated()
    {
        if (string.IsNullOrEmpty(luaClassName) || LuaEngine.RunningStateIfAny is not { } state)
            return;
        // Looked up for each component: behaviours are few, and a script may redefine it.
        using var create = state.GetFunction(CreateFunctionName);
        if (create != null)
            m_link.Run(create, CreateFunctionName);
    }

    protected override void OnStart() => m_link.Send((int)Function.Start);

    protected override void OnDestroyed()
    {
        if (m_link.CanCallHandler)
            m_link.Send((int)Function.Destroy);
        m_link.ReleaseHandler();
    }
}
