/*
 * Exercises the SQLite wrapper mostly the way game scripts use it: a Lua chunk opens databases,
 * runs statements and returns its results through line(...), so that one string comparison covers
 * codes, values and messages together. Each test starts its own SQLiteGame, which supplies the
 * packaged items database and a writable directory and closes open databases at the end. The
 * numbers in the expected strings are SQLite result codes mixed with column values, in the order
 * in which the chunk returns them. The last test calls the wrapper from C# on randomly damaged
 * files.
 */
using Velt.Engine;

namespace Velt.Tests.Db;

public sealed class SQLiteTests
{
    [Fact]
    public void A_writable_database_keeps_bound_values_of_every_kind_in_a_real_file()
    {
        using var game = new SQLiteGame();

        var line = SQLiteGame.Line("""
            local S = Velt.SQLite
            local db = S.New()
            assert(db:InitAtWritablePath("saves/game.db"))
            assert(db:Excute("CREATE TABLE scores (name TEXT, points INTEGER, ratio REAL, big INTEGER)") == S.SQLITE_OK)
            assert(db:Prepare("INSERT INTO scores VALUES (?1, ?2, ?3, ?4)") == S.SQLITE_OK)
            db:Bind(1, "O'Brien; DROP TABLE scores; -- 名前")
            db:Bind(2, 42)
            db:Bind(3, 0.25)
            db:BindLong(4, int64.new("9007199254740993"))
            local inserted = db:Step()
            db:Finalized()
            db:Close()
            local again = S.New()
            assert(again:InitAtWritablePath("saves/game.db"))
            assert(again:Prepare("SELECT name, points, ratio, big FROM scores") == S.SQLITE_OK)
            local row, columns = again:Step(), again:ColumnCount()
            local values = { again:ColumnText(0), again:ColumnInt(1), again:ColumnDouble(2), tostring(again:ColumnLong(3)) }
            return line(inserted, row, again:Step(), columns, table.unpack(values))
            """);

        // 101 is SQLite's done code and 100 its row code: the insert finishes, the select gives
        // one row and then ends. The values are read through a second connection after the first
        // was closed, so they come from the file. The last number is 2^53 + 1, which a double
        // cannot hold, so it would come back changed if it passed through a Lua number.
        Assert.Equal("101 100 101 4 O'Brien; DROP TABLE scores; -- 名前 42 0.25 9007199254740993", line);
        Assert.True(File.Exists(game.WritablePath + "/saves/game.db"));
    }

    [Fact]
    public void A_packaged_database_is_read_from_a_cached_copy_and_is_registered_by_its_name()
    {
        using var game = new SQLiteGame();

        var line = SQLiteGame.Line("""
            local S = Velt.SQLite
            local db = S.Create("Data/items.db")
            local same = S.Create("Data/items.db") == db
            db:Prepare("SELECT name, price, stock FROM items WHERE id = ?1")
            db:Bind(1, 3)
            db:Step()
            local name, price, stock = db:ColumnText(0), db:ColumnDouble(1), tostring(db:ColumnLong(2))
            local write = db:Excute("DELETE FROM items")
            local message = db.ErrorMessage
            S.RemoveSingleDB("Data/items.db")
            local renewed = S.Create("Data/items.db") ~= db
            return line(same, name, price, stock, write, message, renewed, db:IsTableExists("items"), db:IsTableExists("nothing"))
            """);

        // The stock of 5000000000 needs more than 32 bits, so it is read with ColumnLong. 8 is
        // SQLite's read-only code, given because the packaged database may not be written. Create
        // returns the same object until RemoveSingleDB drops it, and a new one after that.
        Assert.Equal("true épée 30 5000000000 8 attempt to write a readonly database true true false", line);
        Assert.True(File.Exists(game.WritablePath + "/SQLiteCache/" + SQLiteGame.PackagedDatabase));
    }

