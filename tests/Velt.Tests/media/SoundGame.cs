using System.Buffers.Binary;
using System.Text;
using Velt.Tests.Assets;

namespace Velt.Tests.Media;

/// <summary>
/// A game with two clips packed by the real packer, once per test class: "Sounds/click" (a WAV of a
/// quarter of a second) and "Sounds/music" (an Ogg Vorbis tone of half a second).
/// </summary>
public sealed class SoundGame : IDisposable
{
    public const float ClickLength = 0.25f;

    private readonly string m_root = Path.Combine(Path.GetTempPath(), "velt-sound-" + Guid.NewGuid().ToString("N"));

    public SoundGame()
    {
        var game = Path.Combine(m_root, "game");
        Directory.CreateDirectory(Path.Combine(game, "RawAssets/Sounds"));
        File.WriteAllText(Path.Combine(game, "game.json"), """{"version": 1}""");
        File.WriteAllBytes(Path.Combine(game, "RawAssets/Sounds/click.wav"), SilentWav(8000, (int)(8000 * ClickLength)));
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Fixtures", "tone.ogg"), Path.Combine(game, "RawAssets/Sounds/music.ogg"));
        PackagePath = Path.Combine(m_root, "game.zip").Replace('\\', '/');
        Assert.Equal(0, Velt.Cli.Program.Main(["pack", game, PackagePath]));
    }

    public string PackagePath { get; }

    internal AssetsWorld Start() => new(PackagePath);

    public void Dispose() => Directory.Delete(m_root, recursive: true);

    /// <summary>A mono 16-bit WAV of <paramref name="frames"/> silent frames.</summary>
    private static byte[] SilentWav(int rate, int frames)
    {
        var file = new byte[44 + frames * 2];
        Encoding.ASCII.GetBytes("RIFF").CopyTo(file, 0);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(4), file.Length - 8);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(file, 8);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(file.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(file.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(28), rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(file.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(file.AsSpan(34), 16);
        Encoding.ASCII.GetBytes("data").CopyTo(file, 36);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(40), frames * 2);
        return file;
    }
}
