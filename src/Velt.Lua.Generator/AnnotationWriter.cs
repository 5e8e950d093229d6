/*
 * Builds Lua stub declarations in one growing buffer, from Roslyn symbols and the member names its
 * caller passes in. BeginClass or Extension makes a table current, and the constants, fields,
 * callbacks and functions that follow go to that table until the next such call, so one of them
 * must come first. Type names come from the exported paths where there is one, and otherwise from
 * Opaque, which also remembers the type for a later declaration. ToString adds what is only known
 * at the end: the collection classes if asked for, the remembered types, and the assignments that
 * tie each local table to its dotted path.
 */
using System.Text;
using Microsoft.CodeAnalysis;

namespace Velt.Lua.Generator;

/// <summary>The language-server annotation file of the exported types: ---@class, ---@field, ---@param, ---@return.</summary>
internal sealed class AnnotationWriter
{
    /// <summary>
    /// Gives the dotted Lua path of an exported type, and null for a type that has none.
    /// </summary>
    private readonly Func<ITypeSymbol, string?> m_pathOf;
    private readonly StringBuilder m_text = new();
    /// <summary>
    /// Dotted path to local table name, such as Velt.UI.Label to Velt_UI_Label. Only BeginClass
    /// fills it, so a table that Extension opened by itself gets no path assignment in ToString.
    /// </summary>
    private readonly SortedDictionary<string, string> m_tables = new(StringComparer.Ordinal);
    /// <summary>
    /// Local table names whose class header is already in the buffer; Extension consults it so that
    /// further methods for the same owner don't repeat the header.
    /// </summary>
    private readonly HashSet<string> m_declared = new();
    /// <summary>Types named here that no assembly in sight exports: each gets an empty class, so the language server tells them apart.</summary>
    private readonly SortedDictionary<string, string> m_opaque = new(StringComparer.Ordinal);
    /// <summary>
    /// Local name of the table that members are written to. Insert also searches the buffer for
    /// this table's creation line.
    /// </summary>
    private string m_current = "";
    private bool m_declaresCollections;

    public AnnotationWriter(Func<ITypeSymbol, string?> pathOf)
    {
        m_pathOf = pathOf;
        m_text.AppendLine("---@meta");
    }

    /// <summary>
    /// Does not go through Opaque, so a name made here adds no empty class at the end.
    /// </summary>
    private string NameOf(ITypeSymbol type) => m_pathOf(type) ?? Sanitize(type.ToDisplayString());

    /// <summary>
    /// Starts a class and makes it current. Fields added later are slipped in between the two lines
    /// written here, the class tag and the table creation, so the creation line must keep the exact
    /// form that Insert looks for.
    /// </summary>
    public void BeginClass(INamedTypeSymbol type, string path)
    {
        m_current = Local(path);
        m_text.AppendLine();
        var parent = "";
        // Bases without a Lua path are skipped: if C derives from B and B from A, and only A is
        // exported, C is declared with A as its parent.
        for (var b = type.BaseType; b != null; b = b.BaseType)
            if (m_pathOf(b) is { } basePath)
            {
                parent = " : " + basePath;
                break;
            }
        m_text.AppendLine($"---@class {path}{parent}");
        m_text.AppendLine($"{m_current} = {{}}");
        m_tables[path] = m_current;
        m_declared.Add(m_current);
    }

    public void Constant(string name, string luaType) => Insert($"---@field {name} {luaType}");

    public void Field(string name, TypeKind kind) => Insert($"---@field {name} {Typed(kind)}");

    /// <summary>
    /// Needs a delegate type that BeginClass has just made current. The alias describes the Lua
    /// function's shape, and New is declared as taking such a function and returning the delegate's
    /// class.
    /// </summary>
    public void CallbackType(INamedTypeSymbol type, string path)
    {
        var invoke = type.DelegateInvokeMethod!;
        var parameters = string.Join(", ", invoke.Parameters.Select(p => $"{p.Name}: {Typed(TypeKind.Of(p.Type))}"));
        var result = invoke.ReturnsVoid ? "" : ": " + Typed(TypeKind.Of(invoke.ReturnType));
        Insert($"---@alias {path}.Function fun({parameters}){result}");
        m_text.AppendLine($"---@param f {path}.Function");
        m_text.AppendLine($"---@return {path}");
        m_text.AppendLine($"function {m_current}.New(f) end");
    }

