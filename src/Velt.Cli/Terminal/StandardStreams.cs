using System.Text;

namespace Velt.Cli.Terminal;

/// <summary>
/// Standard output and error as plain streams. The runtime's own console, the first time it writes
/// to a terminal, switches the terminal's keypad to application mode (ESC [?1h ESC =) so that it
/// could read keys, and does not switch it back at exit, which leaves the arrow keys of some shells
/// sending letters. velt reads no keys from the terminal, so it writes past that console and leaves
/// the terminal in the mode it found it.
/// </summary>
internal static class StandardStreams
{
    public static TextWriter Out { get; } = Open(1);

    public static TextWriter Error { get; } = Open(2);

    /// <summary>Whether <paramref name="writer"/> is one of these streams and it goes to a terminal.</summary>
    public static bool IsTerminal(TextWriter writer) =>
        ReferenceEquals(writer, Out) ? !Console.IsOutputRedirected : ReferenceEquals(writer, Error) && !Console.IsErrorRedirected;

    /// <summary>Makes <see cref="Console.Out"/> and <see cref="Console.Error"/> these streams, for code that writes to the console itself.</summary>
    public static void Install()
    {
        Console.SetOut(Out);
        Console.SetError(Error);
    }

    private static TextWriter Open(int descriptor)
    {
        var stream = OperatingSystem.IsWindows()
            ? descriptor == 1 ? Console.OpenStandardOutput() : Console.OpenStandardError()
            : new DescriptorStream(descriptor);
        return TextWriter.Synchronized(new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { AutoFlush = true });
    }
}
