/*
 * Turns a Lua table into protobuf wire bytes, appended to the buffer given to the constructor.
 * Encode fetches each field of the type from the table and passes it to EncodeMap, EncodeRepeated
 * or EncodeOne; these write tags and leave the payload to WriteValue, which calls Encode again for
 * a nested message. The length of a payload is not known beforehand, so the payload is written
 * first and InsertLength then puts the length in front. Values are handed on as absolute Lua stack
 * indexes, and Encode restores the stack height after each field.
 */
using System.Globalization;
using Velt.Lua.Native;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Velt.Lua.Modules.Pb;

/// <summary>
/// Writes a Lua table as a message of a schema type in the wire format. Fields go out in number order and map
/// entries in key order, so the same table always gives the same bytes; keys that name no field are ignored.
/// </summary>
internal sealed unsafe class PbEncoder
{
    /// <summary>Tables nested deeper than this are taken as a cycle.</summary>
    public const int MaxDepth = 100;

    private readonly nint L;
    private readonly PbSchema m_schema;
    private readonly PbOptions m_options;
    /// <summary>
    /// Shared by all nesting levels. An inner length is inserted at or after the start an outer
    /// level has noted, so the outer offsets stay right. When a PbException is thrown, the bytes
    /// written so far remain in it.
    /// </summary>
    private readonly ByteBuffer m_output;

    public PbEncoder(nint L, PbSchema schema, PbOptions options, ByteBuffer output)
    {
        this.L = L;
        m_schema = schema;
        m_options = options;
        m_output = output;
    }

    /// <summary>Writes the fields of the table at <paramref name="table"/> (an absolute index).</summary>
    public void Encode(PbType type, int table, int depth)
    {
        // Checked on entry, so that a table containing itself ends in an error and not in an
        // overflow of the .NET stack.
        if (depth > MaxDepth)
            throw new PbException($"message nesting deeper than {MaxDepth} in '{type.Name}' (a table that holds itself?)");
        // Asked for at each level, because a level keeps its current value, and its list item or
        // map pair, on the stack while the deeper ones run.
        if (LuaApi.lua_checkstack(L, 4) == 0)
            throw new PbException("the Lua stack cannot grow for the message");
        foreach (var field in type.FieldsByNumber)
        {
            PbValues.PushName(L, field);
            // The raw read replaces the name with the value and ignores metatables, so defaults
            // that a table only has through __index are not written.
            var kind = LuaApi.lua_rawget(L, table);
            var value = LuaApi.lua_gettop(L);
            try
            {
                if (kind == LuaApi.LUA_TNIL)
                    continue;
                // Maps come first because they are repeated fields too. A singular zero is left
                // out only when the field has no presence and the options do not ask for defaults.
                if (field.IsRepeated && m_schema.TypeOf(field) is { Kind: PbKind.Map } entry)
                    EncodeMap(field, entry, value, depth);
                else if (field.IsRepeated)
                    EncodeRepeated(field, value, depth);
                else if (!field.HasPresence && !m_options.EncodeDefaultValues && IsZero(field, value))
                    continue;
                else
                    EncodeOne(field, value, depth);
            }
            finally
            {
                // Runs after a continue and after an exception alike, so the value and anything
                // pushed above it are gone before the next field or the caller goes on.
                LuaApi.lua_settop(L, value - 1);
            }
        }
    }

    private void EncodeRepeated(PbField field, int list, int depth)
    {
        CheckTable(field, list);
        var count = (long)LuaApi.lua_rawlen(L, list);
        // An empty list leaves no trace in the output, not even the tag of a packed field.
        if (count == 0)
            return;
        if (field.Packed)
        {
            // One tag and one length cover all the items: 1 and 150 as packed int32 in field 4
            // give 22 03 01 96 01 in hexadecimal.
            WriteTag(field.Number, PbWire.LengthDelimited);
            var start = m_output.Length;
            for (var i = 1; i <= count; i++)
            {
                LuaApi.lua_rawgeti(L, list, i);
                WriteValue(field, LuaApi.lua_gettop(L), depth);
                LuaApi.lua_pop(L, 1);
            }
            InsertLength(start);
            return;
        }
        // Each item gets its own tag. Zeros are written as well, since leaving one out would shift
        // the items after it; a nil inside the list is a type error.
        for (var i = 1; i <= count; i++)
        {
            LuaApi.lua_rawgeti(L, list, i);
            EncodeOne(field, LuaApi.lua_gettop(L), depth);
            LuaApi.lua_pop(L, 1);
        }
    }

