/*
 * Drives a text field through simulated taps, characters and key chords, and checks its text,
 * caret, selection and events. MakeField builds the field and hooks the two lists to its events;
 * Type, Press and the inherited pointer helpers then feed input, and the tests read the field and
 * the lists afterwards. Type and Press run the frames that consume their input, while a test that
 * calls Select runs Frame itself before it looks at the graphics. xUnit makes a new instance for
 * each test, so the lists start empty.
 */
using System.Numerics;
using Velt.Engine.Tests.UI.Events;

namespace Velt.Engine.Tests.UI.Controls;

using Input = Velt.Engine.Input;

public sealed class InputFieldTests : PointerTest
{
    private readonly List<string> m_values = new();
    private readonly List<string> m_ended = new();

    // A 300 x 40 field in the middle of the screen (490..790, 340..380) whose left-aligned label
    // fills it, with a placeholder, and a caret and a selection graphic inside the label.
    private InputField MakeField(string text = "")
    {
        // Text is set before the listeners are added, so the starting text does not show up in
        // m_values. The final Frame lets the label lay out its text, which the tests that read
        // caret positions rely on.
        var canvas = EventCanvas();
        var image = Add<Image>("Field", canvas.Transform, new Vector2(300, 40));
        var field = image.SceneObject.AddComponent<InputField>();
        var label = Stretched<TextLabel>("Text", image.Transform);
        label.Font = TestFonts.Latin();
        label.FontSize = 20;
        label.Alignment = TextAlignment.MiddleLeft;
        label.RichText = true;
        var placeholder = Stretched<TextLabel>("Placeholder", image.Transform);
        placeholder.Font = label.Font;
        placeholder.Text = "Your name";
        field.TextLabel = label;
        field.Placeholder = placeholder;
        field.CaretGraphic = Add<Image>("Caret", label.Transform, Vector2.Zero);
        field.SelectionGraphic = Add<Image>("Selection", label.Transform, Vector2.Zero);
        field.Text = text;
        field.ValueChanged.Add(m_values.Add);
        field.EditEnded.Add(m_ended.Add);
        Frame();
        return field;
    }

    private static T Stretched<T>(string name, Transform parent) where T : Component, new()
    {
        // Zero size with anchors on the parent's corners makes the rectangle fill the parent.
        var rectangle = Rect(name, parent, Vector2.Zero);
        rectangle.AnchorMin = Vector2.Zero;
        rectangle.AnchorMax = Vector2.One;
        return rectangle.SceneObject.AddComponent<T>();
    }

    private static void Type(string text)
    {
        // The characters go in together before one frame, so a string gives a single change
        // report: "hi\t" is reported once, as "hi".
        foreach (var c in text)
            Input.FeedCharacter(c);
        Frame();
    }

    /// <summary>"Left", "Shift+Home", "Ctrl+A" and the like: one frame with the key down, one with it up.</summary>
    private static void Press(string chord)
    {
        // The keys go down together, so a modifier is held in the frame that handles the letter.
        // The release gets a frame of its own, so that the same key can be pressed anew by the
        // next call. A name that is not in Key makes Enum.Parse throw.
        var parts = chord.Split('+');
        var keys = parts.Select(p => p switch
        {
            "Shift" => Key.LeftShift,
            "Ctrl" => Key.LeftControl,
            _ => Enum.Parse<Key>(p),
        }).ToArray();
        foreach (var key in keys)
            Input.FeedKey(key, true);
        Frame();
        foreach (var key in keys)
            Input.FeedKey(key, false);
        Frame();
    }

