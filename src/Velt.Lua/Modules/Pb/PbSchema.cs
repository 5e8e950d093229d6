using Google.Protobuf.Reflection;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using FieldLabel = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;

namespace Velt.Lua.Modules.Pb;

/// <summary>What a named type of the schema is, as scripts see it from pb.type.</summary>
internal enum PbKind
{
    Message,
    Enum,
    Map,
}

/// <summary>One field of a message type, read from its descriptor.</summary>
internal sealed class PbField
{
    private byte[]? m_nameBytes;

    public required string Name { get; init; }

    /// <summary>The name as UTF-8, the key of the field in Lua tables.</summary>
    public byte[] NameBytes => m_nameBytes ??= System.Text.Encoding.UTF8.GetBytes(Name);

    public required int Number { get; init; }
    public required FieldType Type { get; init; }
    public required FieldLabel Label { get; init; }

    /// <summary>The full name (".pkg.Msg") of a message or enum type; empty for scalars.</summary>
    public required string TypeName { get; init; }

    /// <summary>The descriptor's default value text; null when none was given.</summary>
    public string? Default { get; init; }

    public bool Packed { get; init; }

    /// <summary>The oneof this field belongs to (a proto3 optional field's own one left out); null for none.</summary>
    public string? Oneof { get; init; }

    /// <summary>Presence is tracked (proto2 optional, proto3 optional, oneof members): no implied default value.</summary>
    public bool HasPresence { get; init; }

    public bool IsRepeated => Label == FieldLabel.Repeated;

    /// <summary>Registry slot of the name as a Lua string, made on first use; 0 before.</summary>
    public int NameRef { get; set; }

    /// <summary>The message or enum type last looked up for this field, and the schema version it was found in.</summary>
    public PbType? CachedType { get; set; }

    public int CachedVersion { get; set; } = -1;

    /// <summary>Scalars that may be packed: everything fixed-size or varint.</summary>
    public static bool IsPackable(FieldType type) =>
        type is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group);
}

/// <summary>A message, map entry or enum type, with its fields or values.</summary>
internal sealed class PbType
{
    public required string Name { get; init; }
    public required string BaseName { get; init; }
    public required PbKind Kind { get; init; }
    public bool IsProto3 { get; init; }

    /// <summary>Fields in declaration order, as pb.fields lists them.</summary>
    public List<PbField> Fields { get; } = new();

    /// <summary>Fields by number, the order they are written in.</summary>
    public List<PbField> FieldsByNumber { get; } = new();

    public Dictionary<string, PbField> FieldNamed { get; } = new(StringComparer.Ordinal);
    public Dictionary<int, PbField> FieldNumbered { get; } = new();

    /// <summary>Enum values in declaration order; the first is the default.</summary>
    public List<(string Name, int Number)> Values { get; } = new();

    public Dictionary<string, int> ValueNamed { get; } = new(StringComparer.Ordinal);

    /// <summary>The first name given to each number (aliases keep the first).</summary>
    public Dictionary<int, string> ValueNumbered { get; } = new();

    /// <summary>Registry slots of the value names as Lua strings, made as decoding first needs each.</summary>
    public Dictionary<int, int> ValueNameRefs { get; } = new();

    public void Add(PbField field)
    {
        Fields.Add(field);
        FieldNamed[field.Name] = field;
        FieldNumbered[field.Number] = field;
        var at = FieldsByNumber.FindIndex(f => f.Number > field.Number);
        FieldsByNumber.Insert(at < 0 ? FieldsByNumber.Count : at, field);
    }

    public void Add(string name, int number)
    {
        Values.Add((name, number));
        ValueNamed[name] = number;
        ValueNumbered.TryAdd(number, name);
    }
}

/// <summary>
/// The types loaded into one Lua state, by full name. Loading a descriptor set adds its types, replacing
/// types of the same name; field types are looked up by name when used, so files may load in any order.
/// </summary>
internal sealed class PbSchema
{
    private readonly Dictionary<string, PbType> m_types = new(StringComparer.Ordinal);

