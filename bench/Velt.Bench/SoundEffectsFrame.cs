using BenchmarkDotNet.Attributes;
using Velt.Engine;

namespace Velt.Bench;

/// <summary>
/// One frame in which 50 one-shot effects of a packed WAV clip start on one emitter, headless. Each
/// frame lasts longer than the clip, so the effects of one invocation are gone by the next.
/// Baseline: the same frame with 50 effect objects made by hand (object, parent, audio player with
/// the clip already loaded, play), the previous invocation's destroyed first; no clip lookups, no timers.
/// </summary>
[MemoryDiagnoser]
public class SoundEffectsFrame
{
    private const int Effects = 50;
    private const float Frame = 0.1f;

    private BenchFolder m_folder = null!;
    private Transform m_emitter = null!;
    private AudioClip m_clip = null!;
    private readonly List<SceneObject> m_byHand = new();

    [GlobalSetup]
    public void Setup()
    {
        m_folder = new BenchFolder("sound");
        var game = Path.Combine(m_folder.Root, "game");
        Directory.CreateDirectory(Path.Combine(game, "RawAssets", "Sounds"));
        File.WriteAllText(Path.Combine(game, "game.json"), """{"version": 1}""");
        File.WriteAllBytes(Path.Combine(game, "RawAssets", "Sounds", "click.wav"), ClickWav());
        var package = m_folder.Root + "/game.zip";
        if (Velt.Cli.Program.Main(["pack", game, package]) != 0)
            throw new InvalidOperationException("the benchmark game did not pack");
        EngineLoop.Reset();
        Log.Sink = new SilentLog();
        ApkReader.ForgetInstance();
        FileUtils.ForgetInstance();
        App.DataPath = package;
        App.StreamingAssetsPath = ApkReader.PackageTreePath(package);
        // Beside the package, not above it: paths under the writable directory are looked up on disk.
        App.PersistentDataPath = Directory.CreateDirectory(m_folder.Root + "/writable").FullName.Replace('\\', '/');
        new SceneObject(ComponentSingleton.RootObjectName);
        AssetsUtils.Instance.Init();
        m_clip = AssetsUtils.LoadAudioClip("Sounds/click") ?? throw new InvalidOperationException("no clip");
        m_emitter = new SceneObject("Emitter").Transform;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineLoop.Reset();
        m_folder.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void ByHand()
    {
        foreach (var old in m_byHand)
            old.Destroy();
        m_byHand.Clear();
        for (var i = 0; i < Effects; i++)
        {
            var effect = new SceneObject("Effect: click_" + i);
            effect.Transform.Position = m_emitter.Position;
            effect.Transform.SetParent(m_emitter, keepWorld: true);
            var player = effect.AddComponent<AudioPlayer>();
            player.Clip = m_clip;
            player.Play();
            m_byHand.Add(effect);
        }
        EngineLoop.Step(Frame);
    }

    [Benchmark]
    public void SoundManagerPlay()
    {
        var sounds = SoundManager.Instance;
        for (var i = 0; i < Effects; i++)
            sounds.Play("Sounds/click", m_emitter);
        EngineLoop.Step(Frame);
    }

    /// <summary>A mono 16-bit WAV of 0.06 s at 22,050 Hz, silent.</summary>
    private static byte[] ClickWav()
    {
        const int frames = 1323;
        var file = new byte[44 + frames * 2];
        "RIFF"u8.CopyTo(file);
        BitConverter.TryWriteBytes(file.AsSpan(4), file.Length - 8);
        "WAVEfmt "u8.CopyTo(file.AsSpan(8));
        BitConverter.TryWriteBytes(file.AsSpan(16), 16);
        BitConverter.TryWriteBytes(file.AsSpan(20), (short)1);
        BitConverter.TryWriteBytes(file.AsSpan(22), (short)1);
        BitConverter.TryWriteBytes(file.AsSpan(24), 22050);
        BitConverter.TryWriteBytes(file.AsSpan(28), 22050 * 2);
        BitConverter.TryWriteBytes(file.AsSpan(32), (short)2);
        BitConverter.TryWriteBytes(file.AsSpan(34), (short)16);
        "data"u8.CopyTo(file.AsSpan(36));
        BitConverter.TryWriteBytes(file.AsSpan(40), frames * 2);
        return file;
    }
}
