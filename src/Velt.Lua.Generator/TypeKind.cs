/*
 * Sorts a Roslyn type symbol into a Kind and writes the C# source text that reads, tests or pushes
 * such a value, plus the name scripts see for it. Of is the way in: it classifies the type and
 * builds an instance, whose constructor also finds the collection form and calls Of again for the
 * item types. Read, Test, Push, Generality and LuaName then switch on the result. Callers must
 * rule out Unsupported first, as Overload.IsSupported does, because Read throws for it while Push
 * still emits a PushObject call.
 */
using Microsoft.CodeAnalysis;

namespace Velt.Lua.Generator;

/// <summary>How a C# type crosses the Lua stack: the read, test and push code the wrappers use for it.</summary>
internal enum Kind
{
    Unsupported,
    Boolean,
    Double,
    Single,
    /// <summary>
    /// Integer types whose whole range fits a signed 64-bit Lua integer, so Push can use a plain
    /// cast to long.
    /// </summary>
    Integer,
    /// <summary>
    /// Read and tested exactly like Integer; it is separate because values above long.MaxValue need
    /// the unchecked cast in Push.
    /// </summary>
    UInt64,
    String,
    Bytes,
    Enum,
    Any,
    Function,
    Table,
    StringMap,
    /// <summary>System.Type: a script passes an exported class table.</summary>
    Class,
    /// <summary>
    /// Only delegates whose signature passes DelegateIsSupported; the others are Object, which
    /// scripts can hold but not supply as a Lua function.
    /// </summary>
    Delegate,
    /// <summary>
    /// What no earlier test claims: classes, interfaces, and arrays other than byte[]. Lists and
    /// dictionaries land here too and are told apart by Collection, not by Kind.
    /// </summary>
    Object,
    Value,
}

/// <summary>The collection a type is to scripts (its userdata indexes, counts and walks), by the forms scripts see.</summary>
internal enum CollectionForm
{
    /// <summary>
    /// The member names are output: CollectionName writes them after "Velt.", so renaming one
    /// changes the annotations.
    /// </summary>
    List,
    Array,
    ReadOnlyList,
    Dictionary,
    ReadOnlyDictionary,
}

internal sealed class TypeKind
{
    /// <summary>
    /// Private so that kind, type and name come from one symbol through Of. Items get instances of
    /// their own: List&lt;Dictionary&lt;string, int&gt;&gt; yields four, for the list, the
    /// dictionary, string and int.
    /// </summary>
    private TypeKind(Kind kind, ITypeSymbol type, string name)
    {
        Kind = kind;
        Type = type;
        Name = name;
        (Collection, Elements) = CollectionOf(type);
    }

    public Kind Kind { get; }

    public ITypeSymbol Type { get; }

    /// <summary>Fully qualified C# name.</summary>
    public string Name { get; }

    /// <summary>The collection form of a list, array or dictionary whose items cross the stack; null for anything else.</summary>
    public CollectionForm? Collection { get; }

    /// <summary>The item type of a list or array; the key and value types of a dictionary.</summary>
    public IReadOnlyList<TypeKind> Elements { get; }

    public static TypeKind Of(ITypeSymbol type)
    {
        // This text is pasted into generated code, so it carries global:: and resolves whatever
        // usings are there: List<int> gives global::System.Collections.Generic.List<int>. The
        // format leaves out the ? of a nullable reference type.
        var name = type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
        return new TypeKind(Classify(type), type, name);
    }

