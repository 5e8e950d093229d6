namespace Velt.Engine;

/// <summary>Lines its children up from left to right.</summary>
[TemplateComponent]
public sealed class HorizontalLayoutGroup() : LinearLayoutGroup(Axis.Horizontal);
