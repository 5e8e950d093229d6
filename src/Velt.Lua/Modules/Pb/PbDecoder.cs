/*
 * Turns protobuf wire bytes into Lua tables, one message per call of Decode, which reads tag after
 * tag and hands the payloads to ReadRepeated, ReadMessageInto or PushValue. Nested messages come
 * back into Decode one level deeper, each with a reader over its own bytes. Values pass between
 * the methods on the Lua stack: PushValue and SubTable leave one value on top for their caller,
 * while ReadMessageInto uses up the name pushed for it. Tables are addressed by absolute index,
 * because pushes would shift a relative one. ApplyDefaults comes last, once it is known which
 * fields the data carried.
 */
using Velt.Lua.Native;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Velt.Lua.Modules.Pb;

/// <summary>
/// Reads wire data of a schema type into a Lua table. Unknown fields are passed over; repeated scalars are read
/// packed or not; a message that occurs twice is merged; a oneof keeps its last member and names it under the
/// oneof's own name. Every fault is a <see cref="PbException"/> naming the offset.
/// </summary>
internal sealed unsafe class PbDecoder
{
    private readonly nint L;
    private readonly PbSchema m_schema;
    private readonly PbOptions m_options;
    private readonly PbDefaults m_defaults;

    public PbDecoder(nint L, PbSchema schema, PbOptions options, PbDefaults defaults)
    {
        this.L = L;
        m_schema = schema;
        m_options = options;
        m_defaults = defaults;
    }

    /// <summary>Reads <paramref name="data"/> into the table at <paramref name="table"/> (an absolute index).</summary>
    public void Decode(PbType type, ReadOnlySpan<byte> data, int table, int depth)
    {
        // Nesting is bounded before anything is pushed, because each level recurses on the .NET
        // stack and an overflow there cannot be caught. Depth 100 is still read, 101 is refused.
        if (depth > PbEncoder.MaxDepth)
            throw new PbException($"message nesting deeper than {PbEncoder.MaxDepth} in '{type.Name}'");
        // Lua does not grow its stack on a push, so room is asked for at each level; the outer
        // levels keep their tables on the stack meanwhile.
        if (LuaApi.lua_checkstack(L, 8) == 0)
            throw new PbException("the Lua stack cannot grow for the message");
        var reader = new PbReader(data);
        while (!reader.AtEnd)
        {
            // Taken before the tag is read, so errors point at the tag. A nested message has its
            // own reader, so there the offset counts from the start of that message's bytes.
            var at = reader.Position;
            var tag = reader.Varint();
            // The low three bits are the wire type and the rest is the field number: tag 18 gives
            // wire 2, number 2. The number stays 64 bits wide until its range is checked, so the
            // casts to int below cannot wrap.
            var wire = (int)(tag & 7);
            var number = tag >> 3;
            if (number == 0 || number > PbWire.MaxFieldNumber)
                throw new PbException($"invalid wire data at offset {at}: field number {number}");
            if (!type.FieldNumbered.TryGetValue((int)number, out var field))
            {
                // The payload has to be stepped over, or the next turn would take its bytes for a
                // tag.
                reader.Skip(wire, (int)number, depth);
                continue;
            }
            if (field.IsRepeated)
                ReadRepeated(field, ref reader, wire, table, depth, at);
            else
            {
                CheckWire(field, wire, at);
                // The name goes on before the value because lua_rawset takes the key from below
                // the value and pops both. A scalar that occurs again overwrites the earlier one.
                PbValues.PushName(L, field);
                if (field.Type == FieldType.Message)
                    ReadMessageInto(field, reader.Bytes(), table, depth);
                else
                {
                    PushValue(field, ref reader, depth);
                    LuaApi.lua_rawset(L, table);
                }
                if (field.Oneof != null)
                    ChooseOneof(type, field, table);
            }
        }
        ApplyDefaults(type, table);
    }

