using Velt.Engine;
using Velt.Lua;

namespace Velt;

/// <summary>
/// A UI view whose behaviour is a Lua object. Created with a <see cref="luaClassName"/>, it hands itself to
/// "CreateViewBehaviourFromCSharp" (looked up once per engine) and keeps the table that returns; the
/// script's handler hears of enabling, start, focus and destruction; <see cref="AllVarBind"/> hands the
/// controls its template binds to the script as fields of the view's Lua object.
/// </summary>
[TemplateComponent]
public class LuaViewBehaviour : Behaviour
{
    public const string CreateFunctionName = "CreateViewBehaviourFromCSharp";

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
    [TemplateField] private List<LuaGridCellBind> m_luaGridCellList = new();
    [TemplateField] private List<EnhancedScrollerCellViewBind> m_enhancedScrollerCellList = new();
    [TemplateField] private List<EnhancedScrollerBind> m_enhancedScrollerList = new();
    [TemplateField] private List<LuaViewBind> m_luaViewList = new();
    [TemplateField] private List<GridScrollerBind> m_gridScrollerList = new();
    [TemplateField] private List<GameObjectBind> m_gameObjectList = new();

    public LuaViewBehaviour() => m_link = new ScriptLink(this, () => luaClassName);

    /// <summary>The events the handler receives, as Lua numbers; 0 is never sent.</summary>
    public enum Function
    {
        Create = 0,
        Start = 1,
        Destroy = 2,
        Focus = 3,
        Enable = 4,
    }

    /// <summary>Set with the template; the script reads it to choose its class. Empty leaves the view without a Lua object.</summary>
    [TemplateField] public string? luaClassName { get; set; }

    /// <summary>The template the view was made from, set by <see cref="Create"/>.</summary>
    public string? prefabName { get; set; }

    /// <summary>Whether destruction is told to the handler; true when the component is created.</summary>
    public bool EnableDestoryCallback { get; set; }

    /// <summary>
    /// Makes the template <paramref name="prefabName"/>, takes its view (adding one when it has none),
    /// enables it and notes the name. The template's own view has already run its creation function.
    /// </summary>
    public static LuaViewBehaviour Create(string prefabName)
    {
        var view = ScriptTemplates.Instantiate<LuaViewBehaviour>(prefabName, nullWhenMissing: false, nameAfterTemplate: false)!;
        view.Enabled = true;
        view.prefabName = prefabName;
        return view;
    }

    /// <summary>Forgets the cached creation function, so the next view looks it up again.</summary>
    public static void CleanFunction()
    {
        g_createFunction?.Dispose();
        g_createFunction = null;
    }

    /// <summary>For an engine purge: the old state takes the function with it.</summary>
    internal static void ForgetCreateFunction() => g_createFunction = null;

    public void Focus(bool isFocus) => m_link.Send((int)Function.Focus, isFocus);

    /// <summary>Keeps the script's event handler, called as handler(code, self) and handler(3, self, isFocus).</summary>
    public void SetHandler(LuaFunction? handler) => m_link.SetHandler(handler);

    /// <summary>Sets every live bound control as a field of this view's Lua object, under its binding's name.</summary>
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
        m_luaGridCellList.Clear();
        m_enhancedScrollerCellList.Clear();
        m_enhancedScrollerList.Clear();
        m_luaViewList.Clear();
        m_gridScrollerList.Clear();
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
    [LuaHide] public IReadOnlyList<LuaGridCellBind> GetLuaGridCellList() => m_luaGridCellList;
    [LuaHide] public IReadOnlyList<EnhancedScrollerCellViewBind> GetEnhancedScrollerCellView() => m_enhancedScrollerCellList;
    [LuaHide] public IReadOnlyList<EnhancedScrollerBind> GetEnhancedScroller() => m_enhancedScrollerList;
    [LuaHide] public IReadOnlyList<LuaViewBind> GetLuaViewList() => m_luaViewList;
    [LuaHide] public IReadOnlyList<GridScrollerBind> GetGridScroller() => m_gridScrollerList;
    [LuaHide] public IReadOnlyList<GameObjectBind> GetGameObjectList() => m_gameObjectList;

    /// <summary>The view's Lua object, as its creation function returned it; null without one.</summary>
    [LuaHide] public LuaTable? Table => m_link.Table;

    protected override void OnCreated()
    {
        EnableDestoryCallback = true;
        if (string.IsNullOrEmpty(luaClassName) || LuaEngine.RunningStateIfAny is not { } state)
            return;
        if (ScriptLink.Cached(ref g_createFunction, state, CreateFunctionName) is { } create)
            m_link.Create(create, CreateFunctionName);
    }

    protected override void OnEnabled() => m_link.Send((int)Function.Enable);

    protected override void OnStart() => m_link.Send((int)Function.Start);

    protected override void OnDestroyed()
    {
        if (m_link.HasHandler)
        {
            if (EnableDestoryCallback && m_link.CanCallHandler)
                m_link.Send((int)Function.Destroy);
            ClearAllBinding();
        }
        // Released in every case: a handler the script kept from being called is still a reference.
        m_link.ReleaseHandler();
        m_link.ReleaseTable();
    }
}
