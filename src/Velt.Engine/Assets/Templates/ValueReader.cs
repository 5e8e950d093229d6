/*
 * Checks the JSON of field values against their .NET types and turns it into ValueNode objects,
 * from which instances are built later. Fields walks a JSON object property by property and hands
 * the values to Read, which picks a route by type and comes back to itself or to Fields for lists
 * and records. A value that does not fit is thrown as a TemplateException carrying its FieldPlace,
 * and Collect moves it into the reader's one problem list so that the next property is still read.
 * The result of Fields may therefore lack entries, so ThrowProblems has to run after the reading
 * and before the nodes are used.
 */
using System.Numerics;
using System.Text.Json;

namespace Velt.Engine;

/// <summary>Where in a file a value stands, for messages.</summary>
internal readonly record struct FieldPlace(string ObjectPath, string Component, string Field)
{
    /// <summary>
    /// Gives a new place and leaves the caller's as it is, so nesting builds up a path: "items"
    /// becomes "items[2]", then "items[2].size".
    /// </summary>
    public FieldPlace Below(string suffix) => this with { Field = Field + suffix };
}

/// <summary>
/// Turns the JSON of a field into a checked <see cref="ValueNode"/> for the field's type: numbers,
/// texts, flags, enum names, vectors, lists, records, references to objects and components of the
/// same template (<c>{"ref": "Root/Child"}</c>) and to assets (<c>{"asset": "UI/star"}</c>).
/// </summary>
internal sealed class ValueReader(string fileName, IAssetResolver? assets, TemplateTree? tree)
{
    /// <summary>The problems found so far, in file order.</summary>
    private readonly List<TemplateException> m_problems = new();

    /// <summary>Reads one part of the file; a problem in it is kept, and the caller goes on with the next part.</summary>
    public void Collect(Action read)
    {
        try
        {
            read();
        }
        catch (TemplateException e)
        {
            // One exception may carry several problems. Exceptions of other types pass through and
            // end the reading.
            m_problems.AddRange(e.Problems);
        }
    }

    /// <summary>Throws every problem found, in one exception.</summary>
    public void ThrowProblems()
    {
        if (m_problems.Count > 0)
            throw TemplateException.Of(m_problems);
    }

    /// <summary>
    /// Whether templates can hold values of <paramref name="type"/>: lists and records only when the
    /// build described them; a record's own members are checked when its table is built.
    /// </summary>
    public static bool Supports(Type type)
    {
        if (IsScalar(type) || type.IsEnum || TemplateValues.Find(type) != null || IsReference(type) || typeof(Asset).IsAssignableFrom(type))
            return true;
        // The check goes down through the elements: a List<int[]> needs both the list type and
        // int[] to be described.
        if (ElementType(type) is { } element)
            return TemplateRegistry.List(type) != null && Supports(element);
        return IsRecord(type) && TemplateRegistry.Members(type)?.Create != null;
    }

    /// <summary>
    /// Expects a type that Supports accepts, since whatever matches no earlier test is read as a
    /// record. References and assets are classes too, so they must be tested before that last step.
    /// </summary>
    public ValueNode Read(JsonElement json, Type type, FieldPlace place)
    {
        // Null is settled before a registered parser is looked up, so parsers are not handed a
        // JSON null from here. Texts, lists, records, references and assets may all be null.
        if (json.ValueKind == JsonValueKind.Null)
            return type.IsValueType ? throw Fault(place, $"null is not {Describe(type)}") : new ConstantNode(null);
        if (TemplateValues.Find(type) is { } parse)
        {
            try
            {
                // The parser runs once and its result sits in a ConstantNode, so each copy gets
                // the same object.
                return new ConstantNode(parse(json));
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException or KeyNotFoundException or JsonException)
            {
                // JsonElement getters throw InvalidOperationException on a wrong JSON kind and
                // GetProperty throws KeyNotFoundException on a missing key. Turned into a fault,
                // they reach Collect with a place.
                throw Fault(place, $"{json.GetRawText()} is not {Describe(type)}: {e.Message}");
            }
        }
        if (IsScalar(type) || type.IsEnum)
            return new ConstantNode(Scalar(json, type, place));
        if (IsReference(type))
            return Reference(json, type, place);
        if (typeof(Asset).IsAssignableFrom(type))
            return new ConstantNode(AssetOf(json, type, place));
        if (ElementType(type) is { } element)
        {
            if (json.ValueKind != JsonValueKind.Array)
                throw Fault(place, $"{Shorten(json)} is not a list");
            var items = new ValueNode[json.GetArrayLength()];
            var index = 0;
            foreach (var item in json.EnumerateArray())
            {
                // A fault here gives up the whole list, so of two bad numbers only the first is
                // reported. Items that are records collect the faults of their own fields, so
                // those are reported together.
                items[index] = Read(item, element, place.Below($"[{index}]"));
                index++;
            }
            return new ListNode(type, items);
        }
        return Record(json, type, place);
    }