    /// <summary>
    /// Form and items come as a pair: either a form with its items, or null with an empty list. The
    /// result is independent of Kind, so Dictionary&lt;string, string&gt; is a StringMap and also
    /// has the Dictionary form.
    /// </summary>
    private static (CollectionForm?, IReadOnlyList<TypeKind>) CollectionOf(ITypeSymbol type)
    {
        CollectionForm? form = null;
        ITypeSymbol[] elements = [];
        // byte[] is left out because it crosses as a Lua string, not as an indexed collection;
        // arrays of higher rank have no form either.
        if (type is IArrayTypeSymbol { Rank: 1 } array && array.ElementType.SpecialType != SpecialType.System_Byte)
        {
            form = CollectionForm.Array;
            elements = [array.ElementType];
        }
        else if (type is INamedTypeSymbol { IsGenericType: true } named)
        {
            // Matching on the definition lets List<int> and List<string> share one case. The match
            // is exact, so a class derived from List<T> gets no form.
            form = named.OriginalDefinition.ToDisplayString() switch
            {
                "System.Collections.Generic.List<T>" or "System.Collections.Generic.IList<T>" => CollectionForm.List,
                "System.Collections.Generic.IReadOnlyList<T>" => CollectionForm.ReadOnlyList,
                "System.Collections.Generic.Dictionary<TKey, TValue>" or "System.Collections.Generic.IDictionary<TKey, TValue>" => CollectionForm.Dictionary,
                "System.Collections.Generic.IReadOnlyDictionary<TKey, TValue>" => CollectionForm.ReadOnlyDictionary,
                _ => null,
            };
            elements = named.TypeArguments.ToArray();
        }
        // One item type that cannot cross drops the whole form: Dictionary<string, decimal> fails
        // on decimal and stays a plain Object.
        if (form == null || elements.Any(e => Classify(e) == Kind.Unsupported))
            return (null, []);
        // Order is kept, so a dictionary's key comes before its value, as CollectionName prints
        // them.
        return (form, elements.Select(Of).ToList());
    }

    /// <summary>
    /// The first match wins, so order matters: the narrow cases must come before the two catch-alls
    /// at the end, Value for structs and Object for the rest.
    /// </summary>
    private static Kind Classify(ITypeSymbol type)
    {
        switch (type.SpecialType)
        {
            case SpecialType.System_Boolean: return Kind.Boolean;
            case SpecialType.System_Double: return Kind.Double;
            case SpecialType.System_Single: return Kind.Single;
            case SpecialType.System_SByte:
            case SpecialType.System_Byte:
            case SpecialType.System_Int16:
            case SpecialType.System_UInt16:
            case SpecialType.System_Int32:
            case SpecialType.System_UInt32:
            case SpecialType.System_Int64:
                return Kind.Integer;
            case SpecialType.System_UInt64: return Kind.UInt64;
            case SpecialType.System_String: return Kind.String;
            case SpecialType.System_Object: return Kind.Any;
            // These are value types, so without an explicit refusal they would fall through to
            // Value.
            case SpecialType.System_Char:
            case SpecialType.System_Decimal:
            case SpecialType.System_IntPtr:
            case SpecialType.System_UIntPtr:
            case SpecialType.System_Void:
                return Kind.Unsupported;
        }
        if (type is IArrayTypeSymbol { Rank: 1, ElementType.SpecialType: SpecialType.System_Byte })
            return Kind.Bytes;
        // Spelled in full because this class hides Roslyn's enum of the same name. Enums are value
        // types, so this must precede the Value test.
        if (type.TypeKind == Microsoft.CodeAnalysis.TypeKind.Enum)
            return Kind.Enum;
        if (type.TypeKind == Microsoft.CodeAnalysis.TypeKind.Delegate)
            return DelegateIsSupported((INamedTypeSymbol)type) ? Kind.Delegate : Kind.Object;
        if (type is ITypeParameterSymbol or IPointerTypeSymbol or IFunctionPointerTypeSymbol)
            return Kind.Unsupported;
        // Ref structs such as Span<int> cannot be boxed, and they would otherwise pass as Value.
        if (type.IsRefLikeType)
            return Kind.Unsupported;
        // A nullable reference (LuaFunction?) crosses as its type does: nil is the null.
        var full = type.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString();
        if (full == "Velt.Lua.LuaFunction")
            return Kind.Function;
        if (full == "Velt.Lua.LuaTable")
            return Kind.Table;
        if (full == "System.Type")
            return Kind.Class;
        // Must come before the fallback to Object, or a script could no longer pass a plain table
        // for the map.
        if (IsStringMap(type))
            return Kind.StringMap;
        // Nullable<T> is itself a struct, so int? has to be refused before the Value test. It is
        // recognised by its definition, since int? is a constructed type.
        if (type.OriginalDefinition.SpecialType == SpecialType.System_Nullable_T)
            return Kind.Unsupported;
        if (type.IsValueType)
            return Kind.Value;
        return Kind.Object;
    }

