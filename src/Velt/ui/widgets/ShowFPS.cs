using System.Globalization;
using System.Numerics;
using Velt.Engine;

/// <summary>
/// Shows the frame rate, measured over <see cref="UpdateInterval"/> seconds of real time, as "FPS:"
/// and two decimals in the window's top-left corner, over everything else drawn.
/// </summary>
public sealed class ShowFPS : Behaviour
{
    public const int FontSize = 30;
    public static readonly Colour TextColour = new(0.1796875f, 0.63671875f, 1f, 1f);
    private static readonly Rectangle s_area = new(10, 10, 200, 200);

    public float UpdateInterval = 0.5f;

    private float _lastInterval;
    private int _frames;
    private float _fps;
    private TextLabel? _titleStyle;

    /// <summary>The font of the display; nothing is drawn without one.</summary>
    public Font? Font
    {
        get => _titleStyle?.Font;
        set => Label().Font = value;
    }

    /// <summary>The last measured rate.</summary>
    public float Fps => _fps;

    protected override void OnStart()
    {
        _lastInterval = Clock.RealtimeSinceStartup;
        _frames = 0;
        Label().Text = Format(_fps);
    }

    protected override void OnFrame()
    {
        _frames++;
        var now = Clock.RealtimeSinceStartup;
        if (now <= _lastInterval + UpdateInterval)
            return;
        _fps = _frames / (now - _lastInterval);
        _frames = 0;
        _lastInterval = now;
        Label().Text = Format(_fps);
    }

    protected override void OnEnabled() => Overlay()?.SetActive(true);

    protected override void OnDisabled() => Overlay()?.SetActive(false);

    protected override void OnDestroyed() => Overlay()?.Destroy();

    private static string Format(float fps) => "FPS:" + fps.ToString("f2", CultureInfo.InvariantCulture);

    private SceneObject? Overlay() => _titleStyle is { IsDestroyed: false } label ? label.SceneObject.Transform.Parent!.SceneObject : null;

    /// <summary>
    /// The label on a root canvas of its own, sorted over every other canvas, at the area from the
    /// window's top-left corner wherever the component sits; it goes when the component goes.
    /// </summary>
    private TextLabel Label()
    {
        if (_titleStyle is { IsDestroyed: false })
            return _titleStyle;
        var overlay = SceneObject.WithRectangle("ShowFPS overlay");
        overlay.KeepAcrossSceneLoads();
        overlay.AddComponent<Canvas>().SortingOrder = short.MaxValue;
        var text = SceneObject.WithRectangle("FPS", overlay.Transform);
        var rectangle = text.RectangleTransform!;
        rectangle.AnchorMin = new Vector2(0, 1);
        rectangle.AnchorMax = new Vector2(0, 1);
        rectangle.Pivot = new Vector2(0, 1);
        rectangle.SizeDelta = new Vector2(s_area.Width, s_area.Height);
        rectangle.AnchoredPosition = new Vector2(s_area.X, -s_area.Y);
        _titleStyle = text.AddComponent<TextLabel>();
        _titleStyle.FontSize = FontSize;
        _titleStyle.Colour = TextColour;
        _titleStyle.RichText = false;
        _titleStyle.Alignment = TextAlignment.UpperLeft;
        return _titleStyle;
    }
}