    private void ReadRepeated(PbField field, ref PbReader reader, int wire, int table, int depth, int at)
    {
        // The list stays on the stack until the pop at the end. Maps are asked for first, since a
        // map field is also a repeated one.
        var list = SubTable(field, table);
        if (m_schema.TypeOf(field) is { Kind: PbKind.Map } entry)
        {
            CheckWire(field, wire, at);
            ReadMapEntry(field, entry, reader.Bytes(), list, depth);
        }
        else if (wire == PbWire.LengthDelimited && PbField.IsPackable(field.Type))
        {
            // The wire type in the data decides on packed reading, whatever the schema declares.
            // Counting goes on from the present length, so a field split over several chunks is
            // joined: with three items stored, a chunk of two fills 4 and 5.
            var packed = new PbReader(reader.Bytes());
            var count = (long)LuaApi.lua_rawlen(L, list);
            while (!packed.AtEnd)
            {
                PushValue(field, ref packed, depth);
                LuaApi.lua_rawseti(L, list, ++count);
            }
        }
        else
        {
            CheckWire(field, wire, at);
            if (field.Type == FieldType.Message)
            {
                LuaApi.lua_createtable(L, 0, 4);
                Decode(Message(field), reader.Bytes(), LuaApi.lua_gettop(L), depth + 1);
            }
            else
                PushValue(field, ref reader, depth);
            LuaApi.lua_rawseti(L, list, (long)LuaApi.lua_rawlen(L, list) + 1);
        }
        LuaApi.lua_pop(L, 1);
    }

    /// <summary>One entry of a map field: its key and value, each at its type's zero when the entry leaves it out.</summary>
    private void ReadMapEntry(PbField field, PbType entry, ReadOnlySpan<byte> data, int map, int depth)
    {
        if (!entry.FieldNumbered.TryGetValue(1, out var keyField) || !entry.FieldNumbered.TryGetValue(2, out var valueField))
            throw new PbException($"map entry type '{entry.Name}' lacks its key or value field");
        // The height to return to; it also drops the values left behind when a key or value occurs
        // more than once.
        var top = LuaApi.lua_gettop(L);
        var reader = new PbReader(data);
        // Zero is no valid stack index, so it marks a key or value not yet seen.
        var key = 0;
        var value = 0;
        while (!reader.AtEnd)
        {
            var at = reader.Position;
            var tag = reader.Varint();
            var wire = (int)(tag & 7);
            var which = tag >> 3 == 1 ? keyField : tag >> 3 == 2 ? valueField : null;
            if (which == null)
            {
                // The number was not range-checked here, so it is capped before the cast;
                // 4294967296 would otherwise become 0.
                reader.Skip(wire, (int)Math.Min(tag >> 3, int.MaxValue), depth);
                continue;
            }
            CheckWire(which, wire, at);
            if (which.Type == FieldType.Message)
            {
                LuaApi.lua_createtable(L, 0, 4);
                Decode(Message(which), reader.Bytes(), LuaApi.lua_gettop(L), depth + 1);
            }
            else
                PushValue(which, ref reader, depth);
            // The index of the latest occurrence replaces an earlier one, so the last key and the
            // last value count.
            if (which == keyField)
                key = LuaApi.lua_gettop(L);
            else
                value = LuaApi.lua_gettop(L);
        }
        if (key == 0)
        {
            PbValues.PushDefault(L, m_schema, keyField, m_options);
            key = LuaApi.lua_gettop(L);
        }
        if (value == 0)
        {
            // False means that no default was pushed, as for a message. An empty table takes its
            // place and gets its defaults here, because Decode does not run for it.
            if (!PbValues.PushDefault(L, m_schema, valueField, m_options))
            {
                LuaApi.lua_createtable(L, 0, 4);
                ApplyDefaults(Message(valueField), LuaApi.lua_gettop(L));
            }
            value = LuaApi.lua_gettop(L);
        }
        // Lua raises an error of its own when NaN is used as a table key, so the case is caught
        // first and reported as a PbException.
        if (LuaApi.lua_type(L, key) == LuaApi.LUA_TNUMBER && double.IsNaN(LuaApi.lua_tonumberx(L, key, null)))
            throw new PbException($"map field '{field.Name}' has a NaN key");
        // Key and value are copied to the top because the data may hold them in either order,
        // while lua_rawset needs the key below the value.
        LuaApi.lua_pushvalue(L, key);
        LuaApi.lua_pushvalue(L, value);
        LuaApi.lua_rawset(L, map);
        LuaApi.lua_settop(L, top);
    }

