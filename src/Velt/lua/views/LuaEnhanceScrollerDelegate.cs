using Velt.Engine;
using Velt.Lua;

namespace Velt;

/// <summary>
/// The recycling list view's data source written in Lua: one function that is told which question it
/// answers (indices 0-based, as the list counts), or three functions, one per question (indices
/// 1-based, as Lua counts). A function that fails or answers with the wrong type is logged and the list
/// goes on as if it had no cells there (no cells, a size of 0, no cell).
/// </summary>
public sealed class LuaEnhanceScrollerDelegate : IListViewDataSource
{
    private readonly LuaFunction? m_function;
    private readonly LuaFunction? m_getNumberOfCells;
    private readonly LuaFunction? m_getCellViewSize;
    private readonly LuaFunction? m_getCellView;

    /// <summary>The single-function form: f("GetNumberOfCells", scroller), f("GetCellViewSize", scroller, dataIndex), f("GetCellView", scroller, dataIndex, cellIndex).</summary>
    public LuaEnhanceScrollerDelegate(LuaFunction luaFunction) =>
        m_function = luaFunction ?? throw new ArgumentNullException(nameof(luaFunction), "the list's data source needs its function");

    private LuaEnhanceScrollerDelegate(LuaFunction getNumberOfCells, LuaFunction getCellViewSize, LuaFunction getCellView)
    {
        m_getNumberOfCells = getNumberOfCells;
        m_getCellViewSize = getCellViewSize;
        m_getCellView = getCellView;
    }

    /// <summary>The three-function form: getNumberOfCells(scroller), getCellViewSize(scroller, dataIndex + 1), getCellView(scroller, dataIndex + 1, cellIndex + 1).</summary>
    public static LuaEnhanceScrollerDelegate Create(LuaFunction getNumberOfCells, LuaFunction getCellViewSize, LuaFunction getCellView) => new(
        getNumberOfCells ?? throw new ArgumentNullException(nameof(getNumberOfCells)),
        getCellViewSize ?? throw new ArgumentNullException(nameof(getCellViewSize)),
        getCellView ?? throw new ArgumentNullException(nameof(getCellView)));

    /// <summary>The Lua number, truncated to an integer; a negative count is none.</summary>
    public int GetNumberOfCells(RecyclingListView scroller)
    {
        try
        {
            var count = m_function != null ? m_function.InvokeNumber("GetNumberOfCells", scroller) : m_getNumberOfCells!.InvokeNumber(scroller);
            return ScriptLink.ToCount(count);
        }
        catch (Exception e) when (ScriptLink.IsScriptFailure(e))
        {
            Report(scroller, "GetNumberOfCells", e);
            return 0;
        }
    }

    public float GetCellViewSize(RecyclingListView scroller, int dataIndex)
    {
        try
        {
            var size = m_function != null ? m_function.InvokeNumber("GetCellViewSize", scroller, dataIndex) : m_getCellViewSize!.InvokeNumber(scroller, dataIndex + 1);
            return (float)size;
        }
        catch (Exception e) when (ScriptLink.IsScriptFailure(e))
        {
            Report(scroller, "GetCellViewSize", e);
            return 0;
        }
    }

    /// <summary>The returned list cell view; nil, a failure or anything that is not a cell view gives none.</summary>
    public ListCellView? GetCellView(RecyclingListView scroller, int dataIndex, int cellIndex)
    {
        try
        {
            var result = m_function != null
                ? m_function.InvokeObject("GetCellView", scroller, dataIndex, cellIndex)
                : m_getCellView!.InvokeObject(scroller, dataIndex + 1, cellIndex + 1);
            return result switch
            {
                null => null,
                ListCellView cell => cell,
                _ => throw new LuaBindingException($"returned a {result.GetType().Name} where a list cell view is expected"),
            };
        }
        catch (Exception e) when (ScriptLink.IsScriptFailure(e))
        {
            Report(scroller, "GetCellView", e);
            return null;
        }
    }

    private static void Report(RecyclingListView scroller, string question, Exception e) =>
        Log.Error($"{scroller.SceneObject.Name}: the list's Lua data source failed in {question}: {LuaErrors.Describe(e)}");
}
