namespace Velt.Lua.Modules.Lpeg;

/// <summary>UTF-8 as lpeg.utfR reads it: sequences of up to 6 bytes, code points up to 0x7FFFFFFF, no overlong forms.</summary>
internal static unsafe class LpegUtf8
{
    /// <summary>The position after the code point at <paramref name="pos"/>, or -1 when none is there.</summary>
    public static int Decode(byte* s, int length, int pos, out int codePoint)
    {
        codePoint = 0;
        if (pos >= length)
            return -1;
        int first = s[pos];
        if (first < 0x80)
        {
            codePoint = first;
            return pos + 1;
        }
        var count = first switch
        {
            >= 0xFE => -1,
            >= 0xFC => 5,
            >= 0xF8 => 4,
            >= 0xF0 => 3,
            >= 0xE0 => 2,
            >= 0xC0 => 1,
            _ => -1,
        };
        if (count < 0 || pos + count >= length)
            return -1;
        long value = first & (0x3F >> count);
        for (var i = 1; i <= count; i++)
        {
            int b = s[pos + i];
            if ((b & 0xC0) != 0x80)
                return -1;
            value = (value << 6) | (uint)(b & 0x3F);
        }
        if (value > int.MaxValue || LpegAnalysis.Utf8Length((int)value) != count + 1)
            return -1;
        codePoint = (int)value;
        return pos + count + 1;
    }
}
