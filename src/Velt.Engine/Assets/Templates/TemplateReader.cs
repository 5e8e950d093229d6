/*
 * Builds a TemplateTree from parsed JSON in two passes that share one ValueReader. The first walks
 * the objects recursively, adding nodes to the tree and queueing the fields of each component; the
 * second turns the queued fields into values once the whole tree is known. Steps run inside
 * Collect, so that a problem in one object, property or component need not hide those in its
 * siblings, and ThrowProblems ends the read before a faulty tree can be returned.
 */
using System.Text.Json;

namespace Velt.Engine;

/// <summary>
/// Reads a template's JSON: <c>{"objects": [ ... ]}</c>, each object with "name" and optionally "tag",
/// "active", placing sections such as "transform", "components" (each <c>{"type": ..., "fields": {...}}</c>)
/// and "children". Objects are read first and field values after, so references may point anywhere in the file.
/// </summary>
internal sealed class TemplateReader
{
    private readonly string m_fileName;
    private readonly ValueReader m_values;
    private readonly TemplateTree m_tree = new();
    /// <summary>
    /// Filled by ReadComponent and drained by Read. The JSON elements held here are readable only
    /// while the caller's JsonDocument is open, so the queue must be worked off before Read
    /// returns.
    /// </summary>
    private readonly List<(TemplateComponent Component, JsonElement Fields, FieldPlace Place)> m_pendingFields = new();

    private TemplateReader(string fileName, IAssetResolver? assets)
    {
        m_fileName = fileName;
        // The value reader gets the same tree instance that ReadObjects fills later, still empty
        // at this point, so it sees the nodes added afterwards.
        m_values = new ValueReader(fileName, assets, m_tree);
    }

    public static TemplateTree Read(JsonElement json, string fileName, IAssetResolver? assets)
    {
        var reader = new TemplateReader(fileName, assets);
        var values = reader.m_values;
        values.Collect(() => reader.ReadObjects(json));
        // Must follow ReadObjects: a field of the first object may refer to the last one, which
        // has no node until the first pass is over.
        foreach (var (component, fields, place) in reader.m_pendingFields)
            values.Collect(() => component.Values = values.Fields(fields, component.Type.Fields, place));
        values.ThrowProblems();
        return reader.m_tree;
    }

    private void ReadObjects(JsonElement json)
    {
        var file = new FieldPlace("", "", "");
        if (json.ValueKind != JsonValueKind.Object)
            throw m_values.Fault(file, "a template is an object with a list of \"objects\"");
        // Checked before the list itself, so a misspelt key such as "object" is reported by name
        // and not as a missing list.
        foreach (var property in json.EnumerateObject())
            if (property.Name != "objects")
                throw m_values.Fault(file, $"a template has only \"objects\", not \"{property.Name}\"");
        if (!json.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array || objects.GetArrayLength() == 0)
            throw m_values.Fault(file, "a template needs a non-empty list of \"objects\"");
        var position = 0;
        foreach (var element in objects.EnumerateArray())
        {
            var at = position++;
            m_values.Collect(() => m_tree.Roots.Add(ReadObject(element, null, at)));
        }
    }

    /// <summary>
    /// Recurses through ReadProperty for children. The position counts from zero and serves only
    /// messages, such as "child 2 of Menu/List".
    /// </summary>
    private TemplateNode ReadObject(JsonElement json, TemplateNode? parent, int position)
    {
        var where = parent == null ? $"object {position}" : $"child {position} of {parent.Path}";
        if (json.ValueKind != JsonValueKind.Object)
            throw m_values.Fault(new FieldPlace(parent?.Path ?? "", "", ""), $"{where} is not an object");
        // Slashes are refused because paths are joined with them and TemplateTree.Find splits on
        // them. The fault is placed at the parent, as an object without a valid name has no path
        // of its own.
        if (!json.TryGetProperty("name", out var nameJson) || nameJson.ValueKind != JsonValueKind.String
            || nameJson.GetString() is not { Length: > 0 } name || name.Contains('/'))
            throw m_values.Fault(new FieldPlace(parent?.Path ?? "", "", ""), $"{where} needs a \"name\": a text without slashes");
        // The index is the node's place in All, and the node is added before its properties are
        // read, so parents precede children: root A gets 0 and its child B gets 1, with path A/B.
        // ObjectTemplate relies on both when it looks up a parent's copy by index.
        var node = new TemplateNode(m_tree.All.Count, name, parent == null ? name : parent.Path + "/" + name, parent);
        m_tree.All.Add(node);
        var place = new FieldPlace(node.Path, "", "");
        foreach (var property in json.EnumerateObject())
            m_values.Collect(() => ReadProperty(node, property, place));
        // Waits until the properties are all read, since the section that makes the rectangle may
        // stand after "components" in the JSON.
        foreach (var component in node.Components)
            m_values.Collect(() =>
            {
                if (UITemplateChecks.NeedsRectangle(component.Type.Type) && !node.MakesRectangle)
                    throw m_values.Fault(place with { Component = component.Type.Name }, $"{component.Type.Name} is drawn in a rectangle: give its object a \"{RectangleTransformSection.Key}\"");
            });
        return node;
    }

