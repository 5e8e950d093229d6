/*
 * Holds the Lua chunk that narrows what scripts can load and inspect in a state. It expects two
 * functions as arguments, a module searcher and a script loader, and returns the message handler
 * with the metatable that marks its errors. Stock functions are saved in locals before the globals
 * are replaced, so the wrappers can still call them. Order matters: load and loadfile must be
 * replaced before the sealed table is built, because its keys are the wrappers themselves.
 */
namespace Velt.Lua;

/// <summary>
/// The Lua half of the core: the sandbox (text chunks only, no native libraries, no shell), module search
/// through the lookup, dofile by name, the message handler of calls.
/// </summary>
internal static class LuaBootstrap
{
    /// <summary>
    /// The load wrapper forwards its remaining arguments as they came, so an omitted environment
    /// stays omitted; an explicit nil would become the chunk's environment. Error level 3 skips
    /// refuseSealed and its wrapper to blame the script's call. A numeric getinfo level grows by
    /// one for the wrapper's own frame, so a script's 1 becomes 2. The handler's table holds the
    /// error value at 1, even if nil, and the traceback at 2.
    /// </summary>
    public const string Code = """
        local search, loadScript = ...
        local traceback, setmetatable = debug.traceback, setmetatable
        -- Called as fields, so that argument errors name 'load' and 'loadfile'.
        local stock = { load = load, loadfile = loadfile }

        -- A binary chunk is trusted by the VM as it stands, so a crafted one can break the process:
        -- every way of loading takes text only, whatever mode a script asks for.
        function load(chunk, name, mode, ...)
          return stock.load(chunk, name, "t", ...)
        end

        function loadfile(filename, mode, ...)
          return stock.loadfile(filename, "t", ...)
        end

        -- No native code and no shell for scripts.
        package.loadlib, os.execute, io.popen = nil, nil, nil

        -- Bound functions keep their C# entry points and member tables as upvalues, which the VM calls as it
        -- finds them, and the wrappers here keep the stock loaders: a script that could reach those through
        -- the debug library could send the process into wild memory or load bytecode after all.
        local getinfo, type, error, sealed = debug.getinfo, type, error, { [load] = true, [loadfile] = true }
        local function refuseSealed(f, name)
          if type(f) == "function" and (sealed[f] or getinfo(f, "S").what == "C") then
            error("bad argument to '" .. name .. "' (upvalues of C functions are not reachable)", 3)
          end
        end
        for _, name in next, { "getupvalue", "setupvalue", "upvalueid" } do
          local stock = debug[name]
          debug[name] = function(f, ...)
            refuseSealed(f, name)
            return stock(f, ...)
          end
          sealed[debug[name]] = true
        end
        local upvaluejoin = debug.upvaluejoin
        function debug.upvaluejoin(f1, n1, f2, n2)
          refuseSealed(f1, "upvaluejoin")
          refuseSealed(f2, "upvaluejoin")
          return upvaluejoin(f1, n1, f2, n2)
        end
        -- Functions running below a script (a stock loader calling its reader) are not handed out either.
        function debug.getinfo(where, ...)
          local info
          if type(where) == "number" then
            info = getinfo(where + 1, ...)
          else
            info = getinfo(where, ...)
          end
          if info and info.func ~= nil and (sealed[info.func] or getinfo(info.func, "S").what == "C") then
            info.func = nil
          end
          return info
        end
        sealed[debug.upvaluejoin], sealed[debug.getinfo] = true, true

        -- Modules come from the preload table or the lookup object, never straight from the file system.
        package.searchers = { package.searchers[1], search }
        package.path, package.cpath = "", ""

        function dofile(name)
          return loadScript(name)()
        end

        -- The message handler of every call from C#: keeps the error value as it is, adds the traceback.
        local errorMark = {}
        local function handler(e)
          return setmetatable({ e, traceback(nil, 2) }, errorMark)
        end
        return handler, errorMark
        """;
}
