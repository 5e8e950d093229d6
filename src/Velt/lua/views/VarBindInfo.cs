using Velt.Engine;

namespace Velt;

/// <summary>
/// A named reference to one control of a view or cell, set in its template: the script reads the
/// control as the field <see cref="name"/> of its view object after <c>AllVarBind()</c>. A subclass per
/// kind of control holds the reference; <see cref="Control"/> gives it whatever the kind.
/// </summary>
public abstract class VarBindInfo : ITemplateBinding
{
    [TemplateField] public string name = "name";

    /// <summary>The bound control, or null when the template's reference did not resolve.</summary>
    internal abstract object? Control { get; }
}

public sealed class ButtonBind : VarBindInfo
{
    [TemplateField] public Button? button;

    internal override object? Control => button;
}

public sealed class TextBind : VarBindInfo
{
    [TemplateField] public TextLabel? text;

    internal override object? Control => text;
}

public sealed class ImageBind : VarBindInfo
{
    [TemplateField] public Image? image;

    internal override object? Control => image;
}

/// <summary>A raw-texture image; no view list carries it.</summary>
public sealed class RawImageBind : VarBindInfo
{
    [TemplateField] public RawImage? rawImage;

    internal override object? Control => rawImage;
}

public sealed class ToggleBind : VarBindInfo
{
    [TemplateField] public Toggle? toggle;

    internal override object? Control => toggle;
}

public sealed class SliderBind : VarBindInfo
{
    [TemplateField] public Slider? slider;

    internal override object? Control => slider;
}

public sealed class ScrollbarBind : VarBindInfo
{
    [TemplateField] public Scrollbar? scrollbar;

    internal override object? Control => scrollbar;
}

public sealed class ScrollRectBind : VarBindInfo
{
    [TemplateField] public ScrollView? scrollRect;

    internal override object? Control => scrollRect;
}

public sealed class InputFieldBind : VarBindInfo
{
    [TemplateField] public InputField? inputField;

    internal override object? Control => inputField;
}

public sealed class GameObjectBind : VarBindInfo
{
    [TemplateField] public SceneObject? gameObject;

    internal override object? Control => gameObject;
}

public sealed class LuaGridCellBind : VarBindInfo
{
    [TemplateField] public LuaGridCell? luaGridCell;

    internal override object? Control => luaGridCell;
}

public sealed class LuaViewBind : VarBindInfo
{
    [TemplateField] public LuaViewBehaviour? luaView;

    internal override object? Control => luaView;
}

public sealed class EnhancedScrollerBind : VarBindInfo
{
    [TemplateField] public RecyclingListView? enhancedScroller;

    internal override object? Control => enhancedScroller;
}

public sealed class EnhancedScrollerCellViewBind : VarBindInfo
{
    [TemplateField] public ListCellView? enhancedScrollerCellView;

    internal override object? Control => enhancedScrollerCellView;
}

public sealed class GridScrollerBind : VarBindInfo
{
    [TemplateField] public GridScroller? gridScroller;

    internal override object? Control => gridScroller;
}
