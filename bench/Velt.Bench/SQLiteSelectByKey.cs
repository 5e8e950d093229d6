/*
 * Times the same keyed lookup through three routes into one database file: the raw C API, a Lua
 * closure over Velt.SQLite, and Microsoft.Data.Sqlite. Setup creates the file, then opens a
 * connection and prepares the query for each route, so preparation stays out of the measured
 * loops. Each benchmark walks all the keys once, and OperationsPerInvoke divides the time down to
 * a single lookup.
 */
using BenchmarkDotNet.Attributes;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Velt.Bench;

/// <summary>
/// A prepared SELECT of one row by key: bind the key, step, read three columns (text, real,
/// integer), reset; per row, over the keys 1 to 1000 in turn. Baseline: the same calls from C# on
/// SQLitePCLRaw's raw C API; beside it, the same query through Microsoft.Data.Sqlite's prepared command and reader.
/// </summary>
[MemoryDiagnoser]
public class SQLiteSelectByKey
{
    private const string Query = "SELECT name, price, stock FROM items WHERE id = ?1";
    /// <summary>
    /// Tied to the table's row count, whose ids run from 1 to Rows, so each key finds a row. Key
    /// 10, for example, yields "item 10", 2.5 and 3.
    /// </summary>
    private const int Lookups = SQLiteBenchDatabase.Rows;

    private SQLiteBenchDatabase m_database = null!;
    private Velt.Lua.LuaFunction m_luaLoop = null!;
    private sqlite3 m_raw = null!;
    private sqlite3_stmt m_rawStatement = null!;
    private SqliteConnection m_connection = null!;
    private SqliteCommand m_command = null!;
    private SqliteParameter m_key = null!;

    [GlobalSetup]
    public void Setup()
    {
        // Has to come first: it creates the file, and the raw open below does not pass the create
        // flag.
        m_database = new SQLiteBenchDatabase();
        m_luaLoop = (Velt.Lua.LuaFunction)m_database.Lua.DoString($$"""
            local db = Velt.SQLite.New()
            assert(db:InitAtWritablePath("{{SQLiteBenchDatabase.Name}}"))
            assert(db:Prepare("{{Query}}") == 0)
            return function()
              for key = 1, {{Lookups}} do
                db:Bind(1, key)
                db:Step()
                local name, price, stock = db:ColumnText(0), db:ColumnDouble(1), db:ColumnInt(2)
                db:Reset()
              end
            end
            """)[0]!;
        raw.sqlite3_open_v2(m_database.Path, out m_raw, raw.SQLITE_OPEN_READWRITE, null);
        raw.sqlite3_prepare_v2(m_raw, Query, out m_rawStatement);
        // Without pooling, disposing the connection really closes its handle on the file.
        m_connection = new SqliteConnection($"Data Source={m_database.Path};Pooling=False");
        m_connection.Open();
        m_command = new SqliteCommand(Query, m_connection);
        m_key = m_command.Parameters.Add("?1", SqliteType.Integer);
        m_command.Prepare();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Statements go before their connections, and the database last, because it disposes the
        // folder that holds the file.
        m_rawStatement.Dispose();
        m_raw.Dispose();
        m_command.Dispose();
        m_connection.Dispose();
        m_database.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Lookups)]
    public void RawCSharp()
    {
        for (var key = 1; key <= Lookups; key++)
        {
            raw.sqlite3_bind_int64(m_rawStatement, 1, key);
            raw.sqlite3_step(m_rawStatement);
            // The text belongs to the statement and is valid only until the next step or reset, so
            // it is copied into a string first.
            _ = raw.sqlite3_column_text(m_rawStatement, 0).utf8_to_string();
            _ = raw.sqlite3_column_double(m_rawStatement, 1);
            _ = raw.sqlite3_column_int(m_rawStatement, 2);
            // A stepped statement must be reset before it can take a new binding.
            raw.sqlite3_reset(m_rawStatement);
        }
    }

    [Benchmark(OperationsPerInvoke = Lookups)]
    public void VeltLua() => m_luaLoop.Invoke();

    [Benchmark(OperationsPerInvoke = Lookups)]
    public void MicrosoftDataSqlite()
    {
        for (var key = 1; key <= Lookups; key++)
        {
            // Value is typed as object, so each key is boxed, which shows in the allocation
            // figures.
            m_key.Value = key;
            // The reader is disposed at the end of each pass, which frees the command to be
            // executed again.
            using var reader = m_command.ExecuteReader();
            reader.Read();
            _ = reader.GetString(0);
            _ = reader.GetDouble(1);
            _ = reader.GetInt32(2);
        }
    }
}
