using System.Text;

namespace Velt.Engine.Tests.Assets;

/// <summary>Damaged JSON in every kind of asset that is JSON: the decoder's own error, with the place in the file, never a reader exception.</summary>
public sealed class JsonInputTests : EngineTest
{
    /// <summary>Each decoder of JSON assets, with the files it reads and the error it documents.</summary>
    public static TheoryData<string> Decoders => ["template", "data asset", "sprite", "bundle manifest"];

    private static Exception? Decode(string decoder, byte[] json) => Record.Exception(() =>
    {
        var source = new AssetSource("thing", json, "UI/thing.json", new AssetTable());
        var kind = decoder switch
        {
            "template" => AssetKinds.Template,
            "data asset" => AssetKinds.Data,
            "sprite" => AssetKinds.Sprite,
            _ => AssetKinds.Manifest,
        };
        AssetKinds.Find(kind)!.Decode(source);
    });

    /// <summary>A text of each decoder's file that the decoder reads as a text, with <paramref name="bad"/> put in it.</summary>
    private static byte[] FileWith(string decoder, byte[] bad)
    {
        var (before, after) = decoder switch
        {
            "template" => ("{\"objects\": [{\"name\": \"", "\"}]}"),
            "data asset" => ("{\"type\": \"SheetAsset\", \"fields\": {\"entries\": [{\"name\": \"", "\"}]}}"),
            "sprite" => ("{\"texture\": \"", "\"}"),
            _ => ("{\"bundles\": {\"", "\": []}}"),
        };
        return [.. Encoding.UTF8.GetBytes(before), .. bad, .. Encoding.UTF8.GetBytes(after)];
    }

    private static Type DocumentedError(string decoder) => decoder is "template" or "data asset" ? typeof(TemplateException) : typeof(InvalidDataException);

    public static TheoryData<string, string> BadTexts()
    {
        var cases = new TheoryData<string, string>();
        foreach (var decoder in new[] { "template", "data asset", "sprite", "bundle manifest" })
            foreach (var text in new[] { "invalid UTF-8", "cut sequence", "lone surrogate escape" })
                cases.Add(decoder, text);
        return cases;
    }

    [Theory]
    [MemberData(nameof(BadTexts))]
    public void A_text_that_is_no_text_is_the_decoders_own_error_naming_where_it_is(string decoder, string text)
    {
        byte[] bad = text switch
        {
            "invalid UTF-8" => [(byte)'a', 0xFF, (byte)'b'],
            "cut sequence" => [(byte)'a', 0xE2, 0x82],
            _ => "a\\ud800b"u8.ToArray(),
        };
        var file = FileWith(decoder, bad);

        var error = Decode(decoder, file);

        Assert.IsType(DocumentedError(decoder), error);
        Assert.Contains("not valid JSON: line 1, column", error!.Message);
        Assert.Contains(text == "lone surrogate escape" ? "an escape that is no character" : "bytes that are not UTF-8", error.Message);
    }

    [Theory]
    [MemberData(nameof(Decoders))]
    public void A_syntax_error_names_its_line_and_column_counted_from_one_in_characters(string decoder)
    {
        // "é" is two bytes but one column; the stray comma is the 8th character of line 3.
        var file = Encoding.UTF8.GetBytes("{\n  \"x\":\n  \"é\", ,\n}");

        var error = Decode(decoder, file);

        Assert.IsType(DocumentedError(decoder), error);
        Assert.Contains("line 3, column 8: ", error!.Message);
        Assert.DoesNotContain("LineNumber", error.Message);
    }

    [Fact]
    public void A_bundle_whose_template_holds_a_bad_text_logs_it_and_gives_null()
    {
        using var files = new TempDirectory();
        var writer = new AssetBundleWriter("ui/bad");
        writer.Add("Bad", AssetKinds.Template, FileWith("template", [0xC3, 0x28]), "RawAssets/UI/Bad.json");
        var bundle = AssetBundle.LoadFromFile(BundleFiles.Write(files, writer))!;
        using var log = LogCapture.Begin();

        Assert.Null(bundle.LoadAsset<ObjectTemplate>("Bad"));

        Assert.Contains("RawAssets/UI/Bad.json: is not valid JSON: line 1, column 24", Assert.Single(log.Lines(LogLevel.Error)));
    }
}
