/*
 * Builds a FileDescriptorProto from .proto text by recursive descent, in two stages. Parse runs
 * ParseFile over a ProtoLexer; the parsing methods start on the first token of their construct and
 * leave the lexer on the first token after it. Fields of scalar type get their Type at once, while
 * others keep the name as written. Resolve must then be run on the descriptor, with a lookup for
 * the types of other files, to fill in full names and types in place. Faults in the text are
 * thrown as PbException.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Google.Protobuf.Reflection;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using FieldLabel = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;

namespace Velt.Lua.Modules.Pb;

/// <summary>
/// Reads .proto text (proto2 and proto3: package, imports, messages with nested types, enums, oneofs, maps,
/// field options default and packed, reserved ranges) into the descriptor a compiler would make. Services,
/// extensions and other options are read and passed over. Type names are resolved afterwards, by
/// <see cref="Resolve"/>, once the imported files are known.
/// </summary>
internal sealed class ProtoParser
{
    /// <summary>
    /// The outermost message has depth 0, so depth 64 is still accepted. The limit bounds the
    /// recursion of ParseMessage and of the methods that later walk the nested types.
    /// </summary>
    private const int MaxNesting = 64;

    private readonly ProtoLexer m_lexer;
    private readonly FileDescriptorProto m_file;
    /// <summary>
    /// Set by the syntax statement before any field is read; it decides whether a label is required
    /// and what "optional" means.
    /// </summary>
    private bool m_proto3;

    private ProtoParser(string text, string name)
    {
        m_lexer = new ProtoLexer(text, name);
        // A file without a syntax statement counts as proto2.
        m_file = new FileDescriptorProto { Name = name, Syntax = "proto2" };
    }

    /// <summary>The file's descriptor, type names still as written (see <see cref="Resolve"/>).</summary>
    public static FileDescriptorProto Parse(string text, string name)
    {
        var parser = new ProtoParser(text, name);
        parser.ParseFile();
        return parser.m_file;
    }

    private void ParseFile()
    {
        // Looked for only as the very first token; a later syntax statement ends in the fault for
        // unexpected words.
        if (m_lexer.Is("syntax"))
        {
            m_lexer.Next();
            Expect("=");
            var syntax = ReadString();
            if (syntax is not ("proto2" or "proto3"))
                throw m_lexer.Fault($"syntax \"{syntax}\" is not proto2 or proto3");
            m_proto3 = syntax == "proto3";
            m_file.Syntax = syntax;
            Expect(";");
        }
        while (m_lexer.Kind != ProtoToken.End)
        {
            // Word gives an empty string for literals, numbers and the end of the text, so these
            // fall to the default case.
            switch (Word())
            {
                case ";": m_lexer.Next(); break;
                case "package":
                    m_lexer.Next();
                    m_file.Package = FullIdentifier();
                    Expect(";");
                    break;
                case "import":
                    m_lexer.Next();
                    // The modifier is dropped: public and weak imports are recorded like plain
                    // ones.
                    if (m_lexer.Is("public") || m_lexer.Is("weak"))
                        m_lexer.Next();
                    m_file.Dependency.Add(ReadString());
                    Expect(";");
                    break;
                case "option": SkipOption(); break;
                case "message": m_file.MessageType.Add(ParseMessage(0)); break;
                case "enum": m_file.EnumType.Add(ParseEnum()); break;
                case "service" or "extend":
                    m_lexer.Next();
                    FullIdentifier();
                    SkipBlock();
                    break;
                default: throw m_lexer.Fault($"unexpected '{m_lexer.Text}' at the top level");
            }
        }
    }

    private DescriptorProto ParseMessage(int depth)
    {
        if (depth > MaxNesting)
            throw m_lexer.Fault($"messages nested deeper than {MaxNesting}");
        // Passes over the keyword "message", which the caller has only looked at.
        m_lexer.Next();
        var message = new DescriptorProto { Name = Identifier() };
        Expect("{");
        var syntheticOneofs = new List<FieldDescriptorProto>();
        while (!m_lexer.Is("}"))
        {
            switch (Word())
            {
                case ";": m_lexer.Next(); break;
                case "message": message.NestedType.Add(ParseMessage(depth + 1)); break;
                case "enum": message.EnumType.Add(ParseEnum()); break;
                case "option": SkipOption(); break;
                // The ranges and names are not kept, so field numbers are not checked against
                // them.
                case "reserved" or "extensions": SkipStatement(); break;
                case "extend":
                    m_lexer.Next();
                    FullIdentifier();
                    SkipBlock();
                    break;
                case "oneof": ParseOneof(message); break;
                case "map": message.Field.Add(ParseMap(message)); break;
                default:
                    // Whatever is no keyword must begin a field, and ParseField reports it if it
                    // does not.
                    var field = ParseField(null);
                    message.Field.Add(field);
                    if (field.Proto3Optional)
                        syntheticOneofs.Add(field);
                    break;
            }
            // The lexer stays at End, so without this test the next round would reach ParseField
            // and fault without naming the open message.
            if (m_lexer.Kind == ProtoToken.End)
                throw m_lexer.Fault($"message '{message.Name}' is not closed");
        }
        m_lexer.Next();
        // Proto3 optional fields each sit in a oneof of their own, after the declared ones.
        foreach (var field in syntheticOneofs)
        {
            // Can be set only after the whole body is read, since a oneof declared below the field
            // still gets a lower index. With "optional int32 a" followed by "oneof pick", pick has
            // index 0 and "_a" index 1.
            field.OneofIndex = message.OneofDecl.Count;
            message.OneofDecl.Add(new OneofDescriptorProto { Name = "_" + field.Name });
        }
        return message;
    }

    private void ParseOneof(DescriptorProto message)
    {
        m_lexer.Next();
        // Taken before the add, so it is the index of the new oneof. Members go into the message's
        // own field list and are tied to the oneof by this index alone.
        var index = message.OneofDecl.Count;
        message.OneofDecl.Add(new OneofDescriptorProto { Name = Identifier() });
        Expect("{");
        while (!m_lexer.Is("}"))
        {
            if (m_lexer.Is("option"))
                SkipOption();
            else if (m_lexer.Is(";"))
                m_lexer.Next();
            else
            {
                var field = ParseField(FieldLabel.Optional);
                field.OneofIndex = index;
                message.Field.Add(field);
            }
            if (m_lexer.Kind == ProtoToken.End)
                throw m_lexer.Fault("oneof is not closed");
        }
        m_lexer.Next();
    }

    /// <summary>A field; <paramref name="label"/> is given for oneof members, which take none of their own.</summary>
    private FieldDescriptorProto ParseField(FieldLabel? label)
    {
        var field = new FieldDescriptorProto();
        if (label == null)
        {
            switch (Word())
            {
                case "optional":
                    field.Label = FieldLabel.Optional;
                    // Only proto3 needs the mark: in proto2 the label itself says that presence is
                    // tracked, while in proto3 unlabelled fields have the Optional label too.
                    field.Proto3Optional = m_proto3;
                    m_lexer.Next();
                    break;
                case "required":
                    field.Label = FieldLabel.Required;
                    m_lexer.Next();
                    break;
                case "repeated":
                    field.Label = FieldLabel.Repeated;
                    m_lexer.Next();
                    break;
                default:
                    // In proto3 a missing label is normal. The current word is then already the
                    // type, so it is not stepped over here.
                    if (!m_proto3)
                        throw m_lexer.Fault($"field '{m_lexer.Text}' needs a label (optional, required or repeated) in proto2");
                    field.Label = FieldLabel.Optional;
                    break;
            }
        }
        else
            field.Label = label.Value;
        // Has to come before the type is read, since "group" would otherwise be taken for a type
        // name.
        if (m_lexer.Is("group"))
            throw m_lexer.Fault("groups are not supported; use a nested message");
        // The type must be set before the options are parsed, because DefaultText converts a
        // default according to it.
        SetType(field, FullIdentifier());
        field.Name = Identifier();
        Expect("=");
        field.Number = FieldNumber();
        ParseFieldOptions(field);
        Expect(";");
        return field;
    }

    private FieldDescriptorProto ParseMap(DescriptorProto message)
    {
        // A map is stored as a repeated field of a nested message with the fields key = 1 and
        // value = 2, marked MapEntry so that PbSchema knows it for a map. "map<string, int32>
        // my_map = 3;" in message M adds the nested type MyMapEntry to M.
        m_lexer.Next();
        Expect("<");
        var key = FullIdentifier();
        Expect(",");
        var value = FullIdentifier();
        Expect(">");
        var field = new FieldDescriptorProto { Label = FieldLabel.Repeated, Type = FieldType.Message, Name = Identifier() };
        Expect("=");
        field.Number = FieldNumber();
        ParseFieldOptions(field);
        Expect(";");
        var keyType = PbNames.Scalar(key);
        // Null means that the name is no scalar, so messages and enums are refused as keys
        // together with floating-point and bytes types.
        if (keyType is null or FieldType.Double or FieldType.Float or FieldType.Bytes)
            throw m_lexer.Fault($"map key type '{key}' is not an integer, bool or string type");
        var entry = new DescriptorProto { Name = EntryName(field.Name), Options = new MessageOptions { MapEntry = true } };
        entry.Field.Add(new FieldDescriptorProto { Name = "key", Number = 1, Label = FieldLabel.Optional, Type = keyType.Value });
        var valueField = new FieldDescriptorProto { Name = "value", Number = 2, Label = FieldLabel.Optional };
        SetType(valueField, value);
        entry.Field.Add(valueField);
        message.NestedType.Add(entry);
        // The short name is enough: Resolve searches the message's own scope first, and the entry
        // was just added there.
        field.TypeName = entry.Name;
        return field;
    }

    /// <summary>"my_map" → "MyMapEntry", as compilers name the entry type of a map field.</summary>
    private static string EntryName(string field)
    {
        // The first letter and each letter after an underscore become upper case, underscores
        // vanish and the rest is kept, so "fooBar" gives "FooBarEntry".
        var name = new StringBuilder();
        var upper = true;
        foreach (var c in field)
        {
            if (c == '_')
            {
                upper = true;
                continue;
            }
            name.Append(upper ? char.ToUpperInvariant(c) : c);
            upper = false;
        }
        return name.Append("Entry").ToString();
    }

    private static void SetType(FieldDescriptorProto field, string typeName)
    {
        // A name that is no scalar leaves Type unset, which DefaultText relies on to recognise
        // message and enum fields before Resolve has run.
        if (PbNames.Scalar(typeName) is { } scalar)
            field.Type = scalar;
        else
            field.TypeName = typeName;
    }

    private void ParseFieldOptions(FieldDescriptorProto field)
    {
        if (!m_lexer.Is("["))
            return;
        m_lexer.Next();
        while (true)
        {
            var name = OptionName();
            Expect("=");
            // Saved while the lexer is still on the constant, as reading it may move Line on.
            var line = m_lexer.Line;
            var value = Constant();
            // The values of other options are read to get past them and then dropped.
            if (name == "default")
                field.DefaultValue = DefaultText(field, value, line);
            else if (name == "packed")
                (field.Options ??= new FieldOptions()).Packed = value.Text == "true";
            if (m_lexer.Is("]"))
                break;
            Expect(",");
        }
        m_lexer.Next();
    }

    /// <summary>A default as descriptors carry it: numbers in decimal, strings as text, bytes C-escaped.</summary>
    private string DefaultText(FieldDescriptorProto field, (ProtoToken Kind, string Text) value, int line)
    {
        // A message or enum type is not known until the names are resolved: an enum default is a value's name.
        if (!field.HasType)
            return value.Text;
        switch (field.Type)
        {
            case FieldType.String:
                // The token holds one char per byte, so the bytes are recovered first and then
                // decoded as UTF-8: the chars 0xC3 and 0xA9 become "é".
                return Encoding.UTF8.GetString(Encoding.Latin1.GetBytes(value.Text));
            case FieldType.Bytes:
                var escaped = new StringBuilder();
                // Octal escapes are padded to three digits so that a digit after them is not drawn
                // in: byte 1 followed by "2" is written "\0012", which PbValues.Unescape reads
                // back as the same two bytes.
                foreach (var b in Encoding.Latin1.GetBytes(value.Text))
                    escaped.Append(b is >= 0x20 and < 0x7f and not (byte)'\\' and not (byte)'"' and not (byte)'\'' ? ((char)b).ToString() : "\\" + Convert.ToString(b, 8).PadLeft(3, '0'));
                return escaped.ToString();
            case FieldType.Bool:
                return value.Text is "true" or "false" ? value.Text : throw new PbException($"{m_file.Name}:{line}: default of bool field '{field.Name}' is '{value.Text}'");
            case FieldType.Float or FieldType.Double:
                return value.Text;
            default:
                // Hexadecimal and octal become decimal, so 0x10 is stored as "16". A uint64 above
                // the signed range is stored as the negative number with the same bits, and
                // PbValues.TryParseInteger turns it back into those bits.
                return ParseInteger(value.Text, line).ToString(CultureInfo.InvariantCulture);
        }
    }

    private EnumDescriptorProto ParseEnum()
    {
        m_lexer.Next();
        var enumType = new EnumDescriptorProto { Name = Identifier() };
        Expect("{");
        while (!m_lexer.Is("}"))
        {
            if (m_lexer.Is("option"))
                SkipOption();
            else if (m_lexer.Is("reserved"))
                SkipStatement();
            else if (m_lexer.Is(";"))
                m_lexer.Next();
            else
            {
                var name = Identifier();
                Expect("=");
                var line = m_lexer.Line;
                var number = ParseInteger(Constant().Text, line);
                // ParseInteger works in 64 bits, so the range is checked before the cast below
                // could cut the number short.
                if (number < int.MinValue || number > int.MaxValue)
                    throw m_lexer.Fault($"enum value {name} = {number} is outside 32 bits");
                // Declaration order matters: PbSchema keeps it, and PbValues.PushDefault takes the
                // first value as the enum's default.
                enumType.Value.Add(new EnumValueDescriptorProto { Name = name, Number = (int)number });
                if (m_lexer.Is("["))
                    SkipBrackets();
                Expect(";");
            }
            if (m_lexer.Kind == ProtoToken.End)
                throw m_lexer.Fault($"enum '{enumType.Name}' is not closed");
        }
        m_lexer.Next();
        return enumType;
    }

    /// <summary>
    /// Replaces each field's type name by the full name of the type it means, searched from the innermost scope
    /// outward; <paramref name="known"/> gives the kind of the types of other files.
    /// </summary>
    public static void Resolve(FileDescriptorProto file, Func<string, PbKind?> known)
    {
        // Keys are full names with a leading dot, such as ".pkg.Outer.Inner". The whole file is
        // declared before any field is resolved, so a field may use a type that stands further
        // down.
        var local = new Dictionary<string, PbKind>(StringComparer.Ordinal);
        var package = string.IsNullOrEmpty(file.Package) ? "" : "." + file.Package;
        foreach (var message in file.MessageType)
            Declare(local, message, package);
        foreach (var enumType in file.EnumType)
            local[package + "." + enumType.Name] = PbKind.Enum;
        // Types of this file win over those of other files. The known function is asked with a
        // leading dot and must return null for a name it does not have, or the search stops there.
        PbKind? Kind(string name) => local.TryGetValue(name, out var kind) ? kind : known(name);
        foreach (var message in file.MessageType)
            ResolveMessage(file.Name, message, package + "." + message.Name, Kind);
    }

    private static void Declare(Dictionary<string, PbKind> local, DescriptorProto message, string scope)
    {
        var name = scope + "." + message.Name;
        // Map entries are recorded as plain messages too; resolving only needs to tell enums from
        // everything else.
        local[name] = PbKind.Message;
        foreach (var nested in message.NestedType)
            Declare(local, nested, name);
        foreach (var enumType in message.EnumType)
            local[name + "." + enumType.Name] = PbKind.Enum;
    }

    private static void ResolveMessage(string fileName, DescriptorProto message, string scope, Func<string, PbKind?> kind)
    {
        foreach (var field in message.Field)
        {
            // Scalar fields have no type name and were given their type while parsing.
            if (string.IsNullOrEmpty(field.TypeName))
                continue;
            var (full, found) = Lookup(field.TypeName, scope, kind);
            // Fields before this one are already rewritten when this is thrown, so a descriptor
            // that failed is only partly resolved.
            if (found == null)
                throw new PbException($"{fileName}: type '{field.TypeName}' of field '{field.Name}' in '{scope[1..]}' is not defined");
            field.TypeName = full;
            // A name alone does not tell a message from an enum, so Type is set only now.
            field.Type = found == PbKind.Enum ? FieldType.Enum : FieldType.Message;
            // This could not be checked while parsing, when the text after "default" might still
            // have been the name of an enum value.
            if (field.HasDefaultValue && field.Type == FieldType.Message)
                throw new PbException($"{fileName}: message field '{field.Name}' cannot have a default");
        }
        foreach (var nested in message.NestedType)
            ResolveMessage(fileName, nested, scope + "." + nested.Name, kind);
    }

    private static (string Name, PbKind? Kind) Lookup(string name, string scope, Func<string, PbKind?> kind)
    {
        // A leading dot marks a full name, so no scope is searched.
        if (name.StartsWith('.'))
            return (name, kind(name));
        // Drops one scope part a round, trying the whole dotted name each time. "B" used in
        // ".pkg.M" is looked for as ".pkg.M.B", ".pkg.B" and ".B", and the first hit wins. The
        // test for an empty scope ends the loop before LastIndexOf would find no dot.
        for (var at = scope; ; at = at[..at.LastIndexOf('.')])
        {
            var candidate = at + "." + name;
            if (kind(candidate) is { } found)
                return (candidate, found);
            if (at.Length == 0)
                return (name, null);
        }
    }

    private string Word() => m_lexer.Kind is ProtoToken.Identifier or ProtoToken.Symbol ? m_lexer.Text : "";

    private void Expect(string symbol)
    {
        if (!m_lexer.Is(symbol))
            throw m_lexer.Fault($"'{symbol}' expected, got '{m_lexer.Text}'");
        m_lexer.Next();
    }

    private string Identifier()
    {
        if (m_lexer.Kind != ProtoToken.Identifier)
            throw m_lexer.Fault($"name expected, got '{m_lexer.Text}'");
        var text = m_lexer.Text;
        m_lexer.Next();
        return text;
    }

    /// <summary>A dotted name, with the leading dot of a full type name kept.</summary>
    private string FullIdentifier()
    {
        // The lexer delivers dots as separate symbols, so the name is put together again here.
        var name = new StringBuilder();
        if (m_lexer.Is("."))
        {
            name.Append('.');
            m_lexer.Next();
        }
        name.Append(Identifier());
        while (m_lexer.Is("."))
        {
            m_lexer.Next();
            name.Append('.').Append(Identifier());
        }
        return name.ToString();
    }

    private string ReadString()
    {
        if (m_lexer.Kind != ProtoToken.String)
            throw m_lexer.Fault($"string expected, got '{m_lexer.Text}'");
        var text = new StringBuilder();
        // Literals that follow one another form one string. They are joined before decoding,
        // because the bytes of one character may be spread over two of them.
        while (m_lexer.Kind == ProtoToken.String)
        {
            text.Append(m_lexer.Text);
            m_lexer.Next();
        }
        return Encoding.UTF8.GetString(Encoding.Latin1.GetBytes(text.ToString()));
    }

    private int FieldNumber()
    {
        // The saved line belongs to the number; by the time the range is checked the lexer has
        // moved on.
        var line = m_lexer.Line;
        var number = ParseInteger(Constant().Text, line);
        return number is >= 1 and <= PbWire.MaxFieldNumber
            ? (int)number
            : throw new PbException($"{m_file.Name}:{line}: field number {number} is outside 1 to {PbWire.MaxFieldNumber}");
    }

    /// <summary>A constant: a signed number, a word (true, inf, an enum value) or a string, with its kind.</summary>
    private (ProtoToken Kind, string Text) Constant()
    {
        var sign = "";
        if (m_lexer.Is("-") || m_lexer.Is("+"))
        {
            // The lexer gives the sign as its own symbol. A minus is put back in front of the
            // text, a plus is dropped.
            sign = m_lexer.Text == "-" ? "-" : "";
            m_lexer.Next();
        }
        var kind = m_lexer.Kind;
        if (kind == ProtoToken.String)
            return (kind, ReadString() is var text ? Encoding.Latin1.GetString(Encoding.UTF8.GetBytes(text)) : "");
        if (kind is not (ProtoToken.Integer or ProtoToken.Float or ProtoToken.Identifier))
            throw m_lexer.Fault($"constant expected, got '{m_lexer.Text}'");
        var value = sign + m_lexer.Text;
        m_lexer.Next();
        return (kind, value);
    }

    private long ParseInteger(string text, int line)
    {
        var span = text.AsSpan();
        var negative = span.StartsWith("-");
        if (negative)
            span = span[1..];
        // A wider type is used because the accepted range, from the lowest int64 to the highest
        // uint64, fits neither long nor ulong.
        BigInteger value;
        bool parsed;
        // BigInteger reads a leading hexadecimal digit of 8 or more as a sign, so "FF" would be
        // -1; with the extra "0" it is 255.
        if (span.StartsWith("0x") || span.StartsWith("0X"))
            parsed = BigInteger.TryParse("0" + span[2..].ToString(), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out value);
        else if (span.Length > 1 && span[0] == '0')
        {
            // A leading zero means octal, so "010" is 8 and "08" is refused. After a wrong digit
            // the sum means nothing, but parsed is false by then and the value is not used.
            value = 0;
            parsed = true;
            foreach (var c in span)
            {
                parsed &= c is >= '0' and <= '7';
                value = value * 8 + (c - '0');
            }
        }
        else
            parsed = BigInteger.TryParse(span, NumberStyles.None, CultureInfo.InvariantCulture, out value);
        if (negative)
            value = -value;
        if (!parsed || value < long.MinValue || value > ulong.MaxValue)
            throw new PbException($"{m_file.Name}:{line}: '{text}' is not a 64-bit integer");
        // Values above the signed range keep their 64 bits and come out negative:
        // 18446744073709551615 returns -1. Callers for unsigned fields must read the result as
        // bits.
        return value > long.MaxValue ? unchecked((long)(ulong)value) : (long)value;
    }

    private string OptionName()
    {
        if (!m_lexer.Is("("))
            return FullIdentifier();
        m_lexer.Next();
        // The parentheses stay in the name, so a custom option "(default)" is not confused with
        // the built-in one.
        var name = "(" + FullIdentifier() + ")";
        Expect(")");
        while (m_lexer.Is("."))
        {
            m_lexer.Next();
            name += "." + Identifier();
        }
        return name;
    }

    private void SkipOption()
    {
        m_lexer.Next();
        OptionName();
        Expect("=");
        // An option's value may be a block in braces, which Constant cannot read.
        if (m_lexer.Is("{"))
            SkipBlock();
        else
            Constant();
        Expect(";");
    }

    private void SkipStatement()
    {
        // Compares tokens, so a ";" inside a string literal does not end the statement.
        while (!m_lexer.Is(";"))
        {
            if (m_lexer.Kind == ProtoToken.End)
                throw m_lexer.Fault("';' expected at the end of the file");
            m_lexer.Next();
        }
        m_lexer.Next();
    }

    private void SkipBrackets() => SkipBalanced("[", "]");

    private void SkipBlock() => SkipBalanced("{", "}");

    private void SkipBalanced(string open, string close)
    {
        Expect(open);
        // Counts the opening token just passed. In "{ a { b } c }" the depth goes 1, 2, 1, 0, and
        // the lexer ends behind the last brace. Only the given pair is counted, and brackets
        // within strings and comments are never seen as symbols.
        var depth = 1;
        while (depth > 0)
        {
            if (m_lexer.Kind == ProtoToken.End)
                throw m_lexer.Fault($"'{close}' expected at the end of the file");
            if (m_lexer.Is(open))
                depth++;
            else if (m_lexer.Is(close))
                depth--;
            m_lexer.Next();
        }
    }
}
