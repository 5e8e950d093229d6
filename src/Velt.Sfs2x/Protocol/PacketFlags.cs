namespace Velt.Sfs2x.Protocol;

/// <summary>The bits of a packet's header byte.</summary>
[Flags]
public enum PacketFlags : byte
{
    None = 0,
    /// <summary>A four-byte length field instead of two.</summary>
    BigSized = 0x08,
    /// <summary>Came through the HTTP tunnel; never on a socket.</summary>
    BlueBoxed = 0x10,
    /// <summary>The payload is a zlib stream.</summary>
    Compressed = 0x20,
    Encrypted = 0x40,
    /// <summary>Set by every writer.</summary>
    Binary = 0x80,
}