    /// <summary>
    /// The first overload supplies the parameter and return tags and the stub itself; the others
    /// become overload tags above the same stub. The list must not be empty. A non-null returns
    /// replaces the C# return type in all of them.
    /// </summary>
    public void Function(string name, List<Overload> overloads, bool isStatic, string? returns)
    {
        var first = overloads[0];
        foreach (var parameter in first.LuaParameters)
            m_text.AppendLine($"---@param {ParameterName(parameter)} {LuaType(parameter)}");
        foreach (var result in Results(first, returns))
            m_text.AppendLine($"---@return {result}");
        foreach (var other in overloads.Skip(1))
            m_text.AppendLine($"---@overload {Signature(other, isStatic, returns)}");
        // A colon gives the stub an implicit self. Overload tags have no such form, so Signature
        // spells self out.
        var separator = isStatic ? "." : ":";
        m_text.AppendLine($"function {m_current}{separator}{name}({string.Join(", ", first.LuaParameters.Select(ParameterName))}) end");
    }

    /// <summary>
    /// An extension method as a method of the class it extends. One that extends a collection goes on the generic
    /// collection class (the language server has no classes per element type), saying which collection has it.
    /// </summary>
    public void Extension(ITypeSymbol target, string name, List<Overload> overloads)
    {
        // For a collection the table is named after the specific collection, but the header names
        // the generic class, so the method lands on that class whatever the element type.
        var collection = TypeKind.Of(target);
        var collectionName = collection.Collection != null ? collection.CollectionName(m_pathOf, Opaque) : null;
        var owner = Local(collectionName ?? NameOf(target));
        if (m_declared.Add(owner))
        {
            m_text.AppendLine();
            m_text.AppendLine($"---@class {(collection.Collection is { } form ? GenericClass(form) : NameOf(target))}");
            m_text.AppendLine($"{owner} = {{}}");
        }
        m_current = owner;
        // Written just before the function's own tags, so it becomes part of that function's
        // description.
        if (collectionName != null)
            m_text.AppendLine($"---Only on {collectionName}.");
        Function(name, overloads, isStatic: false, returns: null);
    }

    /// <summary>
    /// The names and type parameters must match the classes declared in CollectionClasses, or the
    /// extension methods would land on a different class.
    /// </summary>
    private static string GenericClass(CollectionForm form) => form is CollectionForm.Dictionary or CollectionForm.ReadOnlyDictionary
        ? $"Velt.{form}<K, V>"
        : $"Velt.{form}<T>";

    /// <summary>Adds the generic classes of the collection userdata (the binding layer's own file carries them).</summary>
    public void DeclareCollections() => m_declaresCollections = true;

    /// <summary>
    /// Works on a copy of the buffer, so calling it does not change the writer and more members can
    /// still be added afterwards.
    /// </summary>
    public override string ToString()
    {
        var text = new StringBuilder(m_text.ToString());
        if (m_declaresCollections)
            text.Append(CollectionClasses);
        // Comes after all members because naming their types is what fills this map.
        foreach (var declaration in m_opaque.Values)
        {
            text.AppendLine();
            text.AppendLine("---A C# type this file names without exporting it: scripts hold its objects and pass them back.");
            text.AppendLine($"---@class {declaration}");
        }
        text.AppendLine();
        var written = new HashSet<string>();
        // Fewer dots first, so that A.B is assigned before A.B.C; the other way round, assigning
        // A.B would replace the table that already held C.
        foreach (var path in m_tables.Keys.OrderBy(p => p.Count(c => c == '.')))
        {
            var segments = path.Split('.');
            // Creates the missing parents, each once: for Velt.UI.Label these are Velt and
            // Velt.UI. A parent that is itself an exported class is left out, since its own
            // assignment was written earlier. A path without dots has no parents.
            for (var i = 1; i < segments.Length; i++)
            {
                var prefix = string.Join(".", segments.Take(i));
                if (!m_tables.ContainsKey(prefix) && written.Add(prefix))
                    text.AppendLine($"{prefix} = {{}}");
            }
            text.AppendLine($"{path} = {m_tables[path]}");
        }
        return text.ToString();
    }

