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

    /// <summary>The control's class as scripts name it, for the editor's annotations.</summary>
    internal abstract string ControlClass { get; }
}

public sealed class ButtonBind : VarBindInfo
{
    [TemplateField] public Button? button;

    internal override object? Control => button;

    internal override string ControlClass => "Velt.Engine.Button";
}

public sealed class TextBind : VarBindInfo
{
    [TemplateField] public TextLabel? text;

    internal override object? Control => text;

    internal override string ControlClass => "Velt.Engine.TextLabel";
}

public sealed class ImageBind : VarBindInfo
{
    [TemplateField] public Image? image;

    internal override object? Control => image;

    internal override string ControlClass => "Velt.Engine.Image";
}

/// <summary>A raw-texture image; no view list carries it.</summary>
public sealed class RawImageBind : VarBindInfo
{
    [TemplateField] public RawImage? rawImage;

    internal override object? Control => rawImage;

    internal override string ControlClass => "Velt.Engine.RawImage";
}

public sealed class ToggleBind : VarBindInfo
{
    [TemplateField] public Toggle? toggle;

    internal override object? Control => toggle;

    internal override string ControlClass => "Velt.Engine.Toggle";
}

public sealed class SliderBind : VarBindInfo
{
    [TemplateField] public Slider? slider;

    internal override object? Control => slider;

    internal override string ControlClass => "Velt.Engine.Slider";
}

public sealed class ScrollbarBind : VarBindInfo
{
    [TemplateField] public Scrollbar? scrollbar;

    internal override object? Control => scrollbar;

    internal override string ControlClass => "Velt.Engine.Scrollbar";
}

public sealed class ScrollRectBind : VarBindInfo
{
    [TemplateField] public ScrollView? scrollRect;

    internal override object? Control => scrollRect;

    internal override string ControlClass => "Velt.Engine.ScrollView";
}

public sealed class InputFieldBind : VarBindInfo
{
    [TemplateField] public InputField? inputField;

    internal override object? Control => inputField;

    internal override string ControlClass => "Velt.Engine.InputField";
}

public sealed class GameObjectBind : VarBindInfo
{
    [TemplateField] public SceneObject? gameObject;

    internal override object? Control => gameObject;

    internal override string ControlClass => "Velt.Engine.SceneObject";
}

public sealed class LuaGridCellBind : VarBindInfo
{
    [TemplateField] public LuaGridCell? luaGridCell;

    internal override object? Control => luaGridCell;

    internal override string ControlClass => "Velt.LuaGridCell";
}

public sealed class LuaViewBind : VarBindInfo
{
    [TemplateField] public LuaViewBehaviour? luaView;

    internal override object? Control => luaView;

    internal override string ControlClass => "Velt.LuaViewBehaviour";
}

public sealed class EnhancedScrollerBind : VarBindInfo
{
    [TemplateField] public RecyclingListView? enhancedScroller;

    internal override object? Control => enhancedScroller;

    internal override string ControlClass => "Velt.Engine.RecyclingListView";
}

public sealed class EnhancedScrollerCellViewBind : VarBindInfo
{
    [TemplateField] public ListCellView? enhancedScrollerCellView;

    internal override object? Control => enhancedScrollerCellView;

    internal override string ControlClass => "Velt.Engine.ListCellView";
}

public sealed class GridScrollerBind : VarBindInfo
{
    [TemplateField] public GridScroller? gridScroller;

    internal override object? Control => gridScroller;

    internal override string ControlClass => "Velt.GridScroller";
}
