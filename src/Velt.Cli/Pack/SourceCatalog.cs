using Velt.Engine;

namespace Velt.Cli.Pack;

/// <summary>What checking one asset found: the asset as the engine would load it, or why it cannot be, and the assets it refers to.</summary>
internal sealed record CheckedAsset(Asset? Asset, Exception? Failure, IReadOnlyList<(string Path, SourceAsset Target)> References);

/// <summary>
/// Every source asset by resource path; checks an asset by decoding it as the engine would, with
/// its asset references answered from the other sources. Each asset is checked once.
/// </summary>
internal sealed class SourceCatalog
{
    private readonly Dictionary<string, List<SourceAsset>> m_byPath = new(StringComparer.Ordinal);
    private readonly Dictionary<SourceAsset, CheckedAsset> m_checked = new();
    private readonly HashSet<SourceAsset> m_checking = new();

    public SourceCatalog(IEnumerable<SourceAsset> sources)
    {
        foreach (var source in sources)
        {
            if (!m_byPath.TryGetValue(source.ResourcePath, out var list))
                m_byPath[source.ResourcePath] = list = new List<SourceAsset>();
            list.Add(source);
        }
    }

    public CheckedAsset Check(SourceAsset source)
    {
        if (m_checked.TryGetValue(source, out var done))
            return done;
        if (!m_checking.Add(source))
            return new CheckedAsset(null, new InvalidOperationException($"{source.SourceName} refers back to itself"), []);
        var resolver = new Resolver(this);
        CheckedAsset result;
        try
        {
            var kind = AssetKinds.Find(source.Kind)!;
            var asset = kind.Decode(new AssetSource(source.AssetName, source.ReadBytes(), source.SourceName, resolver));
            result = new CheckedAsset(asset, null, resolver.References);
        }
        catch (Exception e) when (e is InvalidDataException or TemplateException or IOException or UnauthorizedAccessException)
        {
            result = new CheckedAsset(null, e, resolver.References);
        }
        finally
        {
            m_checking.Remove(source);
        }
        m_checked[source] = result;
        return result;
    }

    /// <summary>Answers references as the bundles will: by resource path and type, from the sources; records what it answered.</summary>
    private sealed class Resolver(SourceCatalog catalog) : IAssetResolver
    {
        public List<(string Path, SourceAsset Target)> References { get; } = new();

        public Asset? Resolve(string resourcePath, Type assetType)
        {
            if (!catalog.m_byPath.TryGetValue(resourcePath, out var candidates))
                return null;
            foreach (var target in candidates.Where(c => AssetKinds.Find(c.Kind)!.MayLoadAs(assetType)))
            {
                var found = catalog.Check(target);
                if (found.Asset == null)
                    throw new InvalidOperationException(found.Failure is InvalidOperationException cycle ? cycle.Message : $"{target.SourceName} cannot be read");
                if (!assetType.IsInstanceOfType(found.Asset))
                    continue;
                References.Add((resourcePath, target));
                return found.Asset;
            }
            return null;
        }
    }
}
