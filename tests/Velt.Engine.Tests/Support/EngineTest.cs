namespace Velt.Engine.Tests;

/// <summary>Every test starts and ends with a fresh engine and an empty journal.</summary>
public abstract class EngineTest : IDisposable
{
    protected EngineTest()
    {
        EngineLoop.Reset();
        Journal.Clear();
    }

    public void Dispose()
    {
        EngineLoop.Reset();
        Journal.Clear();
        GC.SuppressFinalize(this);
    }
}
