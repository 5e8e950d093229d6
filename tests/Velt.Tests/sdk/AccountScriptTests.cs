/*
 * Calls the account facade, mostly from Lua, and checks which callbacks run, with what values and
 * in which frame. Configure sets the simulated service's answers before a call; the service
 * produces results on its own threads, and they reach the callbacks only when the engine steps a
 * frame. Tests therefore settle the engine after a request before reading what the script noted
 * through Seen. Others compare the service's record of native calls, which shows the arguments as
 * they crossed into the library.
 */
using Velt.Engine;

namespace Velt.Tests.Sdk;

/// <summary>Scripts logging in through the account facade, against the library's account simulation.</summary>
public sealed class AccountScriptTests : ServiceTest
{
    /// <summary>
    /// The base class has already set up the Lua state with account, see and describe by the time
    /// this runs. Prepare comes last, so the callbacks are in place before the service can report
    /// anything, and without it a login is refused with a warning.
    /// </summary>
    public AccountScriptTests() => State.DoString("""
        account.DidLoginFinishedCallback = function(e) see("login " .. describe(e) .. " " .. tostring(account:AccountId())) end
        account.DidLoginCancelCallback = function() see("cancel") end
        account.DidLogoutFinishedCallback = function(from) see("logout " .. from) end
        account.DidBindingFinishedCallback = function(e) see("binding " .. describe(e)) end
        account.DidAntiAddictionQueryFinishedCallback = function(result) see("anti " .. result) end
        account:Prepare()
        """);

    /// <summary>
    /// An empty account.user makes the service fall back to "guest". A cancelled login reaches its
    /// own callback and not the finished one.
    /// </summary>
    [Theory]
    [InlineData("success", "", "login ok guest")]
    [InlineData("success", "ada", "login ok ada")]
    [InlineData("cancel", "", "cancel")]
    public void Login_reaches_the_script_with_the_configured_outcome_in_a_later_frame(string outcome, string user, string seen)
    {
        Configure("account.login", outcome);
        Configure("account.user", user);

        State.DoString("account:Login()");
        // Waiting for the library to go idle means the result exists by now, so an empty list
        // proves that it is held for the next frame and not delivered from the library's thread.
        VeltcoreDesktop.VeltcoreWaitIdle();
        Assert.Empty(Seen());
        EngineLoop.Step(0.016f);

        Assert.Equal([seen], Seen());
    }

    [Fact]
    public void A_failed_login_gives_an_SDK_error_with_the_code_as_code_and_native_code_and_the_text()
    {
        Configure("account.login", "failure");
        Configure("account.failureCode", "-3");
        Configure("account.failureText", "密码错误");

        State.DoString("account:Login()");
        Settle();

        // The parts are domain, code, native code and text, where the configured -3 fills both
        // codes. The final nil is AccountId, as nobody is signed in after a failure.
        Assert.Equal([$"login {ErrorDomain.SDK}/-3/-3/密码错误 nil"], Seen());
        Assert.Equal(ErrorDomain.SDK, Convert.ToInt32(State.DoString("return Velt.ErrorDomain.SDK")[0]));
    }

    [Fact]
    public void The_result_comes_from_a_library_thread_after_the_delay_and_the_callback_runs_on_the_main_thread()
    {
        Configure("account.delayMilliseconds", "150");
        var threads = new List<int>();
        // This replaces the Lua callback from the constructor and records the thread it runs on;
        // the list also shows how many times it ran.
        SDKCenter.GetAccount().DidLoginFinishedCallback = _ => threads.Add(Environment.CurrentManagedThreadId);
        var clock = System.Diagnostics.Stopwatch.StartNew();

        SDKCenter.GetAccount().Login();
        // Measured before any frame is stepped, so it covers only the Login call itself, which
        // must return without waiting for the delay.
        var returnedAfter = clock.ElapsedMilliseconds;
        EngineLoop.Step(0.016f);
        Assert.Empty(threads);
        Settle();

        Assert.True(returnedAfter < 150, $"Login blocked for {returnedAfter} ms");
        Assert.True(clock.ElapsedMilliseconds >= 150);
        // One entry with this thread's id means a single delivery, made on the thread that steps
        // the engine.
        Assert.Equal([Environment.CurrentManagedThreadId], threads);
    }

