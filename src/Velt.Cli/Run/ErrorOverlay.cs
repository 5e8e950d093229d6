using System.Numerics;
using Velt.Engine;

namespace Velt.Cli.Run;

/// <summary>
/// The last error of the run, drawn over the game at the top of the window (a Lua error with its
/// file, line and traceback), so a broken script shows where the game is watched. Its object is
/// kept across scene loads and outlives a restart of the Lua side, which clears it.
/// </summary>
internal sealed class ErrorOverlay
{
    private const int Margin = 12;

    private TextLabel? m_label;
    private string? m_shown;

    /// <summary>Shows <paramref name="error"/> unless it is already shown; main thread only.</summary>
    public void Show(string error)
    {
        if (error == m_shown)
            return;
        m_shown = error;
        var label = m_label is { IsDestroyed: false } ? m_label : m_label = Build();
        label.Text = error;
        label.SceneObject.Transform.Parent!.SceneObject.SetActive(true);
    }

    public void Clear()
    {
        m_shown = null;
        if (m_label is { IsDestroyed: false } label)
            label.SceneObject.Transform.Parent!.SceneObject.SetActive(false);
    }

    private static TextLabel Build()
    {
        var root = SceneObject.WithRectangle("velt run: error");
        root.KeepAcrossSceneLoads();
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = short.MaxValue;
        var panel = SceneObject.WithRectangle("Panel", root.Transform);
        var rectangle = panel.RectangleTransform!;
        rectangle.AnchorMin = new Vector2(0, 0.5f);
        rectangle.AnchorMax = Vector2.One;
        rectangle.SizeDelta = Vector2.Zero;
        panel.AddComponent<Image>().Colour = new Colour(0.35f, 0.02f, 0.02f, 0.9f);
        var text = SceneObject.WithRectangle("Text", panel.Transform);
        var textRectangle = text.RectangleTransform!;
        textRectangle.AnchorMin = Vector2.Zero;
        textRectangle.AnchorMax = Vector2.One;
        textRectangle.SizeDelta = new Vector2(-2 * Margin, -2 * Margin);
        var label = text.AddComponent<TextLabel>();
        label.Font = RunFont.Load();
        label.FontSize = 14;
        label.Colour = Colour.White;
        label.RichText = false;
        label.Alignment = TextAlignment.UpperLeft;
        label.HorizontalOverflow = HorizontalOverflow.Wrap;
        return label;
    }
}
