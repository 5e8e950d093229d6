using System.Text.RegularExpressions;

namespace Velt.Cli.Tests.Guides;

/// <summary>
/// The steps of a guide in docs/, in its order, read from its code blocks: a block after a line that
/// ends with a path in backticks and a colon ("... in `hello/game.json`:") is that file's content; an
/// "sh" block holds commands, one a line; a "text" block holds lines the command before it prints.
/// Any other block is refused, so that nothing a guide shows escapes its test.
/// </summary>
internal static partial class Guide
{
    public abstract record Step(int Line);

    public sealed record WriteFile(int Line, string Path, string Content) : Step(Line);

    public sealed record Command(int Line, string Text) : Step(Line);

    public sealed record Output(int Line, string[] Lines) : Step(Line);

    public static string PathOf(string name) => Path.Combine(VeltProcess.RepositoryRoot, "docs", name);

    public static List<Step> Read(string markdownFile)
    {
        var lines = File.ReadAllLines(markdownFile);
        var steps = new List<Step>();
        var lead = "";
        for (var i = 0; i < lines.Length; i++)
        {
            if (!lines[i].StartsWith("```", StringComparison.Ordinal))
            {
                if (lines[i].Trim().Length > 0)
                    lead = lines[i].Trim();
                continue;
            }
            var start = i + 1;
            var kind = lines[i][3..].Trim();
            var body = new List<string>();
            for (i++; i < lines.Length && !lines[i].StartsWith("```", StringComparison.Ordinal); i++)
                body.Add(lines[i]);
            Assert.True(i < lines.Length, $"{markdownFile}:{start}: the code block is not closed");
            steps.AddRange(StepsOf(markdownFile, start, kind, lead, body));
            lead = "";
        }
        return steps;
    }

    private static IEnumerable<Step> StepsOf(string file, int line, string kind, string lead, List<string> body)
    {
        if (FileLead().Match(lead) is { Success: true } named)
            return [new WriteFile(line, named.Groups[1].Value, string.Join('\n', body) + "\n")];
        return kind switch
        {
            "sh" => body.Select((text, n) => new Command(line + n + 1, text.Trim())).Where(c => c.Text.Length > 0),
            "text" => [new Output(line, body.Select(l => l.Trim()).Where(l => l.Length > 0).ToArray())],
            _ => throw new InvalidOperationException(
                $"{file}:{line}: a \"{kind}\" block that is neither a file (name it as `path`: on the line before), commands (sh) nor output (text)"),
        };
    }

    // A line before a block that ends with a path (it has a "/") in backticks and a colon.
    [GeneratedRegex(@"`([^`\s]+/[^`\s]+)`:$")]
    private static partial Regex FileLead();
}