    /// <summary>The members of a record, a component or a data asset, from a JSON object of field values.</summary>
    public (TemplateField, ValueNode)[] Fields(JsonElement json, TemplateFieldTable table, FieldPlace place)
    {
        if (json.ValueKind != JsonValueKind.Object)
            throw Fault(place, $"{Shorten(json)} is not an object of field values");
        var values = new List<(TemplateField, ValueNode)>();
        foreach (var property in json.EnumerateObject())
        {
            // An empty Field means the top level of a component or data asset, where the name
            // stands without a leading dot.
            var at = place.Field.Length == 0 ? place with { Field = property.Name } : place.Below("." + property.Name);
            // A property that fails is noted and gets no entry. A key written twice gets two
            // entries in file order, and RecordNode sets them in turn, so the later one stands.
            Collect(() =>
            {
                if (!table.Fields.TryGetValue(property.Name, out var field))
                    throw Fault(at, $"{table.Type.Name} has no template field of that name");
                // Only a field that is itself a reference gets the lenient route; a list of
                // references in a binding goes through Read and its faults count as problems.
                var binding = typeof(ITemplateBinding).IsAssignableFrom(table.Type) && IsReference(field.ValueType);
                values.Add((field, binding ? BindingReference(json, property.Value, field.ValueType, at) : Read(property.Value, field.ValueType, at)));
            });
        }
        return values.ToArray();
    }

    /// <summary>A binding's control that is not there is logged and left null (<see cref="ITemplateBinding"/>).</summary>
    private ValueNode BindingReference(JsonElement record, JsonElement json, Type type, FieldPlace place)
    {
        try
        {
            return Read(json, type, place);
        }
        catch (TemplateException e)
        {
            // The name is looked up in the binding's whole JSON object, not in the failing value,
            // to tell the reader of the log which binding is meant. The fault stops here and never
            // reaches Collect.
            var name = record.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : "(no name)";
            foreach (var problem in e.Problems)
                Log.Warning($"{problem.Message}: the binding '{name}' is left out");
            return new ConstantNode(null);
        }
    }

    private RecordNode Record(JsonElement json, Type type, FieldPlace place) => new(Table(type, place), Fields(json, Table(type, place), place));

    /// <summary>The field table of <paramref name="type"/>; a type whose declaration is wrong is an error at <paramref name="place"/>.</summary>
    public TemplateFieldTable Table(Type type, FieldPlace place)
    {
        try
        {
            return TemplateFieldTable.For(type);
        }
        catch (InvalidOperationException e)
        {
            // Rethrown as a TemplateException because Collect keeps no other type.
            throw Fault(place, e.Message, e);
        }
    }

    private ReferenceNode Reference(JsonElement json, Type type, FieldPlace place)
    {
        var path = Single(json, "ref", place, "a reference such as {\"ref\": \"Root/Child\"}");
        if (tree == null)
            throw Fault(place, $"refers to the object {path}, but only templates hold objects");
        TemplateNode target;
        try
        {
            target = tree.Find(path) ?? throw Fault(place, $"refers to {path}, which is no object of this template");
        }
        catch (ArgumentException e)
        {
            throw Fault(place, e.Message);
        }
        // Only indexes are kept, as the objects do not exist until a copy is made. Object 3 with
        // component 2 becomes copy.Components[3][2] in ReferenceNode.Build.
        if (type == typeof(SceneObject))
            return new ReferenceNode(target.Index, ReferenceNode.WholeObject);
        var component = target.ComponentIndex(type);
        return component >= 0 ? new ReferenceNode(target.Index, component) : throw Fault(place, $"refers to {path}, which has no {type.Name}");
    }

    private Asset AssetOf(JsonElement json, Type type, FieldPlace place)
    {
        var path = Single(json, "asset", place, "an asset such as {\"asset\": \"UI/star\"}");
        if (assets == null)
            throw Fault(place, $"refers to the asset {path}, but nothing here resolves assets");
        Asset? found;
        try
        {
            // A TemplateException from the resolver passes unchanged, keeping the problems it
            // already carries; other exceptions are wrapped with this field's place.
            found = assets.Resolve(path, type);
        }
        catch (Exception e) when (e is not TemplateException)
        {
            throw Fault(place, $"the asset {path} cannot be reached: {e.Message}", e);
        }
        if (found == null)
            throw Fault(place, $"there is no {type.Name} asset {path}");
        return type.IsInstanceOfType(found) ? found : throw Fault(place, $"the asset {path} is a {found.GetType().Name}, not a {type.Name}");
    }

    private string Single(JsonElement json, string key, FieldPlace place, string expected)
    {
        // The kind is tested first because TryGetProperty throws on anything but an object. The
        // count refuses extra keys, so {"ref": "Root", "x": 1} is an error and "x" is not silently
        // ignored.
        if (json.ValueKind == JsonValueKind.Object && json.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.String
            && json.EnumerateObject().Count() == 1)
            return value.GetString()!;
        throw Fault(place, $"{Shorten(json)} is not {expected}");
    }

