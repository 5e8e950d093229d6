/*
 * Checks how the JSON reader turns a skeleton file into data and how it refuses a bad one. Good
 * input is the shared fixture, whose bones, slots, animations and shared texture sheet are
 * compared with its text. Bad input is that fixture with one edit, or a short text of its own, and
 * must raise InvalidDataException with a message that tells where the problem is. A generated
 * chain of bones checks very deep hierarchies.
 */
namespace Velt.Engine.Tests.Animation;

/// <summary>Reading skeleton files: what the fixture becomes, and bad files refused naming the file and the element.</summary>
public sealed class SkeletonJsonTests
{
    [Fact]
    public void Bones_are_stored_parents_first_and_every_image_lands_on_one_texture()
    {
        var data = SkeletonFixture.Read();

        // The file lists the arm first; each parent must come before its children, so that one
        // pass in order can place the bones.
        Assert.Equal(["root", "arm"], data.Bones.Select(b => b.Name));
        Assert.Same(data.Bones[0], data.Bones[1].Parent);
        Assert.Equal(["body", "hand"], data.Slots.Select(s => s.Name));
        // The file's alpha of 80 in hex is 128 / 255, about 0.502, hence the wide tolerance.
        Assert.Equal(0.5f, data.Slots[1].Colour.A, 0.01f);
        Assert.Equal(["idle", "wave"], data.Animations.Select(a => a.Name));
        Assert.Equal(1f, data.FindAnimation("idle")!.Duration);

        // The red and blue images came on two textures; the skeleton draws from one sheet holding both.
        var sheet = data.Texture;
        // Find takes the slot's index and the attachment's name: slot 0 is the body, slot 1 the
        // hand.
        var red = data.DefaultSkin!.Find(0, "body")!.Sprite;
        var blue = data.DefaultSkin.Find(1, "open")!.Sprite;
        Assert.Same(sheet, red.Texture);
        Assert.Same(sheet, blue.Texture);
        // Reading pixels inside both rectangles shows that the images were copied to where their
        // sprites now point, and not only that the texture is shared.
        Assert.Equal(new Colour32(255, 0, 0, 255), sheet.GetPixel((int)red.Rectangle.X, (int)red.Rectangle.Y));
        Assert.Equal(new Colour32(0, 0, 255, 255), sheet.GetPixel((int)blue.Rectangle.X + 1, (int)blue.Rectangle.Y + 1));
        Assert.False(red.Rectangle.Overlaps(blue.Rectangle));
    }

