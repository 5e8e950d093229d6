/*
 * Runs the code blocks of the rich text guide, so that the guide cannot drift from the engine
 * unnoticed. Block pulls the fenced blocks of one language out of the file in document order: the
 * first json block is the template, the second the sheet description, and there must be exactly
 * one lua block. The engine loop is static, so it is reset before and after each test.
 */
using System.Text.RegularExpressions;
using Velt.Engine;
using Velt.Lua;

namespace Velt.Tests.Ui.RichText;

/// <summary>The code of docs/rich-text.md as the guide shows it: its template, its sheet description and its Lua.</summary>
public sealed partial class RichTextGuideTests : IDisposable
{
    private readonly LuaState m_state = new();
    private readonly string m_guide = File.ReadAllText(Path.Combine(Velt.Tests.Core.DemoGameTests.DemoFolder, "..", "..", "docs", "rich-text.md"));

    public RichTextGuideTests()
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
    public void The_guides_template_and_script_show_a_message_whose_link_logs_and_whose_fade_ends()
    {
        var json = Block("json").ToArray();
        Assert.Equal(2, json.Length);
        var sheet = RichTextScene.MakeSheet();
        var template = ObjectTemplate.Parse("Message", json[0], "Message.json", new OneAsset("Chat/Emoticons", sheet));
        var canvas = SceneObject.WithRectangle("Canvas").AddComponent<Canvas>();
        var line = template.Instantiate(canvas.Transform).GetComponent<InlieText>()!;
        // The guide's script reads the label from this global, so it has to be set before the
        // script runs.
        m_state.SetGlobal("line", line);
        using var log = LogCapture.Begin();

        m_state.DoString(Block("lua").Single(), "=guide");
        // The link records exist only once a frame has laid the text out, and the next statement
        // reads the first of them.
        EngineLoop.Step(1f / 60);
        line.onHrefClick.Invoke(line.HrefInfos[0].name);
        // 70 steps of a sixtieth make about 1.17 seconds, enough for the guide's fade to reach
        // zero and log "faded".
        for (var i = 0; i < 70; i++)
            EngineLoop.Step(1f / 60);

        Assert.Equal(["fire_0", "fire_1", "fire_2", "campfire"], line.AnimFrames(0).Select(f => f.name));
        Assert.Equal(8, line.SpriteLayer!.Mesh.VertexCount);
        Assert.Equal(["link shop/swords", "faded"], log.Lines(LogLevel.Info));
        Assert.All(line.Mesh.Vertices.ToArray(), v => Assert.Equal(0, v.Colour.A));
        Assert.Empty(log.Lines(LogLevel.Warning));
    }

    [Fact]
    public void The_guides_sheet_description_is_the_demos()
    {
        var demo = File.ReadAllText(Path.Combine(Velt.Tests.Core.DemoGameTests.DemoFolder, "RawAssets", "Chat", "Emoticons.spritesheet.json"));
        Assert.Equal(demo.Trim(), Block("json").ElementAt(1).Trim());
    }

    private IEnumerable<string> Block(string language) =>
        CodeBlock().Matches(m_guide).Where(m => m.Groups[1].Value == language).Select(m => m.Groups[2].Value);

    /// <summary>
    /// The lazy body stops at the next fence, and Singleline lets it span lines. A newline must
    /// directly follow the language word, so a file with carriage returns would yield no blocks.
    /// </summary>
    [GeneratedRegex("```(\\w+)\n(.*?)```", RegexOptions.Singleline)]
    private static partial Regex CodeBlock();

    private sealed class OneAsset(string path, Asset asset) : IAssetResolver
    {
        /// <summary>
        /// Another path, or a type the asset is not an instance of, resolves to null.
        /// </summary>
        public Asset? Resolve(string resourcePath, Type assetType) => resourcePath == path && assetType.IsInstanceOfType(asset) ? asset : null;
    }
}
