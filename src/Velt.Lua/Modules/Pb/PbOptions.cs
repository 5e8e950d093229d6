namespace Velt.Lua.Modules.Pb;

/// <summary>How 64-bit integers come out of pb.decode.</summary>
internal enum PbInt64Mode
{
    /// <summary>A Lua integer.</summary>
    Number,

    /// <summary>A Lua integer when the value fits in 32 bits, else "#" and the decimal digits.</summary>
    String,

    /// <summary>As <see cref="String"/>, with "#0x" and hexadecimal digits.</summary>
    HexString,

    /// <summary>The binding's int64 userdata, whatever the value.</summary>
    Int64,
}

/// <summary>Which defaults a decoded table gets for the fields the data left out.</summary>
internal enum PbDefaultMode
{
    /// <summary><see cref="Use"/> for proto3 types, <see cref="None"/> for the others.</summary>
    Auto,
    None,

    /// <summary>The defaults are copied into the table.</summary>
    Use,

    /// <summary>The defaults table of the type becomes the decoded table's metatable.</summary>
    Metatable,
}

/// <summary>The settings pb.option changes; one set per Lua state.</summary>
internal sealed class PbOptions
{
    public bool EnumAsName { get; set; } = true;
    public PbInt64Mode Int64 { get; set; } = PbInt64Mode.Number;
    public PbDefaultMode Defaults { get; set; } = PbDefaultMode.Auto;
    public bool EncodeDefaultValues { get; set; }
    public bool DecodeDefaultArray { get; set; }

    /// <summary>Applies the option called <paramref name="name"/>; false when there is no such option.</summary>
    public bool Set(string name)
    {
        switch (name)
        {
            case "enum_as_name": EnumAsName = true; break;
            case "enum_as_value": EnumAsName = false; break;
            case "int64_as_number": Int64 = PbInt64Mode.Number; break;
            case "int64_as_string": Int64 = PbInt64Mode.String; break;
            case "int64_as_hexstring": Int64 = PbInt64Mode.HexString; break;
            case "int64_as_int64": Int64 = PbInt64Mode.Int64; break;
            case "auto_default_values": Defaults = PbDefaultMode.Auto; break;
            case "no_default_values": Defaults = PbDefaultMode.None; break;
            case "use_default_values": Defaults = PbDefaultMode.Use; break;
            case "use_default_metatable": Defaults = PbDefaultMode.Metatable; break;
            case "encode_default_values": EncodeDefaultValues = true; break;
            case "no_encode_default_values": EncodeDefaultValues = false; break;
            case "decode_default_array": DecodeDefaultArray = true; break;
            case "no_decode_default_array": DecodeDefaultArray = false; break;
            // Fields are always written in number order, so output is the same from one run to the next.
            case "encode_order" or "no_encode_order": break;
            default: return false;
        }
        return true;
    }
}