    /// <summary>Dictionary&lt;string, string&gt; and the interfaces it is passed as: a script may give a table.</summary>
    private static bool IsStringMap(ITypeSymbol type) =>
        type is INamedTypeSymbol { TypeArguments.Length: 2 } named
        && named.TypeArguments.All(a => a.SpecialType == SpecialType.System_String)
        && named.OriginalDefinition.ToDisplayString() is "System.Collections.Generic.Dictionary<TKey, TValue>"
            or "System.Collections.Generic.IDictionary<TKey, TValue>"
            or "System.Collections.Generic.IReadOnlyDictionary<TKey, TValue>";

    /// <summary>A Lua function converts to the delegate when its parameters and result cross the stack.</summary>
    private static bool DelegateIsSupported(INamedTypeSymbol type)
    {
        var invoke = type.DelegateInvokeMethod;
        // Open forms such as Func<T> are refused, as no concrete delegate can be made for them.
        if (invoke == null || type.IsGenericType && type.TypeArguments.Any(a => a is ITypeParameterSymbol))
            return false;
        // Stricter than Overload.IsSupported, which accepts out parameters: here any ref kind
        // rules the delegate out.
        if (invoke.Parameters.Any(p => p.RefKind != RefKind.None || Classify(p.Type) == Kind.Unsupported))
            return false;
        // Void is asked first because Classify reports it as Unsupported, which would refuse every
        // Action.
        return invoke.ReturnsVoid || invoke.ReturnsByRef == false && Classify(invoke.ReturnType) != Kind.Unsupported;
    }

    /// <summary>Reads the argument at stack index <paramref name="idx"/>, or raises the argument error.</summary>
    public string Read(string idx, string position, string member, Func<TypeKind, string> factoryOf) => Kind switch
    {
        Kind.Boolean => $"global::Velt.Lua.LuaMarshal.CheckBoolean(L, {idx}, {position}, {member})",
        Kind.Double => $"global::Velt.Lua.LuaMarshal.CheckDouble(L, {idx}, {position}, {member})",
        Kind.Single => $"global::Velt.Lua.LuaMarshal.CheckSingle(L, {idx}, {position}, {member})",
        Kind.Integer or Kind.UInt64 => $"global::Velt.Lua.LuaMarshal.CheckInteger<{Name}>(L, {idx}, {position}, {member})",
        Kind.String => $"global::Velt.Lua.LuaMarshal.CheckString(L, {idx}, {position}, {member})!",
        Kind.Bytes => $"global::Velt.Lua.LuaMarshal.CheckBytes(L, {idx}, {position}, {member})!",
        Kind.Enum => $"({Name})global::Velt.Lua.LuaMarshal.CheckInteger<{EnumUnderlyingName}>(L, {idx}, {position}, {member})",
        Kind.Any => $"global::Velt.Lua.LuaMarshal.CheckAny(L, {idx})!",
        Kind.Function => $"global::Velt.Lua.LuaMarshal.CheckFunction(L, {idx}, {position}, {member})!",
        Kind.Table => $"global::Velt.Lua.LuaMarshal.CheckTable(L, {idx}, {position}, {member})!",
        Kind.StringMap => $"global::Velt.Lua.LuaMarshal.CheckStringMap<{Name}>(L, {idx}, {position}, {member})!",
        Kind.Class => $"global::Velt.Lua.LuaMarshal.CheckClass(L, {idx}, {position}, {member})",
        Kind.Delegate => $"global::Velt.Lua.LuaMarshal.CheckDelegate<{Name}>(L, {idx}, {position}, {member}, {factoryOf(this)})!",
        Kind.Object => $"global::Velt.Lua.LuaMarshal.CheckObject<{Name}>(L, {idx}, {position}, {member})!",
        Kind.Value => $"global::Velt.Lua.LuaMarshal.CheckValue<{Name}>(L, {idx}, {position}, {member})",
        _ => throw new InvalidOperationException("unsupported type " + Name),
    };