    private object Scalar(JsonElement json, Type type, FieldPlace place)
    {
        // Stays null on every mismatch, so the last line is the one place that reports it.
        object? value = null;
        if (type == typeof(bool) && json.ValueKind is JsonValueKind.True or JsonValueKind.False)
            value = json.GetBoolean();
        else if (type == typeof(string) && json.ValueKind == JsonValueKind.String)
            value = json.GetString();
        else if (json.ValueKind == JsonValueKind.Number)
        {
            // A number must fit its type: 1.5 and 3000000000 are refused for an int, and 1e40 for
            // a float because the cast gives infinity. An enum written as a JSON number also ends
            // in this branch and is refused.
            if (type == typeof(int) && json.TryGetInt32(out var i)) value = i;
            else if (type == typeof(long) && json.TryGetInt64(out var l)) value = l;
            else if (type == typeof(float) && json.TryGetDouble(out var f) && float.IsFinite((float)f)) value = (float)f;
            else if (type == typeof(double) && json.TryGetDouble(out var d)) value = d;
        }
        else if (type.IsEnum && json.ValueKind == JsonValueKind.String
                 && Enum.TryParse(type, json.GetString(), ignoreCase: false, out var member)
                 && (Enum.IsDefined(type, member!) || type.IsDefined(typeof(FlagsAttribute), false)))
            value = member;
        else if (json.ValueKind == JsonValueKind.Array)
            value = Vector(json, type);
        return value ?? throw Fault(place, $"{Shorten(json)} is not {Describe(type)}");
    }

    private static object? Vector(JsonElement json, Type type)
    {
        var size = VectorSize(type);
        // A wrong count gives null, which Scalar turns into the fault: [1, 2] is refused for a
        // Vector3.
        if (json.GetArrayLength() != size)
            return null;
        Span<float> parts = stackalloc float[4];
        var index = 0;
        foreach (var item in json.EnumerateArray())
        {
            // A number too large for a float would read as infinity, as a lone float field refuses it too.
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetSingle(out var part) || !float.IsFinite(part))
                return null;
            parts[index++] = part;
        }
        // Vector4 and Quaternion both take four numbers, so the type decides between them. A
        // quaternion's numbers are its raw x, y, z and w, not angles.
        return size switch
        {
            2 => new Vector2(parts[0], parts[1]),
            3 => new Vector3(parts[0], parts[1], parts[2]),
            _ when type == typeof(Quaternion) => new Quaternion(parts[0], parts[1], parts[2], parts[3]),
            _ => new Vector4(parts[0], parts[1], parts[2], parts[3]),
        };
    }

    /// <summary>
    /// 0 marks a type that is not a vector; IsScalar and Describe rely on that.
    /// </summary>
    private static int VectorSize(Type type) =>
        type == typeof(Vector2) ? 2 : type == typeof(Vector3) ? 3 : type == typeof(Vector4) || type == typeof(Quaternion) ? 4 : 0;

    private static bool IsScalar(Type type) =>
        type == typeof(bool) || type == typeof(string) || type == typeof(int) || type == typeof(long)
        || type == typeof(float) || type == typeof(double) || VectorSize(type) > 0;

    private static bool IsReference(Type type) => type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type);

    /// <summary>
    /// Matches one-dimensional arrays and List&lt;&gt; itself: int[][] gives int[], while int[,]
    /// and a class derived from List&lt;int&gt; give null.
    /// </summary>
    private static Type? ElementType(Type type) =>
        type.IsArray && type.GetArrayRank() == 1 ? type.GetElementType()
        : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0]
        : null;

    /// <summary>A plain class of template fields; collections other than lists and arrays are not records.</summary>
    private static bool IsRecord(Type type) =>
        type.IsClass && !type.IsAbstract && type != typeof(object) && !typeof(Asset).IsAssignableFrom(type)
        && !typeof(System.Collections.IEnumerable).IsAssignableFrom(type);

    /// <summary>
    /// The words complete "... is not ...", as in "null is not a number".
    /// </summary>
    private static string Describe(Type type) => type switch
    {
        _ when type == typeof(bool) => "true or false",
        _ when type == typeof(string) => "a text",
        _ when type == typeof(int) || type == typeof(long) => $"a whole number that fits a {type.Name}",
        _ when type == typeof(float) || type == typeof(double) => "a number",
        _ when type.IsEnum => $"one of {string.Join(", ", Enum.GetNames(type))}",
        _ when VectorSize(type) > 0 => $"a list of {VectorSize(type)} numbers",
        _ => $"a {type.Name}",
    };

    private static string Shorten(JsonElement json)
    {
        var text = json.GetRawText();
        // The cut text is 40 characters long as well: 37 of the raw JSON and three dots.
        return text.Length <= 40 ? text : text[..37] + "...";
    }

    /// <summary>
    /// Returns the exception and leaves the throwing to the caller, so it can stand after ?? or in
    /// a conditional expression.
    /// </summary>
    public TemplateException Fault(FieldPlace place, string problem, Exception? inner = null) =>
        new(fileName, place.ObjectPath, place.Component, place.Field, problem, inner);
}
