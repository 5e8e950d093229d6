namespace Velt.Engine.Desktop;

/// <summary>
/// Whether this machine shows any sound device or sound server. Asking the audio library to open a
/// device where there is none fills standard error with driver complaints before it fails.
/// </summary>
internal static class SoundDevices
{
    public static bool Present()
    {
        if (!OperatingSystem.IsLinux())
            return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH")))
            return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime)
            && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        return Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any();
    }
}
