using Velt.Engine;
using Velt.Lua;

namespace Velt;

/// <summary>
/// A <see cref="GridScroller"/>'s delegate written in Lua: getNumberOfGrids(scroller) counts the items and
/// gridAt(scroller, gridIndex + 1) fills one, usually through <c>scroller:GetGridByPrefab</c>. A failing
/// function is logged; the grid then has no items, or leaves that item as it was.
/// </summary>
public sealed class LuaGridScrollerDelegate : IGridScrollerDelegate
{
    private LuaFunction? m_getNumberOfGrids;
    private LuaFunction? m_gridAt;

    /// <summary>A delegate without functions: a grid with no items.</summary>
    public LuaGridScrollerDelegate()
    {
    }

    public static LuaGridScrollerDelegate Create(LuaFunction getNumberOfGrids, LuaFunction gridAt) => new()
    {
        m_getNumberOfGrids = getNumberOfGrids ?? throw new ArgumentNullException(nameof(getNumberOfGrids), "a grid's delegate needs both functions"),
        m_gridAt = gridAt ?? throw new ArgumentNullException(nameof(gridAt), "a grid's delegate needs both functions"),
    };

    /// <summary>The Lua number, truncated to an integer; a negative count is none.</summary>
    public int GetNumberOfGrids(GridScroller scroller)
    {
        if (m_getNumberOfGrids == null)
            return 0;
        try
        {
            return ScriptLink.ToCount(m_getNumberOfGrids.InvokeNumber(scroller));
        }
        catch (Exception e) when (ScriptLink.IsScriptFailure(e))
        {
            Report(scroller, "getNumberOfGrids", e);
            return 0;
        }
    }

    public void GridAt(GridScroller scroller, int gridIndex)
    {
        if (m_gridAt == null)
            return;
        try
        {
            m_gridAt.Invoke(scroller, gridIndex + 1);
        }
        catch (Exception e) when (ScriptLink.IsScriptFailure(e))
        {
            Report(scroller, "gridAt", e);
        }
    }

    private static void Report(GridScroller scroller, string function, Exception e) =>
        Log.Error($"{scroller.SceneObject.Name}: the grid's Lua delegate failed in {function}: {LuaErrors.Describe(e)}");
}
