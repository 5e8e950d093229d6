using System.Text.Json;

namespace Velt.Engine;

/// <summary>
/// Value types beyond numbers, texts and vectors that templates can set: the UI's colours and
/// rectangles, and whatever parts built on the engine register. A parser
/// throws <see cref="FormatException"/> with what it expected; the values it gives are shared between
/// instances, so they must not be changed.
/// </summary>
public static class TemplateValues
{
    private static readonly Dictionary<Type, Func<JsonElement, object>> s_parsers = new()
    {
        [typeof(Colour)] = static json => UITemplateValues.Colour(json),
        [typeof(Rectangle)] = static json => UITemplateValues.Rectangle(json),
    };
    private static readonly object s_gate = new();

    public static void Register<T>(Func<JsonElement, T> parse) where T : notnull
    {
        ArgumentNullException.ThrowIfNull(parse);
        lock (s_gate)
        {
            if (s_parsers.ContainsKey(typeof(T)))
                throw new InvalidOperationException($"template values of {typeof(T).Name} already have a parser");
            s_parsers.Add(typeof(T), json => parse(json));
        }
    }

    internal static Func<JsonElement, object>? Find(Type type)
    {
        lock (s_gate)
            return s_parsers.GetValueOrDefault(type);
    }
}
