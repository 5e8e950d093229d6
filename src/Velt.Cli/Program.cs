namespace Velt.Cli;

public static class Program
{
    public static int Main(string[] args)
    {
        var command = args.Length > 0 ? args[0] : "help";
        switch (command)
        {
            case "run":
                return Run.RunCommand.Run(args[1..], Console.Out, Console.Error);
            case "pack":
                return Pack.PackCommand.Run(args[1..], Console.Out, Console.Error);
            default:
                Console.Out.WriteLine("usage: velt run [GAME] [--writable DIR] [--headless FRAMES] | velt pack GAME_FOLDER PACKAGE_FILE [--cache FOLDER]");
                Console.Out.WriteLine("  run   run a game package or game folder (the demo game when none is named)");
                Console.Out.WriteLine("  pack  build a game folder into its package");
                return command == "help" ? 0 : 2;
        }
    }
}
