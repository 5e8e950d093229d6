/*
 * Converts between Lua values and binary strings laid out by a format text. Open publishes three
 * native functions; each builds a Format over its first argument and loops on Next, which yields
 * one item option with its size while updating byte order and alignment as it goes. Pack and
 * Unpack move values through PutInteger and GetInteger, floats included as raw bits, while Size
 * just adds up widths. The Check helpers and Need report bad input by throwing, and each native
 * function catches that and returns -1 with the message pushed on the Lua stack. No state is kept
 * between calls.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Velt.Lua.Native;

namespace Velt.Lua.Modules;

/// <summary>
/// The "struct" module: pack, unpack and size of binary records. Formats: '&lt;' '&gt;' endianness, '!n'
/// alignment, x b B h H l L T iN IN (N up to 32) f d s cN c0. Floats are truncated with no overflow check, Lua
/// integers packed exactly; integers wider than 8 bytes carry the 64-bit value, sign-extended.
/// </summary>
public static unsafe class LuaStruct
{
    /// <summary>
    /// The alignment a bare '!' selects. It is a default and not a cap: "!16" sets 16.
    /// </summary>
    private const int MaxAlign = 8;
    private const int MaxIntSize = 32;

    /// <summary>Opens the module as the global "struct" and in package.loaded.</summary>
    public static void Open(LuaState state)
    {
        var L = state.Handle;
        LuaApi.lua_createtable(L, 0, 3);
        Trampoline.PushFunction(L, &Pack);
        LuaClassRegistry.SetField(L, -2, "pack");
        Trampoline.PushFunction(L, &Unpack);
        LuaClassRegistry.SetField(L, -2, "unpack");
        Trampoline.PushFunction(L, &Size);
        LuaClassRegistry.SetField(L, -2, "size");
        // The table's absolute index, which stays right while the pushes below move the top of the
        // stack.
        var module = LuaApi.lua_gettop(L);
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, LuaApi.LUA_RIDX_GLOBALS);
        LuaApi.lua_pushvalue(L, module);
        LuaClassRegistry.SetField(L, -2, "struct");
        // lua_rawget swaps the key on top for its value, so globals, package and loaded end up
        // stacked one above the other and -2 is the table being read each time.
        LuaStrings.Push(L, "package");
        LuaApi.lua_rawget(L, -2);
        LuaStrings.Push(L, "loaded");
        LuaApi.lua_rawget(L, -2);
        LuaApi.lua_pushvalue(L, module);
        LuaClassRegistry.SetField(L, -2, "struct");
        // Drops the module table and all that was pushed above it, leaving the stack as it was on
        // entry.
        LuaApi.lua_settop(L, module - 1);
    }

    /// <summary>The reading state of a format: endianness and alignment change as options are read.</summary>
    private ref struct Format
    {
        private readonly ReadOnlySpan<byte> m_text;
        private int m_at;

        public Format(ReadOnlySpan<byte> text)
        {
            m_text = text;
            m_at = 0;
            // Until the format has a '<' or '>', items use the byte order of the machine.
            LittleEndian = BitConverter.IsLittleEndian;
            // With alignment 1 no item is ever padded, so records are tightly packed unless the
            // format has a '!'.
            Align = 1;
        }

        /// <summary>
        /// Callers read this after Next returns, so a control in the format affects the items after
        /// it and not those already handled.
        /// </summary>
        public bool LittleEndian;
        public int Align;

        /// <summary>The next item option and its size, skipping the endianness and alignment controls.</summary>
        public bool Next(out char option, out int size)
        {
            // m_at is already past whatever was read, so each call resumes where the last one
            // stopped. Controls and spaces loop again; an item option returns.
            while (m_at < m_text.Length)
            {
                option = (char)m_text[m_at++];
                switch (option)
                {
                    case ' ': continue;
                    case '>': LittleEndian = false; continue;
                    case '<': LittleEndian = true; continue;
                    case '!':
                        var align = Number(MaxAlign);
                        // Padding uses align - 1 as a bit mask, which needs a power of 2. For 6, 6
                        // & 5 is 4, so it is refused; for 8, 8 & 7 is 0.
                        if (align <= 0 || (align & (align - 1)) != 0)
                            throw new InvalidOperationException($"alignment {align} is not a power of 2");
                        Align = align;
                        continue;
                }
                // Digits after 'i', 'I' or 'c' are consumed here, so "i" is 4 bytes, "i3" is 3 and
                // "c" is 1. Size 0, from 's' or "c0", means that the length comes from the data or
                // the value.
                size = option switch
                {
                    'x' or 'b' or 'B' => 1,
                    'h' or 'H' => 2,
                    'l' or 'L' or 'T' or 'd' => 8,
                    'f' => 4,
                    'i' or 'I' => Number(4),
                    'c' => Number(1),
                    's' => 0,
                    _ => throw new InvalidOperationException($"invalid format option '{option}'"),
                };
                if (option is 'i' or 'I' && (size < 1 || size > MaxIntSize))
                    throw new InvalidOperationException($"integral size {size} is larger than limit of {MaxIntSize}");
                return true;
            }
            option = '\0';
            size = 0;
            return false;
        }

        /// <summary>Padding that puts an item of <paramref name="size"/> at its alignment.</summary>
        public readonly int Padding(int offset, char option, int size)
        {
            // Strings are never aligned; the zero size covers 's' as well as "c0".
            if (size == 0 || option == 'c')
                return 0;
            // An item is aligned to its own size at most: with '!8' a 2-byte 'h' goes to a
            // multiple of 2. At offset 5 a 4-byte item gets (4 - 1) & 3 = 3 bytes of padding; at
            // offset 8, (4 - 0) & 3 = 0, where the outer mask turns a full step into none.
            var align = Math.Min(size, Align);
            return (align - (offset & (align - 1))) & (align - 1);
        }

        private int Number(int fallback)
        {
            if (m_at >= m_text.Length || !char.IsAsciiDigit((char)m_text[m_at]))
                return fallback;
            // Kept in 64 bits and tested after each digit, so the value passes int.MaxValue and
            // throws long before the long could overflow.
            var value = 0L;
            while (m_at < m_text.Length && char.IsAsciiDigit((char)m_text[m_at]))
            {
                value = value * 10 + (m_text[m_at++] - '0');
                if (value > int.MaxValue)
                    throw new InvalidOperationException($"size in the format is too large (more than {int.MaxValue})");
            }
            return (int)value;
        }
    }

    /// <summary>
    /// An exception must not escape into native code from an UnmanagedCallersOnly method, hence the
    /// try around the whole body.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Pack(nint L)
    {
        try
        {
            var format = new Format(CheckString(L, 1, "pack"));
            using var output = new ByteBuffer();
            // Values start after the format. 'x' and padding write bytes without taking an
            // argument.
            var argument = 2;
            while (format.Next(out var option, out var size))
            {
                var padding = format.Padding(output.Length, option, size);
                output.Reserve(padding).Clear();
                output.Advance(padding);
                switch (option)
                {
                    case 'x':
                        output.Add(0);
                        break;
                    case 'b' or 'B' or 'h' or 'H' or 'l' or 'L' or 'T' or 'i' or 'I':
                        var integer = CheckInteger(L, argument++);
                        // Bytes above the field width are dropped without a range check: 300
                        // packed as 'B' becomes 44. The sign is passed along for fields wider than
                        // the 8 bytes of the value.
                        PutInteger(output, unchecked((ulong)integer), size, format.LittleEndian, integer < 0);
                        break;
                    case 'f':
                        PutInteger(output, BitConverter.SingleToUInt32Bits((float)CheckNumber(L, argument++, "pack")), 4, format.LittleEndian);
                        break;
                    case 'd':
                        PutInteger(output, BitConverter.DoubleToUInt64Bits(CheckNumber(L, argument++, "pack")), 8, format.LittleEndian);
                        break;
                    case 'c':
                    case 's':
                        var text = CheckString(L, argument, "pack");
                        // "c3" writes the first 3 bytes of "abcde" and refuses "ab"; "c0" and 's'
                        // take the whole string.
                        var length = option == 'c' && size > 0 ? size : text.Length;
                        if (text.Length < length)
                            throw new InvalidOperationException($"bad argument #{argument} to 'pack' (string too short)");
                        output.Add(text[..length]);
                        // The zero byte that Unpack searches for to find the end of the string.
                        if (option == 's')
                            output.Add(0);
                        argument++;
                        break;
                }
            }
            LuaStrings.Push(L, output.Written);
            return 1;
        }
        catch (Exception e)
        {
            LuaStrings.Push(L, e.Message);
            return -1;
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Unpack(nint L)
    {
        try
        {
            var format = new Format(CheckString(L, 1, "unpack"));
            var data = CheckString(L, 2, "unpack");
            var position = 0L;
            // The optional third argument is a 1-based start; absent or nil means the first byte.
            if (LuaApi.lua_type(L, 3) is not (LuaApi.LUA_TNONE or LuaApi.LUA_TNIL))
                position = (long)CheckNumber(L, 3, "unpack") - 1;
            // Tested before narrowing to int. A start just past the last byte is allowed, so an
            // empty remainder is not an error in itself.
            if (position < 0 || position > data.Length)
                throw new InvalidOperationException("bad argument #3 to 'unpack' (offset must be 1 or greater)");
            var pos = (int)position;
            var results = 0;
            while (format.Next(out var option, out var size))
            {
                // Alignment counts from the start of the data, not from the position where this
                // call began reading.
                pos += format.Padding(pos, option, size);
                // One slot is for the value of this option, the other for the closing position
                // pushed after the loop.
                if (LuaApi.lua_checkstack(L, 2) == 0)
                    throw new InvalidOperationException("too many results to unpack");
                switch (option)
                {
                    case 'x':
                        pos += 1;
                        break;
                    case 'b' or 'B' or 'h' or 'H' or 'l' or 'L' or 'T' or 'i' or 'I':
                    {
                        Need(data, pos, size);
                        // Lowercase options extend the sign. An 8-byte field with its top bit set
                        // reaches Lua as a negative integer even for 'L' and 'T', since a Lua
                        // integer is signed.
                        var value = GetInteger(data.Slice(pos, size), format.LittleEndian, signed: option is 'b' or 'h' or 'l' or 'i');
                        LuaApi.lua_pushinteger(L, value);
                        results++;
                        pos += size;
                        break;
                    }
                    case 'f':
                        Need(data, pos, 4);
                        LuaApi.lua_pushnumber(L, BitConverter.UInt32BitsToSingle((uint)GetInteger(data.Slice(pos, 4), format.LittleEndian, false)));
                        results++;
                        pos += 4;
                        break;
                    case 'd':
                        Need(data, pos, 8);
                        LuaApi.lua_pushnumber(L, BitConverter.UInt64BitsToDouble(unchecked((ulong)GetInteger(data.Slice(pos, 8), format.LittleEndian, false))));
                        results++;
                        pos += 8;
                        break;
                    case 'c':
                        if (size == 0)
                        {
                            // With no results yet, the top of the stack would be one of the call's
                            // arguments and not an unpacked size, so the count is tested first.
                            if (results == 0 || LuaApi.lua_type(L, -1) != LuaApi.LUA_TNUMBER)
                                throw new InvalidOperationException("format 'c0' needs a previous size");
                            var length = LuaMarshal.ToInt64(L, -1);
                            // The size is consumed and not returned. "Bc0" on the bytes 3, 'a',
                            // 'b', 'c' pushes 3, pops it, pushes "abc" and returns "abc" and 5.
                            LuaApi.lua_pop(L, 1);
                            results--;
                            // Checked while still 64 bits wide, so that 4294967299 cannot narrow
                            // to 3 and pass.
                            Need(data, pos, length);
                            size = (int)length;
                        }
                        Need(data, pos, size);
                        LuaStrings.Push(L, data.Slice(pos, size));
                        results++;
                        pos += size;
                        break;
                    case 's':
                        // Padding or 'x' can move pos past the end, where slicing would throw;
                        // that case is reported like a missing terminator.
                        var end = pos < data.Length ? data[pos..].IndexOf((byte)0) : -1;
                        if (end < 0)
                            throw new InvalidOperationException("unfinished string in data");
                        LuaStrings.Push(L, data.Slice(pos, end));
                        results++;
                        pos += end + 1;
                        break;
                }
            }
            // The 1-based position of the next unread byte, which a script can hand back as
            // argument 3 to continue.
            LuaApi.lua_pushinteger(L, pos + 1);
            return results + 1;
        }
        catch (Exception e)
        {
            LuaStrings.Push(L, e.Message);
            return -1;
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Size(nint L)
    {
        try
        {
            var format = new Format(CheckString(L, 1, "size"));
            var total = 0L;
            while (format.Next(out var option, out var size))
            {
                // These lengths depend on the values, so the format alone cannot give a total.
                if (option == 's' || option == 'c' && size == 0)
                    throw new InvalidOperationException("options 'c0' - 's' have undefined sizes");
                // "!bi" gives 1 + 3 padding + 4 = 8, but "!ib" gives 5, as nothing is added after
                // the last item. The cast holds because the check below keeps total within int.
                total += format.Padding((int)total, option, size) + size;
                if (total > int.MaxValue)
                    throw new InvalidOperationException($"size of the format is too large (more than {int.MaxValue})");
            }
            LuaApi.lua_pushinteger(L, total);
            return 1;
        }
        catch (Exception e)
        {
            LuaStrings.Push(L, e.Message);
            return -1;
        }
    }

    /// <summary>The low <paramref name="size"/> bytes of <paramref name="value"/>; bytes past the eighth are its sign.</summary>
    private static void PutInteger(ByteBuffer output, ulong value, int size, bool littleEndian, bool negative = false)
    {
        var bytes = output.Reserve(size);
        // Byte i counts from the least significant, so 0x0102 in 2 bytes is 02 01 little-endian
        // and 01 02 big-endian. The i < 8 test is needed because C# masks a 64-bit shift count to
        // 6 bits: a shift by 64 would repeat the low byte.
        for (var i = 0; i < size; i++)
            bytes[littleEndian ? i : size - 1 - i] = i < 8 ? (byte)(value >> (8 * i)) : negative ? (byte)0xff : (byte)0;
        output.Advance(size);
    }

    /// <summary>The integer in <paramref name="bytes"/>; of a field wider than 8 bytes, its low 8 bytes.</summary>
    private static long GetInteger(ReadOnlySpan<byte> bytes, bool littleEndian, bool signed)
    {
        ulong value = 0;
        // Goes from the most significant byte down. In a field wider than 8 bytes the earlier ones
        // are shifted out at the top.
        for (var i = 0; i < bytes.Length; i++)
            value = (value << 8) | bytes[littleEndian ? bytes.Length - 1 - i : i];
        if (signed && bytes.Length < 8)
        {
            // Flipping the sign bit and subtracting it extends the sign: 0xFE becomes 0x7E, and
            // minus 0x80 that wraps to -2, while 5 becomes 0x85 and then 5 again. A full 8 bytes
            // already hold their sign.
            var mask = 1UL << (bytes.Length * 8 - 1);
            value = (value ^ mask) - mask;
        }
        return unchecked((long)value);
    }

    private static void Need(ReadOnlySpan<byte> data, int pos, long size)
    {
        // The long size makes the sum 64-bit, so a large count from the format cannot wrap around
        // an int.
        if (size < 0 || pos + size > data.Length)
            throw new InvalidOperationException("bad argument #2 to 'unpack' (data string too short)");
    }

    private static ReadOnlySpan<byte> CheckString(nint L, int idx, string function) =>
        LuaApi.lua_type(L, idx) is LuaApi.LUA_TSTRING or LuaApi.LUA_TNUMBER
            ? LuaStrings.View(L, idx)
            : throw new InvalidOperationException($"bad argument #{idx} to '{function}' (string expected, got {LuaStrings.TypeName(LuaApi.lua_type(L, idx))})");

    /// <summary>
    /// An integer to pack: a Lua integer exactly (5.4 has them, so nothing is lost), a float truncated, and
    /// saturated at the 64-bit limits.
    /// </summary>
    private static long CheckInteger(nint L, int idx)
    {
        // True for integer values but not for numeric strings, which go through a double below and
        // are rounded beyond 2^53.
        if (LuaApi.lua_isinteger(L, idx) != 0)
            return LuaApi.lua_tointegerx(L, idx, null);
        var number = CheckNumber(L, idx, "pack");
        // Going through ulong keeps the bits of floats from 2^63 up to 2^64, which suit unsigned
        // fields: 2^63 becomes 0x8000000000000000. Negatives convert directly, so -3.7 gives -3.
        return number < 0 ? (long)number : unchecked((long)(ulong)number);
    }

    private static double CheckNumber(nint L, int idx, string function)
    {
        int isNumber;
        // A failed conversion also yields 0, so isNumber is what tells it from a real zero.
        // Strings that Lua can read as numbers are accepted.
        var value = LuaApi.lua_tonumberx(L, idx, &isNumber);
        return isNumber != 0
            ? value
            : throw new InvalidOperationException($"bad argument #{idx} to '{function}' (number expected, got {LuaStrings.TypeName(LuaApi.lua_type(L, idx))})");
    }
}
