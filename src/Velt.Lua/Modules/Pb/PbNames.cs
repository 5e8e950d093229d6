using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using FieldLabel = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;

namespace Velt.Lua.Modules.Pb;

/// <summary>The words pb.field, pb.fields and pb.type answer with.</summary>
internal static class PbNames
{
    /// <summary>The scalar's name ("int32"), or the full name of a message or enum type.</summary>
    public static string TypeName(PbField field) =>
        field.TypeName.Length > 0 ? field.TypeName : field.Type.ToString().ToLowerInvariant();

    public static string Label(PbField field) => field.Label switch
    {
        FieldLabel.Repeated => field.Packed ? "packed" : "repeated",
        FieldLabel.Required => "required",
        _ => "optional",
    };

    public static string Kind(PbType type) => type.Kind switch
    {
        PbKind.Enum => "enum",
        PbKind.Map => "map",
        _ => "message",
    };

    /// <summary>The scalar type a .proto file names, or null when the name is a message or enum type.</summary>
    public static FieldType? Scalar(string name) => name switch
    {
        "double" => FieldType.Double,
        "float" => FieldType.Float,
        "int64" => FieldType.Int64,
        "uint64" => FieldType.Uint64,
        "int32" => FieldType.Int32,
        "fixed64" => FieldType.Fixed64,
        "fixed32" => FieldType.Fixed32,
        "bool" => FieldType.Bool,
        "string" => FieldType.String,
        "bytes" => FieldType.Bytes,
        "uint32" => FieldType.Uint32,
        "sfixed32" => FieldType.Sfixed32,
        "sfixed64" => FieldType.Sfixed64,
        "sint32" => FieldType.Sint32,
        "sint64" => FieldType.Sint64,
        _ => null,
    };
}
