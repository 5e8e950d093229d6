namespace Velt.Lua;

/// <summary>
/// The Lua half of the core: the sandbox (text chunks only, no native libraries, no shell), module search
/// through the lookup, dofile by name, the message handler of calls.
/// </summary>
internal static class LuaBootstrap
{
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
