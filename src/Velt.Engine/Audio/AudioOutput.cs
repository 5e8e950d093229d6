namespace Velt.Engine;

/// <summary>Makes voices for clips. This base plays nothing: its voices keep time only, as a device's would.</summary>
public class AudioOutput
{
    public virtual AudioVoice CreateVoice(AudioClip clip) => new(clip);
}
