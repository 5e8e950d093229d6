using SQLitePCL;
using Velt.Engine;

namespace Velt;

// The current statement: prepare, bind, step, read columns, reset, finalize.
public sealed partial class SQLite
{
    /// <summary>Whether the current statement's last step gave a row, so its columns may be read.</summary>
    private bool m_onRow;

    /// <summary>Whether the current statement has run to its end or failed; it steps again only after <see cref="Reset"/>.</summary>
    private bool m_finished;

    /// <summary>
    /// Prepares the first statement of <paramref name="szSQL"/> as the current one and returns SQLite's
    /// code. The statement current before is finalized: only one is tracked, so it could not be reached again.
    /// </summary>
    public int Prepare(string szSQL)
    {
        Finalized();
        if (m_sqlite == null)
            return Closed(nameof(Prepare));
        var code = raw.sqlite3_prepare_v2(m_sqlite, szSQL, out var statement, out var tail);
        if (code != SQLITE_OK)
        {
            statement?.Dispose();
            FailFromConnection(code);
            Log.Warning(string.Format("SQLite Prepare failed {0}", ErrorMessage) + $" (code {code})");
            return code;
        }
        if (!string.IsNullOrWhiteSpace(tail))
            Log.Warning(string.Format("SQLite Prepare failed {0}", tail));
        m_stmt = statement;
        m_onRow = false;
        m_finished = false;
        Succeed();
        return code;
    }

    /// <summary>Steps the current statement: <see cref="SQLITE_ROW"/> while rows remain, <see cref="SQLITE_DONE"/> at the end, else the failure's code.</summary>
    public int Step()
    {
        if (m_stmt == null)
            return NoStatement(nameof(Step));
        if (m_finished)
        {
            m_onRow = false;
            Fail(SQLITE_MISUSE, "the statement has finished; Reset it to run it again");
            return SQLITE_MISUSE;
        }
        var code = raw.sqlite3_step(m_stmt);
        m_onRow = code == SQLITE_ROW;
        m_finished = !m_onRow;
        if (code == SQLITE_ROW || code == SQLITE_DONE)
            Succeed();
        else
            FailFromConnection(code);
        return code;
    }

    /// <summary>Rewinds the current statement to run again; its bound values stay.</summary>
    public int Reset()
    {
        if (m_stmt == null)
            return NoStatement(nameof(Reset));
        m_onRow = false;
        m_finished = false;
        raw.sqlite3_reset(m_stmt);
        return SucceedWith(SQLITE_OK);
    }

    /// <summary>Binds a number to parameter <paramref name="index"/> (from 1): an integral number as an integer, else as a real.</summary>
    public int Bind(int index, double value)
    {
        if (m_stmt == null)
            return NoStatement(nameof(Bind));
        var code = Math.Floor(value) == value && Math.Abs(value) < 9.2e18
            ? raw.sqlite3_bind_int64(m_stmt, index, (long)value)
            : raw.sqlite3_bind_double(m_stmt, index, value);
        return Bound(code);
    }

    /// <summary>Binds a 64-bit integer (an int64 in scripts) to parameter <paramref name="index"/> (from 1), exactly beyond 2^53.</summary>
    public int BindLong(int index, long value)
    {
        if (m_stmt == null)
            return NoStatement(nameof(BindLong));
        return Bound(raw.sqlite3_bind_int64(m_stmt, index, value));
    }

    /// <summary>Binds a text to parameter <paramref name="index"/> (from 1); nil binds NULL.</summary>
    public int Bind(int index, string? value) => BindText(index, value);

    /// <summary>Binds NULL to parameter <paramref name="index"/> (from 1).</summary>
    public int BindNull(int index)
    {
        if (m_stmt == null)
            return NoStatement(nameof(BindNull));
        return Bound(raw.sqlite3_bind_null(m_stmt, index));
    }

    public int ColumnCount() => m_stmt == null ? 0 : raw.sqlite3_column_count(m_stmt);

    public int ColumnInt(int index) => ColumnReady(index) ? raw.sqlite3_column_int(m_stmt!, index) : 0;

    public double ColumnDouble(int index) => ColumnReady(index) ? raw.sqlite3_column_double(m_stmt!, index) : 0;

    public long ColumnLong(int index) => ColumnReady(index) ? raw.sqlite3_column_int64(m_stmt!, index) : 0;

    /// <summary>The column's text; nil for NULL and when there is no current statement.</summary>
    public string? ColumnText(int index) => ColumnReady(index) ? raw.sqlite3_column_text(m_stmt!, index).utf8_to_string() : null;

    /// <summary>Resets, finalizes and forgets the current statement, if there is one.</summary>
    public void Finalized()
    {
        if (m_stmt == null)
            return;
        raw.sqlite3_reset(m_stmt);
        m_stmt.Dispose();
        m_stmt = null;
        m_onRow = false;
        m_finished = false;
    }

    /// <summary>Runs every statement of <paramref name="szSQL"/> without a current statement; returns SQLite's code.</summary>
    public int Excute(string szSQL)
    {
        if (m_sqlite == null)
            return Closed(nameof(Excute));
        var code = raw.sqlite3_exec(m_sqlite, szSQL, null, null, out var message);
        if (message != null)
            Log.Warning(string.Format("SQLite Prepare failed {0}", message) + $" (code {code})");
        return code == SQLITE_OK ? SucceedWith(code) : FailFromConnection(code);
    }

    private int BindText(int index, string? value)
    {
        if (m_stmt == null)
            return NoStatement(nameof(Bind));
        return Bound(value == null ? raw.sqlite3_bind_null(m_stmt, index) : raw.sqlite3_bind_text(m_stmt, index, value));
    }

    private int Bound(int code) => code == SQLITE_OK ? SucceedWith(code) : FailFromConnection(code);

    /// <summary>
    /// Whether a column may be read: false without a current statement (the read gives 0 or nil). Reading
    /// off a row or out of range is undefined in SQLite, so it is the script's error, with SQLite's code.
    /// </summary>
    private bool ColumnReady(int index)
    {
        if (m_stmt == null)
            return false;
        if (!m_onRow)
            throw new InvalidOperationException($"{this}: no current row to read column {index} from; Step until it gives SQLITE_ROW (code {SQLITE_MISUSE})");
        var count = raw.sqlite3_column_count(m_stmt);
        if (index < 0 || index >= count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"{this}: column {index} is out of range, the row has {count} columns from 0: {raw.sqlite3_errstr(SQLITE_RANGE).utf8_to_string()} (code {SQLITE_RANGE})");
        return true;
    }

    private int NoStatement(string operation)
    {
        Fail(SQLITE_MISUSE, $"{operation} without a prepared statement");
        return SQLITE_MISUSE;
    }

    private int Closed(string operation)
    {
        Fail(SQLITE_MISUSE, $"{operation} on a closed database");
        Log.Warning($"{this}: {ErrorMessage} (code {SQLITE_MISUSE})");
        return SQLITE_MISUSE;
    }

    private int SucceedWith(int code)
    {
        Succeed();
        return code;
    }
}
