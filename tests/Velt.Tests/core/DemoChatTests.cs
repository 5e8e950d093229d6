/*
 * Boots the demo from its package and drives the chat screen with pointer input alone, then reads
 * the outcome from the text meshes and the captured log. The steps build on each other: the chat
 * must be open before a link can be clicked, and the fade comes last because it makes a message
 * invisible.
 */
using System.Numerics;
using Velt.Engine;

namespace Velt.Tests.Core;

/// <summary>The demo's chat screen, headless: its rich text, a link click that logs its target, and the fade button.</summary>
public sealed class DemoChatTests
{
    [Fact]
    public void Chat_shows_rich_messages_whose_links_log_their_target_and_whose_last_message_fades_out()
    {
        using var game = BootedGame.CopyOf(DemoGameTests.DemoFolder);
        using var log = LogCapture.Begin();
        game.BootFirstScene();
        var layer = UIRoot2d.GetInstance()!.midPriorityLayer!.Transform;

        DemoGameTests.Click(layer.Find("MainView/Panel/ChatButton")!);
        BootedGame.Step();

        Assert.True(log.Lines(LogLevel.Info).Contains("demo: chat shown"), string.Join('\n', log.Lines(LogLevel.Error).Concat(log.Lines(LogLevel.Warning)).Concat(log.Lines(LogLevel.Info))));
        var chat = layer.Find("ChatView/Chat")!;
        // Looks the message up anew on each call; the numbers in the object names start at 1.
        InlieText Message(int i) => chat.Find($"Messages/Message{i}")!.SceneObject.GetComponent<InlieText>()!;
        var title = chat.Find("Title")!.SceneObject.GetComponent<InlieText>()!;
        Assert.Equal("Guild chat", title.OutputText);
        Assert.Equal(new Colour32(255, 224, 112, 255), title.Mesh.Vertices[0].Colour);
        // Images from the packed sheet: the smile, the three fire frames, the heart; underlines under both links.
        Assert.Equal("smile", Message(1).TagInfos[0].name);
        Assert.Equal(["fire_0", "fire_1", "fire_2"], Message(2).AnimFrames(0).Select(f => f.name));
        // Two quads of four vertices make 8: one frame of the fire, since its three frames take
        // turns, and one underline. Message 3 gets the same count from its heart and underline.
        Assert.Equal(2 * 4, Message(2).SpriteLayer!.Mesh.VertexCount);
        Assert.Equal(2 * 4, Message(3).SpriteLayer!.Mesh.VertexCount);

        var link = Message(2).HrefInfos[0];
        // The link's box is in the text's own space, while the pointer is fed in world
        // coordinates.
        var centre = Vector3.Transform(new Vector3(link.boxes[0].Centre, 0), Message(2).RectangleTransform!.LocalToWorld);
        Input.FeedPointer(new Vector2(centre.X, centre.Y), pressed: true);
        BootedGame.Step();
        Input.FeedPointer(new Vector2(centre.X, centre.Y), pressed: false);
        BootedGame.Step();
        Assert.Contains("demo: link shop/swords", log.Lines(LogLevel.Info));

        DemoGameTests.Click(chat.Find("FadeButton")!);
        // 60 frames of 0.02 s give the fade 1.2 s to finish.
        for (var i = 0; i < 60; i++)
            BootedGame.Step();
        Assert.Contains("demo: message faded", log.Lines(LogLevel.Info));
        Assert.All(Message(4).Mesh.Vertices.ToArray(), v => Assert.Equal(0, v.Colour.A));
        // The neighbouring message keeps full alpha, so the fade touched only its target.
        Assert.Equal(255, Message(3).Mesh.Vertices[0].Colour.A);
        Assert.Empty(log.Lines(LogLevel.Error));
        Assert.Empty(log.Lines(LogLevel.Warning));
    }
}
