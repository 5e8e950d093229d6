using Velt.Engine;
using Velt.Lua;

namespace Velt.Tests.Sdk;

/// <summary>
/// A fresh engine with its runloop, the native services at their defaults with an empty call record,
/// and a Lua state with the framework's bindings, in which "account", "purchase" and "analytics" are
/// the facades. No library thread and no script callback outlives a test.
/// </summary>
public abstract class ServiceTest : BridgeTest
{
    protected ServiceTest()
    {
        Runloop.ForgetDestructionForTests();
        NativeBridge.Init();
        SDKCenter.GetInstance();
        VeltcoreDesktop.VeltcoreServicesReset();
        LuaBindings.Register(State);
        State.DoString("""
            account = Velt.SDKCenter.GetAccount()
            purchase = Velt.SDKCenter.GetPurchase()
            analytics = Velt.SDKCenter.GetGameAnalytics()
            seen = {}
            function see(text) seen[#seen + 1] = text end
            function describe(e)
              if e == nil then return "ok" end
              return e.Domain .. "/" .. e.Code .. "/" .. e.NativeCode .. "/" .. e.Description
            end
            """);
    }

    protected LuaState State { get; } = new();

    public override void Dispose()
    {
        base.Dispose();
        ForgetCallbacks();
        VeltcoreDesktop.VeltcoreServicesReset();
        State.Dispose();
    }

    /// <summary>The facades live for the process; a callback into a closed Lua state must not.</summary>
    internal static void ForgetCallbacks()
    {
        var account = SDKCenter.GetAccount();
        account.DidLoginFinishedCallback = null;
        account.DidLoginCancelCallback = null;
        account.DidLogoutFinishedCallback = null;
        account.DidBindingFinishedCallback = null;
        account.DidAntiAddictionQueryFinishedCallback = null;
        SDKCenter.GetPurchase().DidPurchaseFinishedCallback = null;
        SDKCenter.GetPurchase().DidPurchaseCancelCallback = null;
        SDKCenter.GetGameVoice().DidGameVoiceEventCallback = null;
    }

    protected static void Configure(string key, string value) =>
        Assert.True(VeltcoreDesktop.VeltcoreServiceConfigure(key, value) == 1, VeltcoreDesktop.LastError());

    /// <summary>Waits for every library thread, then runs one frame, whose drain delivers what they posted.</summary>
    protected static void Settle()
    {
        VeltcoreDesktop.VeltcoreWaitIdle();
        EngineLoop.Step(0.016f);
    }

    protected string[] Seen() => State.DoString("return table.concat(seen, '|')")[0] is string text && text.Length > 0
        ? text.Split('|')
        : [];

    protected static IEnumerable<string> Calls(string prefix) =>
        VeltcoreDesktop.ServiceCalls().Where(line => line.StartsWith(prefix, StringComparison.Ordinal));
}