    /// <summary>
    /// Typing before the tap or after Enter leaves the text alone, and the tab is not inserted.
    /// Enter adds no value to m_values; it only ends the editing with "hi".
    /// </summary>
    [Fact]
    public void A_click_focuses_the_field_typing_edits_it_and_enter_ends_the_editing()
    {
        var field = MakeField();
        var placeholder = field.Placeholder!;
        Assert.True(placeholder.Enabled);
        Type("ignored");
        Assert.Equal("", field.Text);

        Tap(640, 360);
        Assert.True(field.IsFocused);
        Type("hi\t");
        Type("!");
        Press("Backspace");
        Press("Enter");
        Type("more");

        Assert.False(field.IsFocused);
        Assert.Equal("hi", field.Text);
        Assert.Equal("hi", field.TextLabel!.Text);
        Assert.False(placeholder.Enabled);
        Assert.Equal(new[] { "hi", "hi!", "hi" }, m_values);
        Assert.Equal(new[] { "hi" }, m_ended);
    }

    /// <summary>
    /// A token in quotes is typed, the others are pressed as chords. Left Left Backspace takes the
    /// caret from 5 to 3 and removes the unit before it, giving "helo". With "lo" selected, Right
    /// collapses to the selection's end (5) and Left to its start (3), so Z gives "helloZ" or
    /// "helZlo". The last case finds nothing to delete at either end.
    /// </summary>
    [Theory]
    [InlineData("Left Left Backspace", "helo", "")]
    [InlineData("Home Delete", "ello", "")]
    [InlineData("Home Shift+Right Shift+Right", "hello", "he")]
    [InlineData("Home Shift+Right Shift+Right 'X'", "Xllo", "")]
    [InlineData("Ctrl+A 'Y'", "Y", "")]
    [InlineData("Left Shift+Home Delete", "o", "")]
    [InlineData("Shift+Left Shift+Left Right 'Z'", "helloZ", "")]
    [InlineData("Shift+Left Shift+Left Left 'Z'", "helZlo", "")]
    [InlineData("End Delete Home Backspace", "hello", "")]
    public void Keys_move_the_caret_select_and_delete(string keys, string text, string selected)
    {
        var field = MakeField("hello");
        // x = 780 lies right of the last letter, so the press puts the caret at the end.
        Tap(780, 360);
        Assert.Equal(5, field.CaretPosition);

        foreach (var key in keys.Split(' '))
        {
            if (key.StartsWith('\''))
                Type(key.Trim('\''));
            else
                Press(key);
        }

        Assert.Equal(text, field.Text);
        Assert.Equal(selected, field.SelectedText);
    }

    [Fact]
    public void The_character_limit_caps_typing_and_cuts_the_text_without_parting_a_surrogate_pair()
    {
        var field = MakeField();
        field.CharacterLimit = 5;
        Tap(640, 360);
        Type("abcdefg");
        Assert.Equal("abcde", field.Text);

        field.CharacterLimit = 3;
        Assert.Equal("abc", field.Text);
        Press("Backspace");
        // The emoji is two UTF-16 units. With "ab" and a limit of 3 there is room for one, so
        // neither half goes in.
        Type("😀");
        Assert.Equal("ab", field.Text);
        // A limit of 0 means no limit, so the text grows to 4 units. Left then steps over the
        // whole pair, from 4 to 2, and Delete takes out both halves.
        field.CharacterLimit = 0;
        Type("😀");
        Press("Left");
        Assert.Equal(2, field.CaretPosition);
        Press("Delete");

        Assert.Equal("ab", field.Text);
        Assert.Equal(new[] { "abcde", "abc", "ab", "ab😀", "ab" }, m_values);
    }

    [Fact]
    public void A_password_field_shows_bullets_and_gives_the_typed_text_to_its_events()
    {
        var field = MakeField();
        field.IsPassword = true;
        Tap(640, 360);
        var emptyCaret = field.CaretGraphic!.RectangleTransform!.AnchoredPosition.X;
        Type("pa5😀");

        Assert.Equal("pa5😀", field.Text);
        // One bullet per UTF-16 unit: "pa5" gives three and the two halves of the emoji give two.
        Assert.Equal(new string('\u2022', 5), field.TextLabel!.Text);
        Assert.Equal(["pa5😀"], m_values);
        Assert.True(field.CaretGraphic!.RectangleTransform!.AnchoredPosition.X > emptyCaret + 10, "the caret follows the bullets");
        field.IsPassword = false;
        Assert.Equal("pa5😀", field.TextLabel.Text);
    }

