using System.Collections;
using Velt.Engine;

namespace Velt;

/// <summary>
/// Turns a resource path into the bundle that holds it, loads that bundle's dependencies first and
/// keeps every loaded bundle in a table, so each is loaded once. Synchronous and asynchronous loads
/// of one bundle may overlap: they meet in its record. Bundle files are found through
/// <see cref="FileUtils"/>, so a bundle in the writable "Update" tree shadows the shipped one.
/// Asynchronous loads are routines of the host component. Main thread only.
/// </summary>
public sealed class AssetBundleLoader
{
    public delegate void LoadAysncFinished(object? obj);

    public delegate void LoadAssetBundleAsyncFinished(LoadedAssetBundle? assetBundle);

    public delegate void LoadDependenciesAsyncFinished();

    public static string AssetBundleDirectory = "assetbundle";
    public static string RawAssetsDirectory = "RawAssets";

    private const string AltasMarker = "!Altas";

    private AssetBundle? m_manifestAssetBundle;
    private BundleManifest? m_manifest;
    private readonly Dictionary<string, LoadedAssetBundle> m_loadedAssetBundle = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string[]> m_dependencies = new(StringComparer.Ordinal);
    private int m_asyncId;
    private readonly Dictionary<int, LoadAysncFinished> m_asyncTask = new();
    private readonly Behaviour m_host;

    /// <summary>A loader whose asynchronous loads run as routines of <paramref name="host"/>.</summary>
    public AssetBundleLoader(Behaviour host)
    {
        ArgumentNullException.ThrowIfNull(host);
        m_host = host;
    }

    /// <summary>Every bundle loaded or being loaded, by name.</summary>
    internal IReadOnlyDictionary<string, LoadedAssetBundle> LoadedAssetBundles => m_loadedAssetBundle;

    /// <summary>Reads the dependency manifest unless one is held already.</summary>
    public void InitManifest()
    {
        if (m_manifest != null)
            return;
        var manifestFile = AssetBundleDirectory + "/" + AssetBundleDirectory;
        try
        {
            var path = FileUtils.Instance.FullPathForFilename(manifestFile);
            m_manifestAssetBundle = path.Length == 0 ? null : LoadBundleFile(path);
            m_manifest = m_manifestAssetBundle?.LoadAsset<BundleManifest>(BundleManifest.AssetName);
        }
        catch (Exception e)
        {
            Log.Warning(e.Message);
        }
        if (m_manifest != null)
            return;
        Log.Error($"AssetBundleLoader InitManifest: {manifestFile} holds no {BundleManifest.AssetName}; bundles cannot be loaded");
        m_manifestAssetBundle?.Unload(true);
        m_manifestAssetBundle = null;
    }

    /// <summary>The asset at <paramref name="path"/> as a T, its bundle and the bundle's dependencies loaded first; null when there is none.</summary>
    public T? Load<T>(string path) where T : class
    {
        var (assetName, bundleName) = Names(path);
        var record = LoadAssetBundleWithDependencies(bundleName);
        return record?.GetAssetObject<T>(WithoutAltasMarker(assetName));
    }

    /// <summary>The record of the bundle for <paramref name="path"/>, loaded with its dependencies, without loading an asset from it.</summary>
    public LoadedAssetBundle? LoadLoadedAssetBundle(string path) => LoadAssetBundleWithDependencies(Names(path).BundleName);

    /// <summary>
    /// Loads the asset at <paramref name="path"/> as a T on later frames (at once when its bundle and
    /// every dependency are loaded) and gives it to <paramref name="callback"/>; returns the load's id.
    /// A load whose bundle cannot be loaded calls the callback with null.
    /// </summary>
    public int LoadAsync<T>(string path, LoadAysncFinished callback) where T : class
    {
        ArgumentNullException.ThrowIfNull(callback);
        var asyncId = m_asyncId++;
        m_asyncTask.Add(asyncId, callback);
        var (assetName, bundleName) = Names(path);
        LoadDependenciesAsync(bundleName, () => LoadAssetBundleAsync(bundleName, loaded =>
        {
            var name = WithoutAltasMarker(assetName);
            if (loaded == null)
                return;
            var asset = loaded.GetAssetObject<T>(name);
            if (m_asyncTask.TryGetValue(asyncId, out var handler))
                handler(asset);
        }));
        return asyncId;
    }

