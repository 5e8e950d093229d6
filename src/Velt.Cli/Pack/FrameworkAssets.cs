namespace Velt.Cli.Pack;

/// <summary>
/// The framework's own assets, shipped beside the tool in "FrameworkAssets" (the grid's row template,
/// for one): each goes into every game that does not bring an asset of the same path.
/// </summary>
internal static class FrameworkAssets
{
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "FrameworkAssets");

    public static void AddMissing(List<SourceAsset> sources, List<PackError> errors)
    {
        var brought = sources.Select(s => s.ResourcePath).ToHashSet(StringComparer.Ordinal);
        sources.AddRange(SourceScanner.Scan(Folder, errors).Where(s => !brought.Contains(s.ResourcePath)));
    }
}
