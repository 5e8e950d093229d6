using System.Diagnostics;
using Velt.Lua;
using Velt.Tests.Lua;

namespace Velt.Tests.Net.Rpc;

/// <summary>A running Lua engine for game-server scripts, with frames stepped until what a test waits for has happened.</summary>
internal sealed class RpcScript : IDisposable
{
    private readonly LuaGame m_game = new(("Lua/App/Main.lua", "function Main() end"));

    public RpcScript() => m_game.Start();

    public static object? Run(string chunk) => LuaGame.State.DoString(chunk).FirstOrDefault();

    public static object? Eval(string expression) => LuaGame.Eval(expression);

    /// <summary>Steps frames (of real time, so the client's socket thread can answer) until the Lua condition holds.</summary>
    public static void FramesUntil(string condition)
    {
        var clock = Stopwatch.StartNew();
        while (!Equals(Eval(condition), true))
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10))
                throw new TimeoutException($"Still not true after 10 s: {condition}; seen: {Eval("table.concat(seen or {}, ' | ')")}");
            LuaGame.Step();
            Thread.Sleep(5);
        }
    }

    public void Dispose() => m_game.Dispose();
}
