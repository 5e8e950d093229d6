using System.Runtime.CompilerServices;

namespace Velt.Tests.Shared;

/// <summary>
/// Every window of a test project that links this file opens on the project's own display, from
/// before its first test: on a display shared with other projects, another project's window lying
/// over this one's takes the simulated clicks meant for it.
/// </summary>
internal static class WindowsOnPrivateDisplay
{
    [ModuleInitializer]
    internal static void Use() => PrivateDisplay.UseForThisProcess();
}