    /// <summary>
    /// Emitted word for word, less the indentation of the closing quotes. The blank last line ends
    /// the text with a line break, so what ToString appends next starts on a line of its own.
    /// </summary>
    private const string CollectionClasses = """

        ---A C# list or array scripts can read. Indexed from 0 as in C#: list[0] is the first item and list[list.Count - 1]
        ---the last. #list, Count and Length give the number of items; ipairs and pairs walk the indices 0 to Count - 1.
        ---@class Velt.ReadOnlyList<T>: { [integer]: T }
        ---@field Count integer
        ---@field Length integer
        ---@operator len: integer
        local Velt_ReadOnlyList = {}
        ---@param item T
        ---@return boolean
        function Velt_ReadOnlyList:Contains(item) end
        ---@param item T
        ---@return integer index the first index of the item, or -1
        function Velt_ReadOnlyList:IndexOf(item) end

        ---A C# array: its items can be replaced; its length is fixed.
        ---@class Velt.Array<T>: Velt.ReadOnlyList<T>

        ---A C# list: its items can be replaced, added and removed.
        ---@class Velt.List<T>: Velt.ReadOnlyList<T>
        local Velt_List = {}
        ---@param item T
        function Velt_List:Add(item) end
        ---@param index integer from 0 to Count
        ---@param item T
        function Velt_List:Insert(index, item) end
        ---@param index integer
        function Velt_List:RemoveAt(index) end
        ---@param item T
        ---@return boolean removed
        function Velt_List:Remove(item) end
        function Velt_List:Clear() end

        ---A C# dictionary scripts can read: d[key] is nil for a missing key; pairs walks keys and values. Count and the
        ---methods come before keys of the same name (use TryGetValue for those).
        ---@class Velt.ReadOnlyDictionary<K, V>: { [K]: V }
        ---@field Count integer
        ---@operator len: integer
        local Velt_ReadOnlyDictionary = {}
        ---@param key K
        ---@return boolean
        function Velt_ReadOnlyDictionary:ContainsKey(key) end
        ---@param key K
        ---@return boolean found
        ---@return V? value
        function Velt_ReadOnlyDictionary:TryGetValue(key) end

        ---A C# dictionary: d[key] = value adds or replaces, d[key] = nil removes.
        ---@class Velt.Dictionary<K, V>: Velt.ReadOnlyDictionary<K, V>
        local Velt_Dictionary = {}
        ---@param key K
        ---@param value V
        function Velt_Dictionary:Add(key, value) end
        ---@param key K
        ---@return boolean removed
        function Velt_Dictionary:Remove(key) end
        function Velt_Dictionary:Clear() end

        """;

    /// <summary>
    /// One overload as a function type. Self takes the dotted path found by looking the current
    /// table up backwards, or the local name when the table was opened by Extension and has no
    /// path.
    /// </summary>
    private string Signature(Overload overload, bool isStatic, string? returns)
    {
        var parameters = overload.LuaParameters.Select(p => $"{ParameterName(p)}: {LuaType(p)}").ToList();
        if (!isStatic)
            parameters.Insert(0, "self: " + (m_tables.FirstOrDefault(t => t.Value == m_current).Key ?? m_current));
        var results = Results(overload, returns).ToList();
        return $"fun({string.Join(", ", parameters)})" + (results.Count > 0 ? ": " + string.Join(", ", results) : "");
    }

    /// <summary>
    /// What Lua receives, in order: the return value unless void, then each out parameter. A bool
    /// method with an out int therefore yields two results; ref parameters add none.
    /// </summary>
    private IEnumerable<string> Results(Overload overload, string? returns)
    {
        if (returns != null)
            yield return returns;
        else if (!overload.Method.ReturnsVoid)
            yield return Typed(TypeKind.Of(overload.Method.ReturnType));
        foreach (var parameter in overload.Parameters.Where(p => p.RefKind == RefKind.Out))
            yield return Typed(TypeKind.Of(parameter.Type));
    }

