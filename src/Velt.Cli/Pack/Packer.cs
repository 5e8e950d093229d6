using System.Reflection;
using Velt.Engine;

namespace Velt.Cli.Pack;

/// <summary>
/// Turns a game folder into its package: every asset of "RawAssets" checked and built into its
/// bundle (bundles whose inputs did not change are taken from the cache), the dependency manifest
/// bundle, the framework's own assets the game does not replace, "Lua", "Lang" and "Data" as they are, "manifest.txt" and the first scene. Every problem found is
/// reported; with any, no package is written. When no file of the folder changed since the package
/// was written, nothing is read at all; when files changed but the contents did not, the package is
/// not written again.
/// </summary>
internal sealed class Packer(string gameFolder, string packagePath, string cacheFolder, PackProgress progress)
{
    private static readonly string[] s_copiedFolders = ["Lua", "Lang", "Data"];

    private readonly List<PackError> m_errors = new();
    private readonly PackCache m_cache = new(cacheFolder);
    private readonly PackageWriter m_package = new();
    private int m_built;
    private int m_reused;
    private bool m_written;

    public PackResult Run()
    {
        try
        {
            var tools = ToolsSignature();
            var folderSignature = PackageStamp.SourcesOf(gameFolder, tools);
            var last = m_cache.PackageStampOf(packagePath);
            if (last?.Sources == folderSignature)
            {
                progress.WriteLine($"velt pack: {packagePath} unchanged");
                return new PackResult(m_errors, 0, last.Bundles, Written: false);
            }
            var settings = GameSettings.Read(gameFolder);
            var sources = SourceScanner.Scan(gameFolder, m_errors);
            FrameworkAssets.AddMissing(sources, m_errors);
            var dependencies = BuildBundles(sources, tools);
            AddManifestBundle(dependencies);
            foreach (var folder in s_copiedFolders)
                AddFolder(folder);
            if (settings.FirstScene != null)
                AddFirstScene(settings.FirstScene);
            if (m_errors.Count == 0)
            {
                WritePackage(settings, folderSignature, last);
                ViewAnnotationsFile.Write(gameFolder, sources);
            }
        }
        catch (PackException e)
        {
            m_errors.Add(e.Error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            m_errors.Add(new PackError(packagePath, $"packing stopped on a file that cannot be read or written: {e.Message}"));
        }
        return new PackResult(m_errors, m_built, m_reused, m_written);
    }

    /// <summary>A package with the contents it was written with, that nobody replaced since, is left as it is.</summary>
    private void WritePackage(GameSettings settings, string folderSignature, PackageStamp? last)
    {
        var contents = m_package.Stamp(settings);
        var unchanged = last?.Contents == contents;
        if (unchanged)
            progress.WriteLine($"velt pack: {packagePath} unchanged");
        else
            m_package.Write(packagePath, settings);
        m_written = !unchanged;
        m_cache.StorePackageStamp(new PackageStamp(folderSignature, contents, PackCache.FileIdentity(packagePath), m_built + m_reused));
        if (!unchanged)
            progress.WriteLine($"velt pack: wrote {packagePath}");
    }

    private Dictionary<string, string[]> BuildBundles(List<SourceAsset> sources, string tools)
    {
        var bundles = sources.GroupBy(s => s.BundleName).OrderBy(g => g.Key, StringComparer.Ordinal).ToList();
        CheckNesting(bundles);
        var catalog = new SourceCatalog(sources);
        var everyAsset = PackCache.Hash(string.Join('\n', sources.Select(s => $"{s.ResourcePath}|{s.Kind}|{s.BundleName}|{s.AssetName}")));
        var dependencies = new Dictionary<string, string[]>(StringComparer.Ordinal);
        for (var i = 0; i < bundles.Count; i++)
        {
            var bundle = bundles[i];
            var refersToAssets = bundle.Any(s => s.Kind is AssetKinds.Template or AssetKinds.Data or AssetKinds.Skeleton);
            var inputs = PackCache.Inputs(bundle, tools, refersToAssets ? everyAsset : null);
            var stamp = m_cache.Find(bundle.Key, inputs);
            if (stamp != null)
                m_reused++;
            else if ((stamp = Build(bundle.Key, bundle.ToList(), catalog, inputs)) != null)
                m_built++;
            if (stamp != null)
            {
                dependencies[bundle.Key] = stamp.Dependencies;
                var file = m_cache.BundleFile(bundle.Key);
                m_package.Add(BundleNaming.TreePath(bundle.Key), stamp.Inputs + "|" + PackCache.FileIdentity(file), () => File.ReadAllBytes(file));
            }
            progress.Bundles(i + 1, bundles.Count);
        }
        // A failed pack builds nothing that counts; its problems say what happened.
        if (m_errors.Count == 0)
            progress.WriteLine($"velt pack: {bundles.Count} bundles, {m_built} built, {m_reused} unchanged");
        return dependencies;
    }

    private BundleStamp? Build(string bundleName, List<SourceAsset> sources, SourceCatalog catalog, string inputs)
    {
        var writer = new AssetBundleWriter(bundleName);
        var dependencies = new SortedSet<string>(StringComparer.Ordinal);
        var failed = false;
        foreach (var source in sources)
        {
            var result = catalog.Check(source);
            if (result.Failure != null)
            {
                m_errors.AddRange(Describe(source, result.Failure));
                failed = true;
                continue;
            }
            try
            {
                writer.Add(source.AssetName, source.Kind, source.ReadBytes(), source.SourceName);
            }
            catch (ArgumentException e)
            {
                m_errors.Add(new PackError(source.SourceName, e.Message));
                failed = true;
                continue;
            }
            foreach (var (path, target) in result.References)
            {
                writer.AddReference(path, target.Kind, target.BundleName, target.AssetName);
                if (target.BundleName != bundleName)
                    dependencies.Add(target.BundleName);
            }
        }
        if (failed)
            return null;
        var stamp = new BundleStamp(inputs, dependencies.ToArray());
        m_cache.Store(bundleName, Bytes(writer), stamp);
        return stamp;
    }

    /// <summary>A bundle named like a folder of another bundle could not be stored beside it in a file tree.</summary>
    private void CheckNesting(List<IGrouping<string, SourceAsset>> bundles)
    {
        var names = bundles.ToDictionary(b => b.Key, b => b.First().SourceName, StringComparer.Ordinal);
        foreach (var bundle in bundles)
            for (var slash = bundle.Key.IndexOf('/'); slash > 0; slash = bundle.Key.IndexOf('/', slash + 1))
                if (names.TryGetValue(bundle.Key[..slash], out var outer))
                    m_errors.Add(new PackError(bundle.First().SourceName,
                        $"its bundle {bundle.Key} would lie inside the bundle {bundle.Key[..slash]} of {outer}; rename one of the two"));
    }

    private void AddManifestBundle(Dictionary<string, string[]> dependencies)
    {
        var writer = new AssetBundleWriter(BundleNaming.ManifestBundleName);
        writer.Add(BundleManifest.AssetName, AssetKinds.Manifest, new BundleManifest(dependencies).ToJson(), BundleNaming.ManifestBundleName);
        m_package.Add(BundleNaming.TreePath(BundleNaming.ManifestBundleName), Bytes(writer));
    }

    private void AddFolder(string folder)
    {
        var root = Path.Combine(gameFolder, folder);
        if (!Directory.Exists(root))
            return;
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(gameFolder, file).Replace('\\', '/');
            if (!relative.Split('/').Any(part => part.StartsWith('.')))
                m_package.Add(relative, PackCache.FileIdentity(file), () => File.ReadAllBytes(file));
        }
    }

