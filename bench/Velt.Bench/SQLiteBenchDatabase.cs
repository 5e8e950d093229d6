using Velt.Engine;

namespace Velt.Bench;

/// <summary>
/// A real database file under a scratch writable directory, "bench.db", with a table "items" of
/// <see cref="Rows"/> rows (id, name, price, stock), and a Lua state with the framework's bindings.
/// </summary>
internal sealed class SQLiteBenchDatabase : IDisposable
{
    public const int Rows = 1000;
    public const string Name = "bench.db";

    private readonly BenchFolder m_folder = new("sqlite");

    public SQLiteBenchDatabase()
    {
        Log.Sink = new SilentLog();
        App.PersistentDataPath = m_folder.Root;
        var builder = new SQLite();
        if (!builder.InitAtWritablePath(Name))
            throw new InvalidOperationException(builder.ErrorMessage);
        builder.Excute("CREATE TABLE items (id INTEGER PRIMARY KEY, name TEXT, price REAL, stock INTEGER); BEGIN");
        builder.Prepare("INSERT INTO items VALUES (?1, ?2, ?3, ?4)");
        for (var id = 1; id <= Rows; id++)
        {
            builder.Bind(1, id);
            builder.Bind(2, "item " + id);
            builder.Bind(3, id * 0.25);
            builder.Bind(4, id % 7);
            builder.Step();
            builder.Reset();
        }
        builder.Finalized();
        builder.Excute("COMMIT");
        builder.Close();
        Lua = new Velt.Lua.LuaState();
        global::Velt.LuaBindings.Register(Lua);
    }

    public string Path => m_folder.Root + "/" + Name;

    public Velt.Lua.LuaState Lua { get; }

    public void Dispose()
    {
        SQLite.CloseAll();
        Lua.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        m_folder.Dispose();
    }
}
