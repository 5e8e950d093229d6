using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Velt.Engine.Desktop;

/// <summary>Feeds the engine's <see cref="Input"/> from the window's mouse, keyboard and wheel.</summary>
internal static class InputReader
{
    private static readonly Key[] s_keys = Enum.GetValues<Key>();

    public static void Feed(int screenHeight)
    {
        var mouse = Raylib.GetMousePosition();
        Input.FeedPointer(new Vector2(mouse.X, screenHeight - mouse.Y), Raylib.IsMouseButtonDown(MouseButton.Left));

        // Keys pressed and released again since the last frame are only in the queue.
        for (var code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
            if (Enum.IsDefined((Key)code))
                Input.FeedKey((Key)code, true);
        foreach (var key in s_keys)
            Input.FeedKey(key, Raylib.IsKeyDown((KeyboardKey)key));

        Span<char> units = stackalloc char[2];
        for (var codepoint = Raylib.GetCharPressed(); codepoint != 0; codepoint = Raylib.GetCharPressed())
            if (Rune.TryCreate(codepoint, out var rune))
                for (var i = 0; i < rune.EncodeToUtf16(units); i++)
                    Input.FeedCharacter(units[i]);

        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero)
            Input.FeedScroll(wheel);
    }
}
