using Velt.Engine;
using Velt.Lua;

namespace Velt;

/// <summary>
/// A cell of the recycling list view whose behaviour is a Lua object. Its creation function
/// "CreateEnhancedScrollerCellViewFromCSharp" runs once per cell (looked up anew each time, which only a
/// new cell costs: a recycled one keeps its object); the handler hears of start, refresh and destruction,
/// with 1-based indices.
/// </summary>
[TemplateComponent]
public class LuaEnhancedScrollerCellView : ListCellView
{
    public const string CreateFunctionName = "CreateEnhancedScrollerCellViewFromCSharp";

    private readonly ScriptLink m_link;
    private bool m_hasInit;

    [TemplateField] private List<ButtonBind> m_buttonList = new();
    [TemplateField] private List<TextBind> m_textList = new();
    [TemplateField] private List<ImageBind> m_imageList = new();
    [TemplateField] private List<ToggleBind> m_toggleList = new();
    [TemplateField] private List<InputFieldBind> m_inputFieldList = new();
    [TemplateField] private List<ScrollRectBind> m_scrollRectList = new();
    [TemplateField] private List<SliderBind> m_sliderList = new();
    [TemplateField] private List<ScrollbarBind> m_scrollbarList = new();
    [TemplateField] private List<GameObjectBind> m_gameObjectList = new();
    [TemplateField] private List<LuaGridCellBind> m_luaGridCellList = new();
    [TemplateField] private List<EnhancedScrollerCellViewBind> m_enhancedScrollerCellList = new();
    [TemplateField] private List<LuaViewBind> m_luaViewList = new();
    [TemplateField] private List<EnhancedScrollerBind> m_enhancedScrollerList = new();
    [TemplateField] private List<GridScrollerBind> m_gridScrollerList = new();

    public LuaEnhancedScrollerCellView() => m_link = new ScriptLink(this, () => luaClassName);

    /// <summary>The events the handler receives, as Lua numbers; 0 is never sent.</summary>
    public enum Function
    {
        Create = 0,
        Start = 1,
        Destroy = 2,
        RefreshCellView = 3,
    }

    /// <summary>Set with the template; empty leaves the cell inert.</summary>
    [TemplateField] public string? luaClassName { get; set; }

    /// <summary>The template the cell was made from, set by <see cref="Create"/>.</summary>
    public string? prefabName { get; set; }

    /// <summary>1-based index of the data item shown.</summary>
    public int DataIndex => dataIndex + 1;

    /// <summary>1-based position among the list's cells.</summary>
    public int CellIndex => cellIndex + 1;

    /// <summary>A new cell from the template <paramref name="prefabName"/>, named after it; null when the template cannot be loaded.</summary>
    public static LuaEnhancedScrollerCellView? Create(string prefabName)
    {
        var cell = ScriptTemplates.Instantiate<LuaEnhancedScrollerCellView>(prefabName, nullWhenMissing: true, nameAfterTemplate: true);
        if (cell != null)
            cell.prefabName = prefabName;
        return cell;
    }

    /// <summary>Runs the creation function, once per cell, when the cell names a Lua class.</summary>
    public void Init()
    {
        if (m_hasInit || string.IsNullOrEmpty(luaClassName) || LuaEngine.RunningStateIfAny is not { } state)
            return;
        using (var create = state.GetFunction(CreateFunctionName))
            if (create != null)
                m_link.Create(create, CreateFunctionName);
        m_hasInit = true;
    }

    /// <summary>Keeps the script's event handler.</summary>
    public void SetHandler(LuaFunction? handler) => m_link.SetHandler(handler);

    /// <summary>handler(3, self, DataIndex, CellIndex); the list calls it when it refreshes its visible cells.</summary>
    public override void RefreshCellView() => m_link.Send((int)Function.RefreshCellView, dataIndex + 1, cellIndex + 1);

    public void AllVarBind() => m_link.Bind(BindingLists);

    /// <summary>The binding lists in the order <see cref="AllVarBind"/> binds them.</summary>
    internal IReadOnlyList<VarBindInfo>[] BindingLists => [
        m_buttonList, m_textList, m_imageList, m_toggleList, m_inputFieldList, m_scrollRectList, m_sliderList,
        m_scrollbarList, m_luaGridCellList, m_enhancedScrollerCellList, m_enhancedScrollerList, m_luaViewList,
        m_gridScrollerList, m_gameObjectList];

    public void ClearAllBinding()
    {
        m_buttonList.Clear();
        m_textList.Clear();
        m_imageList.Clear();
        m_toggleList.Clear();
        m_inputFieldList.Clear();
        m_scrollRectList.Clear();
        m_sliderList.Clear();
        m_scrollbarList.Clear();
        m_gameObjectList.Clear();
        m_luaGridCellList.Clear();
        m_enhancedScrollerCellList.Clear();
        m_luaViewList.Clear();
        m_enhancedScrollerList.Clear();
        m_gridScrollerList.Clear();
    }

    [LuaHide] public IReadOnlyList<ButtonBind> GetButtonList() => m_buttonList;
    [LuaHide] public IReadOnlyList<TextBind> GetTextList() => m_textList;
    [LuaHide] public IReadOnlyList<ImageBind> GetImageList() => m_imageList;
    [LuaHide] public IReadOnlyList<ToggleBind> GetToggleList() => m_toggleList;
    [LuaHide] public IReadOnlyList<InputFieldBind> GetInputFieldList() => m_inputFieldList;
    [LuaHide] public IReadOnlyList<ScrollRectBind> GetScrollRectList() => m_scrollRectList;
    [LuaHide] public IReadOnlyList<SliderBind> GetSliderList() => m_sliderList;
    [LuaHide] public IReadOnlyList<ScrollbarBind> GetScrollBarList() => m_scrollbarList;
    [LuaHide] public IReadOnlyList<LuaGridCellBind> GetLuaGridCellList() => m_luaGridCellList;
    [LuaHide] public IReadOnlyList<EnhancedScrollerCellViewBind> GetEnhancedScrollerCellView() => m_enhancedScrollerCellList;
    [LuaHide] public IReadOnlyList<EnhancedScrollerBind> GetEnhancedScroller() => m_enhancedScrollerList;
    [LuaHide] public IReadOnlyList<LuaViewBind> GetLuaViewList() => m_luaViewList;
    [LuaHide] public IReadOnlyList<GridScrollerBind> GetGridScroller() => m_gridScrollerList;
    [LuaHide] public IReadOnlyList<GameObjectBind> GetGameObjectList() => m_gameObjectList;

    /// <summary>The cell's Lua object, as its creation function returned it; null without one.</summary>
    [LuaHide] public LuaTable? Table => m_link.Table;

    protected override void OnCreated() => Init();

    protected override void OnEnabled()
    {
        // A cell whose class was named after it was made starts now.
        if (m_hasInit)
            return;
        Init();
        m_link.Send((int)Function.Start);
    }

    protected override void OnStart() => m_link.Send((int)Function.Start);

    protected override void OnDestroyed() => m_link.DestroyCell(ClearAllBinding);
}
