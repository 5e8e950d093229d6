namespace Velt.Engine;

/// <summary>What a window adds to a frame: reading input at its start and drawing near its end.</summary>
public interface IFrameBackend
{
    void PollInput();

    void Draw();
}
