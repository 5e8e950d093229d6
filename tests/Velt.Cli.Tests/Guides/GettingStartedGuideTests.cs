using System.Numerics;
using Velt.Cli.Run;
using Velt.Engine;

namespace Velt.Cli.Tests.Guides;

/// <summary>
/// docs/getting-started.md, done as a reader does it: its files written, its commands run in order.
/// Each run of the game is made twice: as the real command (headless), which must print the lines the
/// guide shows for the start, and booted in this process, where a click on the button must print the
/// lines the guide shows for a click.
/// </summary>
public sealed class GettingStartedGuideTests : IDisposable
{
    private const string RunGame = "dotnet run --project src/Velt.Cli -- run ";

    private readonly string m_root = Path.Combine(Path.GetTempPath(), "velt-guide-" + Guid.NewGuid().ToString("N"));

    // Where the reader stands: the guide's paths and commands are relative to it.
    private string Work => Path.Combine(m_root, "work");

    public void Dispose()
    {
        EngineLoop.Reset();
        if (Directory.Exists(m_root))
            Directory.Delete(m_root, recursive: true);
    }

    [Fact]
    public void The_first_game_runs_as_the_guide_writes_it_with_its_text_and_button_from_a_template_and_from_Lua()
    {
        var steps = Guide.Read(Guide.PathOf("getting-started.md"));

        var runs = 0;
        for (var i = 0; i < steps.Count; i++)
        {
            switch (steps[i])
            {
                case Guide.WriteFile file:
                    Assert.True(Directory.Exists(Path.GetDirectoryName(InWork(file.Path))), $"line {file.Line}: the guide has not made the folder of {file.Path}");
                    File.WriteAllText(InWork(file.Path), file.Content);
                    break;
                case Guide.Command { Text: var text } run when text.StartsWith(RunGame, StringComparison.Ordinal):
                    var shown = steps.Skip(i + 1).TakeWhile(s => s is Guide.Output).Cast<Guide.Output>().ToArray();
                    Assert.True(shown.Length == 2, $"line {run.Line}: the guide shows what the game prints at its start and on a click");
                    var game = InWork(text[RunGame.Length..]);
                    RunHeadless(game, shown[0], run.Line);
                    BootAndClick(game, shown[0], shown[1], run.Line);
                    runs++;
                    break;
                case Guide.Command command:
                    Shell(command);
                    break;
            }
        }
        Assert.True(runs == 2, "the guide runs its game with the template's view, then with the view built in Lua");
    }

    private void RunHeadless(string game, Guide.Output atStart, int line)
    {
        var run = VeltProcess.Run(Path.Combine(m_root, "data"), "run", game, "--headless", "10", "--writable", Path.Combine(m_root, "writable"));

        Assert.True(run.ExitCode == 0 && run.Errors == "", $"line {line}: velt run failed:\n{run.Errors}");
        foreach (var expected in atStart.Lines)
            Assert.True(run.Output.Contains(expected), $"line {atStart.Line}: \"{expected}\" is not among the lines velt run printed:\n{string.Join('\n', run.Output)}");
    }

    private void BootAndClick(string folder, Guide.Output atStart, Guide.Output onClick, int line)
    {
        using var framework = new InProcessFramework();
        var game = new RunnableGame("hello", Path.Combine(m_root, "packages", $"line{line}.zip"), folder);
        Assert.True(game.Prepare(new StringWriter(), new StringWriter()));
        using var log = LogCapture.Begin();
        GameRun.Start(game, FirstScene.Read(game.PackagePath, out _)!, Path.Combine(m_root, $"writable{line}"));
        Frames(3);

        Assert.Equal(atStart.Lines, log.Lines(LogLevel.Info).Intersect(atStart.Lines));
        var greeting = Label(SceneObject.Find("Greeting"), line);
        var buttonObject = SceneObject.Find("Button");
        Assert.True(buttonObject?.GetComponent<Button>() != null, $"line {line}: the view has no object \"Button\" with a button");
        Label(buttonObject.Transform.Find("Label")?.SceneObject, line);
        var greetingBefore = greeting.Text;

        Click(buttonObject);

        Assert.Equal(onClick.Lines, log.Lines(LogLevel.Info).Intersect(onClick.Lines));
        Assert.NotEqual(greetingBefore, greeting.Text);

        // As the guide says of F5: the old view goes with the Lua side, and the restart builds one view.
        new ScriptReload(game).Restart();
        Frames(3);
        Assert.True(UIRoot2d.GetInstance()!.midPriorityLayer!.Transform.Children.Count == 1, $"line {line}: after a restart the layer holds more than the one view");
        Assert.Empty(log.Lines(LogLevel.Warning).Concat(log.Lines(LogLevel.Error)));
    }

    /// <summary>The text label of a view's object, which must have a text to show and a font to show it with.</summary>
    private static TextLabel Label(SceneObject? labelled, int line)
    {
        var label = labelled?.GetComponent<TextLabel>();
        Assert.True(label is { Font: not null, Text.Length: > 0 }, $"line {line}: {labelled?.Name ?? "an object of the view"} has no text label with a font and a text");
        return label;
    }

    /// <summary>A press and a release of the mouse at the object's centre, on frames of their own.</summary>
    private static void Click(SceneObject target)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        target.RectangleTransform!.GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) / 2;
        Input.FeedPointer(new Vector2(centre.X, centre.Y), true);
        Frames(1);
        Input.FeedPointer(new Vector2(centre.X, centre.Y), false);
        Frames(1);
    }

    private static void Frames(int count)
    {
        for (var i = 0; i < count; i++)
            EngineLoop.Step(1f / 30);
    }

    /// <summary>The guide's other commands: making folders and copying files of the repository into the game.</summary>
    private void Shell(Guide.Command command)
    {
        var words = command.Text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        switch (words)
        {
            case ["mkdir", "-p", .. var folders]:
                foreach (var folder in folders)
                    Directory.CreateDirectory(InWork(folder));
                break;
            case ["cp", var from, var to]:
                var source = Path.Combine(VeltProcess.RepositoryRoot, from);
                var target = to.EndsWith('/') ? Path.Combine(InWork(to), Path.GetFileName(from)) : InWork(to);
                Assert.True(File.Exists(source), $"line {command.Line}: {from} is not in the repository");
                Assert.True(Directory.Exists(Path.GetDirectoryName(target)), $"line {command.Line}: {to} is not a folder made before");
                File.Copy(source, target);
                break;
            default:
                Assert.Fail($"line {command.Line}: the guide runs \"{command.Text}\", a command this test does not know; teach it here");
                break;
        }
    }

    private string InWork(string relative) => Path.GetFullPath(Path.Combine(Work, relative));
}
