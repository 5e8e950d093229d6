/*
 * Checks what PackProgress writes for a series of bundle counts, on a terminal and elsewhere, by
 * comparing the text left in string writers. Moment and Interval are set to zero where each call
 * should show at once; the pack that keeps their defaults finishes too soon to show anything.
 */
using Velt.Cli.Pack;

namespace Velt.Cli.Tests;

public sealed class PackProgressTests
{
    private const string ClearLine = "\r\u001b[K";

    [Fact]
    public void On_a_terminal_a_long_pack_draws_one_bar_in_place_and_takes_it_off_before_its_own_lines()
    {
        var output = new StringWriter();
        var progress = new PackProgress(output, output, terminal: true, "velt pack") { Moment = TimeSpan.Zero, Interval = TimeSpan.Zero };

        progress.Bundles(1, 4);
        progress.Bundles(3, 4);
        progress.WriteLine("velt pack: wrote game.zip");
        progress.Bundles(4, 4);

        // The bar has 30 cells and rounds down: 1/4 is 7.5, so 7 are filled, and 3/4 is 22.5, so
        // 22. The final 4/4 draws nothing.
        Assert.Equal(
            ClearLine + "velt pack [#######.......................] 1/4 bundles"
            + ClearLine + "velt pack [######################........] 3/4 bundles"
            + ClearLine + "velt pack: wrote game.zip" + Environment.NewLine,
            output.ToString());
    }

    [Fact]
    public void Elsewhere_a_long_pack_writes_plain_lines_and_a_short_one_shows_nothing()
    {
        var plain = new StringWriter();
        var quick = new StringWriter();
        var progress = new PackProgress(plain, TextWriter.Null, terminal: false, "velt run: packing demo") { Moment = TimeSpan.Zero, Interval = TimeSpan.Zero };
        var shortPack = new PackProgress(quick, quick, terminal: true, "velt pack");

        for (var done = 1; done <= 3; done++)
        {
            progress.Bundles(done, 3);
            shortPack.Bundles(done, 3);
        }
        progress.WriteLine("velt pack: 3 bundles, 3 built, 0 unchanged");
        progress.Done();

        // The last count, 3/3, is left out, and the text given to WriteLine went to the other
        // writer.
        Assert.Equal(["velt run: packing demo: 1/3 bundles", "velt run: packing demo: 2/3 bundles"], plain.ToString().TrimEnd().Split(Environment.NewLine));
        Assert.Equal("", quick.ToString());
    }
}