    /// <summary>Map entries, each written on its own and then put out in the order of their keys.</summary>
    private void EncodeMap(PbField field, PbType entry, int map, int depth)
    {
        CheckTable(field, map);
        if (!entry.FieldNumbered.TryGetValue(1, out var keyField) || !entry.FieldNumbered.TryGetValue(2, out var valueField))
            throw new PbException($"map entry type '{entry.Name}' lacks its key or value field");
        var entries = new List<(IComparable Key, byte[] Bytes)>();
        // Each entry is built at this offset, copied out and cut off again, so the buffer is back
        // at its old length when the sorted entries are added.
        var start = m_output.Length;
        LuaApi.lua_pushnil(L);
        while (LuaApi.lua_next(L, map) != 0)
        {
            var top = LuaApi.lua_gettop(L);
            WriteTag(field.Number, PbWire.LengthDelimited);
            var body = m_output.Length;
            // The key lies just below the value. Both are written even at zero, without the test
            // that Encode makes for singular fields.
            EncodeOne(keyField, top - 1, depth);
            EncodeOne(valueField, top, depth);
            // The length has to be in place before the copy is taken, as the copy is what finally
            // goes out.
            InsertLength(body);
            entries.Add((SortKey(top - 1), m_output.Written[start..].ToArray()));
            m_output.Truncate(start);
            // Pops the value only; lua_next finds the following entry from the key.
            LuaApi.lua_pop(L, 1);
        }
        entries.Sort(static (a, b) => a.Key.CompareTo(b.Key));
        foreach (var (_, bytes) in entries)
            m_output.Add(bytes);
    }

    /// <summary>
    /// String keys are compared by the hexadecimal form of their bytes, which outlives the stack
    /// slot: "a" is 61, "ab" is 6162 and "b" is 62. Booleans become numbers, with false first.
    /// </summary>
    private IComparable SortKey(int key) => LuaApi.lua_type(L, key) switch
    {
        LuaApi.LUA_TSTRING => Convert.ToHexString(LuaStrings.View(L, key)),
        LuaApi.LUA_TBOOLEAN => LuaApi.lua_toboolean(L, key) != 0 ? 1.0 : 0.0,
        _ => LuaApi.lua_tonumberx(L, key, null),
    };

    private void EncodeOne(PbField field, int value, int depth)
    {
        var wire = PbWire.WireOf(field.Type);
        // Refused before the tag is written.
        if (field.Type == FieldType.Group)
            throw new PbException($"field '{field.Name}' is a group, which pb does not write");
        WriteTag(field.Number, wire);
        if (wire != PbWire.LengthDelimited)
        {
            WriteValue(field, value, depth);
            return;
        }
        // Noted after the tag, so the length lands between tag and payload: "hi" in field 2 gives
        // 12 02 68 69 in hexadecimal. An empty message still gives its tag and a length of 0.
        var start = m_output.Length;
        WriteValue(field, value, depth);
        InsertLength(start);
    }

