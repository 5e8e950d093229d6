/*
 * Gives the open modes and results used by the rest of the class names that scripts can read. The
 * open flags are bits, joined with | into the mode that Open hands to SQLite, while the result
 * codes are plain numbers to compare whole. Methods return primary codes, but ErrorCode may hold
 * an extended one, so only its low byte is comparable with these fields.
 */
using SQLitePCL;

namespace Velt;

// The C API's open flags and result codes under their C names, so scripts compare against them.
public sealed partial class SQLite
{
    /// <summary>
    /// Resume compares the whole mode with this value to choose Init over a plain Open, so another
    /// bit added to Init's mode would send a read-only database down the writable branch.
    /// </summary>
    public static readonly int SQLITE_OPEN_READONLY = raw.SQLITE_OPEN_READONLY;
    public static readonly int SQLITE_OPEN_READWRITE = raw.SQLITE_OPEN_READWRITE;
    /// <summary>
    /// Creates a missing file only together with READWRITE: OpenWritable passes 2 | 4 = 6.
    /// </summary>
    public static readonly int SQLITE_OPEN_CREATE = raw.SQLITE_OPEN_CREATE;
    public static readonly int SQLITE_OPEN_DELETEONCLOSE = 0x00000008;
    public static readonly int SQLITE_OPEN_EXCLUSIVE = 0x00000010;
    public static readonly int SQLITE_OPEN_AUTOPROXY = 0x00000020;
    public static readonly int SQLITE_OPEN_URI = raw.SQLITE_OPEN_URI;
    public static readonly int SQLITE_OPEN_MEMORY = raw.SQLITE_OPEN_MEMORY;
    public static readonly int SQLITE_OPEN_MAIN_DB = 0x00000100;
    public static readonly int SQLITE_OPEN_TEMP_DB = 0x00000200;
    public static readonly int SQLITE_OPEN_TRANSIENT_DB = 0x00000400;
    public static readonly int SQLITE_OPEN_MAIN_JOURNAL = 0x00000800;
    public static readonly int SQLITE_OPEN_TEMP_JOURNAL = 0x00001000;
    public static readonly int SQLITE_OPEN_SUBJOURNAL = 0x00002000;
    public static readonly int SQLITE_OPEN_MASTER_JOURNAL = 0x00004000;
    public static readonly int SQLITE_OPEN_NOMUTEX = raw.SQLITE_OPEN_NOMUTEX;
    public static readonly int SQLITE_OPEN_FULLMUTEX = raw.SQLITE_OPEN_FULLMUTEX;
    public static readonly int SQLITE_OPEN_SHAREDCACHE = raw.SQLITE_OPEN_SHAREDCACHE;
    public static readonly int SQLITE_OPEN_PRIVATECACHE = raw.SQLITE_OPEN_PRIVATECACHE;
    public static readonly int SQLITE_OPEN_WAL = 0x00080000;

    /// <summary>
    /// Zero, and also what ErrorCode returns to after a success.
    /// </summary>
    public static readonly int SQLITE_OK = raw.SQLITE_OK;
    public static readonly int SQLITE_ERROR = raw.SQLITE_ERROR;
    public static readonly int SQLITE_INTERNAL = raw.SQLITE_INTERNAL;
    public static readonly int SQLITE_PERM = raw.SQLITE_PERM;
    public static readonly int SQLITE_ABORT = raw.SQLITE_ABORT;
    public static readonly int SQLITE_BUSY = raw.SQLITE_BUSY;
    public static readonly int SQLITE_LOCKED = raw.SQLITE_LOCKED;
    public static readonly int SQLITE_NOMEM = raw.SQLITE_NOMEM;
    public static readonly int SQLITE_READONLY = raw.SQLITE_READONLY;
    public static readonly int SQLITE_INTERRUPT = raw.SQLITE_INTERRUPT;
    public static readonly int SQLITE_IOERR = raw.SQLITE_IOERR;
    public static readonly int SQLITE_CORRUPT = raw.SQLITE_CORRUPT;
    public static readonly int SQLITE_NOTFOUND = raw.SQLITE_NOTFOUND;
    public static readonly int SQLITE_FULL = raw.SQLITE_FULL;
    /// <summary>
    /// Also set without asking SQLite, when Init finds no resource or a path lies outside the
    /// writable directory.
    /// </summary>
    public static readonly int SQLITE_CANTOPEN = raw.SQLITE_CANTOPEN;
    public static readonly int SQLITE_PROTOCOL = raw.SQLITE_PROTOCOL;
    public static readonly int SQLITE_EMPTY = raw.SQLITE_EMPTY;
    public static readonly int SQLITE_SCHEMA = raw.SQLITE_SCHEMA;
    public static readonly int SQLITE_TOOBIG = raw.SQLITE_TOOBIG;
    /// <summary>
    /// A unique violation returns 19 here and leaves 2067 in ErrorCode: 2067 = 8 * 256 + 19.
    /// </summary>
    public static readonly int SQLITE_CONSTRAINT = raw.SQLITE_CONSTRAINT;
    public static readonly int SQLITE_MISMATCH = raw.SQLITE_MISMATCH;
    /// <summary>
    /// Also returned by the wrapper itself for a closed database, a missing statement or a Step
    /// after the end.
    /// </summary>
    public static readonly int SQLITE_MISUSE = raw.SQLITE_MISUSE;
    public static readonly int SQLITE_NOLFS = raw.SQLITE_NOLFS;
    public static readonly int SQLITE_AUTH = raw.SQLITE_AUTH;
    public static readonly int SQLITE_FORMAT = raw.SQLITE_FORMAT;
    public static readonly int SQLITE_RANGE = raw.SQLITE_RANGE;
    public static readonly int SQLITE_NOTADB = raw.SQLITE_NOTADB;
    /// <summary>
    /// ROW and DONE are nonzero yet mean success, so testing Step against SQLITE_OK would take
    /// every good step for a failure.
    /// </summary>
    public static readonly int SQLITE_ROW = raw.SQLITE_ROW;
    public static readonly int SQLITE_DONE = raw.SQLITE_DONE;
}
