namespace Velt.Lua.Modules;

/// <summary>The settings of one cjson module instance ("cjson", "cjson.safe" and each <c>new()</c> have their own).</summary>
internal sealed class CJsonConfig
{
    public const int DefaultMaxDepth = 1000;

    public bool EncodeSparseConvert { get; set; }
    public int EncodeSparseRatio { get; set; } = 2;
    public int EncodeSparseSafe { get; set; } = 10;
    public int EncodeMaxDepth { get; set; } = DefaultMaxDepth;
    public int DecodeMaxDepth { get; set; } = DefaultMaxDepth;
    public int EncodeNumberPrecision { get; set; } = 14;

    /// <summary>0: refuse NaN and infinities; 1: write them as nan/inf; 2: write them as null.</summary>
    public int EncodeInvalidNumbers { get; set; }

    public bool DecodeInvalidNumbers { get; set; } = true;
    public bool EncodeKeepBuffer { get; set; } = true;

    /// <summary>Conversion errors come back as nil and the message instead of being raised.</summary>
    public bool Safe { get; init; }
}

/// <summary>A JSON conversion error: raised by "cjson", returned as nil and the message by "cjson.safe".</summary>
internal sealed class CJsonException(string message) : Exception(message);
