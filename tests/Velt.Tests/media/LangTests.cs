/*
 * Checks how Lang turns its two JSON files into a table of texts, what it logs when a file or key
 * is missing or malformed, and when it reads the files again. Each test writes the files into its
 * own LuaGame. The table is read on the first Get and stays until Unload, so a test that changes a
 * file has to unload before the change can show.
 */
using System.Text;
using System.Text.Json;
using Velt.Engine;
using Velt.Tests.Lua;

namespace Velt.Tests.Media;

public sealed class LangTests
{
    /// <summary>
    /// The property `other` is there to show that anything besides "lang" is ignored.
    /// </summary>
    private static string LangFile(params string[] entries) => JsonSerializer.Serialize(new { other = 1, lang = entries });

    [Fact]
    public void Entries_map_lower_case_keys_to_texts_split_at_the_first_equals_sign_with_newlines()
    {
        // "Title" and "title" become the same key and the later entry wins, giving "World". The
        // doubled backslash puts a backslash and an n into the text, which Lang itself turns into
        // a newline. "=keyless" has an empty key, yet Get("") still returns an empty text.
        using var game = new LuaGame(("Lang/lang.json", LangFile("Title=Hello", "title=World", "a=b=c", "multi=Line1\\nLine2", "no equals sign", "=keyless")));

        Assert.Equal("World", Lang.Get("TITLE"));
        Assert.Equal("b=c", Lang.Get("a"));
        Assert.Equal("Line1\nLine2", Lang.Get("Multi"));
        Assert.Equal("", Lang.Get("no equals sign"));
        Assert.Equal("", Lang.Get(null));
        Assert.Equal("", Lang.Get(""));
        Assert.Equal("", Lang.Get("missing"));
    }

    [Fact]
    public void The_main_file_wins_over_the_extra_file_and_a_byte_order_mark_is_skipped()
    {
        // Decoding the preamble gives the character U+FEFF, which is written back as the mark's
        // three bytes at the start of the file.
        var bom = Encoding.UTF8.GetString(Encoding.UTF8.Preamble);
        using var game = new LuaGame(
            ("Lang/lang.json", bom + LangFile("shared=main", "main=only main")),
            ("Lang/lang_extra.json", LangFile("shared=extra", "extra=only extra")));

        Assert.Equal("main", Lang.Get("shared"));
        Assert.Equal("only main", Lang.Get("main"));
        Assert.Equal("only extra", Lang.Get("extra"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[\"a=b\"]")]
    [InlineData("{\"lang\": \"a=b\"}")]
    [InlineData("{\"lang\": [1]}")]
    public void A_malformed_main_file_is_logged_once_and_counts_as_missing(string content)
    {
        using var game = new LuaGame(("Lang/lang.json", content), ("Lang/lang_extra.json", LangFile("extra=still here")));
        using var log = LogCapture.Begin();

        Assert.Equal("", Lang.Get("a"));
        Assert.Equal("still here", Lang.Get("extra"));

        // Two lookups were made, but Single allows one error: the file is not parsed again for the
        // second.
        Assert.Contains("Lang/lang.json", Assert.Single(log.Lines(LogLevel.Error)));
    }

    [Theory]
    [InlineData(new byte[] { 0xFF }, "line 1, column 14")]
    [InlineData(new byte[] { (byte)'\\', (byte)'u', (byte)'d', (byte)'8', (byte)'0', (byte)'0' }, "line 1, column 11")]
    public void A_main_file_with_a_text_that_is_no_text_is_logged_with_its_place_and_counts_as_missing(byte[] bad, string place)
    {
        using var game = new LuaGame(("Lang/lang_extra.json", LangFile("extra=still here")));
        game.WriteUpdate("Lang/lang.json", "");
        // Raw bytes replace the empty file just written, because no string encoded as UTF-8 could
        // yield the byte 0xFF.
        File.WriteAllBytes(game.World.WritablePath + "/Update/Lang/lang.json", [.. "{\"lang\": [\"a="u8, .. bad, .. "\"]}"u8]);
        using var log = LogCapture.Begin();

        Assert.Equal("", Lang.Get("a"));
        Assert.Equal("still here", Lang.Get("extra"));

        Assert.Contains($"Lang/lang.json cannot be read: {place}: ", Assert.Single(log.Lines(LogLevel.Error)));
    }

    [Fact]
    public void Missing_files_give_empty_texts_and_are_logged()
    {
        using var game = new LuaGame();
        using var log = LogCapture.Begin();

        Assert.Equal("", Lang.Get("title"));
        Assert.Equal("", Lang.Get("title"));

        // The second Get adds nothing: each missing file and the missing key are logged once.
        Assert.Equal(["Lang: Lang/lang.json not found", "Lang: Lang/lang_extra.json not found", NoText("title")], log.Lines(LogLevel.Warning));
    }

    [Fact]
    public void A_missing_key_is_logged_once_per_key_until_the_table_is_unloaded_and_an_empty_text_is_no_miss()
    {
        using var game = new LuaGame(("Lang/lang.json", LangFile("title=Velt", "blank=")));
        using var log = LogCapture.Begin();

        // "Gone", "GONE" and "gone" are one key once lower-cased and log once. "blank" exists with
        // an empty text, and the empty and null keys are not reported.
        foreach (var key in new[] { "title", "blank", "Gone", "GONE", "other", "gone", "", null })
            Lang.Get(key);
        Lang.Unload();
        Lang.Get("gone");

        // Unload also forgets which keys were reported, hence the second "gone". The filter drops
        // the warnings about the extra file, which this game lacks.
        Assert.Equal([NoText("gone"), NoText("other"), NoText("gone")], log.Lines(LogLevel.Warning).Where(l => !l.EndsWith(" not found", StringComparison.Ordinal)));
    }

    private static string NoText(string key) => $"Lang: no text for the key \"{key}\" in Lang/lang.json or Lang/lang_extra.json";

    [Fact]
    public void After_Unload_the_next_Get_reads_both_files_again()
    {
        using var game = new LuaGame(("Lang/lang.json", LangFile("title=Shipped")));
        Assert.Equal("Shipped", Lang.Get("title"));

        game.WriteUpdate("Lang/lang.json", LangFile("title=Updated"));
        game.WriteUpdate("Lang/lang_extra.json", LangFile("new=Arrived"));
        // Forgetting the cached file entries lets the updated files be found, but the texts
        // already loaded stay: Get returns "Shipped" until Unload.
        FileUtils.Instance.PurgeCachedEntries();
        Assert.Equal("Shipped", Lang.Get("title"));
        Lang.Unload();

        Assert.Equal("Updated", Lang.Get("title"));
        Assert.Equal("Arrived", Lang.Get("new"));
    }

    [Fact]
    public void Scripts_read_texts_through_Get()
    {
        using var game = new LuaGame(("Lang/lang.json", LangFile("title=Velt")), ("Lua/App/Main.lua", "function Main() end"));
        game.Start();

        // Nil from Lua behaves like null, so nothing follows the bar.
        Assert.Equal("Velt|", LuaGame.Eval("Velt.Lang.Get('TITLE') .. '|' .. Velt.Lang.Get(nil)"));
    }
}
