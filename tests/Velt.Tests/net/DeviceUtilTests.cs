/*
 * Reads device and application facts through a Lua state with the engine's bindings, the way
 * scripts do. The constructor points the persistent data path at a temporary directory, so the
 * device id file is made there and goes with it in Dispose. Facts that depend on the machine are
 * only checked for plausibility; those the test sets itself are compared exactly.
 */
using Velt.Engine;
using Velt.Lua;
using Velt.Tests.Files;

namespace Velt.Tests.Net;

/// <summary>Device and application facts as scripts read them, from the real machine.</summary>
public sealed class DeviceUtilTests : IDisposable
{
    private readonly LuaState m_state = new();
    private readonly TempDirectory m_writable = new();

    public DeviceUtilTests()
    {
        EngineLoop.Reset();
        App.PersistentDataPath = m_writable.Root;
        LuaBindings.Register(m_state);
    }

    public void Dispose()
    {
        EngineLoop.Reset();
        m_state.Dispose();
        m_writable.Dispose();
    }

    [Fact]
    public void The_device_id_is_made_once_kept_in_the_writable_directory_and_a_damaged_file_is_replaced()
    {
        var first = (string)m_state.DoString("return Velt.DeviceUtil.UUID")[0]!;
        var file = Path.Combine(m_writable.Root, Device.IdentifierFileName);

        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.Equal(first, File.ReadAllText(file));
        Assert.Equal(first, m_state.DoString("return Velt.DeviceUtil.UUID")[0]);

        File.WriteAllText(file, "not an id \0\xff");
        // Only the file has changed since the last read, so a new id here shows that the file is
        // checked again instead of a remembered value being returned.
        var replaced = DeviceUtil.UUID;
        Assert.NotEqual(first, replaced);
        Assert.Equal(replaced, File.ReadAllText(file));
    }

    [Fact]
    public void The_machine_and_application_facts_are_filled_in()
    {
        App.Version = "0.3.1";
        App.Identifier = "com.example.demo";

        var facts = m_state.DoString("""
            local d = Velt.DeviceUtil
            return d.DeviceModel, d.OperatingSystem, d.MemorySize, d.Version, d.SystemVersion, d.BundleIdentifier, d.DeviceType, d.IsIOS, d.IsAndroid
            """);

        Assert.False(string.IsNullOrWhiteSpace((string)facts[0]!));
        Assert.Equal(System.Runtime.InteropServices.RuntimeInformation.OSDescription, facts[1]);
        // Converted first because the check should not depend on which numeric type Lua hands
        // back.
        Assert.True(Convert.ToInt64(facts[2]) > 0);
        // Version and SystemVersion both answer with App.Version, hence the same text twice.
        Assert.Equal(["0.3.1", "0.3.1", "com.example.demo", "Desktop", false, false], facts[3..]);
    }

    /// <summary>
    /// For Chinese the region or the script decides between the two written forms, and a bare "zh"
    /// gives the general name. In a list such as "fr_CA:en_US" the first entry wins.
    /// </summary>
    [Theory]
    [InlineData("en_GB.UTF-8", "English")]
    [InlineData("pt_BR", "Portuguese")]
    [InlineData("nb_NO.UTF-8", "Norwegian")]
    [InlineData("sr_RS@latin", "SerboCroatian")]
    [InlineData("zh_CN.UTF-8", "ChineseSimplified")]
    [InlineData("zh-Hans", "ChineseSimplified")]
    [InlineData("zh_TW.Big5", "ChineseTraditional")]
    [InlineData("zh-Hant-HK", "ChineseTraditional")]
    [InlineData("zh", "Chinese")]
    [InlineData("fr_CA:en_US", "French")]
    [InlineData("sw_KE", "Unknown")]
    [InlineData("C.UTF-8", "Unknown")]
    public void The_language_is_named_from_the_locale_in_the_list_scripts_know(string locale, string expected)
    {
        // The variable belongs to the whole process, so it is put back even when the assertion
        // fails.
        var before = Environment.GetEnvironmentVariable("LANGUAGE");
        try
        {
            Environment.SetEnvironmentVariable("LANGUAGE", locale);
            Assert.Equal(expected, m_state.DoString("return Velt.DeviceUtil.GetSystemLanguage")[0]);
        }
        finally
        {
            Environment.SetEnvironmentVariable("LANGUAGE", before);
        }
    }
}
