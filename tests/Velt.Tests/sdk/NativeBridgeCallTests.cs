/*
 * Sends string maps through each typed NativeBridge call to a probe class in the native library
 * and checks the value that comes back. The probe echoes the "value" entry or counts the entries,
 * so a wrong result points at the marshalling of names, maps or return types. Failed lookups do
 * not throw: they return the type's zero and leave a reason in LastError, which the next
 * successful call clears. Null names and missing exports do throw.
 */
using System.Reflection;
using System.Runtime.InteropServices;

namespace Velt.Tests.Sdk;

/// <summary>Framework-to-platform calls against the library's probe class, which answers with what it was given.</summary>
public sealed class NativeBridgeCallTests
{
    private const string Probe = "com/velt/lib/Probe";

    /// <summary>
    /// Builds the one-entry map that the probe's echo methods read; the key must be exactly
    /// "value".
    /// </summary>
    private static Dictionary<string, string> Value(string text) => new() { ["value"] = text };

    [Fact]
    public void Each_typed_call_returns_the_platform_methods_result()
    {
        Assert.Equal(-42, NativeBridge.CallStaticIntMethod(Probe, "intValue", Value("-42")));
        // This is 2^53 + 1, which a double cannot hold, so a detour through floating point would
        // return 9007199254740992.
        Assert.Equal(9_007_199_254_740_993L, NativeBridge.CallStaticLongMethod(Probe, "longValue", Value("9007199254740993")));
        Assert.Equal(1.5f, NativeBridge.CallStaticFloatMethod(Probe, "floatValue", Value("1.5")));
        // 0.1 has no exact binary form; narrowing it to float on the way would give about
        // 0.1000000015 and fail.
        Assert.Equal(0.1, NativeBridge.CallStaticDoubleMethod(Probe, "doubleValue", Value("0.1")));
        Assert.Equal("你好 🎮", NativeBridge.CallStaticStringMethod(Probe, "stringValue", Value("你好 🎮")));
        // Without a "value" entry the answer is null, not an empty string.
        Assert.Null(NativeBridge.CallStaticStringMethod(Probe, "stringValue", new Dictionary<string, string>()));
    }

    [Fact]
    public void The_library_reports_the_version_the_framework_was_built_with()
    {
        var informational = typeof(NativeBridge).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion;
        // The informational version may carry build metadata after a plus sign: "1.2.3+abc" is
        // compared as "1.2.3".
        var built = informational.Split('+')[0];

        var reported = NativeBridge.CallStaticStringMethod("com/velt/lib/Veltcore", "getVersion", null);

        // Checked before the equality so that two equally malformed versions cannot pass. The
        // pattern has no end anchor, so a suffix after the three numbers is allowed.
        Assert.Matches(@"^\d+\.\d+\.\d+", reported);
        Assert.Equal(built, reported);
    }

    /// <summary>
    /// Any nonzero answer other than 1, such as 2 or -1, counts as false.
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData("2", false)]
    [InlineData("0", false)]
    [InlineData("-1", false)]
    public void A_bool_call_is_true_exactly_when_the_platform_answers_1(string answer, bool expected)
    {
        Assert.Equal(expected, NativeBridge.CallStaticBoolMethod(Probe, "boolValue", Value(answer)));
    }

    [Fact]
    public void A_null_map_reaches_the_platform_as_dictionary_zero_and_an_empty_map_as_an_empty_dictionary()
    {
        // The probe answers -1 for no dictionary at all, which keeps null apart from an empty
        // map's count of 0.
        Assert.Equal(-1, NativeBridge.CallStaticIntMethod(Probe, "entryCount", null));
        Assert.Equal(0, NativeBridge.CallStaticIntMethod(Probe, "entryCount", new Dictionary<string, string>()));
        Assert.Equal(2, NativeBridge.CallStaticIntMethod(Probe, "entryCount", new() { ["a"] = "1", ["b"] = "2" }));
    }

    /// <summary>
    /// The last row names a method that exists but returns a string; the return type is part of the
    /// lookup, so asking for an int fails too.
    /// </summary>
    [Theory]
    [InlineData("com/velt/lib/Nowhere", "intValue", "class not found: com/velt/lib/Nowhere")]
    [InlineData(Probe, "noSuchMethod", "method not found: noSuchMethod of com/velt/lib/Probe")]
    [InlineData(Probe, "stringValue", "method stringValue of com/velt/lib/Probe returns string, not int")]
    public void A_call_that_finds_no_platform_method_runs_nothing_returns_zero_and_says_why(
        string className, string methodName, string reason)
    {
        Assert.Equal(0, NativeBridge.CallStaticIntMethod(className, methodName, Value("7")));
        Assert.Equal(reason, VeltcoreDesktop.LastError());

        // A good call afterwards shows that the bridge still works and that success resets the
        // error to null.
        Assert.Equal(7, NativeBridge.CallStaticIntMethod(Probe, "intValue", Value("7")));
        Assert.Null(VeltcoreDesktop.LastError());
    }

    [Fact]
    public void Unknown_names_give_each_types_zero()
    {
        Assert.Equal(0L, NativeBridge.CallStaticLongMethod(Probe, "nothing", null));
        Assert.Equal(0f, NativeBridge.CallStaticFloatMethod(Probe, "nothing", null));
        Assert.Equal(0d, NativeBridge.CallStaticDoubleMethod(Probe, "nothing", null));
        Assert.Null(NativeBridge.CallStaticStringMethod(Probe, "nothing", null));
        Assert.False(NativeBridge.CallStaticBoolMethod(Probe, "nothing", null));
    }

    [Fact]
    public void A_missing_class_or_method_name_fails_to_the_caller()
    {
        Assert.Throws<ArgumentNullException>(() => NativeBridge.CallStaticIntMethod(null!, "intValue", null));
        Assert.Throws<ArgumentNullException>(() => NativeBridge.CallStaticVoidMethod(Probe, null!, null));
    }

    /// <summary>
    /// Declared for a name the library does not export. P/Invoke binds on the first call, so the
    /// declaration alone causes no error.
    /// </summary>
    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    private static extern void CNativeBridgeNotExported();

    [Fact]
    public void An_entry_point_the_library_lacks_fails_on_first_use_with_an_error_naming_it()
    {
        var error = Assert.Throws<EntryPointNotFoundException>(CNativeBridgeNotExported);
        Assert.Contains(nameof(CNativeBridgeNotExported), error.Message);
        // The failed binding concerns that one entry point; other calls into the library go on
        // working.
        Assert.Equal(3, NativeBridge.CallStaticIntMethod(Probe, "intValue", Value("3")));
    }
}