    /// <summary>
    /// A params array is typed by its element, because the tag for "..." describes each extra
    /// argument. A default value or a nullable reference adds "?", and both together still add only
    /// one.
    /// </summary>
    private string LuaType(IParameterSymbol parameter)
    {
        var type = parameter.IsParams && parameter.Type is IArrayTypeSymbol array ? array.ElementType : parameter.Type;
        var name = TypeKind.Of(type).LuaName(m_pathOf, Opaque);
        return parameter.HasExplicitDefaultValue || IsNullable(type) ? name + "?" : name;
    }

    /// <summary>The Lua name of the type, with "?" where C# says it may be null.</summary>
    private string Typed(TypeKind kind)
    {
        var name = kind.LuaName(m_pathOf, Opaque);
        return IsNullable(kind.Type) ? name + "?" : name;
    }

    /// <summary>
    /// Covers annotated reference types only; int? is a value type and gives false here.
    /// </summary>
    private static bool IsNullable(ITypeSymbol type) => type.IsReferenceType && type.NullableAnnotation == NullableAnnotation.Annotated;

    /// <summary>
    /// A type no assembly exports, named as C# names it (generic ones in the language server's generic form) and
    /// declared as an empty class at the end of the file.
    /// </summary>
    private string Opaque(ITypeSymbol type)
    {
        // Arrays, type parameters and types nested in a generic type have no usable class name of
        // their own, so they are plain userdata and nothing is declared for them.
        if (type is not INamedTypeSymbol named || named.ContainingType is { IsGenericType: true })
            return "userdata";
        var definition = named.OriginalDefinition;
        // By namespace, owners and name: a tuple's display form ("(T1, T2)") is no class name.
        var plain = definition.Name;
        for (var owner = definition.ContainingType; owner != null; owner = owner.ContainingType)
            plain = owner.Name + "." + plain;
        if (definition.ContainingNamespace is { IsGlobalNamespace: false } ns)
            plain = ns.ToDisplayString() + "." + plain;
        if (!named.IsGenericType)
        {
            m_opaque[plain] = plain;
            return plain;
        }
        // Declared with its type parameters but returned with its actual arguments: for
        // My.Box<Foo> the declaration is My.Box<T>, and the result carries the Lua name of Foo.
        // The map is keyed without arguments, so several constructions share one declaration.
        // Naming an argument can come back here and remember further types.
        m_opaque[plain] = $"{plain}<{string.Join(", ", definition.TypeParameters.Select(p => p.Name))}>";
        return $"{plain}<{string.Join(", ", named.TypeArguments.Select(a => TypeKind.Of(a).LuaName(m_pathOf, Opaque)))}>";
    }

    /// <summary>
    /// A C# parameter may be called "end", which would break the Lua stub, so it becomes "end_".
    /// Tags and stubs both take their names from here and so agree.
    /// </summary>
    private static string ParameterName(IParameterSymbol parameter) => parameter.IsParams ? "..." : parameter.Name switch
    {
        "end" or "function" or "local" or "repeat" or "until" or "then" or "and" or "or" or "not" or "nil" or "in" => parameter.Name + "_",
        _ => parameter.Name,
    };

    /// <summary>
    /// Puts a tag directly above the current table's creation line, keeping it in the class's
    /// comment block even when functions have been appended since. Successive tags keep their call
    /// order. Without a current table in the buffer the search gives -1 and the insertion throws.
    /// </summary>
    private void Insert(string line) => m_text.Insert(m_text.ToString().LastIndexOf($"{m_current} = {{}}", StringComparison.Ordinal), line + "\n");

    private static string Local(string path) => Sanitize(path);

    /// <summary>
    /// Makes a Lua identifier by turning everything but letters and digits into underscores:
    /// Velt.List&lt;int&gt; becomes Velt_List_int_.
    /// </summary>
    private static string Sanitize(string name) => new string(name.Select(c => char.IsLetterOrDigit(c) ? c : '_').ToArray());
}
