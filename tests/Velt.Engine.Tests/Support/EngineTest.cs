namespace Velt.Engine.Tests;

/// <summary>Every test starts and ends with a fresh engine and an empty journal.</summary>
public abstract class EngineTest : IDisposable
{
    protected EngineTest()
    {
        Engine.Reset();
        Journal.Clear();
    }

    public void Dispose()
    {
        Engine.Reset();
        Journal.Clear();
        GC.SuppressFinalize(this);
    }
}
