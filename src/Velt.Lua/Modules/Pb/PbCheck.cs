/*
 * Validates a parsed descriptor file before PbContext.Load passes it to the schema, throwing
 * PbException at the first problem. File starts the walk, Message recurses through nested
 * messages, and Name does the shared empty-name test.
 */
using Google.Protobuf.Reflection;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using FieldLabel = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;

namespace Velt.Lua.Modules.Pb;

/// <summary>
/// What a descriptor must hold before its types are used: names, field numbers a tag can carry, known field
/// types and labels, and a type name wherever a field refers to a message or enum.
/// </summary>
internal static class PbCheck
{
    public static void File(FileDescriptorProto file)
    {
        foreach (var message in file.MessageType)
            Message(message, file.Name);
        foreach (var enumType in file.EnumType)
            Name(enumType.Name, "an enum", file.Name);
    }

    /// <summary>
    /// The scope grows with nesting, so errors show the place: message N inside M of a.proto is
    /// reported as a.proto.M.N.
    /// </summary>
    private static void Message(DescriptorProto message, string scope)
    {
        Name(message.Name, "a message", scope);
        var where = scope + "." + message.Name;
        foreach (var field in message.Field)
        {
            Name(field.Name, "a field", where);
            if (field.Number is < 1 or > PbWire.MaxFieldNumber)
                throw new PbException($"field '{field.Name}' of '{where}' has number {field.Number}, outside 1 to {PbWire.MaxFieldNumber}");
            // Parsing can keep enum numbers that the library does not define, so both are tested
            // here.
            if (!System.Enum.IsDefined(field.Type) || !System.Enum.IsDefined(field.Label))
                throw new PbException($"field '{field.Name}' of '{where}' has an unknown type or label");
            // The or pattern binds before &&, so the empty-name test applies to all three kinds.
            if (field.Type is FieldType.Message or FieldType.Enum or FieldType.Group && string.IsNullOrEmpty(field.TypeName))
                throw new PbException($"field '{field.Name}' of '{where}' names no type");
            // A map entry holds one key and one value, so neither may be repeated.
            if (message.Options?.MapEntry == true && field.Label == FieldLabel.Repeated)
                throw new PbException($"map entry '{where}' has a repeated field '{field.Name}'");
        }
        foreach (var nested in message.NestedType)
            Message(nested, where);
        foreach (var enumType in message.EnumType)
            Name(enumType.Name, "an enum", where);
    }

    private static void Name(string name, string what, string scope)
    {
        if (string.IsNullOrEmpty(name))
            throw new PbException($"{what} in '{scope}' has no name");
    }
}
