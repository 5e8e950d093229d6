using Velt.Cli.Terminal;
using Velt.Engine;

namespace Velt.Cli.Run;

/// <summary>
/// What "velt run" does with checked options: starts the first scene of a game package or game
/// folder with the engine's paths set (the package as the data path, "&lt;package&gt;/assets" as the
/// streaming assets, a writable directory of the game's own), then runs its frames in the window, or
/// headless, with the log on the terminal.
/// </summary>
internal static class GameRun
{
    public static int Run(RunOptions options, TextWriter output, TextWriter errors)
    {
        var game = RunnableGame.Find(options.Game);
        if (!game.Prepare(output, errors))
            return Fail(errors, $"velt run: {game.SourceFolder} does not pack; nothing runs");
        var scene = FirstScene.Read(game.PackagePath, out var problem);
        if (scene == null)
            return Fail(errors, $"velt run: {problem}");

        if (!SimulatedPlatform.Apply(options, game, output, errors))
            return 1;

        var log = new TerminalLogSink();
        Log.Sink = log;
        Start(game, scene, options.Writable ?? game.DefaultWritable);
        if (options.ShowFps)
            ShowFrameRate();

        if (options.HeadlessFrames is { } frames)
        {
            FrameRunner.RunHeadless(frames);
            EngineLoop.Quit();
        }
        else if (!WindowRunner.Run(options, game, log, out problem))
        {
            return Fail(errors, problem);
        }

        if ((options.HeadlessFrames != null || options.Screenshot != null) && log.Errors > 0)
            return Fail(errors, $"velt run: {log.Errors} error(s) logged");
        return 0;
    }

    /// <summary>Sets the engine's paths for the game and asks for its first scene, which loads with the next frame.</summary>
    public static void Start(RunnableGame game, ObjectTemplate scene, string writable)
    {
        writable = Path.GetFullPath(writable);
        Directory.CreateDirectory(writable);
        App.DataPath = game.PackagePath.Replace('\\', '/');
        App.StreamingAssetsPath = ApkReader.PackageTreePath(game.PackagePath);
        App.PersistentDataPath = writable.Replace('\\', '/');
        Scenes.Load(Scenes.Add(scene));
    }

    /// <summary>The frame-rate display on an object of its own, kept across scene loads and restarts of the Lua side.</summary>
    private static void ShowFrameRate()
    {
        var holder = new SceneObject("velt run: fps");
        holder.KeepAcrossSceneLoads();
        holder.AddComponent<ShowFPS>().Font = RunFont.Load();
    }

    private static int Fail(TextWriter errors, string message)
    {
        errors.WriteError(message);
        return 1;
    }
}