    /// <summary>
    /// Writes the payload alone, without tag or length, so that packed items and single fields can
    /// share it.
    /// </summary>
    private void WriteValue(PbField field, int value, int depth)
    {
        switch (field.Type)
        {
            case FieldType.Message:
                CheckTable(field, value);
                var type = m_schema.TypeOf(field) ?? throw new PbException($"type '{field.TypeName}' of field '{field.Name}' does not exist");
                Encode(type, value, depth + 1);
                break;
            case FieldType.String or FieldType.Bytes:
                if (LuaApi.lua_type(L, value) is not (LuaApi.LUA_TSTRING or LuaApi.LUA_TNUMBER))
                    throw Expected("string", field, value);
                m_output.Add(LuaStrings.View(L, value));
                break;
            case FieldType.Bool:
                if (LuaApi.lua_type(L, value) != LuaApi.LUA_TBOOLEAN)
                    throw Expected("boolean", field, value);
                // One byte of 0 or 1 is already a complete varint.
                m_output.Add(LuaApi.lua_toboolean(L, value) != 0 ? (byte)1 : (byte)0);
                break;
            case FieldType.Double:
                PbWire.WriteFixed64(m_output, BitConverter.DoubleToUInt64Bits(Number(field, value)));
                break;
            case FieldType.Float:
                PbWire.WriteFixed32(m_output, BitConverter.SingleToUInt32Bits((float)Number(field, value)));
                break;
            case FieldType.Enum:
                // Widened through long, so a negative number is sign-extended and takes ten bytes,
                // as the wire format wants for enums.
                PbWire.WriteVarint(m_output, unchecked((ulong)(long)EnumNumber(field, value)));
                break;
            case FieldType.Int32 or FieldType.Int64:
                // For int32 the low 32 bits are kept and then sign-extended: 4294967295 goes out
                // as -1, in ten bytes.
                PbWire.WriteVarint(m_output, unchecked((ulong)(field.Type == FieldType.Int32 ? (int)Integer(field, value) : Integer(field, value))));
                break;
            case FieldType.Uint32:
                // The cast to uint stops sign extension: -1 goes out as 4294967295, in five bytes.
                PbWire.WriteVarint(m_output, unchecked((uint)Integer(field, value)));
                break;
            case FieldType.Uint64:
                PbWire.WriteVarint(m_output, unchecked((ulong)Integer(field, value)));
                break;
            case FieldType.Sint32:
                // Zigzag keeps small negative numbers short: -2 gives -4 ^ -1 = 3, and 1 gives 2.
                // The result passes through uint, because for the lowest int it has the top bit
                // set and would otherwise be sign-extended.
                var small = unchecked((int)Integer(field, value));
                PbWire.WriteVarint(m_output, unchecked((uint)((small << 1) ^ (small >> 31))));
                break;
            case FieldType.Sint64:
                var large = Integer(field, value);
                PbWire.WriteVarint(m_output, unchecked((ulong)((large << 1) ^ (large >> 63))));
                break;
            case FieldType.Fixed32 or FieldType.Sfixed32:
                // Signed and unsigned share the same four bytes; higher bits of the Lua integer
                // are dropped.
                PbWire.WriteFixed32(m_output, unchecked((uint)Integer(field, value)));
                break;
            case FieldType.Fixed64 or FieldType.Sfixed64:
                PbWire.WriteFixed64(m_output, unchecked((ulong)Integer(field, value)));
                break;
            default:
                throw new PbException($"field '{field.Name}' has unknown type {(int)field.Type}");
        }
    }

    /// <summary>The proto3 rule: a singular field at its type's zero is not written.</summary>
    private bool IsZero(PbField field, int value) => field.Type switch
    {
        FieldType.Message or FieldType.Group => false,
        FieldType.String or FieldType.Bytes => LuaApi.lua_type(L, value) == LuaApi.LUA_TSTRING && LuaApi.lua_rawlen(L, value) == 0,
        FieldType.Bool => LuaApi.lua_type(L, value) == LuaApi.LUA_TBOOLEAN && LuaApi.lua_toboolean(L, value) == 0,
        FieldType.Enum => LuaApi.lua_type(L, value) is LuaApi.LUA_TNUMBER or LuaApi.LUA_TSTRING && EnumNumber(field, value) == 0,
        _ => LuaApi.lua_type(L, value) == LuaApi.LUA_TNUMBER && LuaApi.lua_tonumberx(L, value, null) == 0,
    };

    /// <summary>
    /// A string is tried as a value name first and as a number second. IsZero calls this too, so an
    /// unknown name can already fail there, before a tag is written.
    /// </summary>
    private int EnumNumber(PbField field, int value)
    {
        if (LuaApi.lua_type(L, value) == LuaApi.LUA_TSTRING)
        {
            if (m_schema.TypeOf(field) is { } type && LookUp(type, LuaStrings.View(L, value), out var number))
                return number;
            var name = LuaStrings.ToText(L, value)!;
            if (!PbValues.TryParseInteger(name, out var parsed))
                throw new PbException($"invalid enum value '{name}' for field '{field.Name}' of type '{field.TypeName}'");
            return unchecked((int)parsed);
        }
        return unchecked((int)Integer(field, value));
    }

