/*
 * Lets Lua scripts load protobuf descriptors, then encode, decode and inspect messages with them.
 * Open makes one PbContext for the state and stores it as an upvalue of the functions it
 * registers; LuaProtoc gets the same object, so types loaded through one module are visible in the
 * other. A call from Lua enters an unmanaged entry point that passes its body to Run, which
 * fetches the context, runs the body and turns an exception into a Lua error. A body finds its
 * types in Schema and returns the number of values it pushed.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Velt.Lua.Native;

namespace Velt.Lua.Modules.Pb;

/// <summary>What one state's pb and protoc share: the loaded types, the options, the defaults tables and the files loaded.</summary>
internal sealed class PbContext
{
    /// <summary>
    /// Property initialisers run before this body, so Schema and Options already exist here.
    /// Defaults must get these same objects, or later loads and option changes would not reach it.
    /// </summary>
    public PbContext()
    {
        Defaults = new PbDefaults(Schema, Options);
    }

    public PbSchema Schema { get; } = new();
    public PbOptions Options { get; } = new();
    public PbDefaults Defaults { get; }

    /// <summary>Names of the .proto files loaded, so an import loads its file once.</summary>
    public HashSet<string> Files { get; } = new(StringComparer.Ordinal);

    /// <summary>Loads a compiled descriptor set; a malformed one leaves the schema as it was.</summary>
    public void Load(ReadOnlySpan<byte> data)
    {
        FileDescriptorSet set;
        try
        {
            set = FileDescriptorSet.Parser.ParseFrom(data);
        }
        catch (InvalidProtocolBufferException e)
        {
            // PbException is what LoadResult catches, so the script gets false and this text
            // instead of a raised error.
            throw new PbException($"malformed descriptor set: {e.Message}");
        }
        // The whole set is checked before the schema changes: if the second of two files is bad,
        // the first is not added either.
        foreach (var file in set.File)
            PbCheck.File(file);
        Schema.Load(set);
        // Names are recorded only once the schema has taken the set; recorded earlier, a failed
        // load would make a later import skip a file whose types are missing.
        foreach (var file in set.File)
            Files.Add(file.Name);
    }
}

/// <summary>
/// The "pb" module: loads compiled descriptor sets (and, through "protoc", .proto text), encodes Lua tables to
/// protocol-buffer bytes and decodes them back, and answers questions about the loaded types. Open in a
/// state as the global "pb" and in package.loaded.
/// </summary>
public static unsafe class LuaPb
{
    /// <summary>
    /// Leaves the Lua stack as it found it. The module table's absolute index is kept because Add
    /// pushes values above it, which would shift a relative index.
    /// </summary>
    public static void Open(LuaState state)
    {
        var L = state.Handle;
        var context = new PbContext();
        LuaApi.lua_createtable(L, 0, 16);
        var module = LuaApi.lua_gettop(L);
        Add(L, state, context, module, "load", &Load);
        Add(L, state, context, module, "loadfile", &LoadFile);
        Add(L, state, context, module, "encode", &Encode);
        Add(L, state, context, module, "decode", &Decode);
        Add(L, state, context, module, "enum", &Enum);
        Add(L, state, context, module, "field", &Field);
        Add(L, state, context, module, "type", &Type);
        Add(L, state, context, module, "types", &Types);
        Add(L, state, context, module, "fields", &Fields);
        Add(L, state, context, module, "defaults", &Defaults);
        Add(L, state, context, module, "clear", &Clear);
        Add(L, state, context, module, "option", &Option);
        LuaModules.Register(L, module, "pb", global: true);
        LuaProtoc.Open(state, context);
        LuaApi.lua_settop(L, module - 1);
    }

    /// <summary>
    /// The context is pushed just before the function so that it becomes its one extra upvalue.
    /// PushFunction keeps upvalue 1 for itself, which is why Context reads slot 2.
    /// </summary>
    internal static void Add(nint L, LuaState state, PbContext context, int module, string name, delegate* unmanaged[Cdecl]<nint, int> function)
    {
        state.Push(L, context);
        Trampoline.PushFunction(L, function, 1);
        LuaClassRegistry.SetField(L, module, name);
    }

    /// <summary>
    /// Works only inside a function pushed with the context as its first extra upvalue, as both Add
    /// methods, Types and Fields do.
    /// </summary>
    internal static PbContext Context(nint L) => (PbContext)LuaState.From(L).Objects.At(L, LuaApi.lua_upvalueindex(2))!;

    /// <summary>Runs a module function; any failure becomes the Lua error it raises, with the stack as it was.</summary>
    internal static int Run(nint L, Func<nint, PbContext, int> body)
    {
        // Remembered so that a failure halfway through a body cannot leave half-built values under
        // the error message.
        var top = LuaApi.lua_gettop(L);
        try
        {
            var context = Context(L);
            // Schema.Clear and Schema.Remove are given no Lua state, so what they retire waits
            // here for the next call of a pb or protoc function, which has one.
            if (context.Schema.Retired.Count > 0)
                PbValues.ReleaseRetired(L, context.Schema);
            // The catch below takes every exception type because a managed exception must not
            // leave an UnmanagedCallersOnly method and unwind into native code.
            return body(L, context);
        }
        catch (Exception e)
        {
            LuaApi.lua_settop(L, top);
            // The module's own exceptions already carry text meant for the script; others get the
            // "pb: " prefix to show where they came from.
            LuaStrings.Push(L, e is PbException or LuaBindingException ? e.Message : $"pb: {e.Message}");
            // A body returns zero or more results, so -1 is free to mean that the value on top is
            // an error message.
            return -1;
        }
    }

    /// <summary>true, or false and the reason: a malformed set is the script's to handle, not an error.</summary>
    internal static int LoadResult(nint L, Action load)
    {
        // Only the exceptions listed in the filter become false plus a message. Others pass on to
        // Run and are raised, as are argument errors, which callers throw before they get here.
        try
        {
            load();
            LuaApi.lua_pushboolean(L, 1);
            return 1;
        }
        catch (Exception e) when (e is PbException or IOException or UnauthorizedAccessException)
        {
            LuaApi.lua_pushboolean(L, 0);
            LuaStrings.Push(L, e.Message);
            return 2;
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Load(nint L) => Run(L, static (L, context) =>
    {
        if (LuaApi.lua_type(L, 1) != LuaApi.LUA_TSTRING)
            throw ArgumentError(L, 1, "load", "string");
        // The view is taken inside the lambda because a span cannot be captured. The string stays
        // at index 1 during the load, which keeps the collector from freeing the bytes being read.
        return LoadResult(L, () => context.Load(LuaStrings.View(L, 1)));
    });

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int LoadFile(nint L) => Run(L, static (L, context) =>
    {
        var path = LuaStrings.ToText(L, 1) ?? throw ArgumentError(L, 1, "loadfile", "string");
        // Reading inside the action lets a missing or unreadable file come back as false and a
        // message, just like a malformed set.
        return LoadResult(L, () => context.Load(File.ReadAllBytes(path)));
    });

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Encode(nint L) => Run(L, static (L, context) =>
    {
        var type = CheckMessage(L, context, "encode");
        if (LuaApi.lua_type(L, 2) != LuaApi.LUA_TTABLE)
            throw ArgumentError(L, 2, "encode", "table");
        using var output = new ByteBuffer();
        // The encoder reads the table at stack index 2 and fills the buffer; the bytes are pushed
        // as a Lua string before the buffer is disposed.
        new PbEncoder(L, context.Schema, context.Options, output).Encode(type, 2, 0);
        LuaStrings.Push(L, output.Written);
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Decode(nint L) => Run(L, static (L, context) =>
    {
        var type = CheckMessage(L, context, "decode");
        // Missing or nil data counts as an empty message, so pb.decode(name) still gives a table.
        // The span points into the Lua string at index 2, which must stay on the stack until
        // decoding ends.
        var data = LuaApi.lua_type(L, 2) switch
        {
            LuaApi.LUA_TNONE or LuaApi.LUA_TNIL => ReadOnlySpan<byte>.Empty,
            LuaApi.LUA_TSTRING => LuaStrings.View(L, 2),
            _ => throw ArgumentError(L, 2, "decode", "string"),
        };
        // Both branches leave the target table at index 3 and on top, since return 1 hands back
        // the top value. A table passed by the caller is filled and returned itself; extra
        // arguments are dropped.
        if (LuaApi.lua_type(L, 3) == LuaApi.LUA_TTABLE)
            LuaApi.lua_settop(L, 3);
        else if (LuaApi.lua_type(L, 3) is LuaApi.LUA_TNONE or LuaApi.LUA_TNIL)
        {
            // Also pads the stack: with only the type name given, index 2 becomes nil and the new
            // table still lands at index 3.
            LuaApi.lua_settop(L, 2);
            LuaApi.lua_createtable(L, 0, 4);
        }
        else
            throw ArgumentError(L, 3, "decode", "table");
        new PbDecoder(L, context.Schema, context.Options, context.Defaults).Decode(type, data, 3, 0);
        return 1;
    });

    /// <summary>
    /// Translates in both directions: a number gives the value's name, a string its number. An
    /// unknown type or value gives no result rather than an error.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Enum(nint L) => Run(L, static (L, context) =>
    {
        var type = context.Schema.Find(CheckString(L, 1, "enum"));
        if (type == null)
            return 0;
        if (LuaApi.lua_type(L, 2) == LuaApi.LUA_TNUMBER)
        {
            // The cast drops a fraction, so 1.9 looks up 1. The string "1" is not a Lua number and
            // is looked up as a name.
            if (!type.ValueNumbered.TryGetValue((int)LuaApi.lua_tonumberx(L, 2, null), out var name))
                return 0;
            LuaStrings.Push(L, name);
            return 1;
        }
        if (!type.ValueNamed.TryGetValue(CheckString(L, 2, "enum"), out var number))
            return 0;
        LuaApi.lua_pushinteger(L, number);
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Field(nint L) => Run(L, static (L, context) =>
    {
        var type = context.Schema.Find(CheckString(L, 1, "field"));
        if (type == null)
            return 0;
        PbField? field;
        if (LuaApi.lua_type(L, 2) == LuaApi.LUA_TNUMBER)
            type.FieldNumbered.TryGetValue((int)LuaApi.lua_tonumberx(L, 2, null), out field);
        else
            type.FieldNamed.TryGetValue(CheckString(L, 2, "field"), out field);
        // TryGetValue sets field to null on a miss, so an unknown name or number ends here with no
        // results.
        return field == null ? 0 : PushField(L, context, field);
    });

    /// <summary>name, number, type, default, label, oneof: what pb.field and each step of pb.fields give.</summary>
    private static int PushField(nint L, PbContext context, PbField field)
    {
        LuaStrings.Push(L, field.Name);
        LuaApi.lua_pushinteger(L, field.Number);
        LuaStrings.Push(L, PbNames.TypeName(field));
        // The default's place must be filled even when there is none, or label and oneof would
        // move up one position and the count of 6 would be wrong.
        if (field.Default == null || !PbValues.PushDefault(L, context.Schema, field, context.Options))
            LuaApi.lua_pushnil(L);
        LuaStrings.Push(L, PbNames.Label(field));
        LuaStrings.Push(L, field.Oneof);
        return 6;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Type(nint L) => Run(L, static (L, context) =>
    {
        var type = context.Schema.Find(CheckString(L, 1, "type"));
        return type == null ? 0 : PushType(L, type);
    });

    private static int PushType(nint L, PbType type)
    {
        LuaStrings.Push(L, type.Name);
        LuaStrings.Push(L, type.BaseName);
        LuaStrings.Push(L, PbNames.Kind(type));
        return 3;
    }

    /// <summary>pb.types(): an iterator over the loaded types, each step the type's name, base name and kind.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Types(nint L) => Run(L, static (L, context) =>
    {
        // The iterator gets its own context upvalue because NextType also runs through Run. No
        // loop state is returned: the generic for passes the previous type name as argument 2, and
        // that is enough to go on.
        LuaState.From(L).Push(L, context);
        Trampoline.PushFunction(L, &NextType, 1);
        return 1;
    });

    /// <summary>
    /// Finds its place again by name at each step. With three types, nil gives index 0, the first
    /// name gives 1, and the third gives 3, which equals Count and ends the loop.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int NextType(nint L) => Run(L, static (L, context) =>
    {
        var types = context.Schema.Types;
        var previous = LuaApi.lua_type(L, 2) == LuaApi.LUA_TSTRING ? context.Schema.Find(LuaStrings.ToText(L, 2)!) : null;
        var next = previous == null ? 0 : types.IndexOf(previous) + 1;
        // A string that no longer names a type, as when the loop body cleared it, leaves previous
        // null and ends the loop; without this test the walk would start again at index 0.
        return next < types.Count && (previous != null || LuaApi.lua_type(L, 2) is LuaApi.LUA_TNIL or LuaApi.LUA_TNONE)
            ? PushType(L, types[next])
            : 0;
    });

    /// <summary>pb.fields(type): an iterator over the type's fields in declaration order, each step as pb.field gives.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Fields(nint L) => Run(L, static (L, context) =>
    {
        var type = context.Schema.Find(CheckString(L, 1, "fields")) ?? throw new PbException($"type '{LuaStrings.ToText(L, 1)}' does not exist");
        LuaState.From(L).Push(L, context);
        Trampoline.PushFunction(L, &NextField, 1);
        // The type's name is the loop's fixed state, so NextField receives it as argument 1 and
        // looks the type up again at each step. A type removed during the loop therefore ends it
        // quietly.
        LuaStrings.Push(L, type.Name);
        return 2;
    });

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int NextField(nint L) => Run(L, static (L, context) =>
    {
        var type = context.Schema.Find(CheckString(L, 1, "fields"));
        if (type == null)
            return 0;
        var next = 0;
        // A field name the type does not have maps to Count, which ends the loop instead of
        // restarting it. For the second of three fields, IndexOf gives 1 and the next index is 2.
        if (LuaApi.lua_type(L, 2) == LuaApi.LUA_TSTRING)
            next = type.FieldNamed.TryGetValue(LuaStrings.ToText(L, 2)!, out var previous) ? type.Fields.IndexOf(previous) + 1 : type.Fields.Count;
        return next < type.Fields.Count ? PushField(L, context, type.Fields[next]) : 0;
    });

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Defaults(nint L) => Run(L, static (L, context) =>
    {
        var type = CheckMessage(L, context, "defaults");
        context.Defaults.Push(L, type);
        return 1;
    });

    /// <summary>pb.clear(): forgets every type; pb.clear(name): forgets that one.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Clear(nint L) => Run(L, static (L, context) =>
    {
        if (LuaApi.lua_type(L, 1) is LuaApi.LUA_TNONE or LuaApi.LUA_TNIL)
        {
            context.Schema.Clear();
            // Emptied together with the schema; otherwise an import would be skipped as loaded
            // although its types are gone.
            context.Files.Clear();
        }
        else if (context.Schema.Find(CheckString(L, 1, "clear")) is { } type)
            context.Schema.Remove(type);
        return 0;
    });

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Option(nint L) => Run(L, static (L, context) =>
    {
        var name = CheckString(L, 1, "option");
        if (!context.Options.Set(name))
            throw new PbException($"bad argument #1 to 'option' (invalid option '{name}')");
        // Defaults tables depend on the options, so those made under the old setting must not be
        // handed out after a change.
        context.Defaults.Invalidate(L);
        return 0;
    });

    /// <summary>
    /// Shared by the functions that need a message: a missing type and an enum both raise an error,
    /// whereas pb.type and pb.field answer an unknown type with no results.
    /// </summary>
    private static PbType CheckMessage(nint L, PbContext context, string function)
    {
        var name = CheckString(L, 1, function);
        var type = context.Schema.Find(name) ?? throw new PbException($"type '{name}' does not exist");
        return type.Kind == PbKind.Enum ? throw new PbException($"type '{name}' is an enum, not a message") : type;
    }

    /// <summary>
    /// Accepts numbers as well as strings, as Lua's own string arguments do.
    /// </summary>
    internal static string CheckString(nint L, int idx, string function) =>
        LuaApi.lua_type(L, idx) is LuaApi.LUA_TSTRING or LuaApi.LUA_TNUMBER
            ? LuaStrings.ToText(L, idx)!
            : throw ArgumentError(L, idx, function, "string");

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write throw inside a ?? or
    /// switch expression.
    /// </summary>
    internal static LuaBindingException ArgumentError(nint L, int idx, string function, string expected) =>
        new($"bad argument #{idx} to '{function}' ({expected} expected, got {LuaStrings.TypeName(LuaApi.lua_type(L, idx))})");
}
