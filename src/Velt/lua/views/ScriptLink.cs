using Velt.Engine;
using Velt.Lua;

namespace Velt;

/// <summary>
/// The Lua side of one behaviour, view or cell: the script's handler, the table its creation function
/// returned, and every call into them. A Lua error, or a result of the wrong type, is logged with the
/// template, the Lua class and the traceback, and the component goes on without it: one broken script
/// must not stop a frame. Only the running engine's state is called; a handler from a purged engine is
/// let go without a call.
/// </summary>
internal sealed class ScriptLink(Component owner, Func<string?> className)
{
    private LuaFunction? m_handler;
    private LuaTable? m_table;

    public bool HasHandler => m_handler != null;

    public LuaTable? Table => m_table;

    /// <summary>The handler while it belongs to the running engine's state.</summary>
    private LuaFunction? LiveHandler =>
        m_handler is { IsDisposed: false } handler && ReferenceEquals(handler.Owner, LuaEngine.RunningStateIfAny) ? handler : null;

    /// <summary>Keeps <paramref name="handler"/>; an earlier one is released, as nothing else holds it.</summary>
    public void SetHandler(LuaFunction? handler)
    {
        if (!ReferenceEquals(m_handler, handler))
            m_handler?.Dispose();
        m_handler = handler;
    }

    /// <summary>
    /// The creation function kept in <paramref name="cache"/>, looked up (a miss is logged) when none is
    /// kept or the kept one is from an engine that has since gone.
    /// </summary>
    public static LuaFunction? Cached(ref LuaFunction? cache, LuaState state, string name)
    {
        if (cache is not { IsDisposed: false } kept || !ReferenceEquals(kept.Owner, state))
            cache = state.GetFunction(name);
        return cache;
    }

    /// <summary>Runs a creation function with the component and keeps the table it returns (nil keeps none).</summary>
    public void Create(LuaFunction create, string functionName)
    {
        try
        {
            var table = create.InvokeTable(owner);
            m_table?.Dispose();
            m_table = table;
        }
        catch (Exception e) when (IsScriptFailure(e))
        {
            Report(functionName, e);
        }
    }

    /// <summary>Runs a creation function whose result is not read.</summary>
    public void Run(LuaFunction create, string functionName)
    {
        try
        {
            create.Invoke(owner);
        }
        catch (Exception e) when (IsScriptFailure(e))
        {
            Report(functionName, e);
        }
    }

    public void Send(int code)
    {
        if (LiveHandler is not { } handler)
            return;
        try
        {
            handler.Invoke(code, owner);
        }
        catch (Exception e) when (IsScriptFailure(e))
        {
            Report($"the handler for event {code}", e);
        }
    }

    public void Send<T>(int code, T value)
    {
        if (LiveHandler is not { } handler)
            return;
        try
        {
            handler.Invoke(code, owner, value);
        }
        catch (Exception e) when (IsScriptFailure(e))
        {
            Report($"the handler for event {code}", e);
        }
    }

    public void Send(int code, int first, int second)
    {
        if (LiveHandler is not { } handler)
            return;
        try
        {
            handler.Invoke(code, owner, first, second);
        }
        catch (Exception e) when (IsScriptFailure(e))
        {
            Report($"the handler for event {code}", e);
        }
    }

    /// <summary>Whether a destruction is to be told to the script: a handler is set and its engine still runs.</summary>
    public bool CanCallHandler => LiveHandler != null;

    public void ReleaseHandler() => SetHandler(null);

    /// <summary>A cell's destruction: handler(2, self) while its engine runs, then its bindings, handler and table go.</summary>
    public void DestroyCell(Action clearBindings)
    {
        if (HasHandler)
        {
            if (CanCallHandler)
                Send(2);
            clearBindings();
            ReleaseHandler();
        }
        ReleaseTable();
    }

    public void ReleaseTable()
    {
        m_table?.Dispose();
        m_table = null;
    }

    /// <summary>
    /// Sets each live control of <paramref name="lists"/>, in order, as the field of its binding's name on
    /// the component's Lua object (later names replace earlier ones). A destroyed control is skipped; a
    /// binding that cannot be set (its name is a member of the component) is logged and skipped.
    /// </summary>
    public void Bind(IReadOnlyList<VarBindInfo>[] lists)
    {
        if (LuaEngine.RunningStateIfAny is not { } state)
            return;
        var top = state.StackTop;
        state.Push(owner);
        try
        {
            foreach (var list in lists)
                foreach (var binding in list)
                {
                    if (Alive(binding.Control) is not { } control)
                        continue;
                    try
                    {
                        state.SetField(top + 1, binding.name, control);
                    }
                    catch (LuaException e)
                    {
                        Log.Error($"{Where}: the binding '{binding.name}' cannot be set: {e.LuaMessage}");
                    }
                }
        }
        finally
        {
            state.SetTop(top);
        }
    }

    /// <summary>Logs a failed call into the script with where it happened.</summary>
    public void Report(string what, Exception e) => Log.Error($"{Where}: {what} failed: {LuaErrors.Describe(e)}");

    /// <summary>A count a script gave, truncated as the C API converts numbers; a negative or unusable one is none.</summary>
    public static int ToCount(double number) =>
        LuaMarshal.TryTruncate(number, out var whole) ? (int)Math.Clamp(whole, 0, int.MaxValue) : 0;

    public static bool IsScriptFailure(Exception e) => e is LuaException or LuaBindingException;

    private string Where
    {
        get
        {
            var template = owner.SceneObject.Template?.FileName ?? owner.SceneObject.Name;
            return $"{template} ({owner.GetType().Name} '{className()}')";
        }
    }

    private static object? Alive(object? control) => control switch
    {
        Component { IsDestroyed: true } => null,
        SceneObject { IsDestroyed: true } => null,
        _ => control,
    };
}
