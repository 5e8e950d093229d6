/*
 * Checks that a container's lookup by name is fed by Setup alone: names miss before it, hit after
 * it and miss again after Clear. A Setup that throws on a repeated name must leave the earlier
 * table in use. The constructor resets the engine before each test, as xUnit makes a new instance
 * per test.
 */
using Velt.Engine;

namespace Velt.Tests.Assets;

public sealed class SpritesContainerTests
{
    public SpritesContainerTests() => EngineLoop.Reset();

    private static Sprite Sprite(string name) => Velt.Engine.Sprite.Create(new Texture(1, 1, name: name), name);

    [Fact]
    public void Setup_builds_the_table_by_name_and_Clear_empties_it()
    {
        var (star, moon) = (Sprite("star"), Sprite("moon"));
        var container = new SpritesContainer { spriteList = [new SpritesInfo("star", star), new SpritesInfo("moon", moon)] };
        Assert.Null(container.GetSpriteByName("star"));

        Assert.Same(container, container.Setup());
        Assert.True(container.hasSetUp);
        Assert.Equal((star, moon), (container.GetSpriteByName("star"), container.GetSpriteByName("moon")));
        Assert.Null(container.GetSpriteByName("sun"));

        container.Clear();
        Assert.False(container.hasSetUp);
        Assert.Null(container.GetSpriteByName("star"));
    }

    [Fact]
    public void A_name_listed_twice_fails_Setup_and_leaves_the_table_as_it_was()
    {
        var star = Sprite("star");
        var container = new SpritesContainer { spriteList = [new SpritesInfo("star", star)] }.Setup();
        // The list is now star, moon, moon. The first moon causes no clash by itself, so its
        // absence from the later lookup shows that the failed Setup kept no half-built table.
        container.spriteList.Add(new SpritesInfo("moon", Sprite("moon")));
        container.spriteList.Add(new SpritesInfo("moon", Sprite("moon")));

        var error = Assert.Throws<InvalidOperationException>(() => container.Setup());

        Assert.Contains("moon", error.Message);
        Assert.Same(star, container.GetSpriteByName("star"));
        Assert.Null(container.GetSpriteByName("moon"));
    }
}
