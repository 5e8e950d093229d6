namespace Velt.Engine;

/// <summary>Lines its children up from top to bottom.</summary>
[TemplateComponent]
public sealed class VerticalLayoutGroup() : LinearLayoutGroup(Axis.Vertical);
