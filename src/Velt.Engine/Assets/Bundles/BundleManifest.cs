using System.Text.Json;

namespace Velt.Engine;

/// <summary>
/// Which bundles each bundle depends on, stored as the asset "AssetBundleManifest" of the manifest
/// bundle: JSON <c>{"bundles": {"name": ["direct dependency", ...]}}</c>.
/// </summary>
public sealed class BundleManifest : Asset
{
    public const string AssetName = "AssetBundleManifest";

    private readonly Dictionary<string, string[]> m_direct;

    public BundleManifest(IReadOnlyDictionary<string, string[]> directDependencies)
    {
        m_direct = directDependencies.ToDictionary(p => p.Key, p => p.Value.ToArray(), StringComparer.Ordinal);
        Name = AssetName;
    }

    public string[] GetAllAssetBundles() => m_direct.Keys.Order(StringComparer.Ordinal).ToArray();

    /// <summary>The bundles <paramref name="bundle"/> names itself; none for a bundle the manifest does not know.</summary>
    public string[] GetDirectDependencies(string bundle) => m_direct.TryGetValue(bundle, out var direct) ? direct.ToArray() : [];

    /// <summary>
    /// Every bundle <paramref name="bundle"/> needs, directly or through others, each once, and each
    /// after the bundles it needs itself; a cycle is followed once round and never includes the bundle itself.
    /// </summary>
    public string[] GetAllDependencies(string bundle)
    {
        // Most bundles need none; they cost no search.
        if (!m_direct.TryGetValue(bundle, out var direct) || direct.Length == 0)
            return [];
        var order = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { bundle };
        Visit(bundle, seen, order);
        return order.ToArray();
    }

    private void Visit(string bundle, HashSet<string> seen, List<string> order)
    {
        if (!m_direct.TryGetValue(bundle, out var direct))
            return;
        foreach (var dependency in direct)
            if (seen.Add(dependency))
            {
                Visit(dependency, seen, order);
                order.Add(dependency);
            }
    }

    public byte[] ToJson()
    {
        var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteStartObject("bundles");
            foreach (var name in GetAllAssetBundles())
            {
                json.WriteStartArray(name);
                foreach (var dependency in m_direct[name])
                    json.WriteStringValue(dependency);
                json.WriteEndArray();
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return stream.ToArray();
    }

    /// <summary>Reads the stored form; anything else, a bundle named twice or a dependency that is no name, is an <see cref="InvalidDataException"/>.</summary>
    public static BundleManifest Parse(string name, ReadOnlySpan<byte> json)
    {
        JsonDocument document;
        try
        {
            document = JsonInput.Parse(json.ToArray());
        }
        catch (JsonException e)
        {
            throw Malformed(name, $"it is not valid JSON: {e.Message}", e);
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("bundles", out var bundles) || bundles.ValueKind != JsonValueKind.Object)
                throw Malformed(name, "it is not an object with an object of \"bundles\"");
            var direct = new Dictionary<string, string[]>(StringComparer.Ordinal);
            foreach (var bundle in bundles.EnumerateObject())
            {
                if (bundle.Value.ValueKind != JsonValueKind.Array)
                    throw Malformed(name, $"the dependencies of {bundle.Name} are not a list");
                var dependencies = bundle.Value.EnumerateArray()
                    .Select(d => d.ValueKind == JsonValueKind.String && d.GetString() is { Length: > 0 } text
                        ? text
                        : throw Malformed(name, $"a dependency of {bundle.Name} is not a bundle name: {d.GetRawText()}"))
                    .ToArray();
                if (!direct.TryAdd(bundle.Name, dependencies))
                    throw Malformed(name, $"it names the bundle {bundle.Name} twice");
            }
            return new BundleManifest(direct) { Name = name };
        }
    }

    private static InvalidDataException Malformed(string name, string problem, Exception? inner = null) =>
        new($"bundle manifest {name} is malformed: {problem}", inner);
}
