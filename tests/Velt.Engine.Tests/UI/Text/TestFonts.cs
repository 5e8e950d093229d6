namespace Velt.Engine.Tests;

/// <summary>The fonts committed under UI/Text/Fonts (see the README there), read fresh for each test.</summary>
internal static class TestFonts
{
    /// <summary>Latin, kerned; no Chinese.</summary>
    public static byte[] LatinBytes() => Read("DejaVuSans.ttf");

    /// <summary>ASCII and about 450 common Chinese characters.</summary>
    public static byte[] ChineseBytes() => Read("WenQuanYiMicroHeiSubset.ttf");

    public static Font Latin() => new("DejaVu Sans", LatinBytes());

    public static Font Chinese() => new("WenQuanYi Micro Hei", ChineseBytes());

    private static byte[] Read(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "UI", "Text", "Fonts", name));
}
