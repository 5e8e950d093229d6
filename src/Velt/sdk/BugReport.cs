namespace Velt;

/// <summary>The crash-report facade's place in <see cref="SDKCenter"/>; the desktop library has no crash-report service.</summary>
public class BugReport
{
}
