using Velt.Engine;

namespace Velt.DecoderFuzzChild;

// Data asset files set these fields; the compiler cannot see that.
#pragma warning disable CS0649

/// <summary>
/// A data asset of every kind of field a data asset file can set. The tests that pack the fuzz corpus
/// compile this same file, so the packer checks the sheet as the fuzzed decoder reads it.
/// </summary>
[DataAsset]
internal sealed class FuzzSheet : DataAsset
{
    [TemplateField] public string title = "";
    [TemplateField] public int count;
    [TemplateField] public float scale;
    [TemplateField] public bool shown;
    [TemplateField] public TextAlignment alignment;
    [TemplateField] public System.Numerics.Vector2 offset;
    [TemplateField] public Colour tint;
    [TemplateField] public TextAsset? note;
    [TemplateField] public List<FuzzEntry> entries = new();
}

internal sealed class FuzzEntry
{
    [TemplateField] public string name = "";
    [TemplateField] public Rectangle rect;
    [TemplateField] public int[] values = [];
}
