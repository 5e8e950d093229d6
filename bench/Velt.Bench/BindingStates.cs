/*
 * Builds three Lua hosts side by side so that the cost of crossing between C# and Lua can be
 * compared on matching scripts. Loop compiles one body in each host and returns two function
 * objects and, for the raw host, an integer reference that CallRaw runs. Dispose closes the hosts,
 * so nothing obtained from Loop may be called after it.
 */
using Velt.Lua;

namespace Velt.Bench;

/// <summary>The three hosts the call benchmarks compare, each with the same BenchTarget reachable from Lua.</summary>
public sealed class BindingStates : IDisposable
{
    public BindingStates()
    {
        Velt = new LuaState();
        LuaBindings.Register(Velt);
        Velt.SetGlobal("obj", Target);
        Velt.DoString("add = Velt.Bench.BenchTarget.Add");

        NLua = new NLua.Lua();
        NLua.RegisterFunction("add", typeof(BenchTarget).GetMethod(nameof(BenchTarget.Add)));
        NLua["obj"] = Target;

        Raw = new RawLua();
    }

    public BenchTarget Target { get; } = new();

    public LuaState Velt { get; }

    public NLua.Lua NLua { get; }

    public RawLua Raw { get; }

    /// <summary>Compiles the same loop body in each host; the loop runs <see cref="Calls"/> times.</summary>
    public (LuaFunction Velt, NLua.LuaFunction NLua, int RawRef) Loop(string setup, string body, string rawSetup, string rawBody)
    {
        // The setup text runs once per call and the body 1000 times, with i available to it.
        var code = $"return function() {setup} for i = 1, {Calls} do {body} end end";
        var velt = (LuaFunction)Velt.DoString(code)[0]!;
        var nlua = (NLua.LuaFunction)NLua.DoString(code)[0];
        Raw.Run($"rawLoop = function() {rawSetup} for i = 1, {Calls} do {rawBody} end end");
        // Ref pops the function and stores it in the registry, so the reference stays valid when a
        // later Loop overwrites rawLoop.
        Raw.State.GetGlobal("rawLoop");
        var rawRef = Raw.State.Ref(KeraLua.LuaRegistry.Index);
        return (velt, nlua, rawRef);
    }

    public const int Calls = 1000;

    public void CallRaw(int reference)
    {
        var lua = Raw.State;
        lua.RawGetInteger(KeraLua.LuaRegistry.Index, reference);
        if (lua.PCall(0, 0, 0) != KeraLua.LuaStatus.OK)
            throw new InvalidOperationException(lua.ToString(-1));
    }

    public void Dispose()
    {
        Velt.Dispose();
        NLua.Dispose();
        Raw.Dispose();
    }
}
