/*
 * Runs the analytics facade from Lua and the push facade from C#, then checks the text log the
 * library keeps of what it received. The analytics test goes through the shared script state and
 * compares log entries by position, so adding, removing or moving a script call shifts the indexes
 * below it. The push tests schedule notifications and wait for the library to go idle before they
 * read the log, because notifications are shown later than the call that asks for them.
 */
using Velt.Engine;

namespace Velt.Tests.Sdk;

/// <summary>Analytics events from scripts and push notifications from the framework, against the library's services.</summary>
public sealed class AnalyticsAndPushTests : ServiceTest
{
    [Fact]
    public void Analytics_commits_reach_the_service_in_order_and_the_role_commit_carries_the_other_info()
    {
        // The two SetOtherInfo values must be set before the commits, since the role commit and
        // the purchase request both print them.
        State.DoString("""
            analytics:Prepare()
            analytics:SetOtherInfo(Velt.GAOtherInfo.RoleId, "7")
            analytics:SetOtherInfo(Velt.GAOtherInfo.ZoneName, "north")
            analytics:CommitRoleInfo()
            analytics:CommitCoinUse("sword", 2, 15.5)
            analytics:CommitItemUse("potion", 1)
            analytics:RoleLevelUpgrade(12)
            analytics:RoleNameUpdate("小明")
            analytics:CommitCustomEvent("level_up", { level = 12, boss = "yes" })
            analytics:CommitCustomEvent("empty", nil)
            analytics:CommitMissionBegin("m1")
            analytics:CommitMissionEnd("m1")
            analytics:CommitMissionFailed("m2", "timeout")
            analytics:CommitReward(100, "daily")
            analytics:CommitPurchaseRequest()
            analytics:CommitPurchaseSuccess()
            """);

        var calls = VeltcoreDesktop.ServiceCalls();
        // The four script calls up to CommitRoleInfo account for entries 0 to 3.
        Assert.Equal("analytics role info {RoleId=7, ZoneName=north}", calls[3]);
        Assert.Equal([
            "CGameAnalyticsCommitCoinUse(\"sword\", 2, 15.5)", "CGameAnalyticsCommitItemUse(\"potion\", 1)",
            "CGameAnalyticsRoleLevelUpgrade(12)", "CGameAnalyticsRoleNameUpdate(\"小明\")",
        ], calls[4..8]);
        // Each custom event takes two entries, 8 and 9 here, then 10 and 11. Lua gives no order
        // for table keys, so either order of level and boss passes.
        Assert.Contains(calls[9], new[] { "analytics custom level_up {level=12, boss=yes}", "analytics custom level_up {boss=yes, level=12}" });
        Assert.Equal("analytics custom empty {}", calls[11]);
        Assert.Equal([
            "CGameAnalyticsCommitMissionBegin(\"m1\")", "CGameAnalyticsCommitMissionEnd(\"m1\")",
            "CGameAnalyticsCommitMissionFailed(\"m2\", \"timeout\")", "CGameAnalyticsCommitReward(100, \"daily\")",
            "CGameAnalyticsCommitPurchaseRequest()", "analytics purchase request {RoleId=7, ZoneName=north}",
        ], calls[12..18]);
    }

    [Fact]
    public void Push_issues_a_token_shows_a_due_notification_and_not_a_cancelled_or_replaced_one()
    {
        var push = SDKCenter.GetPush();

        push.Prepare();
        // The third argument is the delay, as text. Only "daily" and the second "again" are short
        // enough to come due; "later" is cancelled, and reusing the id "again" replaces its first
        // text.
        push.LocalPush("daily", "Your energy is full", "0.05", 0);
        push.LocalPush("later", "never shown", "30", 0);
        push.LocalPush("again", "first text", "30", 0);
        push.LocalPush("again", "second text", "0.02", 1);
        push.CancelPush("later");
        VeltcoreDesktop.VeltcoreWaitIdle();

        Assert.Equal("push token issued: desktop-push-0001", Calls("push token").Single());
        // Sorting makes the comparison independent of which notification was shown first.
        Assert.Equal(["push notification shown: again \"second text\" (repeat unit 1)",
            "push notification shown: daily \"Your energy is full\" (repeat unit 0)"], Calls("push notification").Order());
    }

    [Fact]
    public void Push_clearAll_cancels_every_scheduled_notification_and_is_not_reachable_from_scripts()
    {
        var push = SDKCenter.GetPush();
        push.Prepare();
        push.LocalPush("a", "x", "30", 0);
        push.LocalPush("b", "y", "30", 0);

        push.SetOtherInfo("channel", "desktop");
        push.CallFuntionBegin();
        push.AddFunctionParam("why", "test");
        push.CallFunction("clearAll");
        push.CallFunctionEnd();
        push.SetAlias("ignored");
        VeltcoreDesktop.VeltcoreWaitIdle();

        // The count of 2 shows that both notifications were still scheduled, and the single entry
        // shows that neither was displayed.
        Assert.Equal(["push notifications cleared: 2"], Calls("push notification"));
        Assert.Equal(["CPushSetOtherInfo(\"channel\", \"desktop\")", "CPushAddFunctionParam(\"why\", \"test\")"],
            Calls("CPushSetOtherInfo").Concat(Calls("CPushAddFunctionParam")));
        // The push facade is for C# callers only, so a script that asks for it gets a Lua error.
        Assert.Throws<Velt.Lua.LuaException>(() => State.DoString("Velt.SDKCenter.GetPush():Prepare()"));
    }
}
