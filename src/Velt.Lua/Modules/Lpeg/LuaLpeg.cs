/*
 * Builds the lpeg module table and the metatable of its patterns, and holds the constructors and
 * their shared plumbing. Open registers functions through Put, which binds the metatable as an
 * upvalue. A constructor call enters an unmanaged stub, runs its body under Guard and returns a
 * result count, or -1 to have the trampoline raise. The body checks its arguments, builds a node
 * and ends in Push, which wraps the tree in a userdata whose GCHandle keeps the managed pattern
 * alive until Collect frees it. Push and IsPattern read the metatable from the running function,
 * so they work only inside functions registered by Put.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Velt.Lua.Native;

namespace Velt.Lua.Modules.Lpeg;

/// <summary>
/// The "lpeg" module: parsing expression grammars as first-class patterns. Patterns are userdata over
/// shared trees (<see cref="LpegNode"/>), compiled on first match and run by <see cref="LpegMachine"/>.
/// Every function carries the pattern metatable as its second upvalue.
/// </summary>
public static unsafe partial class LuaLpeg
{
    public const string Version = "1.1.0";
    /// <summary>
    /// Open stores this in the registry, where setmaxstack overwrites it, so the limit belongs to
    /// one Lua state.
    /// </summary>
    public const int DefaultMaxStack = 400;

    /// <summary>
    /// Push writes this into each box, and Collect compares it before it touches the handle.
    /// </summary>
    private const long PatternMagic = 0x4745504C544C4556; // "VELTLPEG"
    private const string MaxStackKey = "velt.lpeg.maxstack";
    /// <summary>
    /// A pseudo-index, not a stack position: it is resolved against whichever function is running,
    /// so one static value serves all Lua states.
    /// </summary>
    private static readonly int Metatable = LuaApi.lua_upvalueindex(2);

    [ThreadStatic]
    private static LpegMachine? s_spareMachine;

    /// <summary>
    /// Lives in memory allocated by Lua, so it can hold only unmanaged data; the LpegPattern is
    /// reached through a GCHandle stored as an integer. A Handle of 0 means it has been freed.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct PatternBox
    {
        public long Magic;
        public nint Handle;
    }

    /// <summary>Opens the module as "lpeg" in package.loaded (and as the global "lpeg"); "re" is required on top of it.</summary>
    public static void Open(LuaState state)
    {
        var L = state.Handle;
        var top = LuaApi.lua_gettop(L);
        LuaApi.lua_createtable(L, 0, 16);
        var metatable = LuaApi.lua_gettop(L);
        LuaApi.lua_createtable(L, 0, 32);
        var module = LuaApi.lua_gettop(L);

        void Put(int table, string name, delegate* unmanaged[Cdecl]<nint, int> function)
        {
            // PushFunction takes the copy pushed here as the extra upvalue. It comes after the
            // trampoline's own, which is why Metatable names index 2.
            LuaApi.lua_pushvalue(L, metatable);
            Trampoline.PushFunction(L, function, extraUpvalues: 1);
            LuaClassRegistry.SetField(L, table, name);
        }

        Put(module, "P", &P);
        Put(module, "S", &S);
        Put(module, "R", &R);
        Put(module, "V", &V);
        Put(module, "B", &B);
        Put(module, "utfR", &UtfR);
        Put(module, "C", &C);
        Put(module, "Ct", &Ct);
        Put(module, "Cs", &Cs);
        Put(module, "Cg", &Cg);
        Put(module, "Cf", &Cf);
        Put(module, "Cmt", &Cmt);
        Put(module, "Cp", &Cp);
        Put(module, "Cc", &Cc);
        Put(module, "Carg", &Carg);
        Put(module, "Cb", &Cb);
        Put(module, "match", &Match);
        Put(module, "type", &TypeOf);
        Put(module, "setmaxstack", &SetMaxStack);
        Put(module, "locale", &Locale);
        LuaStrings.Push(L, Version);
        LuaClassRegistry.SetField(L, module, "version");

        Put(metatable, "__add", &Add);
        Put(metatable, "__sub", &Subtract);
        Put(metatable, "__mul", &Multiply);
        Put(metatable, "__pow", &Power);
        Put(metatable, "__div", &Divide);
        Put(metatable, "__mod", &Modulo);
        Put(metatable, "__unm", &Negate);
        Put(metatable, "__len", &Length);
        Put(metatable, "__gc", &Collect);
        // Methods of a pattern are looked up in the module itself, so p:match(s) is lpeg.match(p,
        // s).
        LuaApi.lua_pushvalue(L, module);
        LuaClassRegistry.SetField(L, metatable, "__index");

        LuaApi.lua_pushinteger(L, DefaultMaxStack);
        LuaClassRegistry.SetField(L, LuaApi.LUA_REGISTRYINDEX, MaxStackKey);
        LuaModules.Register(L, module, "lpeg", global: true);
        LuaApi.lua_settop(L, top);
        state.PreloadLayerScript("re", "re.lua");
    }

    /// <summary>Runs a module function: an error of any kind goes back to the trampoline, which raises it in Lua.</summary>
    private static int Guard(nint L, delegate*<nint, int> body)
    {
        // An exception that left an UnmanagedCallersOnly method would end the process, so each
        // failure is turned into the result -1 here.
        try
        {
            return body(L);
        }
        catch (LpegLuaError)
        {
            // Nothing is pushed, unlike below, so whoever throws LpegLuaError must first leave the
            // error value on top of the stack.
            return -1;
        }
        catch (Exception e)
        {
            LuaStrings.Push(L, e.Message);
            return -1;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int P(nint L) => Guard(L, &MakePattern);

    private static int MakePattern(nint L)
    {
        // A pattern comes back as the same userdata, not wrapped again, so lpeg.P(p) == p holds.
        if (IsPattern(L, 1))
        {
            LuaApi.lua_settop(L, 1);
            return 1;
        }
        var values = LpegValues.Begin(L);
        return Push(L, ToNode(L, 1, values, "P"), values);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int S(nint L) => Guard(L, &MakeSet);

    /// <summary>
    /// Each byte of the argument is one member, and repeats change nothing. A set refers to no Lua
    /// values, hence the null in place of a collector.
    /// </summary>
    private static int MakeSet(nint L)
    {
        var set = new LpegCharset();
        foreach (var b in CheckBytes(L, 1, "S"))
            set.Add(b);
        return Push(L, SetOrChar(set), null);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int R(nint L) => Guard(L, &MakeRange);

    private static int MakeRange(nint L)
    {
        var set = new LpegCharset();
        var count = LuaApi.lua_gettop(L);
        // The ranges add up in one set, so R("az", "09") is a single node; with no arguments the
        // set stays empty.
        for (var i = 1; i <= count; i++)
        {
            var range = CheckBytes(L, i, "R");
            if (range.Length != 2)
                throw ArgumentError(i, "R", "range must have two characters");
            set.AddRange(range[0], range[1]);
        }
        return Push(L, SetOrChar(set), null);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int V(nint L) => Guard(L, &MakeCall);

    /// <summary>
    /// The node records just a name, to be matched with a rule when a grammar is built around it.
    /// RuleName refuses tables, functions and userdata.
    /// </summary>
    private static int MakeCall(nint L)
    {
        if (LuaApi.lua_type(L, 1) is LuaApi.LUA_TNONE or LuaApi.LUA_TNIL)
            throw ArgumentError(1, "V", "non-nil value expected");
        return Push(L, new OpenCallNode(RuleName(L, 1)), null);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int B(nint L) => Guard(L, &MakeBehind);

    private static int MakeBehind(nint L)
    {
        var values = LpegValues.Begin(L);
        var body = ToNode(L, 1, values, "B");
        // A look-behind has to know how far to step back, so the body must have one length:
        // P("ab") gives 2, while a negative result means there is no fixed length.
        var length = LpegAnalysis.FixedLength(body);
        if (length < 0)
            throw ArgumentError(1, "B", "pattern may not have fixed length");
        if (LpegAnalysis.HasCaptures(body))
            throw ArgumentError(1, "B", "pattern have captures");
        if (length > byte.MaxValue)
            throw ArgumentError(1, "B", "pattern too long to look behind");
        return Push(L, new BehindNode(body, length), values);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int UtfR(nint L) => Guard(L, &MakeUtfRange);

    private static int MakeUtfRange(nint L)
    {
        var from = CheckInteger(L, 1, "utfR");
        var to = CheckInteger(L, 2, "utfR");
        if (from < 0 || from > int.MaxValue)
            throw ArgumentError(1, "utfR", "code point out of range");
        if (to < from || to > int.MaxValue)
            throw ArgumentError(2, "utfR", "empty range");
        // Below 0x80 UTF-8 uses one byte equal to the code point, so utfR(48, 57) becomes a plain
        // set of digits. A range that reaches past 0x7F stays a UtfRangeNode, even if it begins
        // lower.
        if (to < 0x80)
        {
            var set = new LpegCharset();
            set.AddRange((int)from, (int)to);
            return Push(L, SetOrChar(set), null);
        }
        return Push(L, new UtfRangeNode((int)from, (int)to), null);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int C(nint L) => Guard(L, &MakeSimple);

    private static int MakeSimple(nint L) => Capture(L, LpegCaptureKind.Simple, "C");

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Ct(nint L) => Guard(L, &MakeTable);

    private static int MakeTable(nint L) => Capture(L, LpegCaptureKind.Table, "Ct");

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Cs(nint L) => Guard(L, &MakeSubst);

    private static int MakeSubst(nint L) => Capture(L, LpegCaptureKind.Subst, "Cs");

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Cg(nint L) => Guard(L, &MakeGroup);

    /// <summary>
    /// Key 0 marks a group without a name, so the second argument is added to the collector only if
    /// it is present and not nil.
    /// </summary>
    private static int MakeGroup(nint L)
    {
        var named = LuaApi.lua_type(L, 2) is not (LuaApi.LUA_TNONE or LuaApi.LUA_TNIL);
        LuaApi.lua_settop(L, 2);
        var values = LpegValues.Begin(L);
        var body = ToNode(L, 1, values, "Cg");
        return Push(L, new CaptureNode(LpegCaptureKind.Group, body, named ? values.Add(2) : 0), values);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Cf(nint L) => Guard(L, &MakeFold);

    private static int MakeFold(nint L) => CaptureWithFunction(L, LpegCaptureKind.Fold, "Cf");

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Cmt(nint L) => Guard(L, &MakeMatchTime);

    private static int MakeMatchTime(nint L) => CaptureWithFunction(L, LpegCaptureKind.MatchTime, "Cmt");

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Cp(nint L) => Guard(L, &MakePosition);

    private static int MakePosition(nint L) => Push(L, new CaptureNode(LpegCaptureKind.Position, null), null);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Cc(nint L) => Guard(L, &MakeConstant);

    private static int MakeConstant(nint L)
    {
        // Counted before Begin, so that nothing the collector puts on the stack is taken for an
        // argument. nil arguments count too: Cc(nil, 5) makes a node with a count of 2.
        var count = LuaApi.lua_gettop(L);
        var values = LpegValues.Begin(L);
        var key = values.Add(1, count);
        return Push(L, new CaptureNode(LpegCaptureKind.Const, null, key, count), values);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Carg(nint L) => Guard(L, &MakeArgument);

    private static int MakeArgument(nint L)
    {
        var index = CheckInteger(L, 1, "Carg");
        // The index is kept in the node itself and must lie in 1 to 32767; whether a match
        // supplies that argument is not known yet.
        if (index < 1 || index > short.MaxValue)
            throw ArgumentError(1, "Carg", "invalid argument index");
        return Push(L, new CaptureNode(LpegCaptureKind.Arg, null, 0, (int)index), null);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Cb(nint L) => Guard(L, &MakeBackref);

    private static int MakeBackref(nint L)
    {
        if (LuaApi.lua_type(L, 1) is LuaApi.LUA_TNONE or LuaApi.LUA_TNIL)
            throw ArgumentError(1, "Cb", "non-nil value expected");
        LuaApi.lua_settop(L, 1);
        var values = LpegValues.Begin(L);
        return Push(L, new CaptureNode(LpegCaptureKind.Backref, null, values.Add(1)), values);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int TypeOf(nint L) => Guard(L, &PatternType);

    private static int PatternType(nint L)
    {
        if (IsPattern(L, 1))
            LuaStrings.Push(L, "pattern");
        else
            LuaApi.lua_pushnil(L);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SetMaxStack(nint L) => Guard(L, &StoreMaxStack);

    private static int StoreMaxStack(nint L)
    {
        var limit = CheckInteger(L, 1, "setmaxstack");
        // Zero and negative limits are refused, and the upper bound keeps the stored value within
        // an int.
        if (limit <= 0 || limit > int.MaxValue)
            throw ArgumentError(1, "setmaxstack", "out of range");
        LuaApi.lua_pushinteger(L, limit);
        LuaClassRegistry.SetField(L, LuaApi.LUA_REGISTRYINDEX, MaxStackKey);
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Locale(nint L) => Guard(L, &FillLocale);

    /// <summary>lpeg.locale: the C locale's character classes as set patterns, in the given table or a new one.</summary>
    private static int FillLocale(nint L)
    {
        // Anything but a table as the first argument is dropped in favour of a new table. Either
        // way the table ends up alone at index 1, where SetField expects it below and from where
        // it is returned.
        if (LuaApi.lua_type(L, 1) != LuaApi.LUA_TTABLE)
        {
            LuaApi.lua_settop(L, 0);
            LuaApi.lua_createtable(L, 0, 11);
        }
        LuaApi.lua_settop(L, 1);
        foreach (var (name, test) in LpegLocale.Classes)
        {
            var set = new LpegCharset();
            // b is an int because a byte would wrap from 255 to 0 and never end the loop.
            for (var b = 0; b < 256; b++)
            {
                if (test((byte)b))
                    set.Add(b);
            }
            // Leaves the new pattern on top of the stack, from where SetField takes it.
            Push(L, new SetNode(set), null);
            LuaClassRegistry.SetField(L, 1, name);
        }
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Collect(nint L)
    {
        var box = (PatternBox*)LuaApi.lua_touserdata(L, 1);
        // The handle is set to 0 after Free, so a second call with the same userdata does nothing;
        // a GCHandle must not be freed twice.
        if (box != null && box->Magic == PatternMagic && box->Handle != 0)
        {
            GCHandle.FromIntPtr(box->Handle).Free();
            box->Handle = 0;
        }
        return 0;
    }

    /// <summary>Pushes a new pattern userdata over <paramref name="tree"/>, keeping the gathered values as its user value.</summary>
    private static int Push(nint L, LpegNode tree, LpegValues? values)
    {
        LpegStack.Ensure(L, 2);
        var box = (PatternBox*)LuaApi.lua_newuserdatauv(L, (nuint)sizeof(PatternBox), 1);
        // Both fields are filled before the metatable is set, so __gc cannot run on a half-written
        // box.
        box->Magic = PatternMagic;
        box->Handle = GCHandle.ToIntPtr(GCHandle.Alloc(new LpegPattern(tree)));
        LuaApi.lua_pushvalue(L, Metatable);
        LuaApi.lua_setmetatable(L, -2);
        // As a user value the table lives as long as the pattern, which keeps the Lua strings,
        // tables and functions its captures refer to from being collected.
        if (values is { Used: true })
        {
            LuaApi.lua_pushvalue(L, values.Table);
            LuaApi.lua_setiuservalue(L, -2, 1);
        }
        return 1;
    }

    private static bool IsPattern(nint L, int idx)
    {
        // lua_getmetatable pushes nothing when it returns 0, so only the path below has a value to
        // pop.
        if (LuaApi.lua_type(L, idx) != LuaApi.LUA_TUSERDATA || LuaApi.lua_getmetatable(L, idx) == 0)
            return false;
        var same = LuaApi.lua_rawequal(L, -1, Metatable) != 0;
        LuaApi.lua_pop(L, 1);
        return same;
    }

    /// <summary>
    /// Reads the box without checking it, so a caller must have tested the value with IsPattern
    /// first.
    /// </summary>
    private static LpegPattern PatternAt(nint L, int idx)
    {
        var box = (PatternBox*)LuaApi.lua_touserdata(L, idx);
        return (LpegPattern)GCHandle.FromIntPtr(box->Handle).Target!;
    }

    private static ReadOnlySpan<byte> CheckBytes(nint L, int idx, string function) => LuaArguments.CheckBytes(L, idx, function);

    private static long CheckInteger(nint L, int idx, string function) => LuaArguments.CheckInteger(L, idx, function);

    private static Exception ArgumentError(int idx, string function, string message) => LuaArguments.Error(idx, function, message);

    private static string TypeName(nint L, int idx) => LuaArguments.TypeName(L, idx);

    /// <summary>A rule name as the grammar's keys are compared: bytes as Latin-1 text, integral numbers as integers.</summary>
    private static object RuleName(nint L, int idx)
    {
        switch (LuaApi.lua_type(L, idx))
        {
            case LuaApi.LUA_TSTRING:
                // Latin-1 maps each byte to one character, so names that differ in any byte stay
                // different, and the string "1" stays apart from the number 1.
                return Encoding.Latin1.GetString(LuaStrings.View(L, idx));
            case LuaApi.LUA_TNUMBER:
                // Numbers are read as numbers, not as text: lua_tolstring would turn a numeric key
                // into a string in place and upset the lua_next loop in Grammar.
                if (LuaApi.lua_isinteger(L, idx) != 0)
                    return LuaApi.lua_tointegerx(L, idx, null);
                var number = LuaApi.lua_tonumberx(L, idx, null);
                return number == Math.Floor(number) && Math.Abs(number) < 9e18 ? (long)number : number;
            case LuaApi.LUA_TBOOLEAN:
                return LuaApi.lua_toboolean(L, idx) != 0;
            default:
                throw new LpegException($"rule name must be a string or a number (got {TypeName(L, idx)})");
        }
    }
}
