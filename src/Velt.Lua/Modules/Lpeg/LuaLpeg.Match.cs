/*
 * Runs one match requested from Lua. Match enters through Guard, and RunMatch prepares the
 * pattern, subject and start, lets an LpegMachine run the code, then has LpegCaptures push the
 * results. Arguments keep their stack slots throughout, with the value table and the dynamic table
 * above them. A spare machine is carried from one match to the next.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Velt.Lua.Native;

namespace Velt.Lua.Modules.Lpeg;

public static unsafe partial class LuaLpeg
{
    private const int SubjectIndex = 2;
    private const int FirstExtraArgument = 4;
    private const int KeptCaptureRoom = 4096;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Match(nint L) => Guard(L, &RunMatch);

    /// <summary>
    /// lpeg.match(p, subject [, init, ...]): the captured values, or the position after the match when p
    /// captures nothing, or nil. A negative init counts from the end; one past the end is clamped there.
    /// </summary>
    private static int RunMatch(nint L)
    {
        // Padding keeps the tables pushed below out of slot 3, where they would be read as init.
        // Without extra arguments lastArgument is 3, below FirstExtraArgument, which makes that
        // range empty.
        if (LuaApi.lua_gettop(L) < 3)
            LuaApi.lua_settop(L, 3);
        var lastArgument = LuaApi.lua_gettop(L);
        LpegStack.Ensure(L, 8);
        LpegPattern pattern;
        int values;
        if (IsPattern(L, 1))
        {
            pattern = PatternAt(L, 1);
            LuaApi.lua_getiuservalue(L, 1, 1);
            values = LuaApi.lua_gettop(L);
        }
        else
        {
            var gathered = LpegValues.Begin(L);
            pattern = new LpegPattern(ToNode(L, 1, gathered, "match"));
            values = gathered.Table;
        }
        var subject = CheckBytes(L, SubjectIndex, "match");
        var length = subject.Length;
        var start = 0;
        if (LuaApi.lua_type(L, 3) != LuaApi.LUA_TNIL)
        {
            var init = CheckInteger(L, 3, "match");
            // For a subject of 5 bytes, init 1 gives 0, 9 gives 5, -2 gives 3, 0 gives 5 and -9
            // gives 0.
            start = init > 0 ? (int)Math.Min(init - 1, length) : -init <= length ? (int)(length + init) : 0;
        }
        var code = pattern.Code;
        LuaApi.lua_createtable(L, 0, 0);
        var dynamic = LuaApi.lua_gettop(L);
        var maxStack = MaxStack(L);

        var machine = s_spareMachine ?? new LpegMachine();
        // Taken out while in use, so a match started by a function this pattern calls gets a
        // machine with its own stack and captures.
        s_spareMachine = null;
        try
        {
            // Both the machine and the captures hold this pointer, so PushAll has to run inside
            // the block as well.
            fixed (byte* text = subject)
            {
                var captures = new LpegCaptures(L, text, machine, values, dynamic, FirstExtraArgument, lastArgument);
                machine.MatchTime = (open, pos) => captures.RunMatchTime(open, pos, SubjectIndex, length);
                var end = machine.Run(code, text, length, start, maxStack);
                if (end < 0)
                {
                    LuaApi.lua_pushnil(L);
                    return 1;
                }
                var count = captures.PushAll(machine.CaptureCount);
                if (count > 0)
                    return count;
                // The end is a zero-based offset and Lua counts from 1: matching all of "abc" ends
                // at 3 and returns 4.
                LuaApi.lua_pushinteger(L, end + 1);
                return 1;
            }
        }
        finally
        {
            // Kept for the next match, unless a big subject grew its lists: that memory goes back.
            machine.MatchTime = null;
            if (machine.Captures.Length <= KeptCaptureRoom)
                s_spareMachine = machine;
        }
    }

    private static int MaxStack(nint L)
    {
        LuaStrings.Push(L, MaxStackKey);
        LuaApi.lua_rawget(L, LuaApi.LUA_REGISTRYINDEX);
        var limit = (int)LuaApi.lua_tointegerx(L, -1, null);
        LuaApi.lua_pop(L, 1);
        // An unset registry entry reads as 0 and so selects the default.
        return limit > 0 ? limit : DefaultMaxStack;
    }
}
