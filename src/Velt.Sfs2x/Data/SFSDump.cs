/*
 * Builds the log text by recursion over a tree of values. Each Dump overload starts one
 * StringBuilder and hands it to the Append for its container. Append writes the brackets and calls
 * AppendEntry for each entry, which goes back to Append for a nested container and to Scalar for
 * plain values. Numbers are formatted with the invariant culture, so the machine's regional
 * settings do not change a dump.
 */
using System.Globalization;
using System.Text;

namespace Velt.Sfs2x.Data;

/// <summary>
/// The readable one-line form of objects and arrays for logs: each entry as <c>(type) key: value;</c>
/// inside braces, array elements keyed by their index, typed arrays as comma-separated values.
/// </summary>
public static class SFSDump
{
    public static string Dump(SFSObject value)
    {
        var text = new StringBuilder();
        Append(text, value);
        return text.ToString();
    }

    public static string Dump(SFSArray value)
    {
        var text = new StringBuilder();
        Append(text, value);
        return text.ToString();
    }

    /// <summary>The lower-case name of a wire type, as dumps and error messages show it.</summary>
    public static string TypeName(SFSDataType type) => type switch
    {
        SFSDataType.UtfString => "utf_string",
        SFSDataType.BoolArray => "bool_array",
        SFSDataType.ByteArray => "byte_array",
        SFSDataType.ShortArray => "short_array",
        SFSDataType.IntArray => "int_array",
        SFSDataType.LongArray => "long_array",
        SFSDataType.FloatArray => "float_array",
        SFSDataType.DoubleArray => "double_array",
        SFSDataType.UtfStringArray => "utf_string_array",
        SFSDataType.SFSArray => "sfs_array",
        SFSDataType.SFSObject => "sfs_object",
        _ => type.ToString().ToLowerInvariant(),
    };

    private static void Append(StringBuilder text, SFSObject value)
    {
        text.Append('{');
        foreach (var key in value.Keys)
            AppendEntry(text, key, value[key]);
        text.Append('}');
    }

    /// <summary>
    /// Elements have no key, so the index takes its place: the int 5 and a null give [(int) 0: 5;
    /// (null) 1: null;].
    /// </summary>
    private static void Append(StringBuilder text, SFSArray value)
    {
        text.Append('[');
        for (var i = 0; i < value.Count; i++)
            AppendEntry(text, i.ToString(CultureInfo.InvariantCulture), value[i]);
        text.Append(']');
    }

    private static void AppendEntry(StringBuilder text, string key, SFSValue value)
    {
        // The last character is an opening bracket only before a container's first entry; a later
        // entry follows the ';' of the one before it and gets a space.
        if (text[^1] != '{' && text[^1] != '[')
            text.Append(' ');
        text.Append('(').Append(TypeName(value.Type)).Append(") ").Append(key).Append(": ");
        switch (value.Data)
        {
            case SFSObject inner:
                Append(text, inner);
                break;
            case SFSArray inner:
                Append(text, inner);
                break;
            // A string is itself a sequence of characters; without the exclusion "abc" would come
            // out as a,b,c.
            case System.Collections.IEnumerable items and not string:
                text.AppendJoin(',', items.Cast<object>().Select(Scalar));
                break;
            default:
                text.Append(Scalar(value.Data));
                break;
        }
        text.Append(';');
    }

    /// <summary>
    /// bool is not IFormattable, and its own ToString would give True rather than true.
    /// </summary>
    private static string Scalar(object? value) => value switch
    {
        null => "null",
        bool flag => flag ? "true" : "false",
        IFormattable number => number.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
