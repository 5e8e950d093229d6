using Velt.Sfs2x.Data;

namespace Velt.Sfs2x.Protocol;

/// <summary>
/// The envelope every payload is: a controller (0 system, 1 extensions), an action id, and the
/// action's parameters. Peers write <c>c</c> and <c>a</c> with varying integer types, so any integer
/// type is read, and a missing <c>p</c> is an empty object.
/// </summary>
public sealed record SFSMessage(byte Controller, short Action, SFSObject Params)
{
    public const byte SystemController = 0;
    public const byte ExtensionController = 1;

    public SFSObject ToObject() => new SFSObject()
        .PutByte("c", Controller)
        .PutShort("a", Action)
        .PutSFSObject("p", Params);

    /// <exception cref="SFSProtocolException">A field is missing, of a non-integer type or out of range.</exception>
    public static SFSMessage FromObject(SFSObject envelope)
    {
        var controller = Integer(envelope, "c", byte.MinValue, byte.MaxValue);
        var action = Integer(envelope, "a", short.MinValue, short.MaxValue);
        var parameters = new SFSObject();
        if (envelope.TryGet("p", out var p))
            parameters = p.Data as SFSObject
                ?? throw new SFSProtocolException($"The message's parameters 'p' are {SFSDump.TypeName(p.Type)}, not sfs_object.");
        return new SFSMessage((byte)controller, (short)action, parameters);
    }

    private static long Integer(SFSObject envelope, string key, long min, long max)
    {
        if (!envelope.TryGet(key, out var value))
            throw new SFSProtocolException($"The message has no '{key}'.");
        long number = value.Data switch
        {
            byte b => b,
            short s => s,
            int i => i,
            long l => l,
            _ => throw new SFSProtocolException($"The message's '{key}' is {SFSDump.TypeName(value.Type)}, not an integer."),
        };
        if (number < min || number > max)
            throw new SFSProtocolException($"The message's '{key}' is {number}, outside {min}..{max}.");
        return number;
    }
}