    /// <summary>A singular message: merged into the table already there, else read into a new one. The field name is on top.</summary>
    private void ReadMessageInto(PbField field, ReadOnlySpan<byte> data, int table, int depth)
    {
        // The lookup uses up this copy of the name; the original stays below the table for the
        // final lua_rawset. On a merge, that call only stores the same table again.
        LuaApi.lua_pushvalue(L, -1);
        if (LuaApi.lua_rawget(L, table) != LuaApi.LUA_TTABLE)
        {
            LuaApi.lua_pop(L, 1);
            LuaApi.lua_createtable(L, 0, 4);
        }
        Decode(Message(field), data, LuaApi.lua_gettop(L), depth + 1);
        LuaApi.lua_rawset(L, table);
    }

    /// <summary>Pushes one scalar value of the field's type.</summary>
    private void PushValue(PbField field, ref PbReader reader, int depth)
    {
        // Callers store the result with lua_rawset or lua_rawseti, so a branch must leave exactly
        // one new value on the stack.
        switch (field.Type)
        {
            case FieldType.String or FieldType.Bytes:
                LuaStrings.Push(L, reader.Bytes());
                break;
            case FieldType.Bool:
                LuaApi.lua_pushboolean(L, reader.Varint() != 0 ? 1 : 0);
                break;
            case FieldType.Double:
                LuaApi.lua_pushnumber(L, BitConverter.UInt64BitsToDouble(reader.Fixed64()));
                break;
            case FieldType.Float:
                LuaApi.lua_pushnumber(L, BitConverter.UInt32BitsToSingle(reader.Fixed32()));
                break;
            case FieldType.Enum:
                PbValues.PushEnum(L, m_schema.TypeOf(field), unchecked((int)reader.Varint()), m_options);
                break;
            case FieldType.Int32:
                // A negative int32 travels sign-extended to 64 bits; the low 32 bits give it back,
                // so a varint of all ones becomes -1.
                LuaApi.lua_pushinteger(L, unchecked((int)reader.Varint()));
                break;
            case FieldType.Uint32:
                LuaApi.lua_pushinteger(L, unchecked((uint)reader.Varint()));
                break;
            case FieldType.Sint32:
                // Zigzag puts the sign in the lowest bit: 3 gives 1 ^ -1 = -2, and 4 gives 2 ^ 0 =
                // 2. The unsigned shift keeps the top bit from being taken for a sign.
                var small = unchecked((uint)reader.Varint());
                LuaApi.lua_pushinteger(L, (int)(small >> 1) ^ -(int)(small & 1));
                break;
            case FieldType.Fixed32:
                LuaApi.lua_pushinteger(L, reader.Fixed32());
                break;
            case FieldType.Sfixed32:
                LuaApi.lua_pushinteger(L, unchecked((int)reader.Fixed32()));
                break;
            case FieldType.Int64 or FieldType.Uint64:
                // The 64 bits are passed as a long together with a flag that tells whether they
                // are to be read as unsigned.
                PbValues.PushInt64(L, unchecked((long)reader.Varint()), field.Type == FieldType.Uint64, m_options);
                break;
            case FieldType.Sint64:
                var large = reader.Varint();
                PbValues.PushInt64(L, unchecked((long)(large >> 1) ^ -(long)(large & 1)), false, m_options);
                break;
            case FieldType.Fixed64 or FieldType.Sfixed64:
                PbValues.PushInt64(L, unchecked((long)reader.Fixed64()), field.Type == FieldType.Fixed64, m_options);
                break;
            case FieldType.Message:
                LuaApi.lua_createtable(L, 0, 4);
                Decode(Message(field), reader.Bytes(), LuaApi.lua_gettop(L), depth + 1);
                break;
            default:
                throw new PbException($"field '{field.Name}' has type {(int)field.Type}, which pb does not read");
        }
    }

