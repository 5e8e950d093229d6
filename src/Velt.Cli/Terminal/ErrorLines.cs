namespace Velt.Cli.Terminal;

/// <summary>Warnings and errors as the command writes them: yellow and red when they go to a terminal, plain text otherwise.</summary>
internal static class ErrorLines
{
    private const string Yellow = "\u001b[33m";
    private const string Red = "\u001b[31m";
    private const string Plain = "\u001b[0m";

    public static void WriteError(this TextWriter writer, string text) => writer.WriteLine(Paint(writer, Red, text));

    public static void WriteWarning(this TextWriter writer, string text) => writer.WriteLine(Paint(writer, Yellow, text));

    private static string Paint(TextWriter writer, string colour, string text) =>
        StandardStreams.IsTerminal(writer) ? colour + text + Plain : text;
}
