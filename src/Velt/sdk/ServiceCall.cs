using Velt.Engine;

namespace Velt;

/// <summary>
/// The facades' one step after each forwarded call: when the library ran nothing (a call before its
/// service was prepared, an unknown function name, a missing key) its reason goes to the log as a
/// warning naming the operation, and the game carries on.
/// </summary>
internal static class ServiceCall
{
    public static void Check(string operation)
    {
        var reason = VeltcoreDesktop.LastError();
        if (reason != null)
            Log.Warning($"{operation}: {reason}");
    }

    /// <summary>An entry point without arguments or result, then the call checked.</summary>
    public static void Run(Action entryPoint, string operation)
    {
        entryPoint();
        Check(operation);
    }

    /// <summary>A returned string, read strictly and freed, then the call checked.</summary>
    public static string? Text(IntPtr text, string operation)
    {
        var value = NativeText.Take(text, operation);
        Check(operation);
        return value;
    }

    /// <summary>A returned boolean, true exactly when the library answered 1, then the call checked.</summary>
    public static bool Bool(int answer, string operation)
    {
        Check(operation);
        return answer == 1;
    }
}
