/*
 * Keeps the guide's purchase example true by cutting the script out of the markdown and running it
 * once for each simulated outcome. Block finds the text, Configure picks the outcome, and Settle
 * delivers the result whose log line is then compared.
 */
using Velt.Engine;

namespace Velt.Tests.Sdk;

/// <summary>The purchase example of docs/services.md, run as a script against the library's store.</summary>
public sealed class ServicesGuideTests : ServiceTest
{
    internal static string Block(string marker, string guideName = "services.md")
    {
        // Climbs from the test binaries to the folder that holds Velt.sln. Past the file system's
        // root GetDirectoryName gives null and Path.Combine throws, so the loop cannot run
        // forever.
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Velt.sln")))
            root = Path.GetDirectoryName(root)!;
        var guide = File.ReadAllText(Path.Combine(root, "docs", guideName));
        // The 9 is the length of the comment signs around the marker, five characters before it
        // and four after.
        var rest = guide[(guide.IndexOf($"<!-- {marker} -->", StringComparison.Ordinal) + marker.Length + 9)..];
        var lines = rest.Split('\n').SkipWhile(l => !l.StartsWith("```", StringComparison.Ordinal)).Skip(1)
            .TakeWhile(l => !l.StartsWith("```", StringComparison.Ordinal));
        return string.Join('\n', lines);
    }

    [Theory]
    [InlineData("success", LogLevel.Info, "bought, order order-1")]
    [InlineData("cancel", LogLevel.Info, "the player cancelled")]
    [InlineData("failure", LogLevel.Warning, "not bought: payment declined (simulated)")]
    public void The_guides_purchase_runs_and_reports_each_outcome(string outcome, LogLevel level, string line)
    {
        Configure("purchase.outcome", outcome);
        using var log = LogCapture.Begin();

        State.DoString(Block("services-example"));
        Settle();

        Assert.Equal([(level, line)], log.Entries);
    }
}
