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

    public static BundleManifest Parse(string name, ReadOnlySpan<byte> json)
    {
        try
        {
            using var document = JsonDocument.Parse(json.ToArray());
            var bundles = document.RootElement.GetProperty("bundles").EnumerateObject()
                .ToDictionary(p => p.Name, p => p.Value.EnumerateArray().Select(d => d.GetString()!).ToArray(), StringComparer.Ordinal);
            return new BundleManifest(bundles) { Name = name };
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            throw new InvalidDataException($"bundle manifest {name} is malformed: {e.Message}", e);
        }
    }
}
