/*
 * Drives the account, purchase and analytics facades from Lua, and the native settings directly,
 * with calls that come too early, too late or with unusable values, and compares the exact
 * warning, error or refusal text. The constructor adds login and purchase callbacks to the Lua
 * state that the base class prepared, so a result that reaches a script lands in the list read by
 * Seen(). Log captures are opened after any Configure call, which leaves only the lines of the
 * misuse to compare. Where a result may come back, Settle() waits for the library's threads and
 * runs one frame before the checks.
 */
using System.Runtime.InteropServices;
using Velt.Engine;
using Velt.Lua;

namespace Velt.Tests.Sdk;

/// <summary>Misuse and damaged results around the SDK services: each is logged clearly and ignored.</summary>
public sealed class ServiceBadInputTests : ServiceTest
{
    // The same entry point as the framework's, taking raw bytes so a test can hand the library text that is not UTF-8.
    [DllImport(CoreDLLName.VELTCoreDLL, EntryPoint = "VeltcoreServiceConfigure", CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    private static extern int ConfigureBytes(byte[] key, byte[] value);

    /// <summary>
    /// The base constructor has already run, so the facade globals and the Lua functions see and
    /// describe exist. Each callback puts its service's name first, so a login without an error
    /// would be seen as "login ok".
    /// </summary>
    public ServiceBadInputTests() => State.DoString("""
        account.DidLoginFinishedCallback = function(e) see("login " .. describe(e)) end
        purchase.DidPurchaseFinishedCallback = function(e) see("purchase " .. describe(e)) end
        """);

    [Fact]
    public void A_call_before_the_service_is_prepared_is_a_warning_naming_it_and_nothing_comes_back()
    {
        using var log = LogCapture.Begin();

        // Neither service has had Prepare called. Settle then gives a stray result a frame in
        // which to arrive, without which the empty lists below would prove little.
        State.DoString("account:Login(); purchase:StartPurchase()");
        Settle();

        Assert.Equal([
            "Account.Login: CAccountLogin before the account service was prepared",
            "Purchase.StartPurchase: CPurchaseStartPurchase before the purchase service was prepared",
        ], log.Lines(LogLevel.Warning));
        Assert.Empty(Seen());
        Assert.Empty(Calls("purchase "));
    }

    [Fact]
    public void A_result_after_the_engine_shut_down_is_a_warning_and_runs_no_callback()
    {
        // Holds the login result back so that Quit runs while it is still outstanding.
        Configure("account.delayMilliseconds", "50");
        State.DoString("account:Prepare(); account:Login()");
        using var log = LogCapture.Begin();

        EngineLoop.Quit();
        // Waits for the library's threads but runs no frame, so the warning has to come from the
        // arrival of the result itself and not from a frame's drain.
        VeltcoreDesktop.VeltcoreWaitIdle();

        Assert.Equal(["SDK result 10 arrived after the engine shut down; dropped"], log.Lines(LogLevel.Warning));
        Assert.Empty(Seen());
        // The runloop's memory of its destruction is static, so it is cleared before Dispose and
        // later tests meet it. ServiceTest's constructor clears it as well, which covers a run
        // where an assertion above fails first.
        Runloop.ForgetDestructionForTests();
    }

    /// <summary>
    /// Lua looks members up by their text, so the scripts must spell them exactly as exported,
    /// CallFuntionBegin included.
    /// </summary>
    [Theory]
    [InlineData("account:CallFuntionBegin(); account:CallFunction('nope')", "Account.CallFunction: the account service has no function \"nope\"")]
    [InlineData("purchase:CallFuntionBegin(); purchase:CallFunction('consume')",
        "Purchase.CallFunction: function \"consume\" of the purchase service needs the parameter OrderSerial")]
    [InlineData("purchase:CallFunctionEnd(); purchase:AddFunctionParam('a', 'b')",
        "Purchase.AddFunctionParam: function parameter \"a\" of the purchase service added outside a call (CallFuntionBegin first)")]
    [InlineData("account:SetOtherInfo('key', nil)", "Account.SetOtherInfo: other info of the account service needs a key and a value")]
    [InlineData("purchase:GetOtherInfo(nil)", "Purchase.GetOtherInfo: other info of the purchase service needs a key")]
    public void A_call_the_service_cannot_run_is_one_warning_naming_the_operation_and_the_reason(string script, string warning)
    {
        using var log = LogCapture.Begin();

        State.DoString(script);

        // Comparing the whole list also shows that the first call of a two-call script logs no
        // warning of its own.
        Assert.Equal([warning], log.Lines(LogLevel.Warning));
    }

    [Fact]
    public void A_parameter_that_is_not_a_string_is_an_argument_error_and_nothing_reaches_the_library()
    {
        var error = Assert.Throws<LuaException>(() => State.DoString("purchase:SetOtherInfo('ProductId', {})", "=game"));

        // The argument number leaves out the object before the colon: 'ProductId' is argument 1
        // and the table is argument 2.
        Assert.Contains("SetOtherInfo", error.LuaMessage);
        Assert.Contains("argument 2", error.LuaMessage);
        Assert.Empty(VeltcoreDesktop.ServiceCalls());
    }

    [Fact]
    public void A_result_text_that_is_not_UTF8_is_a_warning_and_reaches_the_script_with_replacement_characters()
    {
        Configure("purchase.outcome", "failure");
        // A marshalled string could not carry invalid UTF-8, so raw bytes are passed. Marshalling
        // adds no terminator to a byte array, which is why both arrays end in an explicit zero.
        Assert.Equal(1, ConfigureBytes("purchase.failureText\0"u8.ToArray(), [0x62, 0x61, 0x64, 0xFF, 0xFE, 0x21, 0]));
        using var log = LogCapture.Begin();

        State.DoString("purchase:Prepare(); purchase:SetOtherInfo('ProductId', 'coins_100'); purchase:StartPurchase()");
        Settle();

        Assert.Equal(["CPurchaseDidPurchaseFinished: the library's text is not valid UTF-8; the bytes that are not were read as U+FFFD"],
            log.Lines(LogLevel.Warning));
        // Each of the two invalid bytes, 0xFF and 0xFE, becomes one U+FFFD, and the valid text on
        // both sides of them survives.
        Assert.Equal([$"purchase {ErrorDomain.SDK}/1/1/bad\uFFFD\uFFFD!"], Seen());
    }

    /// <summary>
    /// The last value has digits only but lies above the 32-bit maximum of 2147483647, and it gets
    /// the same refusal as the malformed 12x.
    /// </summary>
    [Theory]
    [InlineData("account.outcome", "success", "no service setting is called \"account.outcome\"")]
    [InlineData("purchase.outcome", "maybe", "purchase.outcome takes one of success|cancel|failure|pending, not \"maybe\"")]
    [InlineData("purchase.delayMilliseconds", "-5", "purchase.delayMilliseconds takes a whole number of milliseconds, 0 or more, not \"-5\"")]
    [InlineData("account.failureCode", "12x", "account.failureCode takes a whole number, not \"12x\"")]
    [InlineData("account.failureCode", "99999999999", "account.failureCode takes a whole number, not \"99999999999\"")]
    public void A_setting_the_services_would_not_understand_is_refused_with_the_reason(string key, string value, string reason)
    {
        // The return value is 0 for a refused setting and 1 for an accepted one; the reason has to
        // be fetched separately through LastError.
        Assert.Equal(0, VeltcoreDesktop.VeltcoreServiceConfigure(key, value));
        Assert.Equal(reason, VeltcoreDesktop.LastError());
    }

    [Fact]
    public void Texts_longer_than_a_record_line_are_kept_whole_by_the_service_and_cut_in_the_record()
    {
        // Two characters repeated 5000 times give 10,000 characters, and at three UTF-8 bytes each
        // that is 30,000 bytes.
        var value = string.Concat(Enumerable.Repeat("价格", 5000));
        State.SetGlobal("long", value);

        // The event carries that text under 500 keys, about 15 MB in all, so both a single long
        // value and a long list of values must be cut in the record.
        var back = State.DoString("""
            purchase:SetOtherInfo("k", long)
            local event = {}
            for i = 1, 500 do event["key" .. i] = long end
            analytics:CommitCustomEvent("huge", event)
            return purchase:GetOtherInfo("k")
            """)[0];

        Assert.Equal(value, back);
        // The limit is checked in bytes because one of these characters takes three; the lower
        // bound of 1 also rules out empty lines.
        Assert.All(VeltcoreDesktop.ServiceCalls(), line => Assert.InRange(System.Text.Encoding.UTF8.GetByteCount(line), 1, 1100));
    }
}
