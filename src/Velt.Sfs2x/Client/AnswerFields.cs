using Velt.Sfs2x.Data;

namespace Velt.Sfs2x.Client;

/// <summary>Reads the fields of a peer's message (a server answer, or a client request on the server side); a missing or wrongly typed required field is a protocol fault, not a cast error.</summary>
internal static class AnswerFields
{
    public static T Required<T>(SFSObject answer, string key) =>
        answer.TryGet(key, out var value) && value.Data is T typed
            ? typed
            : throw new SFSProtocolException(answer.TryGet(key, out var found)
                ? $"The message's '{key}' is {SFSDump.TypeName(found.Type)}, not {typeof(T).Name}."
                : $"The message has no '{key}'.");

    public static T? Optional<T>(SFSObject answer, string key) where T : class =>
        answer.ContainsKey(key) ? Required<T>(answer, key) : null;

    /// <summary>An integer field written with any integer type.</summary>
    public static int Integer(SFSObject answer, string key, int fallback) =>
        !answer.TryGet(key, out var value) ? fallback : value.Data switch
        {
            byte b => b,
            short s => s,
            int i => i,
            long l and >= int.MinValue and <= int.MaxValue => (int)l,
            _ => throw new SFSProtocolException($"The message's '{key}' is {SFSDump.TypeName(value.Type)} {value.Data}, not an int."),
        };
}
