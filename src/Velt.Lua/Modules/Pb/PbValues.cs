/*
 * Puts schema values on the Lua stack and reads the text forms that descriptors and scripts use
 * for integers and bytes. PushDefault chooses by field type and hands on to PushInt64, PushEnum,
 * Unescape, ParseFloat or TryParseInteger. PushName and PushEnum keep each name string in the Lua
 * registry and note its slot on the PbField or PbType, so later pushes fetch it by number. Those
 * slots belong to one Lua state's registry, and ReleaseRetired frees them for the types listed in
 * PbSchema.Retired.
 */
using System.Globalization;
using System.Text;
using Velt.Lua.Native;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Velt.Lua.Modules.Pb;

/// <summary>Values between the schema and Lua: 64-bit integers as the options say, default values and zeros.</summary>
internal static unsafe class PbValues
{
    /// <summary>An integer written as scripts write them: decimal or 0x hexadecimal, signed, with or without a leading "#".</summary>
    public static bool TryParseInteger(string text, out long value)
    {
        // The prefixes come off in a fixed order: "#", then one sign, then "0x". So "#-0x1F" gives
        // -31, while "-#5" fails because "#" is no digit.
        var span = text.AsSpan().Trim();
        if (span.StartsWith("#"))
            span = span[1..];
        var negative = span.StartsWith("-");
        if (negative || span.StartsWith("+"))
            span = span[1..];
        bool parsed;
        ulong magnitude;
        if (span.StartsWith("0x") || span.StartsWith("0X"))
            parsed = ulong.TryParse(span[2..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out magnitude);
        else
            parsed = ulong.TryParse(span, NumberStyles.None, CultureInfo.InvariantCulture, out magnitude);
        // The magnitude is parsed unsigned and its bits are then reread as signed, so the whole
        // uint64 range gets through: 18446744073709551615 comes out as -1, and a caller with an
        // unsigned field casts it back. Text that does not parse leaves 0 here.
        value = unchecked(negative ? -(long)magnitude : (long)magnitude);
        return parsed && !span.IsEmpty;
    }

    /// <summary>Pushes the field's name, its key in Lua tables: kept in the registry, so the hot path makes no string.</summary>
    public static void PushName(nint L, PbField field)
    {
        // luaL_ref gives positive slots for strings, so 0 can stand for "not made yet".
        if (field.NameRef > 0)
        {
            LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, field.NameRef);
            return;
        }
        fixed (byte* name = field.NameBytes)
            LuaApi.lua_pushlstring(L, name, (nuint)field.NameBytes.Length);
        // luaL_ref pops the value it stores; the copy leaves the name on the stack for the caller.
        LuaApi.lua_pushvalue(L, -1);
        field.NameRef = LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
    }

    /// <summary>Lets go of the field and value names of the types the schema dropped.</summary>
    public static void ReleaseRetired(nint L, PbSchema schema)
    {
        foreach (var type in schema.Retired)
        {
            foreach (var field in type.Fields.Where(f => f.NameRef > 0))
            {
                LuaApi.luaL_unref(L, LuaApi.LUA_REGISTRYINDEX, field.NameRef);
                // The slot number may be given out again by Lua, so it must be forgotten here;
                // with 0, PushName makes a new slot if the field is still in use.
                field.NameRef = 0;
            }
            foreach (var nameRef in type.ValueNameRefs.Values)
                LuaApi.luaL_unref(L, LuaApi.LUA_REGISTRYINDEX, nameRef);
            // PushEnum trusts any slot found in this dictionary, so freed ones must not stay in
            // it.
            type.ValueNameRefs.Clear();
        }
        schema.Retired.Clear();
    }

    /// <summary>
    /// Only these types go through PushInt64; 32-bit integers are pushed as plain Lua integers,
    /// whatever the options say.
    /// </summary>
    public static bool Is64Bit(FieldType type) =>
        type is FieldType.Int64 or FieldType.Uint64 or FieldType.Sint64 or FieldType.Fixed64 or FieldType.Sfixed64;

    public static bool IsUnsigned(FieldType type) => type is FieldType.Uint64 or FieldType.Fixed64;

    /// <summary>A 64-bit field's value as <see cref="PbOptions.Int64"/> asks.</summary>
    public static void PushInt64(nint L, long value, bool unsigned, PbOptions options)
    {
        // A signed value fits from -2147483648 up to 4294967295, an unsigned one up to 4294967295.
        // In String mode 4294967295 is therefore pushed as an integer and 4294967296 as
        // "#4294967296".
        var fits = unsigned ? (ulong)value <= uint.MaxValue : value is >= int.MinValue and <= uint.MaxValue;
        switch (options.Int64)
        {
            case PbInt64Mode.Int64:
                LuaInt64.Push(L, value);
                break;
            case PbInt64Mode.String when !fits:
                LuaStrings.Push(L, "#" + (unsigned ? ((ulong)value).ToString(CultureInfo.InvariantCulture) : value.ToString(CultureInfo.InvariantCulture)));
                break;
            case PbInt64Mode.HexString when !fits:
                // The sign goes before the prefix, so -2147483649 becomes "#-0x80000001", a form
                // TryParseInteger reads back.
                LuaStrings.Push(L, (value < 0 && !unsigned ? "#-0x" + ((ulong)-value).ToString("X", CultureInfo.InvariantCulture) : "#0x" + ((ulong)value).ToString("X", CultureInfo.InvariantCulture)));
                break;
            default:
                // Reached in the two string modes by values that fit, and by any mode without a
                // case above.
                LuaApi.lua_pushinteger(L, value);
                break;
        }
    }

