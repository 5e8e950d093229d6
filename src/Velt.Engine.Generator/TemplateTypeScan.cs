/*
 * Collects from a compilation what TemplateGenerator needs to emit registrations, together with
 * the errors to report. Run first walks the assembly's classes and queues those that are marked or
 * declare fields, then drains the queue: Describe turns a class into an entry, and Reach follows
 * its field types, queueing further records and noting list types. The queue and the sets of seen
 * types belong to one Run, and the results gather in a single TemplateTypes passed down the calls.
 */
using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;
using Velt.Generators;

namespace Velt.Engine.Generator;

/// <summary>How a type is made and which of its own members templates set.</summary>
internal sealed class DescribedType(INamedTypeSymbol type, Creation creation, List<DescribedField> fields)
{
    public INamedTypeSymbol Type { get; } = type;

    public Creation Creation { get; } = creation;

    public List<DescribedField> Fields { get; } = fields;
}

/// <summary>
/// None covers abstract classes, classes without a parameterless constructor, and referenced
/// classes whose constructor this assembly cannot reach. Accessor is for this assembly's own
/// classes with, say, a private constructor.
/// </summary>
internal enum Creation
{
    None,
    New,
    Accessor,
}

/// <summary>
/// Direct means plain assignment compiles from anywhere in the assembly. The other two mark a
/// field, or a property's setter, that is hidden from such code, for example by being private.
/// </summary>
internal enum Setting
{
    Direct,
    FieldAccessor,
    SetterAccessor,
}

internal sealed class DescribedField(string name, ISymbol member, ITypeSymbol valueType, Setting setting)
{
    public string Name { get; } = name;

    public ISymbol Member { get; } = member;

    public ITypeSymbol ValueType { get; } = valueType;

    public Setting Setting { get; } = setting;
}

/// <summary>What one assembly declares for templates: named components and data assets, described types, list types.</summary>
internal sealed class TemplateTypes
{
    public List<(string Name, INamedTypeSymbol Type)> Components { get; } = new();

    public List<(string Name, INamedTypeSymbol Type)> DataAssets { get; } = new();

    public List<DescribedType> Described { get; } = new();

    public List<ITypeSymbol> Lists { get; } = new();

    public List<Diagnostic> Diagnostics { get; } = new();

    /// <summary>
    /// Diagnostics do not count, so an assembly whose only template class was refused still reports
    /// its errors but gets no generated source.
    /// </summary>
    public bool IsEmpty => Components.Count == 0 && DataAssets.Count == 0 && Described.Count == 0 && Lists.Count == 0;
}

/// <summary>
/// Finds an assembly's template types: classes marked [TemplateComponent] or [DataAsset], classes
/// that declare [TemplateField] members, and the records and lists those fields hold. The rules of
/// what a field may hold stay with the engine, which checks them when a table is first used.
/// </summary>
internal static class TemplateTypeScan
{
    private const string Engine = "Velt.Engine.";
    private const string ComponentAttribute = Engine + "TemplateComponentAttribute";
    private const string DataAssetAttribute = Engine + "DataAssetAttribute";
    private const string FieldAttribute = Engine + "TemplateFieldAttribute";

    public static TemplateTypes Run(Compilation compilation)
    {
        var result = new TemplateTypes();
        // Holds refused types as well as described ones, which keeps a type from being reported
        // twice and ends cycles such as a record with a field of its own type.
        var described = new HashSet<ITypeSymbol>(SymbolEqualityComparer.Default);
        var lists = new HashSet<ITypeSymbol>(SymbolEqualityComparer.Default);
        var pending = new Queue<INamedTypeSymbol>();

        foreach (var type in SymbolWalk.AllTypes(compilation.Assembly.GlobalNamespace))
        {
            if (type.TypeKind != TypeKind.Class)
                continue;
            var named = false;
            if (!type.IsAbstract && Attribute(type, ComponentAttribute) is { } component && DerivesFrom(type, Engine + "Component"))
            {
                result.Components.Add((NameArgument(component) ?? type.Name, type));
                named = true;
            }
            if (!type.IsAbstract && Attribute(type, DataAssetAttribute) is { } data && DerivesFrom(type, Engine + "DataAsset"))
            {
                result.DataAssets.Add((NameArgument(data) ?? type.Name, type));
                named = true;
            }
            // An abstract base class gets in here through its fields alone; its entry is the one
            // that carries them, since a derived class's entry lists only members it declares
            // itself.
            if (named || DeclaresFields(type))
                pending.Enqueue(type);
        }

        while (pending.Count > 0)
        {
            var type = pending.Dequeue();
            // Add must come first: it marks the type as seen even when Describe refuses it.
            if (!described.Add(type) || Describe(compilation, type, result) is not { } entry)
                continue;
            result.Described.Add(entry);
            foreach (var field in entry.Fields)
                Reach(compilation, field.ValueType, pending, lists, result);
        }
        return result;
    }

