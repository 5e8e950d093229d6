/*
 * Checks which row template a packed game delivers for grids. The test packs a small game with its
 * own template under the framework's path and loads that path twice, once with this package and
 * once with only the shared PackedGame. The name "OwnRow" identifies the game's template, and the
 * cell identifier identifies the framework's.
 */
using Velt.Engine;
using Velt.Tests.Assets;

namespace Velt.Tests.UI.Scroll;

public sealed class GridTemplatePackTests : IClassFixture<PackedGame>
{
    private readonly PackedGame m_game;

    public GridTemplatePackTests(PackedGame game) => m_game = game;

    [Fact]
    public void A_game_without_a_row_template_gets_the_framework_one_and_its_own_one_wins()
    {
        var root = Path.Combine(Path.GetTempPath(), "velt-own-row-" + Guid.NewGuid().ToString("N"));
        try
        {
            var game = Path.Combine(root, "game");
            GridGame.Write(game, "game.json", """{"version": 1}""");
            GridGame.Write(game, "RawAssets/Prefabs/Ext/GridScrollerCell.json", """
                {"objects": [{"name": "OwnRow", "rectTransform": {}, "components": [{"type": "GridScrollerCell"}]}]}
                """);
            var package = Path.Combine(root, "game.zip").Replace('\\', '/');
            Assert.Equal(0, Velt.Cli.Program.Main(["pack", game, package]));

            using (new AssetsWorld(m_game, package))
                Assert.Equal("OwnRow", AssetsUtils.NewGameObject(AssetsUtils.Load("Prefabs/Ext/GridScrollerCell")!).Name);
            using (new AssetsWorld(m_game))
            {
                var row = AssetsUtils.NewGameObject(AssetsUtils.Load("Prefabs/Ext/GridScrollerCell")!);
                Assert.Equal("GridScrollerCell", row.GetComponent<GridScrollerCell>()!.cellIdentifier);
            }
        }
        finally
        {
            // Both worlds are disposed inside the try block, so the package is no longer mounted
            // when its folder is deleted.
            Directory.Delete(root, recursive: true);
        }
    }
}
