using System.Text.Json;

namespace Velt.Engine;

/// <summary>How one section of a template object places it (its transform, or a rectangle transform), read once and applied to each copy.</summary>
public abstract class TransformSection
{
    /// <summary>Runs when the copy's object exists, before its components are added.</summary>
    public abstract void ApplyTo(SceneObject target);

    /// <summary>Whether the object must be made with a rectangle transform for this section to apply.</summary>
    internal virtual bool MakesRectangle => false;
}

/// <summary>
/// The keys of a template object that place it, each with the parser of its section. "transform"
/// (position, rotation in degrees about x, y and z, scale) and "rectTransform" (anchors, pivot, position
/// and size of a UI rectangle) are built in; parts built on the engine add theirs.
/// A parser throws <see cref="FormatException"/> saying what is wrong (a missing key or a value of the wrong JSON kind is reported as well).
/// </summary>
public static class TransformSections
{
    public const string Local = "transform";

    private static readonly Dictionary<string, Func<JsonElement, TransformSection>> s_parsers = new(StringComparer.Ordinal)
    {
        [Local] = LocalTransformSection.Parse,
        [RectangleTransformSection.Key] = RectangleTransformSection.Parse,
    };

    private static readonly object s_gate = new();

    public static void Register(string key, Func<JsonElement, TransformSection> parse)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentNullException.ThrowIfNull(parse);
        lock (s_gate)
        {
            if (!s_parsers.TryAdd(key, parse))
                throw new InvalidOperationException($"the template section {key} already has a parser");
        }
    }

    internal static Func<JsonElement, TransformSection>? Find(string key)
    {
        lock (s_gate)
            return s_parsers.GetValueOrDefault(key);
    }
}