    private static DescribedType? Describe(Compilation compilation, INamedTypeSymbol type, TemplateTypes result)
    {
        // Errors are raised only for types declared in this assembly; a referenced type that fails
        // the same tests is dropped silently, as its source is not in this build.
        var own = SymbolEqualityComparer.Default.Equals(type.ContainingAssembly, compilation.Assembly);
        var location = type.Locations.FirstOrDefault();
        if (type.IsGenericType || type.ContainingType?.IsGenericType == true)
        {
            if (own)
                result.Diagnostics.Add(Diagnostic.Create(TemplateDiagnostics.Generic, location, type.Name));
            return null;
        }
        if (!compilation.IsSymbolAccessibleWithin(type, compilation.Assembly))
        {
            if (own)
                result.Diagnostics.Add(Diagnostic.Create(TemplateDiagnostics.NotVisible, location, type.ToDisplayString()));
            return null;
        }
        // A referenced type is described by its creation only. Reach queues one only if it
        // declares no template fields, so none are lost here.
        var fields = own ? Fields(compilation, type, result) : new List<DescribedField>();
        return new DescribedType(type, CreationOf(compilation, type, own), fields);
    }

    private static Creation CreationOf(Compilation compilation, INamedTypeSymbol type, bool own)
    {
        if (type.IsAbstract || type.IsStatic)
            return Creation.None;
        var constructor = type.InstanceConstructors.FirstOrDefault(c => c.Parameters.Length == 0);
        if (constructor == null)
            return Creation.None;
        if (compilation.IsSymbolAccessibleWithin(constructor, compilation.Assembly))
            return Creation.New;
        // A hidden constructor is reached by accessor only within the declaring assembly.
        return own ? Creation.Accessor : Creation.None;
    }

    private static List<DescribedField> Fields(Compilation compilation, INamedTypeSymbol type, TemplateTypes result)
    {
        var fields = new List<DescribedField>();
        // Names are compared by exact case and within one class; a base class using the same name
        // is not noticed here.
        var names = new HashSet<string>();
        foreach (var member in type.GetMembers())
        {
            if (Attribute(member, FieldAttribute) is not { } declared)
                continue;
            var name = NameArgument(declared) ?? member.Name;
            var location = member.Locations.FirstOrDefault();
            // Readonly, const and static fields, indexers, and static, get-only or init-only
            // properties match neither pattern and become null. A property with a private setter
            // matches and gets SetterAccessor.
            var field = member switch
            {
                IFieldSymbol { IsStatic: false, IsReadOnly: false, IsConst: false } f =>
                    new DescribedField(name, f, f.Type, compilation.IsSymbolAccessibleWithin(f, compilation.Assembly) ? Setting.Direct : Setting.FieldAccessor),
                IPropertySymbol { IsStatic: false, IsIndexer: false, SetMethod: { IsInitOnly: false } setter } p =>
                    new DescribedField(name, p, p.Type, compilation.IsSymbolAccessibleWithin(setter, compilation.Assembly) ? Setting.Direct : Setting.SetterAccessor),
                _ => null,
            };
            // The order matters: a member that cannot be set never claims its name, so a settable
            // member sharing that name is still accepted.
            if (field == null)
                result.Diagnostics.Add(Diagnostic.Create(TemplateDiagnostics.CannotBeSet, location, type.Name, member.Name));
            else if (!names.Add(name))
                result.Diagnostics.Add(Diagnostic.Create(TemplateDiagnostics.DeclaredTwice, location, type.Name, name));
            else
                fields.Add(field);
        }
        return fields;
    }

