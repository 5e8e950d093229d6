/*
 * Turns the JSON of a transform into up to three values and later writes them onto a scene object.
 * Parse builds the section and refuses unknown keys and malformed lists with a FormatException,
 * while ApplyTo changes only what was given.
 */
using System.Numerics;
using System.Text.Json;

namespace Velt.Engine;

/// <summary>The "transform" section: local position, rotation (degrees about x, y, z) and scale; what is left out keeps its default.</summary>
internal sealed class LocalTransformSection : TransformSection
{
    /// <summary>
    /// Null means the key was absent, which ApplyTo tells apart from a given zero: [0, 0, 0] is
    /// written, a missing position is not.
    /// </summary>
    private Vector3? m_position;
    private Quaternion? m_rotation;
    private Vector3? m_scale;

    public override void ApplyTo(SceneObject target)
    {
        var transform = target.Transform;
        if (m_position is { } position)
            transform.LocalPosition = position;
        if (m_rotation is { } rotation)
            transform.LocalRotation = rotation;
        if (m_scale is { } scale)
            transform.LocalScale = scale;
    }

    public static TransformSection Parse(JsonElement json)
    {
        if (json.ValueKind != JsonValueKind.Object)
            throw new FormatException("the transform is not an object");
        var section = new LocalTransformSection();
        foreach (var property in json.EnumerateObject())
        {
            switch (property.Name)
            {
                case "position":
                    section.m_position = Three(property);
                    break;
                case "rotation":
                    const float radians = MathF.PI / 180;
                    var degrees = Three(property);
                    // The arguments run yaw, pitch, roll, so y comes before x. [0, 90, 0] gives a
                    // yaw of 90 * pi / 180, about 1.571 radians, with no pitch or roll.
                    section.m_rotation = Quaternion.CreateFromYawPitchRoll(degrees.Y * radians, degrees.X * radians, degrees.Z * radians);
                    break;
                case "scale":
                    section.m_scale = Three(property);
                    break;
                default:
                    throw new FormatException($"the transform has no {property.Name}; it has position, rotation and scale");
            }
        }
        return section;
    }

    private static Vector3 Three(JsonProperty property)
    {
        var json = property.Value;
        // The kind is tested first because GetArrayLength throws on anything but an array.
        if (json.ValueKind == JsonValueKind.Array && json.GetArrayLength() == 3 && json.EnumerateArray().All(v => v.ValueKind == JsonValueKind.Number))
            return new Vector3(json[0].GetSingle(), json[1].GetSingle(), json[2].GetSingle());
        throw new FormatException($"the transform's {property.Name} is not a list of 3 numbers");
    }
}