    [Fact]
    public void Logout_switching_binding_and_the_anti_addiction_query_report_their_values_in_order()
    {
        Configure("account.antiAddiction", "2");

        State.DoString("account:Login()");
        Settle();
        State.DoString("account:Logout()");
        Settle();
        // Both requests go out in one chunk without settling between them, so their results may
        // arrive in the same frame and in either order; the check below sorts them. The other
        // steps settle one by one and have a fixed order.
        State.DoString("account:BindingAccount(); account:DoAntiAddictionQuery()");
        Settle();
        State.DoString("account:SwtichAccount()");
        Settle();

        var seen = Seen();
        Assert.Equal(["login ok guest", "logout 0"], seen[..2]);
        // Each report has its own library thread: within one frame their order is the threads' order.
        Assert.Equal(["anti 2", "binding ok"], seen[2..4].Order());
        // Switching accounts logs out with the value 1, where a plain logout gives 0, and then
        // logs in again without a further call.
        Assert.Equal(["logout 1", "login ok guest"], seen[4..]);
    }

    [Fact]
    public void A_refused_binding_is_an_error_with_the_service_text()
    {
        Configure("account.binding", "failure");

        State.DoString("account:BindingAccount()");
        Settle();

        // The refusal uses 2 as both code and native code, and its text comes from the service.
        Assert.Equal([$"binding {ErrorDomain.SDK}/2/2/binding refused (simulated)"], Seen());
    }

