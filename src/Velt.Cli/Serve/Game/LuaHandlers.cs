/*
 * Runs a game's Lua scripts and carries calls between them and the server. Start must come first:
 * it builds the Lua state, runs the API code and then the scripts, and fetches the two tables that
 * hold the handlers. Login, Request and Leave all go through Call, which turns a Lua error into a
 * logged HandlerFailure that each of them answers in its own way. In the other direction, scripts
 * reach Push, Schedule, Cancel, Now and Log, which, being static, find their instance through
 * t_current. Stop ends the timers and the state.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Velt.Lua;
using Velt.Lua.Native;
using Velt.Sfs2x.Data;
using Velt.Sfs2x.Server;

namespace Velt.Cli.Serve.Game;

/// <summary>
/// A game's server handlers, written in Lua in its "Server" folder: one Lua state per server, made
/// and used on the server thread only, running every "Server/*.lua" file in name order. A handler
/// that fails is logged with its traceback and answered with an error; the server goes on.
/// </summary>
internal sealed unsafe class LuaHandlers(string serverFolder, Action<string> log) : IServerHandlers
{
    // The C# functions scripts call find their server here: each server has a thread of its own.
    [ThreadStatic]
    private static LuaHandlers? t_current;

    private readonly Action<string> m_log = log;
    /// <summary>
    /// By user id, from Login until Leave. A user's handlers all receive the same table, so a field
    /// a script sets on it in one call is there in the next.
    /// </summary>
    private readonly Dictionary<int, (ServerUser User, LuaTable Table)> m_users = new();
    private readonly ServerTimers m_timers = new();
    private LuaState m_state = null!;
    private SFSServer m_server = null!;
    private LuaTable m_handlers = null!;
    private LuaTable m_api = null!;

    /// <summary>The script files, in the order they run.</summary>
    public static string[] Scripts(string serverFolder) =>
        Directory.Exists(serverFolder)
            ? Directory.GetFiles(serverFolder, "*.lua").Order(StringComparer.Ordinal).ToArray()
            : [];

    public void Start(SFSServer server)
    {
        m_server = server;
        // Set before any Lua runs, because a script may already log or schedule while it loads.
        t_current = this;
        m_state = new LuaState();
        m_state.RegisterFunction("__server_push", &Push);
        m_state.RegisterFunction("__server_schedule", &Schedule);
        m_state.RegisterFunction("__server_cancel", &Cancel);
        m_state.RegisterFunction("__server_now", &Now);
        m_state.RegisterFunction("__server_log", &Log);
        m_state.DoString(ServerApi.Code, "=server");
        // The "@" marks the chunk name as a file name, so Lua's messages point to Server/name.lua
        // and the line.
        foreach (var file in Scripts(serverFolder))
            m_state.DoString(File.ReadAllText(file), $"@Server/{Path.GetFileName(file)}");
        // Fetched after the scripts ran, so a script may assign a new table to the global; any
        // other value stops the start.
        m_handlers = m_state.GetGlobal("handlers") as LuaTable ?? throw new LuaBindingException("Server scripts replaced the global 'handlers' with something that is not a table");
        m_api = m_state.GetGlobal("server") as LuaTable ?? throw new LuaBindingException("Server scripts replaced the global 'server' with something that is not a table");
    }

    public SFSObject Login(ServerUser user, SFSObject parameters)
    {
        var table = m_state.NewTable();
        table["id"] = user.Id;
        table["name"] = user.Name;
        table["zone"] = user.Zone;
        table["privilege"] = user.PrivilegeId;
        // Stored before onLogin runs, because Call looks the user's table up here and server.push
        // finds its user here.
        m_users[user.Id] = (user, table);
        try
        {
            // A missing onLogin and one that returns nil both let the user in, with empty
            // parameters.
            return Call(m_api, "onLogin", "server.onLogin", user, parameters) ?? new SFSObject();
        }
        catch (HandlerFailure failure)
        {
            // A refused user gets no Leave work: without the entry, Leave returns at once.
            m_users.Remove(user.Id);
            table.Dispose();
            throw new LoginRefusedException(failure.ScriptMessage);
        }
    }

    public SFSObject? Request(ServerUser user, string command, SFSObject parameters)
    {
        try
        {
            // Unlike onLogin and onLeave, a missing handler is a failure here, so the client
            // learns that the command is unknown.
            return Call(m_handlers, command, $"handlers.{command}", user, parameters, missing: $"no handler for '{command}': add handlers.{command} to a Server/*.lua file");
        }
        catch (HandlerFailure failure)
        {
            return SFSServer.ErrorParams(failure.Message);
        }
    }

    public void Leave(ServerUser user)
    {
        if (!m_users.TryGetValue(user.Id, out var entry))
            return;
        try
        {
            Call(m_api, "onLeave", "server.onLeave", user, null);
        }
        catch (HandlerFailure)
        {
            // Logged already; the session ends all the same.
        }
        // Removed only after onLeave, which still needs the table as its argument.
        m_users.Remove(user.Id);
        entry.Table.Dispose();
    }

    public DateTime? RunDue(DateTime now) => m_timers.RunDue(now, function =>
    {
        // Caught for each function, so a failing timer is logged and does not break off RunDue.
        try
        {
            function.Invoke();
        }
        catch (LuaException e)
        {
            m_log($"a timer failed: {e.LuaMessage}\n{e.LuaTraceback}");
        }
    });

    public void Stop()
    {
        // The timers hold functions of this Lua state, so they are released before it. Stop has to
        // run on the thread that ran Start, since t_current is separate for each thread.
        m_timers.Dispose();
        m_state.Dispose();
        t_current = null;
    }

    /// <summary>
    /// Calls <c>table[name](user, parameters)</c> and returns its answer as an object (null for nil).
    /// Without such a function: null, or a failure when <paramref name="missing"/> says why.
    /// </summary>
    private SFSObject? Call(LuaTable table, string name, string display, ServerUser user, SFSObject? parameters, string? missing = null)
    {
        var L = m_state.Handle;
        var top = m_state.BeginCall(3);
        try
        {
            // Leaves just table[name] on the stack. The raw read skips metatables, so no script
            // code runs outside the protected call.
            table.Push();
            LuaStrings.Push(L, name);
            LuaApi.lua_rawget(L, -2);
            LuaApi.lua_remove(L, -2);
            if (LuaApi.lua_type(L, -1) != LuaApi.LUA_TFUNCTION)
                return missing == null ? null : throw Fail(missing);
            // The user must have an entry in m_users, otherwise this lookup throws.
            m_users[user.Id].Table.Push();
            if (parameters != null)
                LuaSfsValues.Push(L, parameters);
            m_state.Protect(top, parameters != null ? 2 : 1, 1);
            // The single result lies at top + 2. Only nil counts as no answer; a number or an
            // array such as {1, 2} makes ToObject throw, which becomes a failure below.
            return LuaApi.lua_type(L, top + 2) == LuaApi.LUA_TNIL ? null : LuaSfsValues.ToObject(L, top + 2, $"the answer of {display}");
        }
        catch (LuaException e)
        {
            throw Fail($"{display} failed for {user}: {e.LuaMessage}", e.LuaTraceback, e.LuaMessage);
        }
        catch (LuaBindingException e)
        {
            throw Fail(e.Message);
        }
        finally
        {
            // Restores the stack on every way out, including the early return for a missing
            // function.
            LuaApi.lua_settop(L, top);
        }
    }

    private HandlerFailure Fail(string message, string traceback = "", string? scriptMessage = null)
    {
        // Logs here, so callers that catch the failure need not. The exception is returned for the
        // caller to throw.
        m_log(traceback.Length > 0 ? $"{message}\n{traceback}" : message);
        return new HandlerFailure(message, scriptMessage ?? message);
    }

    /// <summary>A handler that failed (logged already); <see cref="ScriptMessage"/> is the script's own error text.</summary>
    private sealed class HandlerFailure(string message, string scriptMessage) : Exception(message)
    {
        public string ScriptMessage { get; } = scriptMessage;
    }

    // server.push(user, command, params): false once the user's session has ended.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Push(nint L)
    {
        // No exception may leave a method called from native code, as that would end the process;
        // each one is handed to LuaErrors.Raise instead.
        try
        {
            var self = t_current!;
            if (LuaApi.lua_type(L, 1) != LuaApi.LUA_TTABLE)
                throw new LuaBindingException("server.push: the first argument must be a user table");
            LuaStrings.Push(L, "id");
            LuaApi.lua_rawget(L, 1);
            var id = LuaApi.lua_tointegerx(L, -1, null);
            var command = LuaApi.lua_type(L, 2) == LuaApi.LUA_TSTRING ? LuaStrings.ToText(L, 2)! : throw new LuaBindingException("server.push: the command (argument 2) must be a string");
            var parameters = LuaApi.lua_type(L, 3) <= LuaApi.LUA_TNIL ? new SFSObject() : LuaSfsValues.ToObject(L, 3, $"server.push '{command}' params");
            // Only the table's id is used to find the user; an id without an entry gives false,
            // not an error.
            var delivered = self.m_users.TryGetValue((int)id, out var entry) && self.m_server.Push(entry.User, command, parameters);
            LuaApi.lua_pushboolean(L, delivered ? 1 : 0);
            return 1;
        }
        catch (Exception e)
        {
            return LuaErrors.Raise(L, e);
        }
    }

    // schedule(seconds, fn, repeat): the timer's id.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Schedule(nint L)
    {
        try
        {
            var self = t_current!;
            // NaN stands for "not a number", and the negated test below refuses it because every
            // comparison with NaN is false. Text such as "5" is refused too.
            var seconds = LuaApi.lua_type(L, 1) == LuaApi.LUA_TNUMBER ? LuaApi.lua_tonumberx(L, 1, null) : double.NaN;
            var repeat = LuaApi.lua_toboolean(L, 3) != 0;
            var least = repeat ? 0.001 : 0;
            // A single run may have 0 seconds, a repeating one needs 0.001. The upper limit keeps
            // TimeSpan.FromSeconds from overflowing.
            if (!(seconds >= least && seconds < TimeSpan.MaxValue.TotalSeconds / 2))
                throw new LuaBindingException($"server.{(repeat ? "every" : "after")}: the seconds must be a number{(repeat ? " of at least 0.001" : " of 0 or more")}");
            if (LuaApi.lua_type(L, 2) != LuaApi.LUA_TFUNCTION)
                throw new LuaBindingException($"server.{(repeat ? "every" : "after")}: the second argument must be a function");
            // The cast relies on the type check just above.
            var function = (LuaFunction)self.m_state.ToObject(L, 2)!;
            LuaApi.lua_pushinteger(L, self.m_timers.Add(TimeSpan.FromSeconds(seconds), function, repeat, DateTime.UtcNow));
            return 1;
        }
        catch (Exception e)
        {
            return LuaErrors.Raise(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Cancel(nint L)
    {
        try
        {
            // Takes the id that Schedule returned; lua_tointegerx gives 0 for a value that is no
            // integer.
            t_current!.m_timers.Cancel(LuaApi.lua_tointegerx(L, 1, null));
            return 0;
        }
        catch (Exception e)
        {
            return LuaErrors.Raise(L, e);
        }
    }

    // server.now(): milliseconds since 1970 as an integer, so it goes out as a LONG.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Now(nint L)
    {
        LuaApi.lua_pushinteger(L, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Log(nint L)
    {
        try
        {
            // Where ToText gives null, an empty text is logged.
            t_current!.m_log(LuaStrings.ToText(L, 1) ?? "");
            return 0;
        }
        catch (Exception e)
        {
            return LuaErrors.Raise(L, e);
        }
    }
}