    /// <summary>The number of the enum value named by <paramref name="name"/>'s bytes, read without making a .NET string.</summary>
    private static bool LookUp(PbType type, ReadOnlySpan<byte> name, out int number)
    {
        number = 0;
        // Bounds the stack allocation below; a longer name counts as not found, and the caller
        // then tries it as a number.
        if (name.Length > 256)
            return false;
        // UTF-8 never decodes to more chars than it has bytes, so one char per byte is enough.
        Span<char> chars = stackalloc char[name.Length];
        return System.Text.Encoding.UTF8.TryGetChars(name, chars, out var count) &&
            type.ValueNamed.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(chars[..count], out number);
    }

    /// <summary>A Lua integer exactly, a float truncated toward zero, an int64, or a numeric string ("#" may lead).</summary>
    private long Integer(PbField field, int value)
    {
        switch (LuaApi.lua_type(L, value))
        {
            case LuaApi.LUA_TNUMBER:
                // Integers are read directly, since a double would lose digits above 2^53.
                if (LuaApi.lua_isinteger(L, value) != 0)
                    return LuaApi.lua_tointegerx(L, value, null);
                var number = LuaApi.lua_tonumberx(L, value, null);
                if (double.IsNaN(number) || double.IsInfinity(number))
                    throw new PbException($"number {number.ToString(CultureInfo.InvariantCulture)} has no integer representation for field '{field.Name}'");
                // Floats from 2^63 up pass through ulong to keep their bits for unsigned fields:
                // 1e19 becomes -8446744073709551616 here, and the cast back to ulong in WriteValue
                // restores it.
                return number >= 9223372036854775808.0 ? unchecked((long)(ulong)number) : (long)number;
            case LuaApi.LUA_TSTRING:
                var text = LuaStrings.ToText(L, value)!;
                return PbValues.TryParseInteger(text, out var parsed)
                    ? parsed
                    : throw new PbException($"integer format error: '{text}' for field '{field.Name}'");
            // Userdata of another kind fails the guard and falls to the type error below.
            case LuaApi.LUA_TUSERDATA when LuaInt64.TryGet(L, value, out var boxed):
                return boxed;
            default:
                throw Expected("number", field, value);
        }
    }

    private double Number(PbField field, int value)
    {
        int isNumber;
        // The flag is needed because 0 is also a valid result. Lua converts numeric strings here
        // itself; a boxed int64 is tried next and may be rounded when it becomes a double.
        var number = LuaApi.lua_tonumberx(L, value, &isNumber);
        if (isNumber != 0)
            return number;
        if (LuaInt64.TryGet(L, value, out var boxed))
            return boxed;
        throw Expected("number", field, value);
    }

    /// <summary>
    /// Comes before lua_rawlen, lua_next or a nested Encode, as Lua's raw table functions do not
    /// check for themselves that they were given a table.
    /// </summary>
    private void CheckTable(PbField field, int value)
    {
        if (LuaApi.lua_type(L, value) != LuaApi.LUA_TTABLE)
            throw Expected("table", field, value);
    }

    /// <summary>
    /// Returns the exception so that callers can write throw, which shows the compiler that the
    /// path ends there.
    /// </summary>
    private PbException Expected(string what, PbField field, int value) =>
        new($"{what} expected for field '{field.Name}', got {LuaStrings.TypeName(LuaApi.lua_type(L, value))}");

    /// <summary>
    /// Field 1 with wire type 2 gives 10. The largest field number, 536870911, shifts into the sign
    /// bit of an int, and the cast to uint makes the value positive again.
    /// </summary>
    private void WriteTag(int number, int wire) => PbWire.WriteVarint(m_output, (uint)(number << 3 | wire));

    /// <summary>Puts the length of what was written since <paramref name="start"/> in front of it.</summary>
    private void InsertLength(int start)
    {
        Span<byte> length = stackalloc byte[PbWire.MaxVarint];
        // The length is worked out before the insert and so does not count itself: 300 bytes of
        // payload get AC 02 in front.
        m_output.Insert(start, length[..PbWire.PutVarint(length, (ulong)(m_output.Length - start))]);
    }
}
