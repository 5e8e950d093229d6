using System.Reflection;

namespace Velt.Cli;

public static class Program
{
    public static int Main(string[] args)
    {
        var command = args.Length > 0 ? args[0] : "help";
        switch (command)
        {
            case "run":
                return BuildContents.Print(Console.Out);
            case "pack":
                return Pack.PackCommand.Run(args[1..], Console.Out, Console.Error);
            default:
                Console.Out.WriteLine("usage: velt run | velt pack GAME_FOLDER PACKAGE_FILE [--cache FOLDER]");
                Console.Out.WriteLine("  run   show what this build of Velt contains");
                Console.Out.WriteLine("  pack  build a game folder into its package");
                return command == "help" ? 0 : 2;
        }
    }
}

/// <summary>Lists the public types of the engine and the framework, by namespace.</summary>
internal static class BuildContents
{
    public static int Print(TextWriter output)
    {
        var assemblies = new[] { typeof(Velt.Engine.EngineLoop).Assembly, typeof(Velt.Runloop).Assembly };
        foreach (var assembly in assemblies)
        {
            var name = assembly.GetName();
            output.WriteLine($"{name.Name} {name.Version}");
            foreach (var group in assembly.GetExportedTypes().Where(t => !t.IsNested)
                         .GroupBy(t => t.Namespace ?? "(global)").OrderBy(g => g.Key))
                output.WriteLine($"  {group.Key}: {string.Join(", ", group.Select(t => t.Name).Order())}");
        }
        return 0;
    }
}