    /// <summary>Pushes the enum value <paramref name="number"/> of <paramref name="type"/>: its name (kept in the registry) when asked for and known.</summary>
    public static void PushEnum(nint L, PbType? type, int number, PbOptions options)
    {
        // A number the enum does not declare is pushed as an integer even when names are asked
        // for, so unknown values are not lost.
        if (!options.EnumAsName || type == null || !type.ValueNumbered.TryGetValue(number, out var name))
            LuaApi.lua_pushinteger(L, number);
        else if (type.ValueNameRefs.TryGetValue(number, out var nameRef))
            LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, nameRef);
        else
        {
            LuaStrings.Push(L, name);
            LuaApi.lua_pushvalue(L, -1);
            type.ValueNameRefs[number] = LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
        }
    }

    /// <summary>Pushes the field's default (the descriptor's, else its type's zero); false, pushing nothing, for messages.</summary>
    public static bool PushDefault(nint L, PbSchema schema, PbField field, PbOptions options)
    {
        var text = field.Default;
        switch (field.Type)
        {
            case FieldType.Message or FieldType.Group:
                return false;
            case FieldType.Bool:
                LuaApi.lua_pushboolean(L, text == "true" ? 1 : 0);
                break;
            case FieldType.String:
                LuaStrings.Push(L, text ?? "");
                break;
            case FieldType.Bytes:
                LuaStrings.Push(L, text == null ? ReadOnlySpan<byte>.Empty : Unescape(text));
                break;
            case FieldType.Double or FieldType.Float:
                LuaApi.lua_pushnumber(L, text == null ? 0 : ParseFloat(text));
                break;
            case FieldType.Enum:
                var type = schema.TypeOf(field);
                // With names asked for, the default's text is already the name and is pushed
                // without looking it up in the type. Otherwise it is turned into its number, and a
                // missing default or unknown name falls to the enum's first declared value, or 0
                // when the type is not found or has no values.
                if (text != null && options.EnumAsName)
                    LuaStrings.Push(L, text);
                else if (text != null && type != null && type.ValueNamed.TryGetValue(text, out var number))
                    LuaApi.lua_pushinteger(L, number);
                else
                    PushEnum(L, type, type is { Values.Count: > 0 } ? type.Values[0].Number : 0, options);
                break;
            default:
                // The result is ignored on purpose of the value alone: text that does not parse
                // yields 0, the same as no default.
                TryParseInteger(text ?? "0", out var value);
                if (Is64Bit(field.Type))
                    PushInt64(L, value, IsUnsigned(field.Type), options);
                else
                    LuaApi.lua_pushinteger(L, value);
                break;
        }
        return true;
    }

    /// <summary>
    /// The three words are matched first because they are descriptor spellings; other text is read
    /// with a "." decimal point whatever the machine's culture, and gives 0 when unreadable.
    /// </summary>
    private static double ParseFloat(string text) => text switch
    {
        "inf" => double.PositiveInfinity,
        "-inf" => double.NegativeInfinity,
        "nan" => double.NaN,
        _ => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : 0,
    };

    /// <summary>A bytes default as descriptors write it: C escapes (\n, \\, \", \ooo, \xhh) for the bytes that are not printable.</summary>
    public static byte[] Unescape(string text)
    {
        var output = new List<byte>(text.Length);
        var bytes = Encoding.UTF8.GetBytes(text);
        for (var i = 0; i < bytes.Length; i++)
        {
            // A backslash that ends the text has nothing to escape and is kept as an ordinary
            // byte.
            if (bytes[i] != '\\' || i + 1 == bytes.Length)
            {
                output.Add(bytes[i]);
                continue;
            }
            var c = bytes[++i];
            if (c is >= (byte)'0' and <= (byte)'7')
            {
                var value = 0;
                for (var n = 0; n < 3 && i < bytes.Length && bytes[i] is >= (byte)'0' and <= (byte)'7'; n++)
                    value = value * 8 + (bytes[i++] - '0');
                // The digit loop stops one past the last digit, and the outer loop will step
                // again, so one step is taken back. For "\101" the value is 1*64 + 0*8 + 1 = 65,
                // the byte "A".
                i--;
                output.Add((byte)value);
            }
            else if (c is (byte)'x' or (byte)'X')
            {
                var value = 0;
                // This loop looks one byte ahead instead, so it ends on the last digit and needs
                // no step back. At most two digits are taken: "\x4a1" is byte 74 followed by "1".
                for (var n = 0; n < 2 && i + 1 < bytes.Length && Uri.IsHexDigit((char)bytes[i + 1]); n++)
                    value = value * 16 + Convert.ToInt32(((char)bytes[++i]).ToString(), 16);
                output.Add((byte)value);
            }
            else
            {
                output.Add(c switch
                {
                    (byte)'n' => (byte)'\n',
                    (byte)'r' => (byte)'\r',
                    (byte)'t' => (byte)'\t',
                    (byte)'a' => 7,
                    (byte)'b' => 8,
                    (byte)'f' => 12,
                    (byte)'v' => 11,
                    _ => c,
                });
            }
        }
        return output.ToArray();
    }
}
