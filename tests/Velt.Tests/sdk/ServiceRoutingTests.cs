/*
 * Checks how SDK result codes reach the facades' callbacks, both by operating an event directly
 * and by posting one for a frame to deliver. It also covers a result that finds no callback, the
 * identity of the facades handed out by SDKCenter, and share calls that leave the native call
 * record empty. The facades live as long as the process: ServiceTest's Dispose clears the
 * callbacks set here, but a test that replaces a facade has to put the old one back itself.
 */
using Velt.Engine;

namespace Velt.Tests.Sdk;

/// <summary>The SDK result event's routing by code, and the facades that call no result back.</summary>
public sealed class ServiceRoutingTests : ServiceTest
{
    [Fact]
    public void Each_code_goes_to_the_facade_of_its_group_and_codes_outside_the_groups_do_nothing()
    {
        // All the callbacks write to one list, so a code that reached the wrong facade, or two of
        // them, would show.
        var reached = new List<string>();
        SDKCenter.GetAccount().DidAntiAddictionQueryFinishedCallback = result => reached.Add($"account {result}");
        SDKCenter.GetAccount().DidLoginCancelCallback = () => reached.Add("account cancel");
        SDKCenter.GetPurchase().DidPurchaseCancelCallback = () => reached.Add("purchase cancel");
        SDKCenter.GetPurchase().DidPurchaseFinishedCallback = _ => reached.Add("purchase finish");
        SDKCenter.GetGameVoice().DidGameVoiceEventCallback = (code, complete, room, member, path, id, errorCode, result) =>
            reached.Add($"voice {code} {complete} {room} {member} {path} {id} {errorCode} {result}");

        // These run first, so anything they reached would stand ahead of "account 4" in the list.
        foreach (var code in new[] { 9, 15, 19, 22, 29, 39 })
            new SDKSyncEvent(code).Operate();
        // The value of m_logoutFrom is what the callback receives as its result, hence "account
        // 4".
        new SDKSyncEvent(SDKSyncEvent.DidAntiAddictionQueryFinished) { m_logoutFrom = 4 }.Operate();
        new SDKSyncEvent(SDKSyncEvent.DidPurchaseCancel).Operate();
        // This one is posted instead of operated, so a frame has to run before the list is
        // checked.
        SDKSyncEvent.PostGameVoice(SDKSyncEvent.DidStreamSpeechToText, 1, "room", 7, "a.wav", "f1", 0, "你好");
        EngineLoop.Step(0.016f);

        Assert.Equal(["account 4", "purchase cancel", "voice 38 1 room 7 a.wav f1 0 你好"], reached);
    }

    [Fact]
    public void A_result_while_no_callback_is_set_is_dropped()
    {
        State.DoString("account:Prepare(); account:Login()");
        Settle();
        // The callback is set only after the frame that took the result; the second Settle would
        // reveal a result that had been kept for later.
        State.DoString("account.DidLoginFinishedCallback = function(e) see('late') end");
        Settle();

        Assert.Empty(Seen());
    }

    [Fact]
    public void The_center_makes_each_facade_once_and_analytics_can_be_replaced()
    {
        var replacement = new GameAnalytics();
        var original = SDKCenter.GetGameAnalytics();

        SDKCenter.SetGameAnalytics(replacement);
        Assert.Same(replacement, SDKCenter.GetGameAnalytics());
        // The center is shared by the whole process, so the replacement must not stay behind for
        // other tests.
        SDKCenter.SetGameAnalytics(original);

        Assert.Same(SDKCenter.GetInstance(), SDKCenter.GetInstance());
        Assert.True((bool)State.DoString("return Velt.SDKCenter.GetAccount() == account and Velt.SDKCenter.GetShare() ~= nil")[0]!);
    }

    [Fact]
    public void Every_share_operation_returns_without_effect()
    {
        State.DoString("""
            local share = Velt.SDKCenter.GetShare()
            share:Prepare()
            share:ShareText("hello", 1)
            share:ShareImage("a.png", "t.png", "tag", "d", "title", "ext", "act", 1, 2)
            share:ShareMusicURL("m", "d", "desc", "t", "th", 1)
            share:ShareVideoURL("v", "desc", "t", "th", 1)
            share:ShareLinkURL("u", "tag", "desc", "t", "th", 1)
            """);

        Assert.Empty(VeltcoreDesktop.ServiceCalls());
    }
}
