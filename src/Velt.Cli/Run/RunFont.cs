using Velt.Engine;

namespace Velt.Cli.Run;

/// <summary>The font "velt run" draws its own overlays with, shipped beside the command.</summary>
internal static class RunFont
{
    private static readonly string s_fontFile = Path.Combine(AppContext.BaseDirectory, "Fonts", "DejaVuSans.ttf");

    public static Font Load() => new("DejaVuSans", File.ReadAllBytes(s_fontFile));
}
