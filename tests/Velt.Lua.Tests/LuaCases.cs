namespace Velt.Lua.Tests;

/// <summary>A state with the given modules open and "show", which prints values (tables with sorted keys) so cases compare as text.</summary>
public sealed class LuaCases : IDisposable
{
    private const string Show = """
        local function show1(v)
          if type(v) == "string" then
            local named = { ["\r"] = "\\r", ["\n"] = "\\n", ["\t"] = "\\t", ['"'] = '\\"', ["\\"] = "\\\\" }
            return '"' .. v:gsub('[%c\128-\255"\\]', function(c) return named[c] or ("\\" .. c:byte()) end) .. '"'
          end
          if type(v) ~= "table" then return tostring(v) end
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
        """;

    public LuaCases(params Action<LuaState>[] modules)
    {
        State = new LuaState();
        foreach (var open in modules)
            open(State);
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