    /// <summary>Follows a field's type to the lists and records it holds, so they are described too.</summary>
    private static void Reach(Compilation compilation, ITypeSymbol type, Queue<INamedTypeSymbol> pending, HashSet<ITypeSymbol> lists, TemplateTypes result)
    {
        // Drops the outer question mark, so a field of type List<int>? is recorded as List<int>.
        type = type.WithNullableAnnotation(NullableAnnotation.NotAnnotated);
        if (!compilation.IsSymbolAccessibleWithin(type, compilation.Assembly))
            return;
        if (ElementOf(type) is { } element)
        {
            // Only the listing is guarded against repeats; the element is followed either way. A
            // List<Item[]> field lists List<Item[]>, then Item[], then queues Item if it qualifies
            // as a record.
            if (lists.Add(type))
                result.Lists.Add(type);
            Reach(compilation, element, pending, lists, result);
            return;
        }
        if (type is INamedTypeSymbol named && IsRecordCandidate(named)
            && (SymbolEqualityComparer.Default.Equals(named.ContainingAssembly, compilation.Assembly) || !DeclaresFields(named)))
            pending.Enqueue(named);
    }

    /// <summary>
    /// Accepts one-dimensional arrays and List&lt;T&gt; itself. An int[,] or a class derived from
    /// List&lt;T&gt; gives null.
    /// </summary>
    public static ITypeSymbol? ElementOf(ITypeSymbol type) => type switch
    {
        IArrayTypeSymbol { Rank: 1 } array => array.ElementType,
        INamedTypeSymbol { IsGenericType: true, TypeArguments.Length: 1 } list
            when list.ConstructedFrom.ToDisplayString() == "System.Collections.Generic.List<T>" => list.TypeArguments[0],
        _ => null,
    };

    /// <summary>A plain class the engine may build as a record: not an asset, a component, an object or a collection.</summary>
    private static bool IsRecordCandidate(INamedTypeSymbol type) =>
        type.TypeKind == TypeKind.Class && !type.IsAbstract && !type.IsStatic && !type.IsGenericType
        && type.SpecialType is not (SpecialType.System_Object or SpecialType.System_String)
        && !DerivesFrom(type, Engine + "Asset") && !DerivesFrom(type, Engine + "Component") && !DerivesFrom(type, Engine + "SceneObject")
        && !type.AllInterfaces.Any(i => i.ToDisplayString() == "System.Collections.IEnumerable");

    /// <summary>
    /// Looks at declared members only, so a class that merely inherits template fields gives false.
    /// </summary>
    private static bool DeclaresFields(INamedTypeSymbol type) => type.GetMembers().Any(m => Attribute(m, FieldAttribute) != null);

    /// <summary>
    /// Starts at the type itself, so a type bearing the base name also counts. Matching by full
    /// name works whether the base is in this assembly or a referenced one.
    /// </summary>
    private static bool DerivesFrom(INamedTypeSymbol type, string baseName)
    {
        for (var level = type; level != null; level = level.BaseType)
            if (level.ToDisplayString() == baseName)
                return true;
        return false;
    }

    /// <summary>
    /// Matches the attribute class exactly; one derived from it is not found.
    /// </summary>
    private static AttributeData? Attribute(ISymbol symbol, string name) =>
        symbol.GetAttributes().FirstOrDefault(a => a.AttributeClass?.ToDisplayString() == name);

    /// <summary>
    /// Null when the attribute has no single string argument, and callers then fall back to the
    /// class or member name.
    /// </summary>
    private static string? NameArgument(AttributeData attribute) =>
        attribute.ConstructorArguments.Length == 1 ? attribute.ConstructorArguments[0].Value as string : null;
}