    /// <summary>The oneof holds one member: the others go, and the oneof's name says which one is set.</summary>
    private void ChooseOneof(PbType type, PbField chosen, int table)
    {
        // Storing nil removes a key, so when the data carries member a and then b, only b remains.
        foreach (var other in type.Fields)
        {
            if (other == chosen || other.Oneof != chosen.Oneof)
                continue;
            PbValues.PushName(L, other);
            LuaApi.lua_pushnil(L);
            LuaApi.lua_rawset(L, table);
        }
        LuaStrings.Push(L, chosen.Oneof);
        PbValues.PushName(L, chosen);
        LuaApi.lua_rawset(L, table);
    }

    /// <summary>What the options ask for fields the data did not carry: their defaults, or a defaults metatable, and empty lists.</summary>
    private void ApplyDefaults(PbType type, int table)
    {
        // Auto is settled for each type, so a proto3 message and a nested one of another syntax
        // can be treated differently.
        var mode = m_options.Defaults == PbDefaultMode.Auto
            ? type.IsProto3 ? PbDefaultMode.Use : PbDefaultMode.None
            : m_options.Defaults;
        if (mode == PbDefaultMode.Use)
        {
            m_defaults.Push(L, type);
            var defaults = LuaApi.lua_gettop(L);
            LuaApi.lua_pushnil(L);
            while (LuaApi.lua_next(L, defaults) != 0)
            {
                // The key is copied because lua_rawget replaces it, and lua_next needs the
                // original. Comparing with nil keeps a field that was read as false or 0.
                LuaApi.lua_pushvalue(L, -2);
                var absent = LuaApi.lua_rawget(L, table) == LuaApi.LUA_TNIL;
                LuaApi.lua_pop(L, 1);
                if (absent)
                {
                    // With key and value on top, the first copy takes the key and the second, one
                    // slot further up, takes the value.
                    LuaApi.lua_pushvalue(L, -2);
                    LuaApi.lua_pushvalue(L, -2);
                    LuaApi.lua_rawset(L, table);
                }
                // Only the value goes; the key stays for lua_next to continue from.
                LuaApi.lua_pop(L, 1);
            }
            LuaApi.lua_pop(L, 1);
        }
        else if (mode == PbDefaultMode.Metatable)
        {
            // The table itself stays without the missing fields: reads find them through __index,
            // but raw access and lua_next do not.
            m_defaults.PushMetatable(L, type);
            LuaApi.lua_setmetatable(L, table);
        }
        if (!m_options.DecodeDefaultArray)
            return;
        foreach (var field in type.Fields)
        {
            if (field.IsRepeated)
            {
                // Called for its side effect of storing an empty table where there is none; the
                // pushed table is then dropped.
                SubTable(field, table);
                LuaApi.lua_pop(L, 1);
            }
        }
    }

    /// <summary>Pushes the list or map table of the field, made and stored when the table has none; returns its index.</summary>
    private int SubTable(PbField field, int table)
    {
        PbValues.PushName(L, field);
        if (LuaApi.lua_rawget(L, table) != LuaApi.LUA_TTABLE)
        {
            LuaApi.lua_pop(L, 1);
            LuaApi.lua_createtable(L, 0, 0);
            PbValues.PushName(L, field);
            // A second reference is stored, so the new table itself stays on top for the caller.
            LuaApi.lua_pushvalue(L, -2);
            LuaApi.lua_rawset(L, table);
        }
        return LuaApi.lua_gettop(L);
    }

    /// <summary>
    /// A type missing from the schema becomes a fault only when a value of it has to be read.
    /// </summary>
    private PbType Message(PbField field) =>
        m_schema.TypeOf(field) ?? throw new PbException($"type '{field.TypeName}' of field '{field.Name}' does not exist");

    /// <summary>
    /// Must run before the payload is read: a payload read in the wrong form would leave the reader
    /// in the middle of a value.
    /// </summary>
    private static void CheckWire(PbField field, int wire, int at)
    {
        var expected = PbWire.WireOf(field.Type);
        if (wire != expected)
            throw new PbException($"type mismatch for field '{field.Name}' at offset {at}: {PbWire.WireName(expected)} expected for type {PbNames.TypeName(field)}, got {PbWire.WireName(wire)}");
    }
}
