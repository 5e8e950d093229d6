namespace Velt.Engine;

/// <summary>A backend without a window: it keeps a copy of the last frame's draw list, for tests and tools.</summary>
public sealed class HeadlessBackend : IFrameBackend
{
    public DrawList LastFrame { get; } = new();

    public int FramesDrawn { get; private set; }

    public void PollInput()
    {
    }

    public void Draw()
    {
        DrawList.Current.CopyTo(LastFrame);
        FramesDrawn++;
    }
}