    [Fact]
    public void Databases_opened_for_writing_are_not_registered_by_name_and_closing_one_leaves_the_others()
    {
        using var game = new SQLiteGame();

        // Both databases bear the name "Data/items.db", one in the writable directory and one in
        // the package. Create must open the packaged one rather than hand back the writable one,
        // before and after the name is removed.
        var line = SQLiteGame.Line("""
            local S = Velt.SQLite
            local writable = S.New()
            writable:InitAtWritablePath("Data/items.db")
            local created = S.Create("Data/items.db")
            S.RemoveSingleDB("Data/items.db")
            local found = S.Create("Data/items.db") == writable
            local other = S.New()
            other:InitAtWritablePath("other.db")
            writable:Close()
            local closed = writable:Prepare("SELECT 1")
            return line(found, created == writable, closed, writable.ErrorMessage, other:Excute("CREATE TABLE t (x)"))
            """);

        // 21 is SQLite's misuse code, here for a closed database, and the final 0 shows that the
        // other connection still works.
        Assert.Equal("false false 21 Prepare on a closed database 0", line);
    }

    [Fact]
    public void Table_names_are_looked_up_exactly_as_given()
    {
        using var game = new SQLiteGame();

        // The table's name holds both kinds of quote and a character outside ASCII. The lookup
        // must match it whole: a part of it finds nothing, and neither does text that would turn a
        // pasted-together condition true.
        var line = SQLiteGame.Line("""
            local db = Velt.SQLite.New()
            db:InitAtWritablePath("names.db")
            db:Excute([[CREATE TABLE "it's ""quoted"" 表" (x)]])
            return line(db:IsTableExists([[it's "quoted" 表]]), db:IsTableExists("it's"), db:IsTableExists("' OR '1'='1"))
            """);

        Assert.Equal("true false false", line);
    }

    [Fact]
    public void Only_the_first_of_two_statements_is_prepared_and_the_rest_is_logged()
    {
        using var game = new SQLiteGame();
        using var log = LogCapture.Begin();

        var line = SQLiteGame.Line("""
            local db = Velt.SQLite.New()
            db:InitAtWritablePath("two.db")
            db:Excute("CREATE TABLE t (x)")
            local prepared = db:Prepare("INSERT INTO t VALUES ('é'); INSERT INTO t VALUES (2)")
            db:Step()
            db:Prepare("SELECT count(*), max(x) FROM t")
            db:Step()
            return line(prepared, db:ColumnInt(0), db:ColumnText(1))
            """);

        // Prepare succeeds with the first statement, and the table then holds one row, 'é'. That
        // letter takes two bytes in UTF-8, so a position counted in bytes but used on characters
        // would cut the logged rest in the wrong place.
        Assert.Equal("0 1 é", line);
        Assert.Contains("SQLite Prepare failed  INSERT INTO t VALUES (2)", log.Lines(LogLevel.Warning));
    }

    [Fact]
    public void Pausing_closes_every_database_and_resuming_reopens_them_all()
    {
        using var game = new SQLiteGame();

        var line = SQLiteGame.Line("""
            local S = Velt.SQLite
            local packaged = S.Create("Data/items.db")
            local saves = S.New()
            saves:InitAtWritablePath("saves.db")
            saves:Excute("CREATE TABLE t (x); INSERT INTO t VALUES (7)")
            packaged:Prepare("SELECT id FROM items")
            packaged:Step()
            S.PauseAll()
            local paused = line(packaged.IsOpen, saves.IsOpen, packaged:ColumnInt(0), packaged:ColumnText(0), packaged:Step())
            S.ResumAll()
            packaged:Prepare("SELECT count(*) FROM items")
            packaged:Step()
            saves:Prepare("SELECT x FROM t")
            saves:Step()
            return line(paused, packaged:ColumnInt(0), saves:ColumnInt(0), S.Create("Data/items.db") == packaged)
            """);

        // While paused, the row that was being read is gone: the integer reads as 0, the text as
        // nil, and Step gives 21. Statements do not survive the pause, so the script prepares them
        // again after resuming. The same objects are reopened, which is why Create still returns
        // the earlier one.
        Assert.Equal("false false 0 nil 21 3 7 true", line);
    }

