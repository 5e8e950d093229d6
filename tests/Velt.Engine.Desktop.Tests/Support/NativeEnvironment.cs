using System.Runtime.InteropServices;

namespace Velt.Engine.Desktop.Tests;

/// <summary>Sets a variable where native libraries read it too (the runtime keeps its own copy of the environment).</summary>
public static partial class NativeEnvironment
{
    public static void Set(string name, string? value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (value == null)
            _ = unsetenv(name);
        else
            _ = setenv(name, value, 1);
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int unsetenv(string name);
}