    [Fact]
    public void A_press_puts_the_caret_under_the_pointer_a_drag_selects_and_a_press_elsewhere_ends_the_editing()
    {
        var field = MakeField("hello world");
        var carets = field.TextLabel!.CachedTextGenerator.Carets.ToArray();
        // Screen x of the caret before unit i: the label's left edge plus its x from the pivot (the middle).
        float ScreenX(int i) => 640 + carets[i].X;

        Tap(ScreenX(6) + 1, 360);
        Assert.Equal(6, field.CaretPosition);
        // The press is nearest to caret 1, the middle point gets the drag going, and the release
        // at caret 5 selects units 1 to 4.
        Swipe(new(ScreenX(1) - 1, 360), new(ScreenX(1) + 20, 360), new(ScreenX(5), 360));
        Assert.Equal("ello", field.SelectedText);

        Tap(100, 100);
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "hello world" }, m_ended);
    }

    /// <summary>
    /// Escape reports the restored text as a change of its own, and EditEnded gets that text rather
    /// than the one given up.
    /// </summary>
    [Fact]
    public void Escape_gives_back_the_text_the_field_had_when_it_was_focused()
    {
        var field = MakeField("keep");
        Tap(640, 360);
        Press("Ctrl+A");
        Type("gone");

        Press("Escape");

        Assert.Equal("keep", field.Text);
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "gone", "keep" }, m_values);
        Assert.Equal(new[] { "keep" }, m_ended);
    }

    [Fact]
    public void The_caret_blinks_at_the_caret_while_focused_and_the_selection_covers_the_selected_text()
    {
        var field = MakeField("abc");
        var caret = field.CaretGraphic!;
        var selection = field.SelectionGraphic!;
        Assert.False(caret.Enabled);

        Tap(780, 360);
        var carets = field.TextLabel!.CachedTextGenerator.Carets.ToArray();
        Assert.True(caret.Enabled);
        // After the last letter the caret starts where the text ends, clear of that letter's ink.
        Assert.Equal(carets[3].X, caret.RectangleTransform!.AnchoredPosition.X, 3);
        // With four vertices per letter, 4 * 2 + 1 is a right-hand corner of the third letter.
        var lastGlyphRight = field.TextLabel.CachedTextGenerator.Vertices[4 * 2 + 1].Position.X;
        Assert.True(lastGlyphRight <= caret.RectangleTransform.AnchoredPosition.X, $"the caret at {caret.RectangleTransform.AnchoredPosition.X} overlaps the last letter, which ends at {lastGlyphRight}");
        EngineLoop.Step(0.5f);
        Assert.False(caret.Enabled);
        EngineLoop.Step(0.5f);
        Assert.True(caret.Enabled);

        field.Select(1, 1);
        Frame();
        // Between letters the caret starts one unit left of the boundary, while at the end of the
        // text it starts right on it.
        Assert.Equal(carets[1].X - 1, caret.RectangleTransform.AnchoredPosition.X, 3);

        field.Select(1, 3);
        Frame();
        Assert.False(caret.Enabled);
        Assert.True(selection.Enabled);
        Assert.Equal(carets[1].X, selection.RectangleTransform!.AnchoredPosition.X, 3);
        Assert.Equal(carets[3].X - carets[1].X, selection.RectangleTransform.SizeDelta.X, 3);

        Tap(100, 100);
        Assert.False(caret.Enabled);
        Assert.False(selection.Enabled);
        // MakeField turned rich text on, so this holds only if the field has switched it off on
        // its label.
        Assert.False(field.TextLabel.RichText);
    }

    [Fact]
    public void A_field_that_is_not_interactable_does_not_focus()
    {
        var field = MakeField();
        field.Interactable = false;

        Tap(640, 360);
        Type("x");

        Assert.False(field.IsFocused);
        Assert.Equal("", field.Text);
    }
}
