using System.Numerics;
using System.Text.Json;

namespace Velt.Engine;

/// <summary>
/// The "rectTransform" section: the object is made with a rectangle transform, placed by anchorMin,
/// anchorMax, pivot, anchoredPosition and sizeDelta (each [x, y]); what is left out keeps its default.
/// </summary>
internal sealed class RectangleTransformSection : TransformSection
{
    public const string Key = "rectTransform";

    private static readonly string[] s_names = ["anchorMin", "anchorMax", "pivot", "anchoredPosition", "sizeDelta"];

    private readonly Vector2?[] m_values = new Vector2?[s_names.Length];

    internal override bool MakesRectangle => true;

    public override void ApplyTo(SceneObject target)
    {
        var rectangle = target.RectangleTransform!;
        // Anchors and pivot first: the size and position are read against them.
        if (m_values[0] is { } anchorMin)
            rectangle.AnchorMin = anchorMin;
        if (m_values[1] is { } anchorMax)
            rectangle.AnchorMax = anchorMax;
        if (m_values[2] is { } pivot)
            rectangle.Pivot = pivot;
        if (m_values[3] is { } anchoredPosition)
            rectangle.AnchoredPosition = anchoredPosition;
        if (m_values[4] is { } sizeDelta)
            rectangle.SizeDelta = sizeDelta;
    }

    public static TransformSection Parse(JsonElement json)
    {
        if (json.ValueKind != JsonValueKind.Object)
            throw new FormatException("the rectTransform is not an object");
        var section = new RectangleTransformSection();
        foreach (var property in json.EnumerateObject())
        {
            var index = Array.IndexOf(s_names, property.Name);
            if (index < 0)
                throw new FormatException($"the rectTransform has no {property.Name}; it has {string.Join(", ", s_names)}");
            var value = property.Value;
            if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != 2 || value.EnumerateArray().Any(v => v.ValueKind != JsonValueKind.Number))
                throw new FormatException($"the rectTransform's {property.Name} is not a list of 2 numbers");
            section.m_values[index] = new Vector2(value[0].GetSingle(), value[1].GetSingle());
        }
        return section;
    }
}
