using BenchmarkDotNet.Attributes;
using SQLitePCL;

namespace Velt.Bench;

/// <summary>
/// 100,000 rows inserted in one transaction into a fresh table of a real database file: begin,
/// one prepared INSERT bound with three values (integer, text, real), stepped and reset per row,
/// commit. Baseline: the same calls from C# on SQLitePCLRaw's raw C API; the figure is rows per second.
/// </summary>
public class SQLiteInsertTransaction
{
    private const int Rows = 100_000;
    private const string Fresh = "DROP TABLE IF EXISTS scores; CREATE TABLE scores (id INTEGER, name TEXT, points REAL)";
    private const string Insert = "INSERT INTO scores VALUES (?1, ?2, ?3)";

    private SQLiteBenchDatabase m_database = null!;
    private Velt.Lua.LuaFunction m_luaInserts = null!;
    private sqlite3 m_raw = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_database = new SQLiteBenchDatabase();
        m_luaInserts = (Velt.Lua.LuaFunction)m_database.Lua.DoString($$"""
            local db = Velt.SQLite.New()
            assert(db:InitAtWritablePath("{{SQLiteBenchDatabase.Name}}"))
            return function()
              db:Excute("{{Fresh}}; BEGIN")
              db:Prepare("{{Insert}}")
              for i = 1, {{Rows}} do
                db:Bind(1, i)
                db:Bind(2, "player")
                db:Bind(3, i * 0.5)
                db:Step()
                db:Reset()
              end
              db:Finalized()
              db:Excute("COMMIT")
            end
            """)[0]!;
        raw.sqlite3_open_v2(m_database.Path, out m_raw, raw.SQLITE_OPEN_READWRITE, null);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_raw.Dispose();
        m_database.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Rows)]
    public void RawCSharp()
    {
        raw.sqlite3_exec(m_raw, Fresh + "; BEGIN");
        raw.sqlite3_prepare_v2(m_raw, Insert, out var statement);
        for (var i = 1; i <= Rows; i++)
        {
            raw.sqlite3_bind_int64(statement, 1, i);
            raw.sqlite3_bind_text(statement, 2, "player");
            raw.sqlite3_bind_double(statement, 3, i * 0.5);
            raw.sqlite3_step(statement);
            raw.sqlite3_reset(statement);
        }
        statement.Dispose();
        raw.sqlite3_exec(m_raw, "COMMIT");
    }

    [Benchmark(OperationsPerInvoke = Rows)]
    public void VeltLua() => m_luaInserts.Invoke();
}
