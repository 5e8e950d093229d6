namespace Velt;

/// <summary>Framework-wide values that scripts read and set.</summary>
public static class Core
{
    private static readonly string s_version = string.Empty;
    private static string? s_btnSoundEffet;

    public static string Version => s_version;

    /// <summary>The click sound of button listeners given none; set by the scripts.</summary>
    public static string? ButtonSoundEffect
    {
        get => s_btnSoundEffet;
        set => s_btnSoundEffet = value;
    }
}
