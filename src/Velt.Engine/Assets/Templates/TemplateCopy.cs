namespace Velt.Engine;

/// <summary>The objects and components of one instance, by the template's object order.</summary>
internal sealed class TemplateCopy(int objectCount)
{
    public SceneObject[] Objects { get; } = new SceneObject[objectCount];

    /// <summary>Per object: its transform, then its template components in order.</summary>
    public Component[][] Components { get; } = new Component[objectCount][];
}