    /// <summary>
    /// Each row gives the text to replace, its replacement, the element the message must name and
    /// the problem it must state. Key numbers in messages count from 1. In the row where root and
    /// arm become each other's parent, either bone may be named, so the element stops at the quote.
    /// The number 1e39 is valid JSON but beyond the largest float, about 3.4e38, so it counts as
    /// not finite.
    /// </summary>
    public static TheoryData<string, string, string, string> BadFiles => new()
    {
        { "\"parent\": \"root\"", "\"parent\": \"torso\"", "bone \"arm\"", "parent \"torso\" is no bone" },
        { "{\"name\": \"root\"}", "{\"name\": \"root\", \"parent\": \"arm\"}", "bone \"", "cycle" },
        { "\"attachment\": \"open\"", "\"attachment\": \"glove\"", "slot \"hand\"", "attachment \"glove\" is in no skin" },
        { "\"name\": \"fist\"", "\"name\": \"mitten\"", "animation \"wave\" slot \"hand\" attachment key 1", "\"mitten\" is in no skin" },
        { "{\"time\": 0.5, \"angle\": 30}", "{\"time\": 0, \"angle\": 30}", "animation \"idle\" bone \"arm\" rotate key 2", "keys go in time order" },
        { "{\"time\": 0.5, \"x\": 3, \"y\": 2}", "{\"time\": -1, \"x\": 3}", "animation \"wave\" bone \"arm\" scale key 2", "before 0" },
        { "\"image\": \"blue\", \"x\": 2", "\"image\": \"green\", \"x\": 2", "attachment \"open\" of slot \"hand\" in skin \"default\"", "image \"green\"" },
        { "\"colour\": \"ffffff80\"", "\"colour\": \"white\"", "slot \"hand\"", "RRGGBB" },
        { "\"curve\": \"stepped\"", "\"curve\": \"bezier\"", "rotate key 1", "\"bezier\"" },
        { "\"x\": 10, \"rotation\": 90", "\"x\": \"ten\", \"rotation\": 90", "bone \"arm\"", "\"x\" is not a finite number" },
        { "\"x\": 10, \"rotation\": 90", "\"x\": 1e39, \"rotation\": 90", "bone \"arm\"", "\"x\" is not a finite number" },
        { "{\"name\": \"root\"}", "{\"name\": \"arm\"}", "bone \"arm\"", "named twice" },
        { "\"bone\": \"arm\"", "\"bone\": \"leg\"", "slot \"hand\"", "bone \"leg\" is no bone" },
        { "\"name\": \"step\", \"int\": 9", "\"name\": \"jump\", \"int\": 9", "animation \"idle\" event key 2", "\"jump\" is no event" },
        { "\"root\": {\"translate\"", "\"spine\": {\"translate\"", "animation \"idle\" bone \"spine\"", "no bone" },
        { "\"rotation\": 90}", "\"rotation\": 90, \"roll\": 1}", "bone \"arm\"", "\"roll\" is not one of its keys" },
        { "\"bones\": [", "\"bones\": [,", "the file", "is not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_fails_naming_the_file_and_the_element(string from, string to, string element, string problem)
    {
        // The edit happens in With, which first checks that the text to replace is there.
        var e = Assert.Throws<InvalidDataException>(() => SkeletonFixture.Read(SkeletonFixture.With(from, to)));

        Assert.StartsWith("Skeletons/arm.skeleton.json: ", e.Message);
        Assert.Contains(element, e.Message);
        Assert.Contains(problem, e.Message);
    }

    /// <summary>
    /// Listing the children first is the worst order for the reader, and at 20,000 levels a method
    /// that recursed per bone could overflow the stack.
    /// </summary>
    [Fact]
    public void A_chain_of_20000_bones_listed_children_first_loads_without_recursion_and_a_long_cycle_is_found()
    {
        // Bone i hangs on bone i - 1, one unit along it. With cycle set, b0 hangs on b19999, which
        // closes the ring and leaves no root.
        string Chain(bool cycle) => "{\"bones\": [" + string.Join(", ", Enumerable.Range(0, 20_000).Reverse().Select(i =>
            i == 0 && !cycle ? "{\"name\": \"b0\"}" : $"{{\"name\": \"b{i}\", \"parent\": \"b{(i == 0 ? 19_999 : i - 1)}\", \"x\": 1}}")) + "]}";

        var data = SkeletonFixture.Read(Chain(cycle: false));
        var skeleton = new Skeleton(data);

        Assert.Equal("b0", data.Bones[0].Name);
        Assert.Equal("b19999", data.Bones[^1].Name);
        // b0 sits at 0 and each of the 19,999 others adds 1. Whole numbers of this size are exact
        // in a float, so no tolerance is needed. The world position is already there after
        // construction.
        Assert.Equal(19_999, skeleton.Bones[^1].WorldX);
        Assert.Contains("parents form a cycle", Assert.Throws<InvalidDataException>(() => SkeletonFixture.Read(Chain(cycle: true))).Message);
    }

    [Fact]
    public void A_skeleton_without_bones_or_that_is_not_an_object_is_refused()
    {
        // A missing list, an empty list and a wrong outermost value are three separate errors,
        // each with its own message.
        Assert.Contains("has no \"bones\"", Assert.Throws<InvalidDataException>(() => SkeletonFixture.Read("{}")).Message);
        Assert.Contains("at least one bone", Assert.Throws<InvalidDataException>(() => SkeletonFixture.Read("{\"bones\": []}")).Message);
        Assert.Contains("a skeleton is an object", Assert.Throws<InvalidDataException>(() => SkeletonFixture.Read("[1]")).Message);
    }
}
