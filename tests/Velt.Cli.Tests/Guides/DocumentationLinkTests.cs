using System.Text.RegularExpressions;

namespace Velt.Cli.Tests.Guides;

/// <summary>The README and the pages of docs/ link to each other; a page moved or a heading renamed must not leave a link pointing nowhere.</summary>
public sealed partial class DocumentationLinkTests
{
    [Fact]
    public void Every_link_between_the_pages_reaches_a_file_and_its_heading()
    {
        var root = VeltProcess.RepositoryRoot;
        var pages = Directory.GetFiles(Path.Combine(root, "docs"), "*.md").Append(Path.Combine(root, "README.md"));

        var broken = new List<string>();
        foreach (var page in pages)
            foreach (Match link in Link().Matches(File.ReadAllText(page)))
            {
                var (target, anchor) = (link.Groups["file"].Value, link.Groups["anchor"].Value);
                var file = target.Length == 0 ? page : Path.GetFullPath(Path.Combine(Path.GetDirectoryName(page)!, target));
                if (!File.Exists(file) && !Directory.Exists(file))
                    broken.Add($"{Path.GetRelativePath(root, page)}: {link.Value} (no such file)");
                else if (anchor.Length > 0 && !Anchors(file).Contains(anchor))
                    broken.Add($"{Path.GetRelativePath(root, page)}: {link.Value} (no such heading)");
            }

        Assert.Empty(broken);
    }

    /// <summary>The anchors of a page's headings as the repository's web view makes them: lower case, spaces to dashes, punctuation gone.</summary>
    private static HashSet<string> Anchors(string page) =>
        File.ReadLines(page).Where(l => l.StartsWith('#'))
            .Select(l => Punctuation().Replace(l.TrimStart('#').Trim().ToLowerInvariant(), "").Replace(' ', '-'))
            .ToHashSet();

    // Relative links only: a scheme ("https:") is someone else's page.
    [GeneratedRegex(@"\]\((?!\w+:)(?<file>[^)#\s]*)(?:#(?<anchor>[^)\s]+))?\)")]
    private static partial Regex Link();

    [GeneratedRegex(@"[^\w\- ]")]
    private static partial Regex Punctuation();
}