    /// <summary>
    /// The row with "2" separates a test for exactly 1 from a test for any nonzero answer.
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData("0", false)]
    [InlineData("2", false)]
    public void IsDefault_is_true_only_when_the_library_answers_exactly_1(string answer, bool expected)
    {
        Configure("account.isDefault", answer);
        Assert.Equal(expected, State.DoString("return account:IsDefault()")[0]);
    }

    [Fact]
    public void Other_info_and_sync_parameters_are_kept_by_the_service_and_every_call_is_recorded_in_order()
    {
        // Everything is read back in one chunk before CleanSyncParam runs. The non-ASCII pair
        // checks that names and values survive the trip into the library and back.
        var all = State.DoString("""
            account:SetOtherInfo("RoleId", "7")
            account:SetSyncParam("zone", "north")
            account:SetSyncParam("名字", "小明")
            account:ShowToolbar(true, 3)
            local all = account:GetAllSyncParam()
            return account:GetOtherInfo("RoleId"), account:GetSyncParam("zone"), account:GetOtherInfo("nothing"), all
            """);
        State.DoString("account:CleanSyncParam()");

        // A name that was never set comes back as nil, not as an empty string.
        Assert.Equal(["7", "north", null], all[..3]);
        Assert.Equal(new Dictionary<string, string> { ["zone"] = "north", ["名字"] = "小明" }, all[3]);
        Assert.Null(State.DoString("return account:GetSyncParam('zone')")[0]);
        // Skip(1) passes over the entry recorded before this test's own first call. Take(5) ends
        // at GetAllSyncParam, which ran before the getters in the return statement. The boolean
        // true is recorded as 1.
        Assert.Equal([
            "CAccountSetOtherInfo(\"RoleId\", \"7\")", "CAccountSetSyncParam(\"zone\", \"north\")",
            "CAccountSetSyncParam(\"名字\", \"小明\")", "CAccountShowToolbarWithPlace(1, 3)", "CAccountGetAllSyncParam()",
        ], Calls("CAccount").Skip(1).Take(5));
    }

    [Fact]
    public void A_function_call_forwards_each_step_and_a_known_function_answers_through_its_callback()
    {
        // The call is built up in steps: begin, parameters, function name, end. The parameter
        // result = 1 returns through the anti-addiction callback as "anti 1".
        State.DoString("""
            account:CallFuntionBegin()
            account:AddFunctionParam("result", "1")
            account:CallFunction("verifyRealName")
            account:CallFunctionEnd()
            """);
        Settle();

        Assert.Equal(["anti 1"], Seen());
        // The entry points use two spellings, so the filter needs both to catch all four steps; it
        // also drops the calls made by the constructor.
        Assert.Equal([
            "CAccountCallFuntionBegin()", "CAccountAddFunctionParam(\"result\", \"1\")",
            "CAccountCallFunction(\"verifyRealName\")", "CAccountCallFunctionEnd()",
        ], VeltcoreDesktop.ServiceCalls().Where(line => line.Contains("Function") || line.Contains("Funtion")));
    }

    [Fact]
    public void A_callback_that_raises_is_one_warning_with_the_event_prefix_and_later_results_still_arrive()
    {
        // Here the callback is C# code, so the exception reaches the facade directly; it is logged
        // as a warning that starts with the event's name.
        SDKCenter.GetAccount().DidLoginCancelCallback = () => throw new InvalidOperationException("no cancel screen");
        using var log = LogCapture.Begin();
        Configure("account.login", "cancel");

        State.DoString("account:Login()");
        // Results come from separate threads, so waiting here puts the cancel in line before the
        // logout. Both are then delivered while settling, and the logout must survive the
        // exception before it.
        VeltcoreDesktop.VeltcoreWaitIdle();
        State.DoString("account:Logout()");
        Settle();

        Assert.Equal(["CAccountDidLoginCancel: no cancel screen"], log.Lines(LogLevel.Warning));
        Assert.Equal(["logout 0"], Seen());
    }

    [Fact]
    public void A_Lua_callback_that_raises_is_reported_by_the_Lua_host_with_its_place_and_later_results_still_arrive()
    {
        // The chunk name "=game" makes Lua report the place as game:1, which the log line must
        // begin with. Unlike an exception from a C# callback, this one is logged as an error and
        // not as a warning.
        State.DoString("account.DidLoginCancelCallback = function() error('no cancel screen') end", "=game");
        using var log = LogCapture.Begin();
        Configure("account.login", "cancel");

        State.DoString("account:Login()");
        VeltcoreDesktop.VeltcoreWaitIdle();
        State.DoString("account:Logout()");
        Settle();

        Assert.StartsWith("game:1: no cancel screen", Assert.Single(log.Lines(LogLevel.Error)));
        Assert.Equal(["logout 0"], Seen());
    }

    /// <summary>
    /// ShowToolbar without a place has an entry point of its own, apart from the one used with a
    /// place, and false is recorded as 0.
    /// </summary>
    [Theory]
    [InlineData("account:GotoUserCetner()", "CAccountGotoUserCetner()")]
    [InlineData("account:GotoBBS()", "CAccountGotoBBS()")]
    [InlineData("account:GotoEnterAPPCetner()", "CAccountGotoEnterAPPCetner()")]
    [InlineData("account:ShowDealView()", "CAccountShowDealView()")]
    [InlineData("account:UseSDKExitWindow()", "CAccountUseSDKExitWindow()")]
    [InlineData("account:ApplicationExit()", "CAccountApplicationExit()")]
    [InlineData("account:ShowToolbar(false)", "CAccountShowToolbar(0)")]
    [InlineData("return account:HasUserCenter()", "CAccountHasUserCenter()", false)]
    [InlineData("return account:HasExitWindow()", "CAccountHasExitWindow()", false)]
    [InlineData("return account:AppId()", "CAccountGetAppId()", "velt-desktop")]
    [InlineData("return account:AppKey()", "CAccountGetAppKey()", "velt-desktop-simulation")]
    public void Each_forwarding_call_reaches_its_entry_point(string script, string recorded, object? answer = null)
    {
        var result = State.DoString(script);

        // Only the last recorded call is compared, which passes over what the constructor and the
        // base class did.
        Assert.Equal(recorded, VeltcoreDesktop.ServiceCalls()[^1]);
        // A null answer marks the rows that return nothing; an expected false is a boxed value,
        // not null, so it is still checked.
        if (answer != null)
            Assert.Equal(answer, result[0]);
    }

    [Fact]
    public void A_login_gives_a_session_and_Clean_signs_out_and_unprepares_the_service()
    {
        State.DoString("account:Login()");
        Settle();
        // Read before Clean, which signs the user out and would leave nothing to compare.
        var session = State.DoString("return account:SessionId()")[0];
        using var log = LogCapture.Begin();

        State.DoString("account:Clean(); account:Login()");
        Settle();

        Assert.Equal("session-1", session);
        Assert.Null(State.DoString("return account:AccountId()")[0]);
        // Clean undoes the preparation, so the second login is refused with a warning and reaches
        // no callback; the list below therefore still holds only the first login.
        Assert.Equal(["Account.Login: CAccountLogin before the account service was prepared"], log.Lines(LogLevel.Warning));
        Assert.Equal(["login ok guest"], Seen());
    }
}
