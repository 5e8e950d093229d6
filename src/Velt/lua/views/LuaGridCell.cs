using Velt.Engine;
using Velt.Lua;

namespace Velt;

/// <summary>
/// A <see cref="GridScroller"/> item whose behaviour is a Lua object, made by "CreateGridCellFromCSharp"
/// (looked up once per engine: a grid makes many cells). The handler hears of start, refresh (with the
/// 1-based item index) and destruction. Binds the nine kinds of plain controls.
/// </summary>
[TemplateComponent]
public class LuaGridCell : GridCell
{
    public const string CreateFunctionName = "CreateGridCellFromCSharp";

    private static LuaFunction? g_createFunction;

    private readonly ScriptLink m_link;

    [TemplateField] private List<ButtonBind> m_buttonList = new();
    [TemplateField] private List<TextBind> m_textList = new();
    [TemplateField] private List<ImageBind> m_imageList = new();
    [TemplateField] private List<ToggleBind> m_toggleList = new();
    [TemplateField] private List<InputFieldBind> m_inputFieldList = new();
    [TemplateField] private List<ScrollRectBind> m_scrollRectList = new();
    [TemplateField] private List<SliderBind> m_sliderList = new();
    [TemplateField] private List<ScrollbarBind> m_scrollbarList = new();
    [TemplateField] private List<GameObjectBind> m_gameObjectList = new();

    public LuaGridCell() => m_link = new ScriptLink(this, () => luaClassName);

    /// <summary>The events the handler receives, as Lua numbers; 0 is never sent.</summary>
    public enum Function
    {
        Create = 0,
        Start = 1,
        Destroy = 2,
        RefreshGridCell = 3,
    }

    /// <summary>Set with the template; empty leaves the cell inert.</summary>
    [TemplateField] public string? luaClassName { get; set; }

    /// <summary>The template the cell was made from, set by <see cref="Create"/>.</summary>
    public string? prefabName { get; set; }

    /// <summary>1-based index of the item shown.</summary>
    public int GridIndex => gridIndex + 1;

    /// <summary>A new cell from the template <paramref name="prefabName"/>, named after it; a template that cannot be loaded is an error.</summary>
    public static LuaGridCell Create(string prefabName)
    {
        var cell = ScriptTemplates.Instantiate<LuaGridCell>(prefabName, nullWhenMissing: false, nameAfterTemplate: true)!;
        cell.prefabName = prefabName;
        return cell;
    }

    /// <summary>Forgets the cached creation function, so the next cell looks it up again.</summary>
    public static void CleanFunction()
    {
        g_createFunction?.Dispose();
        g_createFunction = null;
    }

    /// <summary>For an engine purge: the old state takes the function with it.</summary>
    internal static void ForgetCreateFunction() => g_createFunction = null;

    /// <summary>Nothing to do: the grid calls it when it reuses the cell, and the refresh that follows shows the item.</summary>
    public override void Init()
    {
    }

    /// <summary>handler(3, self, GridIndex); the grid calls it when the cell's row refreshes.</summary>
    public override void RefreshGridCell() => m_link.Send((int)Function.RefreshGridCell, gridIndex + 1);

    public void SetHandler(LuaFunction? handler) => m_link.SetHandler(handler);

    public void AllVarBind() => m_link.Bind(BindingLists);

    /// <summary>The binding lists in the order <see cref="AllVarBind"/> binds them.</summary>
    internal IReadOnlyList<VarBindInfo>[] BindingLists => [
        m_buttonList, m_textList, m_imageList, m_toggleList, m_inputFieldList, m_scrollRectList, m_sliderList,
        m_scrollbarList, m_gameObjectList];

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
    }

    [LuaHide] public IReadOnlyList<ButtonBind> GetButtonList() => m_buttonList;
    [LuaHide] public IReadOnlyList<TextBind> GetTextList() => m_textList;
    [LuaHide] public IReadOnlyList<ImageBind> GetImageList() => m_imageList;
    [LuaHide] public IReadOnlyList<ToggleBind> GetToggleList() => m_toggleList;
    [LuaHide] public IReadOnlyList<InputFieldBind> GetInputFieldList() => m_inputFieldList;
    [LuaHide] public IReadOnlyList<ScrollRectBind> GetScrollRectList() => m_scrollRectList;
    [LuaHide] public IReadOnlyList<SliderBind> GetSliderList() => m_sliderList;
    [LuaHide] public IReadOnlyList<ScrollbarBind> GetScrollBarList() => m_scrollbarList;
    [LuaHide] public IReadOnlyList<GameObjectBind> GetGameObjectList() => m_gameObjectList;

    /// <summary>The cell's Lua object, as its creation function returned it; null without one.</summary>
    [LuaHide] public LuaTable? Table => m_link.Table;

    protected override void OnCreated()
    {
        if (string.IsNullOrEmpty(luaClassName) || LuaEngine.RunningStateIfAny is not { } state)
            return;
        if (ScriptLink.Cached(ref g_createFunction, state, CreateFunctionName) is { } create)
            m_link.Create(create, CreateFunctionName);
    }

    protected override void OnStart() => m_link.Send((int)Function.Start);

    protected override void OnDestroyed() => m_link.DestroyCell(ClearAllBinding);
}