    /// <summary>Types in the order they were loaded, for pb.types.</summary>
    public List<PbType> Types { get; } = new();

    /// <summary>Bumped by every change, so cached default tables know when they are stale.</summary>
    public int Version { get; private set; }

    /// <summary>Types dropped by a load, a clear or a removal, whose Lua names are still to be released.</summary>
    public List<PbType> Retired { get; } = new();

    /// <summary>The message or enum type of a field, looked up once per schema version.</summary>
    public PbType? TypeOf(PbField field)
    {
        if (field.CachedVersion != Version)
        {
            field.CachedType = Find(field.TypeName);
            field.CachedVersion = Version;
        }
        return field.CachedType;
    }

    /// <summary>The type called <paramref name="name"/>, with or without its leading dot.</summary>
    public PbType? Find(string name) =>
        m_types.TryGetValue(name.StartsWith('.') ? name : "." + name, out var type) ? type : null;

    public void Load(FileDescriptorSet set)
    {
        var loaded = new List<PbType>();
        foreach (var file in set.File)
        {
            var scope = string.IsNullOrEmpty(file.Package) ? "" : "." + file.Package;
            var proto3 = file.Syntax == "proto3";
            foreach (var message in file.MessageType)
                AddMessage(loaded, message, scope, proto3);
            foreach (var enumType in file.EnumType)
                loaded.Add(MakeEnum(enumType, scope));
        }
        foreach (var type in loaded)
        {
            if (m_types.Remove(type.Name, out var old))
            {
                Types.Remove(old);
                Retired.Add(old);
            }
            m_types[type.Name] = type;
            Types.Add(type);
        }
        Version++;
    }

    public void Clear()
    {
        Retired.AddRange(Types);
        m_types.Clear();
        Types.Clear();
        Version++;
    }

    public void Remove(PbType type)
    {
        m_types.Remove(type.Name);
        Types.Remove(type);
        Retired.Add(type);
        Version++;
    }

    private static void AddMessage(List<PbType> loaded, DescriptorProto message, string scope, bool proto3)
    {
        var name = scope + "." + message.Name;
        var type = new PbType
        {
            Name = name,
            BaseName = message.Name,
            Kind = message.Options?.MapEntry == true ? PbKind.Map : PbKind.Message,
            IsProto3 = proto3,
        };
        foreach (var field in message.Field)
        {
            var oneof = field.HasOneofIndex && field.OneofIndex < message.OneofDecl.Count && !field.Proto3Optional
                ? message.OneofDecl[field.OneofIndex].Name
                : null;
            var packable = field.Label == FieldLabel.Repeated && PbField.IsPackable(field.Type);
            type.Add(new PbField
            {
                Name = field.Name,
                Number = field.Number,
                Type = field.Type,
                Label = field.Label,
                TypeName = field.Type is FieldType.Message or FieldType.Enum or FieldType.Group
                    ? Qualify(field.TypeName)
                    : "",
                Default = field.HasDefaultValue ? field.DefaultValue : null,
                Packed = packable && (field.Options?.HasPacked == true ? field.Options.Packed : proto3),
                Oneof = oneof,
                HasPresence = oneof != null || field.Proto3Optional || !proto3 && field.Label == FieldLabel.Optional,
            });
        }
        loaded.Add(type);
        foreach (var nested in message.NestedType)
            AddMessage(loaded, nested, name, proto3);
        foreach (var enumType in message.EnumType)
            loaded.Add(MakeEnum(enumType, name));
    }

    private static PbType MakeEnum(EnumDescriptorProto descriptor, string scope)
    {
        var type = new PbType { Name = scope + "." + descriptor.Name, BaseName = descriptor.Name, Kind = PbKind.Enum };
        foreach (var value in descriptor.Value)
            type.Add(value.Name, value.Number);
        return type;
    }

    /// <summary>Compiled sets name types in full; a name without the leading dot is taken as full too.</summary>
    private static string Qualify(string typeName) => typeName.StartsWith('.') ? typeName : "." + typeName;
}
