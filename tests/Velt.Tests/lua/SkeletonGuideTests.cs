/*
 * Runs the skeleton guide's own JSON and Lua blocks, so a change that breaks the documented
 * example fails here. The guide is read from the docs folder, Block picks its fenced code by
 * language, and the test feeds the JSON to a SkeletonGraphic and the script to the same Lua state.
 * Steps then advances 60 frames a second to the moments being checked.
 */
using System.Text;
using System.Text.RegularExpressions;
using Velt.Engine;
using Velt.Lua;

namespace Velt.Tests.Lua;

/// <summary>The code of docs/skeletons.md as the guide shows it: its skeleton file and its script.</summary>
public sealed partial class SkeletonGuideTests : IDisposable
{
    private readonly LuaState m_state = new();
    private readonly string m_guide = File.ReadAllText(Path.Combine(Velt.Tests.Core.DemoGameTests.DemoFolder, "..", "..", "docs", "skeletons.md"));

    public SkeletonGuideTests()
    {
        EngineLoop.Reset();
        LuaBindings.Register(m_state);
    }

    public void Dispose()
    {
        m_state.Dispose();
        EngineLoop.Reset();
    }

    [Fact]
    public void The_guides_flag_waves_flaps_and_surrenders_once_fading_then_waves_again()
    {
        var images = new Dictionary<string, Sprite>
        {
            ["pole"] = Sprite.Create(new Texture(4, 16), "pole"),
            ["red"] = Sprite.Create(new Texture(8, 8), "red"),
            ["truce"] = Sprite.Create(new Texture(10, 6), "truce"),
        };
        // Single requires exactly one json block in the guide; an image name missing from the
        // dictionary resolves to null.
        var data = SkeletonJson.Read("flag", Encoding.UTF8.GetBytes(Block("json").Single()), "Flags/flag.skeleton.json", images.GetValueOrDefault);
        var canvas = SceneObject.WithRectangle("Canvas").AddComponent<Canvas>();
        var flag = SceneObject.WithRectangle("Flag", canvas.Transform).AddComponent<SkeletonGraphic>();
        flag.SkeletonData = data;
        m_state.SetGlobal("flag", flag);
        using var log = LogCapture.Begin();

        m_state.DoString(Block("lua").Single(), "=guide");
        // 36 frames are 0.6 s, time for the first flap to be logged before the surrender.
        Steps(36);
        m_state.DoString("Surrender()");
        Steps(15);
        var cloth = flag.Skeleton!.FindSlot("cloth")!;
        Assert.Equal("white", cloth.Attachment!.Name);
        // Ten is the width of the truce sprite; pole is 4 wide and red 8.
        Assert.Equal(10, cloth.Attachment.Corners[2].X - cloth.Attachment.Corners[1].X, 0.001f);
        Steps(30);

        Assert.Equal(["flap 1 in wave", "surrendered"], log.Lines(LogLevel.Info));
        Assert.Equal("wave", flag.AnimationState!.GetCurrent(0)!.AnimationName);
        Assert.Equal("red", cloth.Attachment!.Name);
        Assert.Equal(0.5f, flag.Colour.A, 0.001f);
        Assert.Empty(log.Lines(LogLevel.Warning));
    }

    private static void Steps(int frames)
    {
        for (var i = 0; i < frames; i++)
            EngineLoop.Step(1f / 60);
    }

    private IEnumerable<string> Block(string language) =>
        CodeBlock().Matches(m_guide).Where(m => m.Groups[1].Value == language).Select(m => m.Groups[2].Value);

    /// <summary>
    /// Singleline lets the dot cross line breaks, and the lazy match stops at the first closing
    /// fence, so neighbouring blocks stay separate.
    /// </summary>
    [GeneratedRegex("```(\\w+)\n(.*?)```", RegexOptions.Singleline)]
    private static partial Regex CodeBlock();
}
