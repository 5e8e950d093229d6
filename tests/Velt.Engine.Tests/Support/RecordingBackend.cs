namespace Velt.Engine.Tests;

/// <summary>A headless window: its two parts of the frame go to the journal as "input" and "draw".</summary>
internal sealed class RecordingBackend : IFrameBackend
{
    public void PollInput() => Journal.Add("input");

    public void Draw() => Journal.Add("draw");
}
