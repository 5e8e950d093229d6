/*
 * Passes the enter, execute and exit events of a long press on to Lua functions that are set once,
 * in Create. Enter and execute share Call, which passes just the scene object; exit makes its own
 * guarded call because it also carries a number. Both paths return before the call when the
 * function is null, and both log script failures through Report.
 */
using Velt.Engine;
using Velt.Lua;

namespace Velt;

/// <summary>
/// A <see cref="UILongTouch"/>'s listener written in Lua: three functions, each of which may be nil (its
/// event is then ignored). A failing function is logged; the press goes on.
/// </summary>
public sealed class LuaUILongTouchDelegate : UILongTouchDelegate
{
    private LuaFunction? m_onLongClickExectute;
    private LuaFunction? m_onLongClickEnter;
    private LuaFunction? m_onLongClickExit;

    private LuaUILongTouchDelegate()
    {
    }

    /// <summary>Note the order: enter, execute, exit.</summary>
    public static LuaUILongTouchDelegate Create(LuaFunction? onLongClickEnter, LuaFunction? onLongClickExectute, LuaFunction? onLongClickExit) => new()
    {
        m_onLongClickEnter = onLongClickEnter,
        m_onLongClickExectute = onLongClickExectute,
        m_onLongClickExit = onLongClickExit,
    };

    public void OnLongClickEnter(SceneObject gameObject) => Call(m_onLongClickEnter, "OnLongClickEnter", gameObject);

    public void OnLongClickExectute(SceneObject gameObject) => Call(m_onLongClickExectute, "OnLongClickExectute", gameObject);

    /// <summary>
    /// The number reaches Lua unshifted, so a cnt of 3 arrives as 3.
    /// </summary>
    public void OnLongClickExit(SceneObject gameObject, int cnt)
    {
        if (m_onLongClickExit == null)
            return;
        try
        {
            m_onLongClickExit.Invoke(gameObject, cnt);
        }
        catch (Exception e) when (ScriptLink.IsScriptFailure(e))
        {
            Report(gameObject, "OnLongClickExit", e);
        }
    }

    private static void Call(LuaFunction? function, string name, SceneObject gameObject)
    {
        if (function == null)
            return;
        // The filter catches LuaException and LuaBindingException alone; another exception type
        // goes on to whoever raised the event.
        try
        {
            function.Invoke(gameObject);
        }
        catch (Exception e) when (ScriptLink.IsScriptFailure(e))
        {
            Report(gameObject, name, e);
        }
    }

    /// <summary>
    /// The function argument is only log text and does not select what runs.
    /// </summary>
    private static void Report(SceneObject gameObject, string function, Exception e) =>
        Log.Error($"{gameObject.Name}: the long-press delegate's {function} failed: {LuaErrors.Describe(e)}");
}
