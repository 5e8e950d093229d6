using Velt.Engine;

/// <summary>
/// Regenerates the texts whose font's glyph texture was rebuilt, once per frame after the frame's
/// updates. When several fonts are rebuilt in one frame, only the last one is handled.
/// </summary>
[TemplateComponent]
public sealed class UIFontDirty : Behaviour
{
    public bool isDirty;
    public Font? dirtyFont;

    protected override void OnCreated() => Font.AtlasRebuilt += FontRebuilt;

    protected override void OnDestroyed() => Font.AtlasRebuilt -= FontRebuilt;

    protected override void OnLateFrame()
    {
        if (!isDirty)
            return;
        isDirty = false;
        foreach (var label in SceneObject.FindComponentsOfType<TextLabel>())
            if (label.Font == dirtyFont)
                label.FontTextureChanged();
        dirtyFont = null;
    }

    private void FontRebuilt(Font font)
    {
        isDirty = true;
        dirtyFont = font;
    }
}
