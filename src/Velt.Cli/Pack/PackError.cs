namespace Velt.Cli.Pack;

/// <summary>Something in the game's sources that stops the package: the file (relative to the game folder) and what is wrong.</summary>
internal sealed record PackError(string File, string Problem)
{
    public override string ToString() => $"{File}: {Problem}";
}

/// <summary>Stops a pack at once over a problem no later step can work around.</summary>
internal sealed class PackException(PackError error) : Exception(error.ToString())
{
    public PackError Error { get; } = error;
}
