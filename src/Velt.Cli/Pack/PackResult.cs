namespace Velt.Cli.Pack;

/// <summary>
/// How a pack went: the problems found (none when the package was written), how many bundles were
/// built or reused, and whether the package file was written (false when it was left as it was).
/// </summary>
internal sealed record PackResult(IReadOnlyList<PackError> Errors, int BundlesBuilt, int BundlesReused, bool Written)
{
    public bool Succeeded => Errors.Count == 0;
}