    private void AddFirstScene(string scenePath)
    {
        var file = Path.Combine(gameFolder, scenePath);
        if (!File.Exists(file))
        {
            m_errors.Add(new PackError(GameSettings.FileName, $"the first scene {scenePath} does not exist"));
            return;
        }
        var bytes = File.ReadAllBytes(file);
        try
        {
            ObjectTemplate.Parse(Path.GetFileNameWithoutExtension(scenePath), bytes, scenePath.Replace('\\', '/'), new NoBundlesYet());
            m_package.SetFirstScene(bytes);
        }
        catch (TemplateException e)
        {
            m_errors.AddRange(Describe(e));
        }
    }

    /// <summary>A decoder that names the file itself (a skeleton does) is not named twice.</summary>
    private static IEnumerable<PackError> Describe(SourceAsset source, Exception failure) =>
        failure is TemplateException template ? Describe(template)
        : [new PackError(source.SourceName, failure.Message.StartsWith(source.SourceName + ": ", StringComparison.Ordinal) ? failure.Message[(source.SourceName.Length + 2)..] : failure.Message)];

    private static IEnumerable<PackError> Describe(TemplateException e) =>
        e.Problems.Select(p => new PackError(p.FileName, p.Message[(p.FileName.Length + 2)..]));

    private static byte[] Bytes(AssetBundleWriter writer)
    {
        var stream = new MemoryStream();
        writer.WriteTo(stream);
        return stream.ToArray();
    }

    /// <summary>The builds of the engine, the framework, this command and every assembly that registered template types: a new one rebuilds every bundle.</summary>
    private static string ToolsSignature()
    {
        var assemblies = new List<Assembly>(TemplateRegistry.Assemblies) { typeof(Component).Assembly, typeof(Velt.Runloop).Assembly, typeof(Packer).Assembly };
        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var assembly in assemblies)
            names.Add($"{assembly.GetName().Name}:{assembly.ManifestModule.ModuleVersionId}");
        return string.Join(',', names);
    }

    /// <summary>The first scene is built before the asset loader exists, so it cannot refer to assets.</summary>
    private sealed class NoBundlesYet : IAssetResolver
    {
        public Asset Resolve(string resourcePath, Type assetType) =>
            throw new InvalidOperationException("the first scene is built before any bundle is loaded and cannot refer to assets");
    }
}
