using Velt.Cli.Terminal;

namespace Velt.Cli;

public static class Program
{
    public static int Main(string[] args)
    {
        StandardStreams.Install();
        return VeltCommand.Invoke(args, StandardStreams.Out, StandardStreams.Error);
    }
}
