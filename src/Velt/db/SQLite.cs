using SQLitePCL;
using Velt.Engine;
using Velt.Lua;

namespace Velt;

/// <summary>
/// A local SQL database for scripts, on the SQLite C API: opened read-only from a resource name
/// (a database inside the package is read from a copy under the writable directory), or read-write
/// under the writable directory. Every open database is registered so that all of them can be closed
/// and reopened together. Main thread only.
/// </summary>
public sealed partial class SQLite
{
    public const string Sqlite3secureDLL = "sqlite3secure";

    private static readonly HashSet<SQLite> s_allSQLite = new();
    private static readonly Dictionary<string, SQLite> s_allMapSQLite = new(StringComparer.Ordinal);

    private sqlite3? m_sqlite;
    private sqlite3_stmt? m_stmt;
    private int m_openFlag;
    private bool m_isPause;
    private string? m_pathOrName;
    private string? m_openedPath;

    static SQLite() => Batteries_V2.Init();

    /// <summary>SQLite's extended code of the last failure on this object (its low byte is the primary code), or <see cref="SQLITE_OK"/>.</summary>
    public int ErrorCode { get; private set; }

    /// <summary>SQLite's own text of the last failure on this object; empty when the last operation succeeded.</summary>
    public string ErrorMessage { get; private set; } = string.Empty;

    /// <summary>Whether a connection is open (not closed, not paused).</summary>
    public bool IsOpen => m_sqlite != null;

    /// <summary>The database registered under <paramref name="pathOrName"/>, or a new one opened read-only; null when it cannot be opened.</summary>
    public static SQLite? Create(string pathOrName)
    {
        if (s_allMapSQLite.TryGetValue(pathOrName, out var registered))
            return registered;
        var database = new SQLite();
        return database.Init(pathOrName) ? database : null;
    }

    /// <summary>Opens read-only through the search paths; a database inside the package is opened from its cached copy.</summary>
    public bool Init(string pathOrName)
    {
        m_openFlag = SQLITE_OPEN_READONLY;
        m_pathOrName = pathOrName;
        var fullPath = FileUtils.Instance.FullPathForFilename(pathOrName);
        string? openPath = null;
        if (fullPath.Length == 0)
            Fail(SQLITE_CANTOPEN, "no such resource");
        else if (!PackagedDatabaseCache.TryLocalPath(fullPath, out openPath, out var copyFailure))
            Fail(SQLITE_CANTOPEN, copyFailure);
        if (openPath == null || !Open(openPath))
        {
            Log.Warning(string.Format("SQLite can not open {0}", pathOrName) + Describe());
            return false;
        }
        s_allSQLite.Add(this);
        s_allMapSQLite.TryAdd(pathOrName, this);
        return true;
    }

    /// <summary>Opens or creates <paramref name="pathOrName"/> under the writable directory, creating its folder; a name that leaves it is refused.</summary>
    public bool InitAtWritablePath(string pathOrName)
    {
        var writable = App.PersistentDataPath;
        var path = PathText.Join(writable, pathOrName);
        var opened = PathText.LeavesTree(pathOrName)
            ? Refuse(pathOrName)
            : OpenWritable(pathOrName, path, createFolder: true);
        if (!opened)
            Log.Warning(string.Format("SQLite InitAtWritablePath {0} {1}", Environment.CurrentManagedThreadId, false) + " " + pathOrName + Describe());
        return opened;
    }

    /// <summary>Opens or creates the database at a full path, which must lie under the writable directory.</summary>
    public bool InitAtWritableFullPath(string pathOrName)
    {
        var inside = PathText.IsUnder(Path.GetFullPath(pathOrName), Path.GetFullPath(App.PersistentDataPath))
            && !PathText.Normalize(pathOrName).Split('/').Contains("..");
        return inside ? OpenWritable(pathOrName, pathOrName, createFolder: false) : Refuse(pathOrName);
    }

    /// <summary>Whether the database has a table named exactly <paramref name="tableName"/>.</summary>
    public bool IsTableExists(string tableName)
    {
        Finalized();
        if (Prepare("SELECT name FROM sqlite_master WHERE type = 'table' AND name = ?1") != SQLITE_OK)
            return false;
        if (BindText(1, tableName) != SQLITE_OK || ColumnCount() < 1 || Step() != SQLITE_ROW)
            return false;
        Finalized();
        return true;
    }

