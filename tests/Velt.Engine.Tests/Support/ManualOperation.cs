namespace Velt.Engine.Tests;

/// <summary>An operation the test completes by hand.</summary>
internal sealed class ManualOperation : AsyncOperation
{
    public void Finish() => Complete();

    public void Report(float progress) => Progress = progress;
}
