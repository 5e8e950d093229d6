using Velt.Engine;
using Velt.Lua;
using Velt.Lua.Modules;
using Velt.Lua.Modules.Lpeg;
using Velt.Lua.Modules.Mime;
using Velt.Lua.Modules.Pb;

namespace Velt.Lua.FuzzChild;

/// <summary>
/// Runs seeded fuzz cases against one target of the Lua layer (cjson, struct, re, mime.core, pb, or the
/// argument boundary of the bound classes) in its own process, so that a native crash ends this process and
/// not the test run.
/// Before each case it prints "case N"; at the end "done N". A case that raises anything but a Lua error,
/// or leaves the stack unbalanced, prints "fault N: ..." and exits with 1.
/// Usage: target seed count [first]
/// </summary>
public static class Program
{
    private sealed class SilentSink : ILogSink
    {
        public void Write(LogLevel level, string text)
        {
        }
    }

    public static int Main(string[] args)
    {
        var target = args[0];
        var seed = long.Parse(args[1]);
        var count = int.Parse(args[2]);
        var first = args.Length > 3 ? int.Parse(args[3]) : 1;
        Log.Sink = new SilentSink();
        using var state = new LuaState();
        LuaStruct.Open(state);
        LuaCJson.Open(state);
        LuaLpeg.Open(state);
        LuaMime.Open(state);
        LuaPb.Open(state);
        state.SetGlobal("annotationsPath", Path.Combine(AppContext.BaseDirectory, "lua-annotations", "Velt.Lua.lua"));
        state.DoString(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "fuzz.lua")), "@fuzz.lua");
        using var run = state.GetFunction("RunCase") ?? throw new InvalidOperationException("fuzz.lua defines no RunCase");
        var output = Console.Out;
        for (var i = first; i < first + count; i++)
        {
            output.WriteLine($"case {i}");
            output.Flush();
            try
            {
                var fault = run.Call(target, seed, i);
                if (fault.Length > 0 && fault[0] is string message)
                    return Fail(i, message);
            }
            catch (Exception e)
            {
                return Fail(i, e.ToString());
            }
            if (state.StackTop != 0)
                return Fail(i, $"the stack holds {state.StackTop} values after the case");
        }
        output.WriteLine($"done {count}");
        return 0;
    }

    private static int Fail(int i, string message)
    {
        Console.Out.WriteLine($"fault {i}: {message.ReplaceLineEndings(" | ")}");
        return 1;
    }
}