    /// <summary>Finalizes the current statement, closes the connection and leaves both registries.</summary>
    public void Close()
    {
        CloseHandles();
        m_isPause = false;
        s_allSQLite.Remove(this);
        if (m_pathOrName != null && s_allMapSQLite.TryGetValue(m_pathOrName, out var registered) && registered == this)
            s_allMapSQLite.Remove(m_pathOrName);
        if (s_allSQLite.Count == 0)
            raw.sqlite3_shutdown();
    }

    /// <summary>Closes every registered database and keeps it registered, to be reopened by <see cref="ResumAll"/>.</summary>
    public static void PauseAll()
    {
        foreach (var database in s_allSQLite)
            database.Pause();
    }

    /// <summary>Reopens every paused database with the path and flags it was opened with.</summary>
    public static void ResumAll()
    {
        foreach (var database in s_allSQLite.ToArray())
            database.Resume();
    }

    /// <summary>Closes every database and forgets them all.</summary>
    public static void CloseAll()
    {
        foreach (var database in s_allSQLite)
            database.Pause();
        s_allSQLite.Clear();
        s_allMapSQLite.Clear();
    }

    /// <summary>Forgets the name of a read-only database, so that the next <see cref="Create"/> opens a new one; the database stays open.</summary>
    public static void RemoveSingleDB(string db) => s_allMapSQLite.Remove(db);

    [LuaHide]
    public void Pause()
    {
        CloseHandles();
        m_isPause = true;
    }

    [LuaHide]
    public void Resume()
    {
        if (!m_isPause)
            return;
        // A writable database reopens too: leaving it closed would lose every later write of the game.
        if (m_openFlag == SQLITE_OPEN_READONLY)
            Init(m_pathOrName!);
        else if (!Open(m_openedPath!))
            Log.Warning(string.Format("SQLite can not open {0}", m_pathOrName) + Describe());
        m_isPause = false;
    }

    public override string ToString() => $"SQLite {m_pathOrName ?? "(not opened)"}";

    private bool OpenWritable(string pathOrName, string path, bool createFolder)
    {
        m_openFlag = SQLITE_OPEN_READWRITE | SQLITE_OPEN_CREATE;
        if (createFolder)
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (!Open(path))
            return false;
        if (!m_isPause)
        {
            m_pathOrName = pathOrName;
            s_allSQLite.Add(this);
        }
        return true;
    }

    private bool Refuse(string pathOrName) =>
        Fail(SQLITE_CANTOPEN, $"{pathOrName} is not under the writable directory {App.PersistentDataPath}");

    private bool Open(string path)
    {
        CloseHandles();
        var code = raw.sqlite3_open_v2(path, out var connection, m_openFlag, null);
        if (code != SQLITE_OK)
        {
            var message = connection == null ? raw.sqlite3_errstr(code).utf8_to_string() : raw.sqlite3_errmsg(connection).utf8_to_string();
            connection?.Dispose();
            return Fail(code, message);
        }
        m_sqlite = connection;
        m_openedPath = path;
        return Succeed();
    }

    private void CloseHandles()
    {
        Finalized();
        m_sqlite?.Dispose();
        m_sqlite = null;
    }

    private bool Succeed()
    {
        ErrorCode = SQLITE_OK;
        ErrorMessage = string.Empty;
        return true;
    }

    /// <summary>Keeps SQLite's code and message of a failure; always false.</summary>
    private bool Fail(int code, string message)
    {
        ErrorCode = code;
        ErrorMessage = message;
        return false;
    }

    /// <summary>
    /// Keeps the connection's extended code and message; returns the primary code, which scripts
    /// compare with the constants (a unique constraint is <see cref="SQLITE_CONSTRAINT"/>, 2067 in <see cref="ErrorCode"/>).
    /// </summary>
    private int FailFromConnection(int code)
    {
        if (m_sqlite == null)
            Fail(code, raw.sqlite3_errstr(code).utf8_to_string());
        else
            Fail(raw.sqlite3_extended_errcode(m_sqlite), raw.sqlite3_errmsg(m_sqlite).utf8_to_string());
        return code;
    }

    private string Describe() => $": {ErrorMessage} (code {ErrorCode})";
}
