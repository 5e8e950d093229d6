/*
 * Compares a full engine frame over a grid of images with a bare Raylib loop that draws an
 * equivalent grid. Setup opens the window, builds the engine's scene and makes a second set of
 * textures for Raylib. StaticFrame and OneImageChangingEachFrame then run that scene through the
 * window, while RaylibAlone bypasses it and computes each position itself. Both sides share the
 * one window, so Setup must come first and Cleanup last.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Velt.Engine;
using Velt.Engine.Desktop;
using Image = Velt.Engine.Image;

namespace Velt.Bench;

/// <summary>
/// A frame in a real window (run under xvfb-run where there is no screen) of 2,000 images in a grid,
/// four textures in runs of 50: the whole engine frame (layout, draw list, drawing, swap) against
/// Raylib drawing the same quads with the same textures in the same order, and a frame where one
/// image changes. Frames are not paced.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class WindowUIFrame
{
    private const int Images = 2_000;
    /// <summary>
    /// As many 24-pixel cells with 2-pixel gaps as fit in 1280: 49 take 49 * 26 - 2 = 1272, 50
    /// would take 1298.
    /// </summary>
    private const int Columns = 49;
    private const float Cell = 26;

    private readonly Texture2D[] m_rawTextures = new Texture2D[4];
    private DesktopWindow m_window = null!;
    private Image m_changing = null!;
    private int m_frame;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        // Opened before any Raylib texture is loaded, since loading one needs the window's
        // graphics context.
        m_window = DesktopWindow.Open(new WindowSettings("Velt bench", 1280, 720) { Resizable = false, Sound = false });
        App.TargetFrameRate = 0;
        App.RunInBackground = true;
        var canvas = SceneObject.WithRectangle("Canvas").AddComponent<Canvas>();
        var grid = SceneObject.WithRectangle("Grid", canvas.Transform).RectangleTransform!;
        grid.AnchorMin = Vector2.Zero;
        grid.AnchorMax = Vector2.One;
        grid.SizeDelta = Vector2.Zero;
        var layout = grid.SceneObject.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(24, 24);
        layout.Spacing = new Vector2(2, 2);
        var sprites = new Sprite[4];
        for (var i = 0; i < sprites.Length; i++)
        {
            var texture = new Texture(32, 32, Fill(32 * 32, (byte)(60 * i)), $"texture {i}");
            sprites[i] = Sprite.Create(texture);
            m_rawTextures[i] = Raylib.LoadTextureFromImage(Raylib.GenImageColor(32, 32, new Color(60 * i, 128, 128, 255)));
        }
        for (var i = 0; i < Images; i++)
        {
            var image = SceneObject.WithRectangle($"Image {i}", grid).AddComponent<Image>();
            // Integer division gives runs of 50: images 0 to 49 use sprite 0, 50 to 99 sprite 1,
            // and image 200 is back at sprite 0.
            image.Sprite = sprites[i / 50 % sprites.Length];
            m_changing = image;
        }
        for (var i = 0; i < 3; i++)
            m_window.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Textures belong to the graphics context, so they go before the window closes.
        foreach (var texture in m_rawTextures)
            Raylib.UnloadTexture(texture);
        m_window.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void RaylibAlone()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        var source = new Raylib_cs.Rectangle(0, 0, 32, 32);
        for (var i = 0; i < Images; i++)
        {
            // Image 50 lands in column 1 of row 1, at (26, 26).
            var target = new Raylib_cs.Rectangle(i % Columns * Cell, i / Columns * Cell, 24, 24);
            Raylib.DrawTexturePro(m_rawTextures[i / 50 % m_rawTextures.Length], source, target, Vector2.Zero, 0, Color.White);
        }
        Raylib.EndDrawing();
    }

    [Benchmark]
    public void StaticFrame() => m_window.RunFrame();

    [Benchmark]
    public void OneImageChangingEachFrame()
    {
        // Alpha alternates between 0.5 and 1, so each call sets a value different from the last
        // call's.
        m_changing.Colour = new Colour(1, 1, 1, (m_frame++ & 1) == 0 ? 0.5f : 1f);
        m_window.RunFrame();
    }

    private static byte[] Fill(int pixels, byte red)
    {
        var data = new byte[pixels * 4];
        for (var i = 0; i < data.Length; i += 4)
            (data[i], data[i + 1], data[i + 2], data[i + 3]) = (red, 128, 128, 255);
        return data;
    }
}