    private void ReadProperty(TemplateNode node, JsonProperty property, FieldPlace place)
    {
        var value = property.Value;
        switch (property.Name)
        {
            // ReadObject has already taken the name; without this case the key would be looked up
            // as a section.
            case "name":
                break;
            case "tag":
                node.Tag = value.ValueKind == JsonValueKind.String ? value.GetString()! : throw m_values.Fault(place, "its \"tag\" is not a text");
                break;
            case "active":
                node.Active = value.ValueKind is JsonValueKind.True or JsonValueKind.False
                    ? value.GetBoolean()
                    : throw m_values.Fault(place, "its \"active\" is not true or false");
                break;
            case "components":
                ReadComponents(node, value, place);
                break;
            case "children":
                if (value.ValueKind != JsonValueKind.Array)
                    throw m_values.Fault(place, "its \"children\" is not a list");
                var position = 0;
                foreach (var child in value.EnumerateArray())
                {
                    var at = position++;
                    m_values.Collect(() => node.Children.Add(ReadObject(child, node, at)));
                }
                break;
            default:
                // Sections keep the order of the file, which is also the order in which they are
                // applied to a copy.
                node.Sections.Add(ReadSection(property, place));
                break;
        }
    }

    private TransformSection ReadSection(JsonProperty property, FieldPlace place)
    {
        // The lookup stays outside the try, so the catch deals only with what the section's parser
        // throws and adds the object's place to it.
        var parse = TransformSections.Find(property.Name)
                    ?? throw m_values.Fault(place, $"\"{property.Name}\" is not something a template object has");
        try
        {
            return parse(property.Value);
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or KeyNotFoundException)
        {
            throw m_values.Fault(place, e.Message, e);
        }
    }

    private void ReadComponents(TemplateNode node, JsonElement json, FieldPlace place)
    {
        if (json.ValueKind != JsonValueKind.Array)
            throw m_values.Fault(place, "its \"components\" is not a list");
        var position = 0;
        foreach (var element in json.EnumerateArray())
        {
            var at = position++;
            m_values.Collect(() => ReadComponent(node, element, at, place));
        }
    }

    private void ReadComponent(TemplateNode node, JsonElement element, int position, FieldPlace place)
    {
        if (element.ValueKind != JsonValueKind.Object || !element.TryGetProperty("type", out var typeJson) || typeJson.ValueKind != JsonValueKind.String)
            throw m_values.Fault(place, $"component {position} needs a \"type\"");
        var typeName = typeJson.GetString()!;
        var at = place with { Component = typeName };
        TemplateType type;
        try
        {
            // An unknown name gives null, while a name claimed by two types makes FindComponent
            // throw InvalidOperationException, which the catch reports at this component.
            type = new(typeName, TemplateRegistry.FindComponent(typeName) ?? throw m_values.Fault(at, "there is no component type of that name"));
        }
        catch (InvalidOperationException e)
        {
            throw m_values.Fault(at, e.Message, e);
        }
        var component = new TemplateComponent(type);
        foreach (var property in element.EnumerateObject())
            if (property.Name is not ("type" or "fields"))
                throw m_values.Fault(at, $"a component has a \"type\" and \"fields\", not \"{property.Name}\"");
        // A component whose declaration is wrong fails here, even with no fields given.
        m_values.Table(type.Type, at);
        // Fields are only queued here. A component without them keeps its empty Values, so its
        // copies stay as their constructor leaves them.
        if (element.TryGetProperty("fields", out var fields))
            m_pendingFields.Add((component, fields, at));
        node.Components.Add(component);
    }
}
