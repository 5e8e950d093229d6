namespace Velt.Cli.Serve.Game;

/// <summary>
/// The Lua side of what server scripts see: <c>handlers</c>, one function per extension command, and
/// <c>server</c>, with pushes, timers, the clock, the log and the optional login and leave hooks. The
/// C# functions arrive as globals that the chunk takes and clears, so scripts reach them only here.
/// </summary>
internal static class ServerApi
{
    public const string Code = """
        local push, schedule, cancel, now, log = __server_push, __server_schedule, __server_cancel, __server_now, __server_log
        __server_push, __server_schedule, __server_cancel, __server_now, __server_log = nil, nil, nil, nil, nil

        handlers = {}
        server = {}

        local Timer = {}
        Timer.__index = Timer
        function Timer:cancel() cancel(self.id) end

        server.push = push
        server.now = now
        function server.after(seconds, fn) return setmetatable({ id = schedule(seconds, fn, false) }, Timer) end
        function server.every(seconds, fn) return setmetatable({ id = schedule(seconds, fn, true) }, Timer) end
        function server.log(...)
          local parts = table.pack(...)
          for i = 1, parts.n do parts[i] = tostring(parts[i]) end
          log(table.concat(parts, "\t", 1, parts.n))
        end
        """;
}
