namespace Velt.Tests.Sdk;

/// <summary>Static methods the platform calls by class and method name; what arrives is kept for the test.</summary>
internal static class PlatformTargets
{
    public const string ClassName = "Velt.Tests.Sdk.PlatformTargets";

    public static readonly List<(Dictionary<string, string> Map, int ThreadId)> Received = new();

    private static void Record(Dictionary<string, string> map) => Received.Add((map, Environment.CurrentManagedThreadId));

    private static void Raise(Dictionary<string, string> map) => throw new InvalidOperationException("target refused " + map.Count);

    private static void Overloaded(Dictionary<string, string> map) => Record(map);

    private static void Overloaded(Dictionary<string, string> map, int extra) => Record(map);

    private static void TakesNothing() => Received.Add((new Dictionary<string, string>(), -1));
}
