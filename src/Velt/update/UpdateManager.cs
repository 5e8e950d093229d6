using Velt.Engine;

namespace Velt;

/// <summary>
/// Decides at start which resource tree is current: the package's, or the newer one an earlier run
/// downloaded into the writable "Update" directory. It restores an update that was cut short and
/// removes downloads that a newer package made obsolete. The download itself is driven by the
/// scripts through the operations here. Main thread only.
/// </summary>
public class UpdateManager
{
    public delegate void OnPostUpdateFinish();

    private const string DefaultUpdateDirectory = "Update";
    private const string DefaultTempDirectory = "Temp";
    private const string DefaultUpdateBackupDirectory = "UpdateBackup";
    private const string DefaultManifestName = "manifest.txt";

    private static UpdateManager? s_instance;

    public static string UpdateDirectory { get; set; } = DefaultUpdateDirectory;

    public static string TempDirectory { get; set; } = DefaultTempDirectory;

    public static string UpdateBackupDirectory { get; set; } = DefaultUpdateBackupDirectory;

    public static string ManifestName { get; set; } = DefaultManifestName;

    /// <summary>The singleton; creating it puts the directory and file names back to their defaults.</summary>
    public static UpdateManager Instance
    {
        get
        {
            if (s_instance == null)
            {
                UpdateDirectory = DefaultUpdateDirectory;
                TempDirectory = DefaultTempDirectory;
                UpdateBackupDirectory = DefaultUpdateBackupDirectory;
                ManifestName = DefaultManifestName;
                s_instance = new UpdateManager();
            }
            return s_instance;
        }
    }

    /// <summary>The package's manifest.</summary>
    public Manifest? FromBundle { get; private set; }

    /// <summary>The manifest of the Update tree.</summary>
    public Manifest? FromWritable { get; private set; }

    /// <summary>The manifest of the tree chosen at start.</summary>
    public Manifest? Final { get; private set; }

    /// <summary>True once <see cref="PostUpdateFinish"/> has run in this process.</summary>
    public bool IsFromLastUpdate { get; set; }

    public OnPostUpdateFinish? OnPostUpdateFinishCallback { get; set; }

    public string FullUpdatePath => PathText.Join(App.PersistentDataPath, UpdateDirectory);

    public string FullUpdateBackupPath => PathText.Join(App.PersistentDataPath, UpdateBackupDirectory);

    public string PathFromUpdate(string subPath) => PathBelow(UpdateDirectory, subPath);

    public string PathFromTemp(string subPath) => PathBelow(TempDirectory, subPath);

    public string PathFromBackup(string subPath) => PathBelow(UpdateBackupDirectory, subPath);

    /// <summary>The start-up decision.</summary>
    public void Init()
    {
        CheckBackup();
        ParseFromBundle();
        ParseFromWritable();
        BundleDiffWritable();
    }

    /// <summary>
    /// A manifest in UpdateBackup means the last run stopped while applying an update: the partly
    /// written Update goes, and the backup becomes Update again.
    /// </summary>
    public void CheckBackup()
    {
        if (!File.Exists(PathText.Join(FullUpdateBackupPath, ManifestName)))
            return;
        DeleteInBackground(FullUpdatePath);
        Directory.Move(FullUpdateBackupPath, FullUpdatePath);
    }

    public void ParseFromBundle()
    {
        FromBundle ??= new Manifest();
        FromBundle.Parse(PathText.Join(App.StreamingAssetsPath, ManifestName));
    }

    public void ParseFromWritable()
    {
        FromWritable ??= new Manifest();
        FromWritable.Parse(PathFromUpdate(ManifestName));
    }

    /// <summary>A new manifest read from the file at <paramref name="temp"/>; nothing is kept.</summary>
    public Manifest ParseFromTemp(string temp)
    {
        var manifest = new Manifest();
        manifest.Parse(temp);
        return manifest;
    }

    /// <summary>
    /// Update wins only with a higher version, and is then searched before the package; otherwise it
    /// is obsolete and removed in the background.
    /// </summary>
    public void BundleDiffWritable()
    {
        var fromBundle = Required(FromBundle, nameof(ParseFromBundle));
        var fromWritable = Required(FromWritable, nameof(ParseFromWritable));
        if (fromBundle.Version < fromWritable.Version)
        {
            Final = fromWritable;
            FileUtils.Instance.AddSearchPath(FullUpdatePath, true);
        }
        else
        {
            DeleteInBackground(FullUpdatePath);
            Final = fromBundle;
        }
    }

    /// <summary>The entries of <paramref name="other"/> whose hash <paramref name="main"/> lacks; null when other has no list.</summary>
    public DiffResult? DifferentInfo(Manifest main, Manifest other)
    {
        if (other.List == null)
            return null;
        var diff = new DiffResult();
        foreach (var (hash, info) in other.List)
            if (!main.List.ContainsKey(hash))
                diff.AddInfo(info);
        return diff;
    }

    /// <summary>Deletes every file under Update that the writable manifest does not list (its own manifest stays).</summary>
    public void DeleteInvalidInUpdate()
    {
        var fromWritable = Required(FromWritable, nameof(ParseFromWritable));
        var prefix = PathText.Normalize(FullUpdatePath + "/");
        foreach (var file in Directory.GetFiles(FullUpdatePath, "*", SearchOption.AllDirectories))
        {
            var relative = PathText.Normalize(file).Replace(prefix, string.Empty, StringComparison.Ordinal);
            if (relative != ManifestName && !fromWritable.PathList.ContainsKey(relative))
                File.Delete(file);
        }
    }

    public void Clean()
    {
        FromWritable = null;
        Final = null;
    }

    /// <summary>Called by the scripts once an update is applied: the restart runs on the main thread.</summary>
    public void PostUpdateFinish()
    {
        IsFromLastUpdate = true;
        Runloop.Add(new UpdateManagerEvent());
    }

    public void Operate()
    {
        Log.Info("UpdateManager Operate");
        OnPostUpdateFinishCallback?.Invoke();
    }

    /// <summary>Starts afresh, as a new process would.</summary>
    internal static void ForgetInstance() => s_instance = null;

    /// <summary>
    /// The writable path joined with the directory and the sub-path. A sub-path that climbs out of the
    /// directory is refused: these paths end in downloads, copies and deletions.
    /// </summary>
    private static string PathBelow(string directory, string subPath)
    {
        ArgumentNullException.ThrowIfNull(subPath);
        var root = PathText.Join(App.PersistentDataPath, directory);
        var path = root + "/" + subPath;
        if (!PathText.IsUnder(Path.GetFullPath(PathText.Normalize(path)), Path.GetFullPath(root)))
            throw new ArgumentException($"the sub-path \"{subPath}\" climbs out of {root}", nameof(subPath));
        return path;
    }

    private static void DeleteInBackground(string path)
    {
        var deleter = FileDeleter.Create(path);
        if (deleter.Open())
            deleter.AsynHandleFile();
    }

    private static Manifest Required(Manifest? manifest, string parse) =>
        manifest ?? throw new InvalidOperationException($"no manifest yet: call {parse} first");
}
