namespace Velt.Cli.Pack;

/// <summary>How a pack went: the problems found (none when the package was written) and how many bundles were built or reused.</summary>
internal sealed record PackResult(IReadOnlyList<PackError> Errors, int BundlesBuilt, int BundlesReused)
{
    public bool Succeeded => Errors.Count == 0;
}