    /// <summary>
    /// Valid only for Kind.Enum. For an enum based on byte, Read emits CheckInteger&lt;byte&gt; and
    /// casts the result to the enum.
    /// </summary>
    private string EnumUnderlyingName =>
        ((INamedTypeSymbol)Type).EnumUnderlyingType!.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);

    /// <summary>Whether the argument at <paramref name="idx"/> can be this type (overload choice).</summary>
    public string Test(string idx) => Kind switch
    {
        Kind.Boolean => $"global::Velt.Lua.LuaMarshal.IsBoolean(L, {idx})",
        Kind.Double or Kind.Single or Kind.Enum => $"global::Velt.Lua.LuaMarshal.IsNumber(L, {idx})",
        Kind.Integer or Kind.UInt64 => $"global::Velt.Lua.LuaMarshal.IsInt64(L, {idx})",
        Kind.String or Kind.Bytes => $"global::Velt.Lua.LuaMarshal.IsString(L, {idx})",
        Kind.Any => "true",
        Kind.Function => $"global::Velt.Lua.LuaMarshal.IsFunction(L, {idx})",
        Kind.Table => $"global::Velt.Lua.LuaMarshal.IsTable(L, {idx})",
        Kind.StringMap => $"global::Velt.Lua.LuaMarshal.IsStringMap<{Name}>(L, {idx})",
        Kind.Class => $"global::Velt.Lua.LuaMarshal.IsClass(L, {idx})",
        Kind.Delegate => $"global::Velt.Lua.LuaMarshal.IsDelegate<{Name}>(L, {idx})",
        Kind.Object => $"global::Velt.Lua.LuaMarshal.IsObject<{Name}>(L, {idx})",
        Kind.Value => $"global::Velt.Lua.LuaMarshal.IsValue<{Name}>(L, {idx})",
        _ => "false",
    };

    /// <summary>How general the type is for overload order: more specific overloads are tried first.</summary>
    public int Generality => Kind switch
    {
        Kind.Any => 3,
        Kind.Double or Kind.Single => 1,
        _ => 0,
    };

    /// <summary>
    /// Returns a whole statement with its semicolon, where Read and Test return expressions. The
    /// value is pasted right behind a cast without parentheses, so pass a name, member access or
    /// call: a + b would cast only a. The unchecked cast keeps the 64 bits of a ulong, so
    /// ulong.MaxValue arrives in Lua as -1. Kinds without a case of their own, such as Any,
    /// Function, Delegate and Value, go through PushObject.
    /// </summary>
    public string Push(string value) => Kind switch
    {
        Kind.Boolean => $"global::Velt.Lua.LuaMarshal.PushBoolean(L, {value});",
        Kind.Double or Kind.Single => $"global::Velt.Lua.LuaMarshal.PushNumber(L, {value});",
        Kind.Integer or Kind.Enum => $"global::Velt.Lua.LuaMarshal.PushInteger(L, (long){value});",
        Kind.UInt64 => $"global::Velt.Lua.LuaMarshal.PushInteger(L, unchecked((long){value}));",
        Kind.String => $"global::Velt.Lua.LuaMarshal.PushString(L, {value});",
        Kind.Bytes => $"global::Velt.Lua.LuaMarshal.PushBytes(L, {value});",
        _ => $"global::Velt.Lua.LuaMarshal.PushObject(L, {value});",
    };

    /// <summary>
    /// The name scripts and the language server see for the type: Lua's own types, the path of an exported class,
    /// the generic form of a collection, or <paramref name="opaqueName"/> for an object scripts only hold.
    /// </summary>
    public string LuaName(Func<ITypeSymbol, string?> exportedPath, Func<ITypeSymbol, string> opaqueName) => Kind switch
    {
        Kind.Boolean => "boolean",
        Kind.Double or Kind.Single => "number",
        Kind.Integer or Kind.UInt64 => "integer",
        Kind.Enum => exportedPath(Type) ?? "integer",
        Kind.String or Kind.Bytes => "string",
        Kind.Any => "any",
        Kind.Function => "function",
        Kind.Table => "table",
        Kind.StringMap => "table<string, string>|" + CollectionName(exportedPath, opaqueName),
        Kind.Class => "table",
        Kind.Delegate => exportedPath(Type) is { } path ? path + "|function" : "function",
        _ when Collection != null => CollectionName(exportedPath, opaqueName),
        _ => exportedPath(Type) ?? opaqueName(Type),
    };

    /// <summary>The generic form the annotations declare for the collection: Velt.List&lt;string&gt;, Velt.Dictionary&lt;string, integer&gt;.</summary>
    public string CollectionName(Func<ITypeSymbol, string?> exportedPath, Func<ITypeSymbol, string> opaqueName) =>
        $"Velt.{Collection}<{string.Join(", ", Elements.Select(e => e.LuaName(exportedPath, opaqueName)))}>";
}
