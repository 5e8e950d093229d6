using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Velt.Lua;
using Velt.Lua.Modules.Pb;

namespace Velt.Bench;

/// <summary>
/// pb.encode and pb.decode of a 1 KB message, called from Lua once per operation, against Google.Protobuf's
/// generated class writing the same message to bytes and parsing the same bytes into a new object. The
/// message is a descriptor of a 24-field type (strings, numbers, enums, nested messages, a repeated field):
/// its class ships with Google.Protobuf, so both sides work from the one schema.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class PbBenchmarks
{
    private LuaState m_state = null!;
    private LuaFunction m_encode = null!;
    private LuaFunction m_decode = null!;
    private FileDescriptorProto m_message = null!;
    private byte[] m_bytes = null!;

    [GlobalSetup]
    public void Setup()
    {
        var type = new DescriptorProto { Name = "Player" };
        for (var i = 1; i <= 24; i++)
        {
            type.Field.Add(new FieldDescriptorProto
            {
                Name = "field_number_" + i,
                JsonName = "fieldNumber" + i,
                Number = i,
                Label = i % 5 == 0 ? FieldDescriptorProto.Types.Label.Repeated : FieldDescriptorProto.Types.Label.Optional,
                Type = i % 3 == 0 ? FieldDescriptorProto.Types.Type.String : FieldDescriptorProto.Types.Type.Int64,
            });
        }
        m_message = new FileDescriptorProto { Name = "player.proto", Package = "game.data", Syntax = "proto3", MessageType = { type } };
        m_bytes = m_message.ToByteArray();
        if (m_bytes.Length is < 900 or > 1200)
            throw new InvalidOperationException($"the message is {m_bytes.Length} bytes, not about 1 KB");

        m_state = new LuaState();
        LuaPb.Open(m_state);
        var set = new FileDescriptorSet { File = { FileDescriptorProto.Parser.ParseFrom(DescriptorReflection.Descriptor.SerializedData) } };
        m_state.SetGlobal("set", set.ToByteArray());
        m_state.SetGlobal("bytes", m_bytes);
        var functions = m_state.DoString("""
            assert(pb.load(set))
            local message = pb.decode('google.protobuf.FileDescriptorProto', bytes)
            assert(pb.encode('google.protobuf.FileDescriptorProto', message) == bytes)
            return function() return #pb.encode('google.protobuf.FileDescriptorProto', message) end,
              function() return pb.decode('google.protobuf.FileDescriptorProto', bytes) ~= nil end
            """);
        m_encode = (LuaFunction)functions[0]!;
        m_decode = (LuaFunction)functions[1]!;
    }

    [GlobalCleanup]
    public void Cleanup() => m_state.Dispose();

    [Benchmark(Baseline = true), BenchmarkCategory("encode")]
    public int GoogleProtobufEncode() => m_message.ToByteArray().Length;

    [Benchmark, BenchmarkCategory("encode")]
    public int PbEncode() => m_encode.Invoke<int>();

    [Benchmark(Baseline = true), BenchmarkCategory("decode")]
    public int GoogleProtobufDecode() => FileDescriptorProto.Parser.ParseFrom(m_bytes).MessageType.Count;

    [Benchmark, BenchmarkCategory("decode")]
    public int PbDecode() => m_decode.Invoke<bool>() ? 1 : 0;
}
