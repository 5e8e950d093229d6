namespace Velt.Engine;

/// <summary>
/// The text of an input field with its caret and selection, in UTF-16 units. The selection runs from
/// <see cref="Anchor"/> to <see cref="Caret"/>; the two halves of a surrogate pair are never parted.
/// A limit above zero caps the length.
/// </summary>
internal sealed class TextEdit
{
    public string Text { get; private set; } = "";

    public int Caret { get; private set; }

    public int Anchor { get; private set; }

    public int Limit { get; set; }

    public int SelectionStart => Math.Min(Anchor, Caret);

    public int SelectionEnd => Math.Max(Anchor, Caret);

    public bool HasSelection => Anchor != Caret;

    /// <summary>Replaces the whole text, cut to the limit, keeping the caret and selection inside it.</summary>
    public void SetText(string text)
    {
        text ??= "";
        Text = Limit > 0 ? Cut(text, Limit) : text;
        Anchor = Snap(Math.Min(Anchor, Text.Length));
        Caret = Snap(Math.Min(Caret, Text.Length));
    }

    /// <summary>Moves the caret to <paramref name="index"/>; extending keeps the anchor, so the selection grows.</summary>
    public void MoveTo(int index, bool extend)
    {
        Caret = Snap(Math.Clamp(index, 0, Text.Length));
        if (!extend)
            Anchor = Caret;
    }

    public void SelectAll()
    {
        Anchor = 0;
        Caret = Text.Length;
    }

    /// <summary>One character left or right; without extending, a selection collapses to its side instead.</summary>
    public void Step(int direction, bool extend)
    {
        if (HasSelection && !extend)
        {
            MoveTo(direction < 0 ? SelectionStart : SelectionEnd, false);
            return;
        }
        MoveTo(direction < 0 ? Previous(Caret) : Next(Caret), extend);
    }

    /// <summary>Types <paramref name="typed"/> over the selection, as much of it as the limit leaves room for. False when nothing changed.</summary>
    public bool Insert(string typed)
    {
        var kept = Text.Length - (SelectionEnd - SelectionStart);
        var room = Limit > 0 ? Limit - kept : int.MaxValue;
        var inserted = Cut(typed, Math.Max(0, room));
        if (inserted.Length == 0 && !HasSelection)
            return false;
        var start = SelectionStart;
        Text = string.Concat(Text.AsSpan(0, start), inserted, Text.AsSpan(SelectionEnd));
        Caret = Anchor = start + inserted.Length;
        return true;
    }

    /// <summary>Deletes the selection, or else the character before (backwards) or after the caret. False when nothing changed.</summary>
    public bool Delete(bool backwards)
    {
        if (!HasSelection)
        {
            var other = backwards ? Previous(Caret) : Next(Caret);
            if (other == Caret)
                return false;
            Anchor = other;
        }
        var start = SelectionStart;
        Text = Text.Remove(start, SelectionEnd - start);
        Caret = Anchor = start;
        return true;
    }

    /// <summary>The index at or before <paramref name="index"/> that does not fall inside a surrogate pair.</summary>
    public int Snap(int index) =>
        index > 0 && index < Text.Length && char.IsLowSurrogate(Text[index]) && char.IsHighSurrogate(Text[index - 1]) ? index - 1 : index;

    private int Previous(int index) => index == 0 ? 0 : Snap(index - 1);

    private int Next(int index)
    {
        if (index >= Text.Length)
            return Text.Length;
        return char.IsHighSurrogate(Text[index]) && index + 1 < Text.Length && char.IsLowSurrogate(Text[index + 1]) ? index + 2 : index + 1;
    }

    /// <summary>At most <paramref name="length"/> units, not ending in half a pair.</summary>
    private static string Cut(string text, int length)
    {
        if (text.Length <= length)
            return text;
        var end = length;
        if (end > 0 && char.IsHighSurrogate(text[end - 1]))
            end--;
        return text[..end];
    }
}