    /// <summary>Drops the result handler of that load; the load itself goes on.</summary>
    public void CancelAsync(int asyncId) => m_asyncTask.Remove(asyncId);

    /// <summary>
    /// Unloads every loaded bundle with the objects loaded from it, forgets every record and the
    /// manifest. A load in flight is finished at once and what it produced unloaded: left to finish
    /// later, its bundle would hold the name in the engine until its routine ran again, and a new
    /// load of that bundle in between would fail. Its handlers are not called.
    /// </summary>
    public void UnloadAll()
    {
        foreach (var record in m_loadedAssetBundle.Values)
        {
            if (record.request is { } inFlight)
                inFlight.AssetBundle?.Unload(true);
            else
                record.assetBundle?.Unload(true);
        }
        m_loadedAssetBundle.Clear();
        m_dependencies.Clear();
        m_manifestAssetBundle?.Unload(true);
        m_manifestAssetBundle = null;
        m_manifest = null;
    }

    private static (string AssetName, string BundleName) Names(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var assetName = path[(path.AsSpan().LastIndexOfAny('/', '\\') + 1)..];
        return (assetName, BundleName(RawAssetsDirectory, path));
    }

    /// <summary>The folder, "/" and the path, lower-cased with forward slashes, made in one string: this runs on every load.</summary>
    private static string BundleName(string folder, string path) =>
        string.Create(folder.Length + 1 + path.Length, (folder, path), static (name, parts) =>
        {
            parts.folder.AsSpan().ToLowerInvariant(name);
            name[parts.folder.Length] = '/';
            var rest = name[(parts.folder.Length + 1)..];
            parts.path.AsSpan().ToLowerInvariant(rest);
            rest.Replace('\\', '/');
        });

    private static string WithoutAltasMarker(string assetName) =>
        assetName.Contains(AltasMarker, StringComparison.Ordinal) ? assetName.Replace(AltasMarker, "", StringComparison.Ordinal) : assetName;

    private static string FailedWarning(string bundleName) => "AssetBundleLoader LoadAssetBundle load " + bundleName + " failed";

    private static string BundleFile(string bundleName) =>
        FileUtils.Instance.FullPathForFilename(AssetBundleDirectory + "/" + bundleName.ToLowerInvariant());

    /// <summary>The manifest's full list of what the bundle needs, each after what it needs itself; cached.</summary>
    private string[] GetDependencies(string bundleName)
    {
        if (m_dependencies.TryGetValue(bundleName, out var cached))
            return cached;
        if (m_manifest == null)
            throw new InvalidOperationException($"no bundle manifest is loaded, so the dependencies of {bundleName} are unknown; InitManifest must run first");
        var dependencies = m_manifest.GetAllDependencies(bundleName.ToLowerInvariant());
        m_dependencies[bundleName] = dependencies;
        return dependencies;
    }

    private LoadedAssetBundle? LoadAssetBundleWithDependencies(string bundleName)
    {
        if (!m_loadedAssetBundle.ContainsKey(bundleName))
            foreach (var dependency in GetDependencies(bundleName))
                LoadAssetBundle(dependency);
        return LoadAssetBundle(bundleName);
    }

    /// <summary>Loads one bundle at once; takes over an asynchronous load of it that is in flight.</summary>
    private LoadedAssetBundle? LoadAssetBundle(string bundleName)
    {
        m_loadedAssetBundle.TryGetValue(bundleName, out var record);
        if (record is { request: null })
            return record;
        try
        {
            var path = BundleFile(bundleName);
            if (path.Length == 0)
            {
                Log.Warning(FailedWarning(bundleName));
                return record;
            }
            if (record != null)
            {
                // The engine finishes the request at once when asked for its bundle; the file is then loaded afresh.
                record.request!.AssetBundle?.Unload(false);
                record.request = null;
                record.assetBundle = LoadBundleFile(path, bundleName);
            }
            else
            {
                record = new LoadedAssetBundle { assetBundle = LoadBundleFile(path, bundleName) };
                m_loadedAssetBundle[bundleName] = record;
            }
        }
        catch (Exception e)
        {
            Log.Warning(FailedWarning(bundleName));
            Log.Warning(e.Message);
        }
        return record;
    }

