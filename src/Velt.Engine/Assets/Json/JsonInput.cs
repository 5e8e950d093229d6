using System.Buffers;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Velt.Engine;

/// <summary>
/// Reads JSON that comes from outside (templates, data assets, sprite settings, language files,
/// manifests): a leading byte order mark is skipped, and every text in the file is checked before the
/// document is made, so reading a value never fails later over bytes that are not UTF-8 or an escape
/// that is no character. A fault is a <see cref="JsonException"/> whose message starts with its
/// 1-based line and column ("line 3, column 7: ...").
/// </summary>
public static partial class JsonInput
{
    public static JsonDocument Parse(ReadOnlyMemory<byte> json)
    {
        if (json.Span.StartsWith(Encoding.UTF8.Preamble))
            json = json[Encoding.UTF8.Preamble.Length..];
        Check(json.Span);
        return JsonDocument.Parse(json);
    }

    private static void Check(ReadOnlySpan<byte> json)
    {
        var reader = new Utf8JsonReader(json);
        (long At, string Problem)? badText = null;
        try
        {
            while (badText == null && reader.Read())
                if (reader.TokenType is JsonTokenType.String or JsonTokenType.PropertyName)
                    badText = BadText(ref reader);
        }
        catch (JsonException e)
        {
            var lineStart = LineStart(json, e.LineNumber ?? 0);
            throw Fault(json, lineStart + (e.BytePositionInLine ?? 0), ReaderPosition().Replace(e.Message, ""), e);
        }
        if (badText is var (at, problem))
            throw Fault(json, at, problem, null);
    }

    /// <summary>Where in the file the current text stops being readable and why, or null when it reads.</summary>
    private static (long At, string Problem)? BadText(ref Utf8JsonReader reader)
    {
        // Escapes are undone by the reader; what it cannot undo, it refuses. Bytes that are no UTF-8 are
        // looked for first, so they are named at their own place.
        var text = reader.ValueSpan;
        for (var at = 0; at < text.Length;)
        {
            if (System.Text.Rune.DecodeFromUtf8(text[at..], out _, out var length) != OperationStatus.Done)
                return (reader.TokenStartIndex + 1 + at, "a text holds bytes that are not UTF-8");
            at += length;
        }
        if (!reader.ValueIsEscaped)
            return null;
        try
        {
            reader.GetString();
            return null;
        }
        catch (InvalidOperationException)
        {
            return (reader.TokenStartIndex, "a text holds an escape that is no character, such as half of a surrogate pair");
        }
    }

    private static long LineStart(ReadOnlySpan<byte> json, long line)
    {
        var start = 0;
        for (var i = 0L; i < line; i++)
        {
            var next = json[start..].IndexOf((byte)'\n');
            if (next < 0)
                break;
            start += next + 1;
        }
        return start;
    }

    private static JsonException Fault(ReadOnlySpan<byte> json, long offset, string problem, Exception? inner)
    {
        offset = Math.Clamp(offset, 0, json.Length);
        var before = json[..(int)offset];
        var lineStart = before.LastIndexOf((byte)'\n') + 1;
        var line = before.Count((byte)'\n') + 1;
        // Columns count characters: bytes that do not continue a UTF-8 sequence.
        var column = 1;
        foreach (var b in before[lineStart..])
            if ((b & 0xC0) != 0x80)
                column++;
        return new JsonException($"line {line}, column {column}: {problem.Trim()}", inner);
    }

    /// <summary>The 0-based position the reader appends to its messages, given here 1-based instead.</summary>
    [GeneratedRegex(@"\s*LineNumber: \d+ \| BytePositionInLine: \d+\.?\s*$")]
    private static partial Regex ReaderPosition();
}