    [Fact]
    public void Closing_finalizes_statements_a_script_left_open_so_their_locks_go()
    {
        using var game = new SQLiteGame();

        var line = SQLiteGame.Line("""
            local S = Velt.SQLite
            local writer = S.New()
            writer:InitAtWritablePath("locks.db")
            writer:Excute("CREATE TABLE t (x); INSERT INTO t VALUES (1), (2)")
            local reader = S.New()
            reader:InitAtWritablePath("locks.db")
            reader:Prepare("SELECT x FROM t")
            reader:Step()
            local whileReading = writer:Excute("INSERT INTO t VALUES (3)")
            reader:Prepare("SELECT 1")
            reader:Step()
            local afterReplacing = writer:Excute("INSERT INTO t VALUES (4)")
            reader:Prepare("SELECT x FROM t")
            reader:Step()
            reader:Close()
            return line(whileReading, afterReplacing, writer:Excute("INSERT INTO t VALUES (5)"))
            """);

        // 5 is SQLite's busy code: a select that stopped on a row keeps its read lock and blocks
        // the writer. Preparing another statement finalizes the old one, and "SELECT 1" touches no
        // table, so the second insert succeeds. Close does the same for the statement still open
        // before the third.
        Assert.Equal("5 0 0", line);
    }

    /// <summary>
    /// Codes in the expected texts: 1 is a general error, 21 misuse, 25 a column or parameter out
    /// of range, 100 a row. For the unique constraint, Excute returns the primary code 19 while
    /// ErrorCode holds the extended one, 19 + 8 * 256 = 2067. The batch that fails on its second
    /// statement keeps the table made by its first.
    /// </summary>
    [Theory]
    [InlineData("return db:Prepare('SELEC 1'), db.ErrorCode, db.ErrorMessage", "1 1 near \"SELEC\": syntax error")]
    [InlineData("db:Prepare('SELECT 1') db:Step() db:Step() return db:Step(), db.ErrorMessage", "21 the statement has finished; Reset it to run it again")]
    [InlineData("db:Prepare('SELECT 1') db:Step() db:Step() db:Reset() return db:Step(), db:ColumnInt(0)", "100 1")]
    [InlineData("db:Prepare('SELECT 1') db:Step() return pcall(db.ColumnInt, db, 1)", "false")]
    [InlineData("db:Prepare('SELECT 1') return pcall(db.ColumnText, db, 0)", "false")]
    [InlineData("db:Finalized() return db:Step(), db:ColumnInt(0), db:ColumnText(0), db:ColumnCount()", "21 0 nil 0")]
    [InlineData("return db:Excute('CREATE TABLE t (x); INSERT INTO nowhere VALUES (1)'), db.ErrorMessage, db:IsTableExists('t')", "1 no such table: nowhere true")]
    [InlineData("db:Excute('CREATE TABLE u (x UNIQUE)') db:Excute('INSERT INTO u VALUES (1)') return db:Excute('INSERT INTO u VALUES (1)'), db.ErrorCode, db.ErrorMessage", "19 2067 UNIQUE constraint failed: u.x")]
    [InlineData("db:Prepare('SELECT ?1') return db:Bind(2, 1), db.ErrorMessage", "25 column index out of range")]
    public void Statement_misuse_and_failures_give_sqlites_code_and_message(string chunk, string expected)
    {
        using var game = new SQLiteGame();

        // The chunk is wrapped in a function so that it can hold statements and still pass all its
        // return values on to line.
        var line = SQLiteGame.Line($"""
            local db = Velt.SQLite.New()
            db:InitAtWritablePath("errors.db")
            return line((function() {chunk} end)())
            """);

        // Only the start is compared, because pcall returns an error message after its "false".
        Assert.StartsWith(expected, line);
    }

    [Fact]
    public void Column_errors_name_the_column_and_sqlites_code()
    {
        using var game = new SQLiteGame();

        // Two different failures: index 2 is past the last of two columns while a row is present,
        // and after the second Step there is no row left, so even column 0 cannot be read.
        var line = SQLiteGame.Line("""
            local db = Velt.SQLite.New()
            db:InitAtWritablePath("columns.db")
            db:Prepare("SELECT 1, 2")
            db:Step()
            local _, range = pcall(db.ColumnInt, db, 2)
            db:Step()
            local _, offRow = pcall(db.ColumnInt, db, 0)
            return line(range, offRow)
            """);

        Assert.Contains("column 2 is out of range, the row has 2 columns from 0: column index out of range (code 25)", line);
        Assert.Contains("no current row to read column 0 from", line);
    }