    /// <summary>The bundle file's bundle, read from the package or from disk; null, with the loader's warning, when the engine cannot load it.</summary>
    private static AssetBundle? LoadBundleFile(string path, string bundleName)
    {
        var bundle = LoadBundleFile(path);
        if (bundle == null)
            Log.Warning(FailedWarning(bundleName));
        return bundle;
    }

    /// <summary>A resolved bundle file is read by the engine from disk, or out of the package here.</summary>
    private static AssetBundle? LoadBundleFile(string path) =>
        IsInPackage(path) ? AssetBundle.LoadFromMemory(ReadFromPackage(path), path) : AssetBundle.LoadFromFile(path);

    /// <summary>
    /// Starts the engine's load of a bundle file: a file on disk is read on a worker thread, one in the
    /// package is read out of it here and checked on a worker thread.
    /// </summary>
    private static AssetBundleCreateRequest StartBundleFile(string path) =>
        IsInPackage(path) ? AssetBundle.LoadFromMemoryAsync(ReadFromPackage(path), path) : AssetBundle.LoadFromFileAsync(path);

    /// <summary>Whether a path that <see cref="FileUtils"/> resolved names an entry of the package rather than a file on disk.</summary>
    private static bool IsInPackage(string path) => path.StartsWith(App.StreamingAssetsPath, StringComparison.Ordinal);

    private static byte[] ReadFromPackage(string path) =>
        ApkReader.Instance.ReadAll(path) ?? throw new FileNotFoundException($"{path} is not in the package");

    /// <summary>Loads the dependencies of a bundle one after another, then calls <paramref name="finished"/>.</summary>
    private void LoadDependenciesAsync(string bundleName, LoadDependenciesAsyncFinished finished) =>
        LoadDependencyAsync(GetDependencies(bundleName), 0, finished);

    private void LoadDependencyAsync(string[] dependencies, int next, LoadDependenciesAsyncFinished finished)
    {
        if (next == dependencies.Length)
        {
            finished();
            return;
        }
        LoadAssetBundleAsync(dependencies[next], _ => LoadDependencyAsync(dependencies, next + 1, finished));
    }

    private void LoadAssetBundleAsync(string bundleName, LoadAssetBundleAsyncFinished finished) =>
        m_host.StartRoutine(LoadAssetBundleRoutine(bundleName, finished));

    private IEnumerator LoadAssetBundleRoutine(string bundleName, LoadAssetBundleAsyncFinished finished)
    {
        if (m_loadedAssetBundle.TryGetValue(bundleName, out var known))
        {
            if (known.request != null)
                known.AddLoadingCallback(loaded => finished(loaded));
            else
                finished(known);
            yield return null;
            yield break;
        }

        var record = new LoadedAssetBundle();
        m_loadedAssetBundle[bundleName] = record;
        var request = StartRequest(bundleName);
        record.request = request;
        yield return request;

        // A record made after everything was unloaded belongs to later loads, not to this one.
        var found = m_loadedAssetBundle.GetValueOrDefault(bundleName) == record ? record : null;
        if (request != null && found?.request == request)
        {
            var bundle = request.AssetBundle;
            if (bundle == null)
                Log.Warning(FailedWarning(bundleName));
            found.assetBundle = bundle;
        }
        else
        {
            // A synchronous load took over, or everything was unloaded meanwhile: what this request made is not wanted.
            request?.AssetBundle?.Unload(true);
        }
        finished(found);
    }

    /// <summary>The engine's request for the bundle's file; null, with the loader's warning, when the file cannot be found or read.</summary>
    private static AssetBundleCreateRequest? StartRequest(string bundleName)
    {
        try
        {
            var path = BundleFile(bundleName);
            if (path.Length > 0)
                return StartBundleFile(path);
        }
        catch (Exception e)
        {
            Log.Warning(e.Message);
        }
        Log.Warning(FailedWarning(bundleName));
        return null;
    }
}
