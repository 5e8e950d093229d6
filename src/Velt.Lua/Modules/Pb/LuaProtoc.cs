/*
 * Compiles .proto source from Lua into descriptor sets, using the PbContext and the Run wrapper of
 * LuaPb. Open only places Make in package.preload; Make builds the module table when a script
 * requires it. Text goes through CompileText to ParseWithImports, which parses it, loads missing
 * imports into the shared schema by recursion, and then resolves type names against that schema,
 * so imports must be loaded before Resolve runs. Functions are called with ':', which puts self at
 * argument 1 and the first real argument at 2; search folders come from self.paths or, failing
 * that, the module's.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Google.Protobuf.WellKnownTypes;
using Velt.Lua.Native;

namespace Velt.Lua.Modules.Pb;

/// <summary>
/// The "protoc" module (preloaded: require makes it): compiles .proto text into descriptor sets and loads them into pb. protoc:load(text,
/// name) and protoc:loadfile(name) load; protoc:compile and protoc:compilefile give the compiled bytes;
/// protoc.new() makes a compiler with its own import paths (field "paths", protoc:addpath). Imports load first,
/// each file once; the well-known google/protobuf files come built in.
/// </summary>
internal static unsafe class LuaProtoc
{
    /// <summary>
    /// The starting text has depth 0. A file at depth 32 is still parsed, but an import in it that
    /// is not yet loaded raises the cycle error.
    /// </summary>
    private const int MaxImportDepth = 32;

    /// <summary>The well-known files, from Google.Protobuf's own descriptors; each is built only when a file imports it.</summary>
    private static FileDescriptor? BuiltIn(string name) => name switch
    {
        "google/protobuf/any.proto" => AnyReflection.Descriptor,
        "google/protobuf/duration.proto" => DurationReflection.Descriptor,
        "google/protobuf/empty.proto" => EmptyReflection.Descriptor,
        "google/protobuf/field_mask.proto" => FieldMaskReflection.Descriptor,
        "google/protobuf/struct.proto" => StructReflection.Descriptor,
        "google/protobuf/timestamp.proto" => TimestampReflection.Descriptor,
        "google/protobuf/wrappers.proto" => WrappersReflection.Descriptor,
        "google/protobuf/descriptor.proto" => DescriptorReflection.Descriptor,
        _ => null,
    };

    /// <summary>Registers the module in package.preload, so it is made when a script first requires it.</summary>
    public static void Open(LuaState state, PbContext context)
    {
        // Needs the package library to be open already, because raw reads walk from the globals to
        // package and then to preload. The final pop removes those three tables.
        var L = state.Handle;
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, LuaApi.LUA_RIDX_GLOBALS);
        LuaStrings.Push(L, "package");
        LuaApi.lua_rawget(L, -2);
        LuaStrings.Push(L, "preload");
        LuaApi.lua_rawget(L, -2);
        state.Push(L, context);
        Trampoline.PushFunction(L, &Make, 1);
        LuaClassRegistry.SetField(L, -2, "protoc");
        LuaApi.lua_pop(L, 3);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Make(nint L) => LuaPb.Run(L, static (L, context) =>
    {
        var state = LuaState.From(L);
        LuaApi.lua_createtable(L, 0, 8);
        var module = LuaApi.lua_gettop(L);
        Add(L, state, context, module, "new", &New);
        Add(L, state, context, module, "load", &Load);
        Add(L, state, context, module, "loadfile", &LoadFile);
        Add(L, state, context, module, "compile", &Compile);
        Add(L, state, context, module, "compilefile", &CompileFile);
        Add(L, state, context, module, "addpath", &AddPath);
        // The module has its own paths so that it can serve as a compiler itself, as in
        // protoc:load(text).
        LuaApi.lua_createtable(L, 0, 0);
        LuaClassRegistry.SetField(L, module, "paths");
        // The module is its own __index, so a compiler from protoc.new(), whose metatable is the
        // module, finds load, compile and the rest here.
        LuaApi.lua_pushvalue(L, module);
        LuaClassRegistry.SetField(L, module, "__index");
        return 1;
    });

    /// <summary>Upvalues of each function: the shared context, then the module (the metatable of new compilers).</summary>
    private static void Add(nint L, LuaState state, PbContext context, int module, string name, delegate* unmanaged[Cdecl]<nint, int> function)
    {
        // Push order fixes the slots: the context lands in upvalue 2, where LuaPb.Context expects
        // it, and the module in upvalue 3, which New and PushPaths read.
        state.Push(L, context);
        LuaApi.lua_pushvalue(L, module);
        Trampoline.PushFunction(L, function, 2);
        LuaClassRegistry.SetField(L, module, name);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int New(nint L) => LuaPb.Run(L, static (L, _) =>
    {
        LuaApi.lua_createtable(L, 0, 2);
        // A fresh table for each compiler keeps its addpath calls from changing the module's paths
        // or another compiler's.
        LuaApi.lua_createtable(L, 0, 0);
        LuaClassRegistry.SetField(L, -2, "paths");
        LuaApi.lua_pushvalue(L, LuaApi.lua_upvalueindex(3));
        LuaApi.lua_setmetatable(L, -2);
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Load(nint L) => LuaPb.Run(L, static (L, context) =>
    {
        // Compiling happens outside LoadResult, so a syntax error or a missing import raises a Lua
        // error; only a failure to load the finished set returns false and a message.
        var set = CompileText(L, context, LuaPb.CheckString(L, 2, "load"), OptionalName(L, 3));
        return LuaPb.LoadResult(L, () => context.Load(set.ToByteArray()));
    });

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int LoadFile(nint L) => LuaPb.Run(L, static (L, context) =>
    {
        var name = LuaPb.CheckString(L, 2, "loadfile");
        // The name serves both to find the file and to label its descriptor. A source file that
        // cannot be found raises an error here, unlike in pb.loadfile.
        var set = CompileText(L, context, ReadFile(L, name, null), name);
        return LuaPb.LoadResult(L, () => context.Load(set.ToByteArray()));
    });

    /// <summary>
    /// Returns the bytes without loading the text's own types, yet the files it imports do get
    /// loaded into pb, since resolving names needs them.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Compile(nint L) => LuaPb.Run(L, static (L, context) =>
    {
        LuaStrings.Push(L, CompileText(L, context, LuaPb.CheckString(L, 2, "compile"), OptionalName(L, 3)).ToByteArray());
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int CompileFile(nint L) => LuaPb.Run(L, static (L, context) =>
    {
        var name = LuaPb.CheckString(L, 2, "compilefile");
        LuaStrings.Push(L, CompileText(L, context, ReadFile(L, name, null), name).ToByteArray());
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int AddPath(nint L) => LuaPb.Run(L, static (L, _) =>
    {
        var path = LuaPb.CheckString(L, 2, "addpath");
        PushPaths(L);
        LuaStrings.Push(L, path);
        // Appends after the last entry: with two folders present, the path goes to index 3. The
        // length is read while the path is on top, so the table is at -2.
        LuaApi.lua_rawseti(L, -2, (long)LuaApi.lua_rawlen(L, -2) + 1);
        return 0;
    });

    /// <summary>
    /// The placeholder name appears in error messages when the script gives none.
    /// </summary>
    private static string OptionalName(nint L, int idx) =>
        LuaApi.lua_type(L, idx) is LuaApi.LUA_TNONE or LuaApi.LUA_TNIL ? "<input>" : LuaPb.CheckString(L, idx, "load");

    /// <summary>
    /// Parses the text, loads the files it imports that are not loaded yet, and resolves its type names against
    /// them. The set holds this one file.
    /// </summary>
    private static FileDescriptorSet CompileText(nint L, PbContext context, string text, string name)
    {
        // The importing set is new for each compilation, so a failed one leaves no names behind to
        // cause false cycles.
        var file = ParseWithImports(L, context, text, name, new HashSet<string>(StringComparer.Ordinal), 0);
        return new FileDescriptorSet { File = { file } };
    }

    /// <summary>
    /// Returns the resolved descriptor of this text without loading it; the caller decides that.
    /// Imports are loaded on the way and stay loaded even if a later step fails.
    /// </summary>
    private static FileDescriptorProto ParseWithImports(nint L, PbContext context, string text, string name, HashSet<string> importing, int depth)
    {
        var file = ProtoParser.Parse(text, name);
        importing.Add(name);
        foreach (var import in file.Dependency)
        {
            // Comes before the cycle test, so a file shared by two importers is loaded for the
            // first and skipped for the second.
            if (context.Files.Contains(import))
                continue;
            // The set holds the chain of files still being parsed. If a.proto imports b.proto and
            // b.proto imports a.proto, the second import finds a.proto in the set and stops.
            if (importing.Contains(import) || depth >= MaxImportDepth)
                throw new PbException($"{name}: import of '{import}' goes round in a cycle");
            var set = new FileDescriptorSet();
            // Built-in files win over files of the same name on disk. None of them imports another
            // file, so each can be loaded without recursion.
            if (BuiltIn(import) is { } builtIn)
                set.File.Add(FileDescriptorProto.Parser.ParseFrom(builtIn.SerializedData));
            else
                set.File.Add(ParseWithImports(L, context, ReadFile(L, import, name), import, importing, depth + 1));
            // Passing through bytes gives imports the same parsing and checks as pb.load, and
            // records their names in Files.
            context.Load(set.ToByteArray());
        }
        importing.Remove(name);
        // The lookup covers all loaded types, not just those of direct imports. Null tells the
        // resolver that the schema has no such type; any kind other than an enum counts as a
        // message.
        ProtoParser.Resolve(file, full => context.Schema.Find(full)?.Kind switch
        {
            PbKind.Enum => PbKind.Enum,
            null => null,
            _ => PbKind.Message,
        });
        return file;
    }

    /// <summary>The text of <paramref name="name"/>, looked for in the compiler's paths in order, then as it stands.</summary>
    private static string ReadFile(nint L, string name, string? importedBy)
    {
        PushPaths(L);
        var count = (long)LuaApi.lua_rawlen(L, -1);
        var candidates = new List<string>();
        for (var i = 1; i <= count; i++)
        {
            LuaApi.lua_rawgeti(L, -1, i);
            // Entries that give no text are skipped. Path.Combine ignores the folder when the name
            // is an absolute path.
            if (LuaStrings.ToText(L, -1) is { } folder)
                candidates.Add(Path.Combine(folder, name));
            LuaApi.lua_pop(L, 1);
        }
        LuaApi.lua_pop(L, 1);
        // With paths {"a", "b"} and the name x.proto, the search tries x.proto in a, then in b,
        // then relative to the working directory; the first that exists is read.
        candidates.Add(name);
        foreach (var candidate in candidates)
        {
            if (File.Exists(candidate))
                return File.ReadAllText(candidate);
        }
        throw new PbException(importedBy == null
            ? $"file '{name}' not found (looked in: {string.Join(", ", candidates)})"
            : $"{importedBy}: imported file '{name}' not found (looked in: {string.Join(", ", candidates)})");
    }

    /// <summary>Pushes self.paths (self is argument 1), or the module's own when self has none.</summary>
    private static void PushPaths(nint L)
    {
        if (LuaApi.lua_type(L, 1) == LuaApi.LUA_TTABLE)
        {
            LuaStrings.Push(L, "paths");
            // A raw read sees only self's own field, not one found through __index. A value that
            // is not a table is popped before the module's paths are tried.
            if (LuaApi.lua_rawget(L, 1) == LuaApi.LUA_TTABLE)
                return;
            LuaApi.lua_pop(L, 1);
        }
        LuaStrings.Push(L, "paths");
        LuaApi.lua_rawget(L, LuaApi.lua_upvalueindex(3));
        if (LuaApi.lua_type(L, -1) != LuaApi.LUA_TTABLE)
            throw new PbException("protoc: self.paths is not a table (call with ':')");
    }
}
