using System.Runtime.CompilerServices;

namespace Velt.Engine.Desktop.Tests;

/// <summary>
/// Compares a window's picture with a reference PNG kept beside the tests. A pixel differs when a
/// channel is off by more than <see cref="ChannelTolerance"/>; a few such pixels are allowed for
/// drivers that filter or round edges differently. With VELT_UPDATE_SCREENSHOTS=1 the picture
/// becomes the new reference (commit it with the change that made it).
/// </summary>
public static class Screenshots
{
    public const int ChannelTolerance = 24;
    public const double DifferingShare = 0.005;

    public static void AssertMatches(Texture actual, string name, [CallerFilePath] string caller = "")
    {
        var sourceReference = Path.Combine(SourceFolder(caller), "References", name + ".png");
        if (Environment.GetEnvironmentVariable("VELT_UPDATE_SCREENSHOTS") == "1")
        {
            PngFile.Write(sourceReference, actual);
            return;
        }
        var reference = Path.Combine(AppContext.BaseDirectory, "References", name + ".png");
        var saved = Path.Combine(AppContext.BaseDirectory, "Screenshots", name + ".actual.png");
        Directory.CreateDirectory(Path.GetDirectoryName(saved)!);
        PngFile.Write(saved, actual);
        Assert.True(File.Exists(reference), $"no reference {reference}; the picture is at {saved}");
        var expected = Texture.Load(reference);
        Assert.True(expected.Width == actual.Width && expected.Height == actual.Height,
            $"{name}: the picture is {actual.Width} x {actual.Height}, the reference {expected.Width} x {expected.Height} (picture at {saved})");
        var differing = CountDiffering(expected, actual);
        var allowed = (int)(DifferingShare * actual.Width * actual.Height);
        Assert.True(differing <= allowed, $"{name}: {differing} pixels differ from the reference, at most {allowed} may (picture at {saved})");
    }

    public static int CountDiffering(Texture expected, Texture actual)
    {
        var a = expected.Pixels;
        var b = actual.Pixels;
        var differing = 0;
        for (var i = 0; i < a.Length; i += 4)
            for (var c = 0; c < 3; c++)
                if (Math.Abs(a[i + c] - b[i + c]) > ChannelTolerance)
                {
                    differing++;
                    break;
                }
        return differing;
    }

    private static string SourceFolder(string caller)
    {
        for (var folder = Path.GetDirectoryName(caller); folder != null; folder = Path.GetDirectoryName(folder))
            if (Directory.EnumerateFiles(folder, "*.Tests.csproj").Any())
                return folder;
        throw new InvalidOperationException($"no test project above {caller}");
    }
}
