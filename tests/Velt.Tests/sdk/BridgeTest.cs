using Velt.Engine;

namespace Velt.Tests.Sdk;

/// <summary>A fresh engine with the framework's callback registered; no library thread outlives a test.</summary>
public abstract class BridgeTest : IDisposable
{
    protected BridgeTest()
    {
        EngineLoop.Reset();
        NativeBridge.Init();
        PlatformTargets.Received.Clear();
    }

    public virtual void Dispose() => VeltcoreDesktop.VeltcoreWaitIdle();

    /// <summary>Has the platform call the framework from a library thread, and waits until that call is done.</summary>
    protected static void PostFromPlatform(string className, string methodName, IntPtr dict)
    {
        Assert.Equal(1, VeltcoreDesktop.VeltcorePostCallback(className, methodName, dict));
        VeltcoreDesktop.VeltcoreWaitIdle();
    }
}
