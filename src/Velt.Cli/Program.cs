using Velt.Cli.Terminal;

namespace Velt.Cli;

public static class Program
{
    public static int Main(string[] args)
    {
        StandardStreams.Install();
        // The framework's template components register when its module starts; packs and first scenes are read before any framework code runs.
        System.Runtime.CompilerServices.RuntimeHelpers.RunModuleConstructor(typeof(Runloop).Module.ModuleHandle);
        // A published game's executable is velt run of the package beside it.
        if (Publish.PublishedGame.Package is { } published)
            args = ["run", published, .. args];
        return VeltCommand.Invoke(args, StandardStreams.Out, StandardStreams.Error);
    }
}
