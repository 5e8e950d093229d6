/*
 * Turns the JSON of a data asset into an instance of the class that its "type" names. The outer
 * shape is checked first, then the type is looked up in TemplateRegistry, and a ValueReader reads
 * the fields against that type's table. Failures are thrown through that same reader, so they
 * carry the file name and the place reached.
 */
using System.Text;
using System.Text.Json;

namespace Velt.Engine;

/// <summary>
/// A typed record kept as an asset, written as JSON: <c>{"type": "SpriteSheet", "fields": {...}}</c>.
/// Subclasses carry <see cref="DataAssetAttribute"/> and mark what the file may set with
/// <see cref="TemplateFieldAttribute"/>; fields may hold records, lists and assets, but no scene objects.
/// </summary>
public abstract class DataAsset : Asset
{
    public static DataAsset Parse(string name, ReadOnlyMemory<byte> json, string fileName, IAssetResolver? assets = null)
    {
        var values = new ValueReader(fileName, assets, null);
        // Used for faults found before the type is known; later ones use a copy that carries the
        // type name.
        var file = new FieldPlace("", "", "");
        JsonDocument document;
        try
        {
            document = JsonInput.Parse(json);
        }
        catch (JsonException e)
        {
            throw values.Fault(file, $"is not valid JSON: {e.Message}", e);
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("type", out var typeJson) || typeJson.ValueKind != JsonValueKind.String)
                throw values.Fault(file, "a data asset is an object with a \"type\" and \"fields\"");
            // Any other top-level name is refused, so a misspelt "feilds" fails here instead of
            // leaving the fields unset.
            foreach (var property in root.EnumerateObject())
                if (property.Name is not ("type" or "fields"))
                    throw values.Fault(file, $"a data asset has a \"type\" and \"fields\", not \"{property.Name}\"");
            var typeName = typeJson.GetString()!;
            var at = file with { Component = typeName };
            TemplateType type;
            try
            {
                type = new(typeName, TemplateRegistry.FindDataAsset(typeName) ?? throw values.Fault(at, "there is no data asset type of that name"));
            }
            catch (InvalidOperationException e)
            {
                throw values.Fault(at, e.Message, e);
            }
            var table = values.Table(type.Type, at);
            var asset = (DataAsset)table.Create();
            // "fields" may be left out; the asset then stays as Create made it.
            if (root.TryGetProperty("fields", out var fields))
            {
                var read = values.Fields(fields, table, at);
                // Must come before the loop, so that no value is built or set once a problem was
                // collected.
                values.ThrowProblems();
                foreach (var (field, value) in read)
                    field.Set(asset, value.Build(null));
            }
            // Set last, so the caller's name wins over one set earlier.
            asset.Name = name;
            return asset;
        }
    }

    public static DataAsset Parse(string name, string json, string fileName, IAssetResolver? assets = null) =>
        Parse(name, Encoding.UTF8.GetBytes(json), fileName, assets);
}
