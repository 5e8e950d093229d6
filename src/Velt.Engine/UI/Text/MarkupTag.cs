using System.Globalization;

namespace Velt.Engine;

internal enum MarkupKind : byte
{
    Colour,
    Size,
    Bold,
    Italic,
    Image,
}

/// <summary>
/// One well-formed tag found in text: <c>&lt;b&gt;</c>, <c>&lt;i&gt;</c>, <c>&lt;color=…&gt;</c>,
/// <c>&lt;size=…&gt;</c>, their closing tags, or the self-closing image tag
/// <c>&lt;quad name=… size=… width=… color=…/&gt;</c>. Whether it is interpreted is decided once all
/// tags of the text are known: only tags that pair up are.
/// </summary>
internal struct MarkupTag
{
    public int Start;
    public int Length;
    public MarkupKind Kind;
    public bool Closing;
    public Colour32 Colour;
    public float Size;
    public float ImageWidthFactor;
    public bool Interpreted;

    /// <summary>Reads the tag that starts with the '&lt;' at <paramref name="at"/>, if one does.</summary>
    public static bool TryRead(string text, int at, out MarkupTag tag)
    {
        tag = default;
        var end = text.IndexOfAny(['<', '>'], at + 1);
        if (end < 0 || text[end] != '>')
            return false;
        var body = text.AsSpan(at + 1, end - at - 1);
        tag.Start = at;
        tag.Length = end - at + 1;
        tag.Closing = body.StartsWith("/");
        if (tag.Closing)
            return TryReadClosing(body[1..], ref tag);

        switch (body)
        {
            case "b":
                tag.Kind = MarkupKind.Bold;
                return true;
            case "i":
                tag.Kind = MarkupKind.Italic;
                return true;
        }
        if (body.StartsWith("color="))
        {
            tag.Kind = MarkupKind.Colour;
            return NamedColours.TryParse(body[6..], out tag.Colour);
        }
        if (body.StartsWith("size="))
        {
            tag.Kind = MarkupKind.Size;
            return TryReadNumber(body[5..], out tag.Size) && tag.Size > 0;
        }
        if (body.StartsWith("quad ") && body.EndsWith("/"))
        {
            tag.Kind = MarkupKind.Image;
            return TryReadImage(body[5..^1], ref tag);
        }
        return false;
    }

    private static bool TryReadClosing(ReadOnlySpan<char> name, ref MarkupTag tag)
    {
        switch (name)
        {
            case "b":
                tag.Kind = MarkupKind.Bold;
                return true;
            case "i":
                tag.Kind = MarkupKind.Italic;
                return true;
            case "color":
                tag.Kind = MarkupKind.Colour;
                return true;
            case "size":
                tag.Kind = MarkupKind.Size;
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Attributes are name=value pairs one space apart; a value runs to the next " name=" (so an image
    /// name may hold spaces). <c>size</c> (box height) and <c>width</c> (box width over height) are needed;
    /// the rest (the image's name and tint) belong to whoever draws the image.
    /// </summary>
    private static bool TryReadImage(ReadOnlySpan<char> attributes, ref MarkupTag tag)
    {
        bool hasSize = false, hasWidth = false;
        var at = 0;
        while (at < attributes.Length)
        {
            var equals = attributes[at..].IndexOf('=');
            if (equals <= 0 || !IsName(attributes.Slice(at, equals)))
                return false;
            var name = attributes.Slice(at, equals);
            var valueStart = at + equals + 1;
            var valueEnd = ValueEnd(attributes, valueStart);
            var value = attributes[valueStart..valueEnd];
            if (value.IsEmpty || char.IsWhiteSpace(value[^1]))
                return false;
            if (name is "size")
                hasSize = TryReadNumber(value, out tag.Size) && tag.Size > 0;
            else if (name is "width")
                hasWidth = TryReadNumber(value, out tag.ImageWidthFactor);
            at = valueEnd + 1;
        }
        return hasSize && hasWidth;
    }

    private static int ValueEnd(ReadOnlySpan<char> attributes, int from)
    {
        for (var i = from; i < attributes.Length; i++)
        {
            if (attributes[i] != ' ')
                continue;
            var equals = attributes[(i + 1)..].IndexOf('=');
            if (equals > 0 && IsName(attributes.Slice(i + 1, equals)))
                return i;
        }
        return attributes.Length;
    }

    private static bool IsName(ReadOnlySpan<char> name)
    {
        foreach (var c in name)
            if (!char.IsAsciiLetter(c))
                return false;
        return true;
    }

    /// <summary>Digits with an optional decimal point, nothing else.</summary>
    private static bool TryReadNumber(ReadOnlySpan<char> value, out float number) =>
        float.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out number)
        && float.IsFinite(number);
}
