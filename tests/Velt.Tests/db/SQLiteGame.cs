using System.IO.Compression;
using Velt.Engine;
using Velt.Tests.Lua;

namespace Velt.Tests.Db;

/// <summary>
/// A running Lua engine on a game package that holds a real database, "Data/items.db" (a table
/// "items" of three rows), beside a writable directory of its own. Databases left open are closed on disposal.
/// </summary>
internal sealed class SQLiteGame : IDisposable
{
    public const string PackagedDatabase = "Data/items.db";

    private readonly LuaGame m_game = new(("Lua/App/Main.lua", "function Main() end"));

    public SQLiteGame()
    {
        var source = Path.Combine(m_game.World.Root, "items.db");
        Directory.CreateDirectory(m_game.World.WritablePath + "/build");
        var builder = new SQLite();
        Assert.True(builder.InitAtWritableFullPath(m_game.World.WritablePath + "/build/items.db"));
        Assert.Equal(SQLite.SQLITE_OK, builder.Excute("""
            CREATE TABLE items (id INTEGER PRIMARY KEY, name TEXT, price REAL, stock INTEGER);
            INSERT INTO items VALUES (1, 'sword', 12.5, 3), (2, 'shield', 8.25, 0), (3, 'épée', 30, 5000000000);
            """));
        builder.Close();
        File.Move(m_game.World.WritablePath + "/build/items.db", source);
        Directory.Delete(m_game.World.WritablePath + "/build");
        using (var zip = ZipFile.Open(m_game.World.PackagePath, ZipArchiveMode.Update))
            zip.CreateEntryFromFile(source, "assets/" + PackagedDatabase);
        m_game.Start();
        Run("function line(...) local t = table.pack(...) for i = 1, t.n do t[i] = tostring(t[i]) end return table.concat(t, ' ') end");
    }

    public string WritablePath => m_game.World.WritablePath;

    public static object?[] Run(string chunk) => LuaGame.State.DoString(chunk);

    /// <summary>Runs a chunk that returns <c>line(...)</c>: its values joined by spaces, each in its Lua text form.</summary>
    public static string Line(string chunk) => (string)Run(chunk)[0]!;

    public void Dispose()
    {
        SQLite.CloseAll();
        m_game.Dispose();
    }
}
