using Velt.Lua.Modules.Lpeg;

namespace Velt.Lua.Tests.Lpeg;

/// <summary>A state with lpeg open and "show", which prints values (tables with sorted keys) so cases compare as text.</summary>
public sealed class LpegState : IDisposable
{
    private const string Show = """
        local function show1(v)
          if type(v) ~= "table" then return type(v) == "string" and ("%q"):format(v) or tostring(v) end
          local keys, parts = {}, {}
          for k in pairs(v) do keys[#keys + 1] = k end
          table.sort(keys, function(a, b) return tostring(a) < tostring(b) end)
          for _, k in ipairs(keys) do parts[#parts + 1] = tostring(k) .. "=" .. show1(v[k]) end
          return "{" .. table.concat(parts, ",") .. "}"
        end
        function show(...)
          local parts = {}
          for i = 1, select("#", ...) do parts[i] = show1((select(i, ...))) end
          return table.concat(parts, " ")
        end
        m = lpeg.match; P, S, R, V, C, Ct, Cc, Cg, Cb, Cp, Cs, Cf, Cmt, Carg, B =
          lpeg.P, lpeg.S, lpeg.R, lpeg.V, lpeg.C, lpeg.Ct, lpeg.Cc, lpeg.Cg, lpeg.Cb, lpeg.Cp, lpeg.Cs, lpeg.Cf, lpeg.Cmt, lpeg.Carg, lpeg.B
        """;

    public LpegState()
    {
        State = new LuaState();
        LuaLpeg.Open(State);
        State.DoString(Show, "=show");
    }

    public LuaState State { get; }

    /// <summary>Shows the results of <paramref name="code"/>: an expression, or a block (starting with "local" or "return") that returns them.</summary>
    public string Eval(string code)
    {
        var chunk = code.StartsWith("local ", StringComparison.Ordinal) || code.StartsWith("return ", StringComparison.Ordinal) ? $"return show((function() {code} end)())" : $"return show({code})";
        return (string)State.DoString(chunk, "=case")[0]!;
    }

    /// <summary>The message of the error <paramref name="code"/> raises.</summary>
    public string Error(string code) => Assert.Throws<LuaException>(() => State.DoString(code, "=case")).Message;

    public void Dispose() => State.Dispose();
}
