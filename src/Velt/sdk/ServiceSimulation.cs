namespace Velt;

/// <summary>
/// The desktop library's simulated SDK services as development tools see them: their outcomes and
/// delays set by name (as "velt run" does from its options and the game's services.json), and the
/// record of every call the game made.
/// </summary>
public static class ServiceSimulation
{
    /// <summary>Sets one setting ("purchase.outcome" = "pending"); null when it was taken, else why not.</summary>
    public static string? Configure(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        return VeltcoreDesktop.VeltcoreServiceConfigure(key, value) == 1
            ? null
            : VeltcoreDesktop.LastError() ?? $"{key} was not taken";
    }

    /// <summary>Settings back to their defaults, the record emptied, what the services kept for the game forgotten.</summary>
    public static void Reset() => VeltcoreDesktop.VeltcoreServicesReset();

    /// <summary>Every service call and simulated happening so far, one line each, in order.</summary>
    public static IReadOnlyList<string> Calls() => VeltcoreDesktop.ServiceCalls();
}
