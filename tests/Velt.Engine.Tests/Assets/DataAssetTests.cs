/*
 * Exercises DataAsset.Parse, which builds the type named by "type" from JSON and fills its fields,
 * including nested records and references to other assets. Failures arrive as a TemplateException
 * carrying file, type and field path, and the last test shows that one exception gathers several
 * problems.
 */
namespace Velt.Engine.Tests.Assets;

public sealed class DataAssetTests
{
    [Fact]
    public void A_data_asset_is_its_named_type_with_its_records_and_asset_references()
    {
        var source = new TextAsset("Sheets/faces.txt", "x");
        const string json = """
        { "type": "SheetAsset", "fields": { "source": { "asset": "Sheets/faces.txt" },
          "entries": [ { "ID": 1, "name": "smile", "rect": [0, 0, 16, 16] }, { "ID": 2, "name": "frown" } ] } }
        """;

        // The reference in "source" is resolved through the AssetTable, which is why the same
        // TextAsset instance is expected back.
        var sheet = Assert.IsType<SheetAsset>(DataAsset.Parse("faces", json, "Sheets/faces.asset.json", new AssetTable(source)));

        Assert.Equal("faces", sheet.Name);
        Assert.Same(source, sheet.source);
        Assert.Equal([(1, "smile"), (2, "frown")], sheet.entries.Select(e => (e.ID, e.name)));
        Assert.Equal(16, sheet.entries[0].rect.W);
    }

    /// <summary>
    /// The type is empty when the JSON names none, and the field is empty when the fault lies
    /// outside the fields. List items are addressed from zero, as in entries[0].ID.
    /// </summary>
    [Theory]
    [InlineData("""{"type": "Unknown"}""", "Unknown", "", "no data asset type")]
    [InlineData("""{"fields": {}}""", "", "", "a \"type\" and \"fields\"")]
    [InlineData("""{"type": "SheetAsset", "fields": {"entries": [{"ID": "one"}]}}""", "SheetAsset", "entries[0].ID", "\"one\" is not a whole number")]
    [InlineData("""{"type": "SheetAsset", "fields": {"source": {"ref": "A"}}}""", "SheetAsset", "source", "is not an asset")]
    public void A_bad_data_asset_names_the_file_the_type_and_the_field(string json, string type, string field, string problem)
    {
        var error = Assert.Throws<TemplateException>(() => DataAsset.Parse("faces", json, "faces.json"));

        Assert.Equal(("faces.json", type, field), (error.FileName, error.Component, error.Field));
        Assert.Contains(problem, error.Problem);
    }

    [Fact]
    public void Every_bad_field_of_a_data_asset_is_reported()
    {
        const string json = """{"type": "SheetAsset", "fields": {"entries": [{"ID": "one", "name": 2}, {"rect": 3}], "nope": 1}}""";

        var error = Assert.Throws<TemplateException>(() => DataAsset.Parse("faces", json, "faces.json"));

        // Parsing goes on after a bad field, and problems keep the order of the JSON. The second
        // record reports only its rect, so leaving out ID and name is no error.
        Assert.Equal(["entries[0].ID", "entries[0].name", "entries[1].rect", "nope"], error.Problems.Select(p => p.Field));
    }
}
