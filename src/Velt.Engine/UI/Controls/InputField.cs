using System.Numerics;

namespace Velt.Engine;

/// <summary>
/// A one-line text box edited with the keyboard. A press on it focuses it and puts the caret under
/// the pointer (a drag selects); a press anywhere else, Enter or Escape (which also restores the text
/// it had when focused) ends the editing. While focused it takes the typed characters and Backspace,
/// Delete, Left, Right, Home, End (with Shift to select) and Ctrl+A. The label shows the text (never
/// as rich text), the placeholder shows while the text is empty, and the caret and selection
/// graphics, children of the label, are placed on the text.
/// </summary>
[TemplateComponent]
public sealed class InputField : Control, IBeginDragReceiver, IDragReceiver
{
    private const float CaretBlinkSeconds = 0.5f;

    private readonly TextEdit m_edit = new();
    private readonly TextGenerator m_layout = new();
    private TextLabel? m_label;
    private Graphic? m_placeholder;
    private string m_textWhenFocused = "";
    private float m_blinkStart;
    private LayoutKey m_laidOut;
    private bool m_isPassword;

    /// <summary>Raised after every change of the text.</summary>
    public ControlEvent<string> ValueChanged { get; } = new();

    /// <summary>Raised when editing ends, with the text it ends with.</summary>
    public ControlEvent<string> EditEnded { get; } = new();

    [TemplateField("text")]
    public string Text
    {
        get => m_edit.Text;
        set => SetText(value, notify: true);
    }

    [TemplateField("textLabel")]
    public TextLabel? TextLabel
    {
        get => m_label;
        set
        {
            m_label = value;
            if (value != null)
                value.RichText = false;
            Show();
        }
    }

    [TemplateField("placeholder")]
    public Graphic? Placeholder
    {
        get => m_placeholder;
        set { m_placeholder = value; Show(); }
    }

    /// <summary>A thin graphic, child of the label, placed at the caret while focused.</summary>
    [TemplateField("caretGraphic")]
    public Graphic? CaretGraphic { get; set; }

    /// <summary>A graphic, child of the label, stretched over the selection while focused.</summary>
    [TemplateField("selectionGraphic")]
    public Graphic? SelectionGraphic { get; set; }

    /// <summary>Shows one bullet per character instead of the text (passwords); <see cref="Text"/> stays the typed text.</summary>
    [TemplateField("isPassword")]
    public bool IsPassword
    {
        get => m_isPassword;
        set { m_isPassword = value; Show(); }
    }

    /// <summary>Width of the caret in canvas units.</summary>
    [TemplateField("caretWidth")]
    public float CaretWidth { get; set; } = 2f;