    [Theory]
    [InlineData("../escape.db")]
    [InlineData("saves/../../escape.db")]
    [InlineData("/tmp/velt-escape.db")]
    public void A_writable_path_that_leaves_the_writable_directory_is_refused(string name)
    {
        using var game = new SQLiteGame();
        using var log = LogCapture.Begin();

        var line = SQLiteGame.Line($"""
            local db = Velt.SQLite.New()
            local relative = db:InitAtWritablePath("{name}")
            local full = db:InitAtWritableFullPath("{game.WritablePath}/{name}")
            return line(relative, full, db.ErrorCode, db.IsOpen)
            """);

        // 14 is SQLite's code for a file that cannot be opened.
        Assert.Equal("false false 14 false", line);
        // A refusal must not leave a file behind either. The rooted name is checked separately
        // below, because joining it to the writable path gives a place inside that directory.
        Assert.False(File.Exists(Path.GetFullPath(game.WritablePath + "/" + name)));
        Assert.False(File.Exists("/tmp/velt-escape.db"));
        Assert.Contains("is not under the writable directory", Assert.Single(log.Lines(LogLevel.Warning)));
    }

    [Fact]
    public void Missing_and_damaged_databases_fail_with_sqlites_message()
    {
        using var game = new SQLiteGame();
        File.WriteAllText(game.WritablePath + "/damaged.db", "this is not a database, only text long enough to look like a header of one");
        using var log = LogCapture.Begin();

        var line = SQLiteGame.Line($"""
            local S = Velt.SQLite
            local missing = S.Create("Data/missing.db")
            local damaged = S.New()
            damaged:InitAtWritablePath("damaged.db")
            return line(missing, damaged:Prepare("SELECT * FROM sqlite_master"), damaged.ErrorMessage)
            """);

        // The missing package entry gives nil from Create. The damaged file shows its fault when a
        // statement is prepared, with SQLite's code 26 for a file that is not a database.
        Assert.Equal("nil 26 file is not a database", line);
        Assert.Contains(log.Lines(LogLevel.Warning), l => l.StartsWith("SQLite can not open Data/missing.db", StringComparison.Ordinal));
    }

    [Fact]
    public void Damaged_database_files_give_error_codes_never_a_crash()
    {
        using var game = new SQLiteGame();
        // The intact file that SQLiteGame leaves next to the writable directory after packing it.
        var original = File.ReadAllBytes(Path.Combine(Path.GetDirectoryName(game.WritablePath)!, "items.db"));
        // A fixed seed gives the same damage in each run, so a failing round can be repeated.
        var random = new Random(21);
        for (var round = 0; round < 200; round++)
        {
            // Each round damages a fresh copy, so damage does not pile up from round to round.
            var bytes = (byte[])original.Clone();
            // Overwrites between 1 and 39 bytes at random places.
            for (var flips = random.Next(1, 40); flips > 0; flips--)
                bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
            // Every tenth round, starting with the first, also cuts the file short, possibly to
            // nothing.
            if (round % 10 == 0)
                bytes = bytes[..random.Next(bytes.Length)];
            File.WriteAllBytes(game.WritablePath + "/fuzz.db", bytes);

            var db = new SQLite();
            if (db.InitAtWritablePath("fuzz.db") && db.Prepare("SELECT id, name, price, stock FROM items") == SQLite.SQLITE_OK)
            {
                // The intact table has three rows; the cap ends the loop should a damaged one go
                // on yielding more. The values are thrown away, since only reading them without a
                // crash matters.
                for (var rows = 0; rows < 10 && db.Step() == SQLite.SQLITE_ROW; rows++)
                    _ = (db.ColumnInt(0), db.ColumnText(1), db.ColumnDouble(2), db.ColumnLong(3));
            }
            // The next round writes to the same path, so the connection has to be closed first.
            db.Close();
            // Damage may go unnoticed, but a code other than OK must come with a message.
            Assert.True(db.ErrorCode == SQLite.SQLITE_OK || db.ErrorMessage.Length > 0);
        }
    }
}
