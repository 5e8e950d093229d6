/*
 * Tests the pb and protoc modules by building a message both as a Lua table and through
 * Google.Protobuf, then comparing wire bytes or decoded fields. The constructor loads the
 * descriptors into a fresh state, after which the tests run Lua chunks through Run, RunAll, Encode
 * or Fails. Serialized bytes mostly go in as globals and come out as hex. Loaded types and pb
 * options live in the state, so an option switched in one chunk still holds in the next.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Google.Protobuf.WellKnownTypes;
using Velt.Lua.Modules.Pb;
using FileOptions = Google.Protobuf.Reflection.FileOptions;

namespace Velt.Lua.Tests;

/// <summary>
/// pb against Google.Protobuf: the well-known types and descriptor.proto come with Google.Protobuf as
/// generated classes and as descriptors, so the same message is built on both sides and the bytes compared.
/// </summary>
public sealed class PbTests : IDisposable
{
    private readonly LuaState m_state = new();

    public PbTests()
    {
        LuaPb.Open(m_state);
        // The helpers are global so later chunks can call them. The outer parentheses drop gsub's
        // second result, the match count. '%02X' gives upper case to match Convert.ToHexString.
        m_state.DoString("""
            pb = require 'pb'
            protoc = require 'protoc'
            function hex(s) return (s:gsub('.', function(c) return string.format('%02X', c:byte()) end)) end
            function unhex(s) return (s:gsub('..', function(h) return string.char(tonumber(h, 16)) end)) end
            """);
        // These files hold the types the tests can name without loading more. duration.proto is
        // not among them, and WellKnownImportsComeBuiltIn relies on that.
        foreach (var file in new[] { DescriptorReflection.Descriptor, StructReflection.Descriptor, TimestampReflection.Descriptor, WrappersReflection.Descriptor })
            Load(file);
    }

    public void Dispose() => m_state.Dispose();

    private void Load(FileDescriptor file)
    {
        // pb.load is given a FileDescriptorSet, while SerializedData holds a single
        // FileDescriptorProto, so that is parsed and wrapped in a set of one.
        var set = new FileDescriptorSet { File = { FileDescriptorProto.Parser.ParseFrom(file.SerializedData) } };
        m_state.SetGlobal("set", set.ToByteArray());
        Assert.Equal(true, Run("return pb.load(set)"));
    }

    /// <summary>
    /// Gives the first result and throws when the chunk returns none. Numbers stay doubles here;
    /// RunAll turns integral ones into longs.
    /// </summary>
    private object? Run(string code) => m_state.DoString(code, "=pb")[0];

    /// <summary>The results, with integral numbers as longs (Lua integers come out of the state as doubles).</summary>
    private object?[] RunAll(string code) =>
        m_state.DoString(code, "=pb").Select(v => v is double d && Math.Floor(d) == d && d >= -9223372036854775808.0 && d < 9223372036854775808.0 ? (object)(long)d : v).ToArray();

    /// <summary>
    /// Assert.Throws wants exactly LuaException, so another .NET exception escaping from the module
    /// fails the test.
    /// </summary>
    private string Fails(string code) => Assert.Throws<LuaException>(() => m_state.DoString(code, "=pb")).LuaMessage;

    /// <summary>
    /// Both arguments are pasted into the chunk as Lua source: table is a constructor such as {
    /// value = -1 }, and type must not hold a single quote.
    /// </summary>
    private string Encode(string type, string table) => (string)Run($"return hex(pb.encode('{type}', {table}))")!;

    /// <summary>
    /// Each row holds a type name, a Lua table and the same message as a Google class. Many numbers
    /// sit at the edges of their types: Int32Value -1 is sign-extended to 64 bits and takes ten
    /// varint bytes, and ulong.MaxValue is passed as a '#' string because a Lua integer is signed.
    /// The Timestamp row with nanos = 0 leaves Nanos unset in C#, since a proto3 zero gives no
    /// bytes either way.
    /// </summary>
    public static TheoryData<string, string, IMessage> SameBytes() => new()
    {
        {
            "google.protobuf.Timestamp", "{ seconds = 1767225600, nanos = 5 }",
            new Timestamp { Seconds = 1767225600, Nanos = 5 }
        },
        { "google.protobuf.Timestamp", "{ seconds = -62135596800, nanos = 0 }", new Timestamp { Seconds = -62135596800 } },
        { "google.protobuf.Int64Value", "{ value = math.mininteger }", new Int64Value { Value = long.MinValue } },
        { "google.protobuf.UInt64Value", "{ value = '#18446744073709551615' }", new UInt64Value { Value = ulong.MaxValue } },
        { "google.protobuf.Int32Value", "{ value = -1 }", new Int32Value { Value = -1 } },
        { "google.protobuf.UInt32Value", "{ value = 4294967295 }", new UInt32Value { Value = uint.MaxValue } },
        { "google.protobuf.FloatValue", "{ value = 0.1 }", new FloatValue { Value = 0.1f } },
        { "google.protobuf.DoubleValue", "{ value = -1/0 }", new DoubleValue { Value = double.NegativeInfinity } },
        { "google.protobuf.BoolValue", "{ value = true }", new BoolValue { Value = true } },
        { "google.protobuf.BytesValue", "{ value = '\\0\\255\\128' }", new BytesValue { Value = ByteString.CopyFrom(0, 255, 128) } },
        { "google.protobuf.StringValue", "{ value = 'héllo' }", new StringValue { Value = "héllo" } },
        // proto3 zeros are not written, but a oneof member at zero is.
        { "google.protobuf.Int64Value", "{ value = 0 }", new Int64Value() },
        { "google.protobuf.Value", "{ number_value = 0 }", new Value { NumberValue = 0 } },
        { "google.protobuf.Value", "{ null_value = 'NULL_VALUE' }", Value.ForNull() },
        {
            "google.protobuf.ListValue", "{ values = { { string_value = 'a' }, { bool_value = false }, { list_value = { values = { { number_value = 2.5 } } } } } }",
            new ListValue { Values = { Value.ForString("a"), Value.ForBool(false), Value.ForList(Value.ForNumber(2.5)) } }
        },
        // Map entries go out in key order, so inserting in that order on the other side gives the same bytes.
        {
            "google.protobuf.Struct", "{ fields = { b = { number_value = 1 }, a = { struct_value = { fields = { x = { string_value = '' } } } } } }",
            new Struct { Fields = { ["a"] = Value.ForStruct(new Struct { Fields = { ["x"] = Value.ForString("") } }), ["b"] = Value.ForNumber(1) } }
        },
        // proto2: every field that is set is written, zeros and false included; the packed path of a location.
        {
            "google.protobuf.FileDescriptorProto",
            """
            { name = 'a.proto', package = '', dependency = { 'b.proto', 'c.proto' }, syntax = 'proto3',
              options = { java_multiple_files = false, optimize_for = 'CODE_SIZE', deprecated = true },
              message_type = { { name = 'M', field = { { name = 'f', number = 3, label = 'LABEL_REPEATED', type = 11, type_name = '.M' } } } },
              source_code_info = { location = { { path = { 4, 0, 2, 0 }, span = { 1, 300, -1 } } } } }
            """,
            new FileDescriptorProto
            {
                Name = "a.proto", Package = "", Dependency = { "b.proto", "c.proto" }, Syntax = "proto3",
                Options = new FileOptions { JavaMultipleFiles = false, OptimizeFor = FileOptions.Types.OptimizeMode.CodeSize, Deprecated = true },
                MessageType = { new DescriptorProto { Name = "M", Field = { new FieldDescriptorProto { Name = "f", Number = 3, Label = FieldDescriptorProto.Types.Label.Repeated, Type = FieldDescriptorProto.Types.Type.Message, TypeName = ".M" } } } },
                SourceCodeInfo = new SourceCodeInfo { Location = { new SourceCodeInfo.Types.Location { Path = { 4, 0, 2, 0 }, Span = { 1, 300, -1 } } } },
            }
        },
    };

    [Theory]
    [MemberData(nameof(SameBytes))]
    public void EncodesTheBytesGoogleProtobufWritesAndReadsThemBack(string type, string table, IMessage expected)
    {
        var bytes = expected.ToByteArray();
        // Comparing bytes also pins field order and the handling of zeros, which comparing decoded
        // values could miss.
        Assert.Equal(Convert.ToHexString(bytes), Encode(type, table));
        // Decoding Google's bytes and encoding the result again gives them back.
        m_state.SetGlobal("bytes", bytes);
        Assert.Equal(Convert.ToHexString(bytes), Run($"return hex(pb.encode('{type}', pb.decode('{type}', bytes)))"));
    }

    [Fact]
    public void DecodesWhatGoogleProtobufWrote()
    {
        var message = new FileDescriptorProto
        {
            Name = "x.proto",
            Dependency = { "y.proto" },
            Options = new FileOptions { OptimizeFor = FileOptions.Types.OptimizeMode.LiteRuntime, CcEnableArenas = false },
            SourceCodeInfo = new SourceCodeInfo { Location = { new SourceCodeInfo.Types.Location { Path = { 7, -8 } } } },
        };
        m_state.SetGlobal("bytes", message.ToByteArray());
        // A proto2 field that was not written decodes as nil, so m.package is null, while
        // cc_enable_arenas is false because its bytes are present.
        Assert.Equal(new object?[] { "x.proto", "y.proto", "LITE_RUNTIME", false, 7L, -8L, null },
            RunAll("""
                local m = pb.decode('google.protobuf.FileDescriptorProto', bytes)
                local l = m.source_code_info.location[1]
                return m.name, m.dependency[1], m.options.optimize_for, m.options.cc_enable_arenas, l.path[1], l.path[2], m.package
                """));
        // In proto3 an absent scalar reads as its zero value: nanos gives 0, and decoding empty
        // input gives an empty string.
        Assert.Equal(new object?[] { 1767225600L, 0L, "" },
            RunAll($"""
                local t = pb.decode('google.protobuf.Timestamp', unhex('{Convert.ToHexString(new Timestamp { Seconds = 1767225600 }.ToByteArray())}'))
                local s = pb.decode('google.protobuf.StringValue', '')
                return t.seconds, t.nanos, s.value
                """));
    }

    [Fact]
    public void WritesEveryScalarTypeAsTheWireFormatSays()
    {
        // The fields cover the varint, zigzag and fixed-width encodings. Of the two repeated ones,
        // packed shares one tag and a length, while loose repeats its tag for each element.
        Assert.Equal(true, Run("""
            return protoc:load [[
              syntax = "proto2";
              package t;
              message Scalars {
                optional sint32 s32 = 1; optional sint64 s64 = 2; optional fixed32 f32 = 3; optional fixed64 f64 = 4;
                optional sfixed32 sf32 = 5; optional sfixed64 sf64 = 6; optional uint32 u32 = 7; optional int32 i32 = 8;
                repeated sint32 packed = 9 [packed = true]; repeated fixed64 loose = 10;
              }
            ]]
            """));
        // There is no generated class for t.Scalars, so the expected bytes are written tag by tag,
        // in field number order.
        var output = new MemoryStream();
        var coded = new CodedOutputStream(output);
        coded.WriteTag(1, WireFormat.WireType.Varint); coded.WriteSInt32(-3);
        coded.WriteTag(2, WireFormat.WireType.Varint); coded.WriteSInt64(long.MinValue);
        coded.WriteTag(3, WireFormat.WireType.Fixed32); coded.WriteFixed32(uint.MaxValue);
        coded.WriteTag(4, WireFormat.WireType.Fixed64); coded.WriteFixed64(1UL << 63);
        coded.WriteTag(5, WireFormat.WireType.Fixed32); coded.WriteSFixed32(-2);
        coded.WriteTag(6, WireFormat.WireType.Fixed64); coded.WriteSFixed64(-5);
        coded.WriteTag(7, WireFormat.WireType.Varint); coded.WriteUInt32(7);
        // A plain int32 is sign-extended to 64 bits, so -1 takes ten bytes; the zigzag of field 1
        // turns -3 into 5, a single byte.
        coded.WriteTag(8, WireFormat.WireType.Varint); coded.WriteInt32(-1);
        // The length counts bytes, not elements: zigzag turns 1, -1 and 64 into 2, 1 and 128, and
        // 128 needs two varint bytes, so 1 + 1 + 2 = 4.
        coded.WriteTag(9, WireFormat.WireType.LengthDelimited); coded.WriteLength(4); coded.WriteSInt32(1); coded.WriteSInt32(-1); coded.WriteSInt32(64);
        coded.WriteTag(10, WireFormat.WireType.Fixed64); coded.WriteFixed64(1);
        coded.WriteTag(10, WireFormat.WireType.Fixed64); coded.WriteFixed64(2);
        // The coded stream buffers, so output is incomplete until Flush.
        coded.Flush();
        // u32 = 7.9 is cut to 7, matching WriteUInt32(7). f64 is a '#' string with the value of
        // 1UL << 63.
        const string table = "{ s32 = -3, s64 = math.mininteger, f32 = 4294967295, f64 = '#0x8000000000000000', sf32 = -2, sf64 = -5, u32 = 7.9, i32 = -1, packed = { 1, -1, 64 }, loose = { 1, 2 } }";
        Assert.Equal(Convert.ToHexString(output.ToArray()), Encode("t.Scalars", table));
        // f64 comes back as long.MinValue because the default number form reads its 64 bits as
        // signed. As a power of two it survives the trip through double exactly, which RunAll's
        // conversion to long needs.
        Assert.Equal(new object?[] { -3L, long.MinValue, 4294967295L, long.MinValue, -2L, -5L, 7L, -1L, -1L, 2L },
            RunAll($"local m = pb.decode('t.Scalars', pb.encode('t.Scalars', {table})) return m.s32, m.s64, m.f32, m.f64, m.sf32, m.sf64, m.u32, m.i32, m.packed[2], m.loose[2]"));
    }

    /// <summary>The parser against the compiler: struct.proto written out by hand gives the shape Google.Protobuf carries.</summary>
    [Fact]
    public void ParsesProtoTextIntoTheDescriptorsACompilerMakes()
    {
        // Both comment styles and the file options have to parse, but Shape leaves file options
        // out, so they play no part in the comparison.
        const string text = """
            // The struct types, as the well-known file declares them.
            syntax = "proto3";
            package google.protobuf;
            option cc_enable_arenas = true;
            option java_package = "com.google.protobuf";
            message Struct { map<string, Value> fields = 1; }
            message Value {
              oneof kind {
                NullValue null_value = 1;
                double number_value = 2;
                string string_value = 3;
                bool bool_value = 4;
                Struct struct_value = 5;
                ListValue list_value = 6;
              }
            }
            /* A single value. */
            enum NullValue { NULL_VALUE = 0; }
            message ListValue { repeated Value values = 1; }
            """;
        m_state.SetGlobal("text", text);
        // compile returns a serialized set, which Google's parser reads back, so malformed output
        // fails here. Single also requires that the set holds one file, with no imports added.
        var compiled = FileDescriptorSet.Parser.ParseFrom(
            Convert.FromHexString((string)Run("return hex(protoc.new():compile(text, 'google/protobuf/struct.proto'))")!)).File.Single();
        var google = FileDescriptorProto.Parser.ParseFrom(StructReflection.Descriptor.SerializedData);
        Assert.Equal(Shape(google), Shape(compiled));
    }

    /// <summary>
    /// Puts names, numbers and types into one string in declaration order, so a mismatch shows as a
    /// readable difference. Of the options only map_entry is compared.
    /// </summary>
    private static string Shape(FileDescriptorProto file) =>
        $"{file.Package} {file.Syntax}: " + string.Join(" | ", file.MessageType.Select(Shape)) + " enums " +
        string.Join(",", file.EnumType.Select(e => e.Name + ":" + string.Join(",", e.Value.Select(v => v.Name + "=" + v.Number))));

    /// <summary>
    /// Calls itself for nested types, which is how the map is checked: fields becomes a repeated
    /// message field of type .google.protobuf.Struct.FieldsEntry, and the nested FieldsEntry is
    /// marked (map). A field outside a oneof shows -1, because an unset OneofIndex reads 0 and
    /// would look like the first oneof.
    /// </summary>
    private static string Shape(DescriptorProto message) =>
        $"{message.Name}{(message.Options?.MapEntry == true ? "(map)" : "")} [" +
        string.Join(", ", message.Field.Select(f => $"{f.Name}={f.Number} {f.Label} {f.Type} {f.TypeName} {(f.HasOneofIndex ? f.OneofIndex : -1)}")) +
        "] oneofs " + string.Join(",", message.OneofDecl.Select(o => o.Name)) + " nested {" + string.Join(" | ", message.NestedType.Select(Shape)) + "}";

    [Fact]
    public void ProtoTextCoversProto2DefaultsProto3OptionalNestingAndImports()
    {
        // loadfile and the import of common.proto look for files on disk, so the test needs a real
        // folder; the finally block removes it even when an assertion fails.
        var folder = Directory.CreateTempSubdirectory("velt-proto-");
        try
        {
            File.WriteAllText(Path.Combine(folder.FullName, "common.proto"), """
                syntax = "proto3";
                package game.common;
                import "google/protobuf/timestamp.proto";
                message Stamp { google.protobuf.Timestamp at = 1; }
                enum Colour { COLOUR_NONE = 0; RED = 1; GREEN = 2; }
                """);
            // common.Colour and common.Stamp are written relative to package game and have to
            // resolve into game.common. level is a proto3 optional, and scores turns off the
            // packing proto3 uses by default.
            File.WriteAllText(Path.Combine(folder.FullName, "player.proto"), """
                syntax = "proto3";
                package game;
                import "common.proto";
                message Player {
                  message Item { string id = 1; int32 count = 2; }
                  string name = 1;
                  optional int32 level = 2;
                  common.Colour colour = 3;
                  repeated Item items = 4;
                  map<int32, string> notes = 5;
                  common.Stamp seen = 6;
                  repeated int32 scores = 7 [packed = false];
                }
                """);
            m_state.SetGlobal("folder", folder.FullName);
            // level was set to 0 and comes back as 0, while empty.level is null: optional keeps
            // the two apart. In the empty message items may be nil or an empty table; either
            // counts as 0. The label is the fifth result of pb.field and the type the third.
            Assert.Equal(new object?[] { "Ann", 0L, "GREEN", "sword", 3L, "hi", 1767225600L, 2L, null, "repeated", 0L, ".game.Player.Item" },
                RunAll("""
                    local p = protoc.new()
                    p:addpath(folder)
                    assert(p:loadfile('player.proto'))
                    local bytes = pb.encode('game.Player', { name = 'Ann', level = 0, colour = 'GREEN', items = { { id = 'sword', count = 3 } },
                      notes = { [7] = 'hi' }, seen = { at = { seconds = 1767225600 } }, scores = { 1, 2 } })
                    local m = pb.decode('game.Player', bytes)
                    local empty = pb.decode('game.Player', '')
                    local _, _, _, _, label = pb.field('game.Player', 'scores')
                    return m.name, m.level, m.colour, m.items[1].id, m.items[1].count, m.notes[7], m.seen.at.seconds, m.scores[2],
                      empty.level, label, empty.items and #empty.items or 0, (select(3, pb.field('game.Player', 4)))
                    """));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
        // use_default_values makes fields absent from the input read as their declared defaults.
        // plain declares none and gives 0; first gives A, the enum's first value. The proto text
        // sits in a Lua long string, which leaves backslashes alone, so it is the proto parser
        // that turns \001 into byte 1.
        Assert.Equal(new object?[] { 7L, "hello", true, 2.5, "\u0001x", "B", 0L, "A" }, RunAll("""
            assert(protoc:load([[
              syntax = "proto2";
              message Defaults {
                enum E { A = 0; B = 1; }
                optional int32 n = 1 [default = 7];
                optional string s = 2 [default = "hello"];
                optional bool b = 3 [default = true];
                optional double d = 4 [default = 2.5];
                optional bytes raw = 5 [default = "\001x"];
                optional E e = 6 [default = B];
                required int32 plain = 7;
                optional E first = 8;
              }
            ]], 'defaults.proto'))
            pb.option('use_default_values')
            local m = pb.decode('Defaults', '')
            pb.option('auto_default_values')
            return m.n, m.s, m.b, m.d, m.raw, m.e, m.plain, m.first
            """));
    }

    [Fact]
    public void WellKnownImportsComeBuiltIn()
    {
        // The constructor did not load duration.proto and no search path is added, so the import
        // has to come from the module itself.
        var duration = new Duration { Seconds = 5, Nanos = -1 }.ToByteArray();
        // 0x0A is the tag of field 1, length-delimited. The duration is 13 bytes, 2 for seconds
        // and 11 for nanos, whose -1 takes a ten-byte varint; one length byte is enough below 128.
        var expected = new byte[] { 0x0A, (byte)duration.Length }.Concat(duration).ToArray();
        Assert.Equal(Convert.ToHexString(expected), Run("""
            assert(protoc:load([[
              syntax = "proto3";
              import "google/protobuf/duration.proto";
              message Timer { google.protobuf.Duration left = 1; }
            ]], 'timer.proto'))
            return hex(pb.encode('Timer', { left = { seconds = 5, nanos = -1 } }))
            """));
    }

    [Fact]
    public void OptionsChangeHowValuesComeOut()
    {
        // An option holds until another replaces it, so each value is decoded right after its
        // switch. In string form the maximum becomes '#9223372036854775807' while 5 stays a
        // number, and the hex form shows math.mininteger as unsigned. d remains an int64 object
        // after the option changes, and back shows that encode takes such an object.
        Assert.Equal(new object?[] { "#9223372036854775807", 5L, "#0x8000000000000000", "9223372036854775807", 1L, "int64", 2L },
            RunAll("""
                local max = pb.encode('google.protobuf.Int64Value', { value = math.maxinteger })
                pb.option('int64_as_string')
                local a = pb.decode('google.protobuf.Int64Value', max).value
                local b = pb.decode('google.protobuf.Int64Value', pb.encode('google.protobuf.Int64Value', { value = 5 })).value
                pb.option('int64_as_hexstring')
                local c = pb.decode('google.protobuf.UInt64Value', pb.encode('google.protobuf.UInt64Value', { value = math.mininteger })).value
                pb.option('int64_as_int64')
                local d = pb.decode('google.protobuf.Int64Value', max).value
                pb.option('int64_as_number')
                pb.option('enum_as_value')
                local e = pb.decode('google.protobuf.FieldDescriptorProto', pb.encode('google.protobuf.FieldDescriptorProto', { label = 'LABEL_OPTIONAL' })).label
                pb.option('enum_as_name')
                local typeOfD = getmetatable(d).__name
                local back = pb.decode('google.protobuf.Int64Value', pb.encode('google.protobuf.Int64Value', { value = int64.new(2) })).value
                return a, b, c, tostring(d), e, typeOfD, back
                """));
        // Without defaults seconds is nil; decode_default_array gives an empty array for the
        // repeated field; with the metatable, rawget finds nothing but meta.seconds reads 0. When
        // encoding, seconds = 0 gives no bytes by default and 0800 with encode_default_values: tag
        // 8, value 0. nanos is not in the table and stays out even then.
        Assert.Equal(new object?[] { null, 0L, true, 0L, "", "" }, RunAll("""
            pb.option('no_default_values')
            local none = pb.decode('google.protobuf.Timestamp', '')
            pb.option('decode_default_array')
            local lists = pb.decode('google.protobuf.ListValue', '')
            pb.option('no_decode_default_array')
            pb.option('use_default_metatable')
            local meta = pb.decode('google.protobuf.Timestamp', '')
            pb.option('auto_default_values')
            local encoded = pb.encode('google.protobuf.Timestamp', { seconds = 0 })
            pb.option('encode_default_values')
            local all = pb.encode('google.protobuf.Timestamp', { seconds = 0 })
            pb.option('no_encode_default_values')
            return none.seconds, #lists.values, rawget(meta, 'seconds') == nil and meta.seconds == 0, #encoded, encoded, hex(all) == '0800' and ''
            """));
        Assert.Contains("invalid option 'int64_as_float'", Fails("pb.option('int64_as_float')"));
    }

    [Fact]
    public void AnswersQuestionsAboutTheLoadedTypes()
    {
        // A type is found with or without the leading dot, and its full name comes back with it.
        // pb.enum goes both ways, name to number and number to name. An unknown type gives nil,
        // not an error.
        Assert.Equal(new object?[] { ".google.protobuf.Value", "Value", "message", "map", "enum", 1L, "NULL_VALUE", null },
            RunAll("""
                local name, base, kind = pb.type('google.protobuf.Value')
                return name, base, kind, select(3, pb.type('.google.protobuf.Struct.FieldsEntry')), select(3, pb.type('google.protobuf.NullValue')),
                  pb.enum('google.protobuf.FieldDescriptorProto.Label', 'LABEL_OPTIONAL'), pb.enum('google.protobuf.NullValue', 0), (pb.type('NoSuch'))
                """));
        // names.oneof is a string key, so table.concat, which walks 1 to #names, leaves it out.
        // The joined names also pin the order in which pb.fields returns them.
        Assert.Equal(new object?[] { "string_value", 3L, "string", null, "optional", "kind", "kind,null_value,number_value,string_value,bool_value,struct_value,list_value" },
            RunAll("""
                local names = {}
                for name, _, _, _, _, oneof in pb.fields('google.protobuf.Value') do names[#names + 1] = name; names.oneof = oneof end
                local name, number, type, default, label, oneof = pb.field('google.protobuf.Value', 3)
                return name, number, type, default, label, oneof, names.oneof .. ',' .. table.concat(names, ',')
                """));
        // SPEED is the default descriptor.proto declares for optimize_for. Counting the types
        // before and after pb.clear shows that clearing one name removes one type.
        Assert.Equal(new object?[] { true, "SPEED", 0L, true },
            RunAll("""
                local seen = {}
                for name, _, kind in pb.types() do seen[name] = kind end
                local d = pb.defaults('google.protobuf.FileOptions')
                local count = 0
                for _ in pb.types() do count = count + 1 end
                pb.clear('google.protobuf.Timestamp')
                local after = 0
                for _ in pb.types() do after = after + 1 end
                return seen['.google.protobuf.Timestamp'] == 'message', d.optimize_for, d.java_package == '' and 0, after == count - 1
                """));
    }

    /// <summary>
    /// Errors for bad field values name the field; several wire errors give a byte offset. For
    /// example '\8\255' is the tag of field 1 as a varint, then a byte whose top bit says more
    /// follow, and the input ends at offset 2. The table that contains itself must stop at the
    /// depth limit. The last row's lengths do not fit their content, so it fails on length before
    /// depth matters.
    /// </summary>
    [Theory]
    [InlineData("pb.encode('NoSuch', {})", "type 'NoSuch' does not exist")]
    [InlineData("pb.encode('google.protobuf.NullValue', {})", "is an enum, not a message")]
    [InlineData("pb.encode('google.protobuf.Timestamp', 5)", "bad argument #2 to 'encode' (table expected, got number)")]
    [InlineData("pb.encode('google.protobuf.Timestamp', { seconds = 'ten' })", "integer format error: 'ten' for field 'seconds'")]
    [InlineData("pb.encode('google.protobuf.Timestamp', { seconds = 0/0 })", "no integer representation for field 'seconds'")]
    [InlineData("pb.encode('google.protobuf.BoolValue', { value = 1 })", "boolean expected for field 'value', got number")]
    [InlineData("pb.encode('google.protobuf.StringValue', { value = {} })", "string expected for field 'value', got table")]
    [InlineData("pb.encode('google.protobuf.ListValue', { values = 'x' })", "table expected for field 'values', got string")]
    [InlineData("pb.encode('google.protobuf.Value', { null_value = 'NOPE' })", "invalid enum value 'NOPE' for field 'null_value'")]
    [InlineData("local t = {} t.values = { { list_value = t } } pb.encode('google.protobuf.ListValue', t)", "message nesting deeper than 100")]
    [InlineData("pb.decode('google.protobuf.Timestamp', '\\8\\255')", "offset 2: varint runs past the end")]
    [InlineData("pb.decode('google.protobuf.Timestamp', '\\8' .. ('\\255'):rep(10) .. '\\1')", "varint longer than 10 bytes")]
    [InlineData("pb.decode('google.protobuf.StringValue', '\\10\\5abc')", "length 5 runs past the end")]
    [InlineData("pb.decode('google.protobuf.StringValue', '\\8\\1')", "type mismatch for field 'value' at offset 0: bytes expected for type string, got varint")]
    [InlineData("pb.decode('google.protobuf.Timestamp', '\\0')", "offset 0: field number 0")]
    [InlineData("pb.decode('google.protobuf.Timestamp', '\\27')", "group 3 is not closed")]
    [InlineData("pb.decode('google.protobuf.Timestamp', '\\30\\1')", "invalid wire type 6")]
    [InlineData("pb.decode('google.protobuf.Value', ('\\42\\2\\42'):rep(200))", "runs past the end")]
    public void BadInputRaisesTheModulesError(string code, string message) => Assert.Contains(message, Fails(code));

    [Fact]
    public void NestingDeeperThanTheLimitIsRefusedNotOverflowed()
    {
        // 200 nested list values, each length-prefixed properly.
        var value = new Value { NumberValue = 1 };
        // Each turn adds a Value and a ListValue, two message levels, so the result is about 400
        // deep. Its lengths are right, which leaves the depth limit as the reason to refuse it.
        for (var i = 0; i < 200; i++)
            value = Value.ForList(value);
        m_state.SetGlobal("deep", value.ToByteArray());
        Assert.Contains("message nesting deeper than 100", Fails("pb.decode('google.protobuf.Value', deep)"));
    }

    [Theory]
    [InlineData("return pb.load('\\255\\255')")]
    [InlineData("return pb.load('\\10\\2\\34\\0')")]
    [InlineData("return pb.load(unhex('0A0E220C0A014D12070A016618002005'))")]
    [InlineData("return pb.loadfile('/no/such/file.pb')")]
    public void MalformedDescriptorSetsGiveFalseAndTheReason(string code)
    {
        // pb.load and pb.loadfile report failure as false plus a message instead of raising, so
        // both results are needed.
        var results = RunAll(code);
        Assert.Equal(false, results[0]);
        Assert.IsType<string>(results[1]);
        // A failed load must leave the types loaded earlier in place.
        Assert.Equal(".google.protobuf.Timestamp", Run("return (pb.type('google.protobuf.Timestamp'))"));
    }

    /// <summary>
    /// Expected texts with a position check the line count: the bad map key is on the third line of
    /// its text and reports &lt;input&gt;:3. The name &lt;input&gt; appears because load gets no
    /// file name here.
    /// </summary>
    [Theory]
    [InlineData("syntax = \"proto3\"; message M { int32 a = 1 }", "<input>:1: ';' expected, got '}'")]
    [InlineData("syntax = \"proto2\"; message M { int32 a = 1; }", "needs a label")]
    [InlineData("syntax = \"proto3\"; message M { Missing a = 1; }", "type 'Missing' of field 'a' in 'M' is not defined")]
    [InlineData("syntax = \"proto3\"; message M { int32 a = 0; }", "field number 0 is outside")]
    [InlineData("syntax = \"proto3\";\nmessage M {\n map<double, int32> m = 1; }", "<input>:3: map key type 'double'")]
    [InlineData("syntax = \"proto3\"; import \"nowhere.proto\";", "imported file 'nowhere.proto' not found")]
    [InlineData("syntax = \"proto3\"; message M { string s = 1; /* open", "comment is not closed")]
    [InlineData("syntax = \"proto2\"; message M { optional group G = 1 { } }", "groups are not supported")]
    public void BadProtoTextRaisesAnErrorNamingTheLine(string text, string message)
    {
        m_state.SetGlobal("text", text);
        Assert.Contains(message, Fails("protoc:load(text)"));
    }
}
