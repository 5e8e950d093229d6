using Velt.Engine;
using Velt.Tests.Lua;

namespace Velt.Tests.Files;

[DataAsset("RetentionSheet")]
internal sealed class RetentionSheet : DataAsset
{
    [TemplateField] public string title = "";
    [TemplateField] public List<string> names = new();
}

/// <summary>
/// Decoding many different inputs keeps nothing of them: names asked of the package, texts and
/// keys of files are not held once the decoded asset is dropped.
/// </summary>
public sealed class HeapAfterDecodesTests
{
    private const int Decodes = 20_000;

    [Fact]
    public void Many_different_templates_data_assets_and_language_files_leave_the_heap_after_a_full_collection_where_it_was()
    {
        using var game = new LuaGame(("Lang/lang.json", "{\"lang\": [\"title=Velt\"]}"));
        var sink = Log.Sink;
        Log.Sink = new DiscardingSink();
        try
        {
            // The first decodes fill what is meant to stay: compiled code, type tables, buffer pools.
            for (var i = 0; i < 2_000; i++)
                Decode(i);
            var before = HeapAfterFullCollection();

            for (var i = 2_000; i < 2_000 + Decodes; i++)
                Decode(i);

            var growth = HeapAfterFullCollection() - before;
            Assert.True(growth < 1 << 20, $"the heap grew by {growth} bytes over {Decodes} decodes of different inputs");
        }
        finally
        {
            Log.Sink = sink;
        }
    }

    /// <summary>A template, a data asset and a language file, each unlike any before, and a lookup of a language file the package does not have.</summary>
    private static void Decode(int i)
    {
        ObjectTemplate.Parse("View", $$$"""{"objects": [{"name": "View{{{i}}}", "tag": "t{{{i}}}", "children": [{"name": "Child{{{i}}}"}]}]}""", $"UI/View{i}.json");
        DataAsset.Parse("Sheet", $$$"""{"type": "RetentionSheet", "fields": {"title": "title {{{i}}}", "names": ["a{{{i}}}", "b{{{i}}}"]}}""", $"Data/Sheet{i}.json");
        Lang.InitWithName($"Lang/lang_{i}.json");
        Assert.NotNull(Lang.InitWithName(Lang.MainFile));
    }

    private static long HeapAfterFullCollection()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    private sealed class DiscardingSink : ILogSink
    {
        public void Write(LogLevel level, string text)
        {
        }
    }
}