    /// <summary>The most UTF-16 units the text may have; 0 is no limit. A lower limit cuts the text at once.</summary>
    [TemplateField("characterLimit")]
    public int CharacterLimit
    {
        get => m_edit.Limit;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            m_edit.Limit = value;
            SetText(m_edit.Text, notify: true);
        }
    }

    public bool IsFocused { get; private set; }

    /// <summary>The caret stands before the unit at this index.</summary>
    public int CaretPosition
    {
        get => m_edit.Caret;
        set { m_edit.MoveTo(value, extend: false); Show(); }
    }

    public int SelectionStart => m_edit.SelectionStart;

    public int SelectionEnd => m_edit.SelectionEnd;

    public string SelectedText => m_edit.Text[m_edit.SelectionStart..m_edit.SelectionEnd];

    public void SetTextQuietly(string text) => SetText(text, notify: false);

    /// <summary>Selects from <paramref name="anchor"/> to <paramref name="caret"/>.</summary>
    public void Select(int anchor, int caret)
    {
        m_edit.MoveTo(anchor, extend: false);
        m_edit.MoveTo(caret, extend: true);
        Show();
    }

    public void Focus()
    {
        if (IsFocused || !IsInteractable())
            return;
        IsFocused = true;
        m_textWhenFocused = m_edit.Text;
        m_blinkStart = Clock.UnscaledTime;
        Show();
    }

    /// <summary>Ends the editing, keeping the text.</summary>
    public void Unfocus()
    {
        if (!IsFocused)
            return;
        IsFocused = false;
        Show();
        EditEnded.Raise(m_edit.Text);
    }

    public override void OnPointerDown(PointerEvent pointer)
    {
        base.OnPointerDown(pointer);
        if (!IsInteractable())
            return;
        Focus();
        if (CaretUnder(pointer) is { } index)
            m_edit.MoveTo(index, extend: Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift));
        m_blinkStart = Clock.UnscaledTime;
        Show();
    }

    public void OnBeginDrag(PointerEvent pointer)
    {
    }

    public void OnDrag(PointerEvent pointer)
    {
        if (!IsFocused || CaretUnder(pointer) is not { } index)
            return;
        m_edit.MoveTo(index, extend: true);
        Show();
    }

    /// <summary>Pointers pressed elsewhere end the editing; then the keyboard edits.</summary>
    protected internal override void OnFrame()
    {
        if (!IsFocused)
            return;
        if (!IsInteractable() || PressedElsewhere())
        {
            Unfocus();
            return;
        }
        if (Input.GetKeyDown(Key.Escape))
        {
            SetText(m_textWhenFocused, notify: true);
            Unfocus();
            return;
        }
        if (Input.GetKeyDown(Key.Enter))
        {
            Unfocus();
            return;
        }
        var changed = Type(Input.TypedCharacters);
        changed |= Keys();
        if (changed)
            ValueChanged.Raise(m_edit.Text);
        ShowCaret();
    }

    protected internal override void OnDisabled()
    {
        Unfocus();
        base.OnDisabled();
    }

    private void SetText(string text, bool notify)
    {
        var before = m_edit.Text;
        m_edit.SetText(text);
        Show();
        if (notify && m_edit.Text != before)
            ValueChanged.Raise(m_edit.Text);
    }

    /// <summary>Typed characters go in as they come, control characters left out. True when the text changed.</summary>
    private bool Type(ReadOnlySpan<char> typed)
    {
        if (typed.IsEmpty)
            return false;
        Span<char> kept = stackalloc char[typed.Length];
        var count = 0;
        foreach (var c in typed)
            if (!char.IsControl(c))
                kept[count++] = c;
        return count > 0 && m_edit.Insert(new string(kept[..count]));
    }

    /// <summary>The editing keys that went down this frame. True when the text changed.</summary>
    private bool Keys()
    {
        var shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        var control = Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
        var changed = false;
        if (Input.GetKeyDown(Key.Backspace))
            changed |= m_edit.Delete(backwards: true);
        if (Input.GetKeyDown(Key.Delete))
            changed |= m_edit.Delete(backwards: false);
        if (Input.GetKeyDown(Key.Left))
            m_edit.Step(-1, shift);
        if (Input.GetKeyDown(Key.Right))
            m_edit.Step(+1, shift);
        if (Input.GetKeyDown(Key.Home))
            m_edit.MoveTo(0, shift);
        if (Input.GetKeyDown(Key.End))
            m_edit.MoveTo(m_edit.Text.Length, shift);
        if (control && Input.GetKeyDown(Key.A))
            m_edit.SelectAll();
        Show();
        return changed;
    }

    private bool PressedElsewhere()
    {
        for (var i = 0; i < Input.TouchCount; i++)
        {
            var touch = Input.GetTouch(i);
            if (touch.Phase == TouchPhase.Began && EventSystem.TryGetPointer(touch.FingerId, out var pointer)
                && pointer.PressedObject != SceneObject)
                return true;
        }
        return false;
    }

    /// <summary>The caret index nearest the pointer, on the label's one line.</summary>
    private int? CaretUnder(PointerEvent pointer)
    {
        if (m_label?.RectangleTransform is not { } rectangle || !rectangle.ScreenPointToLocalPoint(pointer.Position, pointer.PressCamera, out var local)
            || Layout() is not { } layout)
            return null;
        var x = local.X * m_label.PixelsPerUnit;
        var carets = layout.Carets;
        var best = 0;
        for (var i = 1; i < carets.Length; i++)
            if (MathF.Abs(carets[i].X - x) < MathF.Abs(carets[best].X - x))
                best = i;
        return m_edit.Snap(best);
    }

    /// <summary>The text laid out as the label lays it out, generated again only when the text or the label changed.</summary>
    private TextGenerator? Layout()
    {
        if (m_label is not { Font: { } font } label || label.RectangleTransform is not { } rectangle)
            return null;
        var key = new LayoutKey(Shown, rectangle.Rectangle.Size, label.PixelsPerUnit, font, label.FontSize, label.Alignment);
        if (key != m_laidOut)
        {
            m_layout.Generate(key.Text, label.GetGenerationSettings(key.Size));
            m_laidOut = key;
        }
        return m_layout;
    }

    // One bullet per UTF-16 unit, so carets and selections index the shown text as they index the typed one.
    private string Shown => m_isPassword ? new string('\u2022', m_edit.Text.Length) : m_edit.Text;

    /// <summary>Text, placeholder, caret and selection as the state is now.</summary>
    private void Show()
    {
        if (m_label is { IsDestroyed: false } label)
            label.Text = Shown;
        if (m_placeholder is { IsDestroyed: false } placeholder)
            placeholder.Enabled = m_edit.Text.Length == 0;
        ShowCaret();
    }

    private void ShowCaret()
    {
        var layout = IsFocused ? Layout() : null;
        var blinkOn = (int)((Clock.UnscaledTime - m_blinkStart) / CaretBlinkSeconds) % 2 == 0;
        if (CaretGraphic is { IsDestroyed: false } caret)
        {
            caret.Enabled = layout != null && !m_edit.HasSelection && blinkOn;
            if (caret.Enabled)
                Place(caret, layout!, m_edit.Caret, m_edit.Caret, CaretWidth);
        }
        if (SelectionGraphic is { IsDestroyed: false } selection)
        {
            selection.Enabled = layout != null && m_edit.HasSelection;
            if (selection.Enabled)
                Place(selection, layout!, m_edit.SelectionStart, m_edit.SelectionEnd, 0);
        }
    }

    /// <summary>Stretches <paramref name="graphic"/> from caret <paramref name="from"/> to caret <paramref name="to"/> (plus <paramref name="width"/>), over the first line's height.</summary>
    private void Place(Graphic graphic, TextGenerator layout, int from, int to, float width)
    {
        if (graphic.RectangleTransform is not { } rectangle || m_label?.RectangleTransform is not { } labelRectangle)
            return;
        var unitsPerPixel = 1f / m_label.PixelsPerUnit;
        var carets = layout.Carets;
        var line = layout.LineCount > 0 ? layout.Lines[0] : new TextLine(0, m_label.FontSize * m_label.PixelsPerUnit, 0);
        var left = carets[Math.Min(from, carets.Length - 1)].X * unitsPerPixel;
        var right = carets[Math.Min(to, carets.Length - 1)].X * unitsPerPixel;
        var top = line.Top * unitsPerPixel;
        var height = line.Height * unitsPerPixel;
        // Set only what changed: every change redraws the canvas.
        var anchor = labelRectangle.Pivot;
        if (rectangle.AnchorMin != anchor)
            rectangle.AnchorMin = anchor;
        if (rectangle.AnchorMax != anchor)
            rectangle.AnchorMax = anchor;
        if (rectangle.Pivot != new Vector2(0, 1))
            rectangle.Pivot = new Vector2(0, 1);
        var size = new Vector2(right - left + width, height);
        if (rectangle.SizeDelta != size)
            rectangle.SizeDelta = size;
        // Between two units the caret is centred on their boundary; after the last one it starts where the text ends, clear of its last glyph.
        var afterText = from == to && to >= carets.Length - 1;
        var position = new Vector2(afterText ? left : left - width * 0.5f, top);
        if (rectangle.AnchoredPosition != position)
            rectangle.AnchoredPosition = position;
    }

    private readonly record struct LayoutKey(string Text, Vector2 Size, float PixelsPerUnit, Font Font, float FontSize, TextAlignment Alignment);
}
