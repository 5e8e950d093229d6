/*
 * Passes analytics data from scripts to veltcore, keeping no state of its own. Each method makes
 * one native call and reports to ServiceCall under a label naming the operation. Commits without
 * parameters carry no data themselves, while the others send their arguments along. Arguments are
 * not validated here, except that building the dictionary for a custom event rejects null values.
 */
namespace Velt;

/// <summary>The analytics facade: every commit goes to veltcore's analytics service; there are no results.</summary>
public class GameAnalytics
{
    /// <summary>Nothing to prepare: the service needs no start.</summary>
    public void Prepare()
    {
    }

    public string? GetOtherInfo(string key) =>
        ServiceCall.Text(VeltcoreGameAnalytics.CGameAnalyticsGetOtherInfo(key), "GameAnalytics.GetOtherInfo");

    /// <summary>
    /// Key and value go straight to the service, and nothing is cached here, so GetOtherInfo asks
    /// the service again on each call.
    /// </summary>
    public void SetOtherInfo(string key, string value)
    {
        VeltcoreGameAnalytics.CGameAnalyticsSetOtherInfo(key, value);
        ServiceCall.Check("GameAnalytics.SetOtherInfo");
    }

    public void CommitRoleInfo() => ServiceCall.Run(VeltcoreGameAnalytics.CGameAnalyticsCommitRoleInfo, "GameAnalytics.CommitRoleInfo");

    public void CommitPurchaseRequest() =>
        ServiceCall.Run(VeltcoreGameAnalytics.CGameAnalyticsCommitPurchaseRequest, "GameAnalytics.CommitPurchaseRequest");

    public void CommitPurchaseSuccess() =>
        ServiceCall.Run(VeltcoreGameAnalytics.CGameAnalyticsCommitPurchaseSuccess, "GameAnalytics.CommitPurchaseSuccess");

    /// <summary>
    /// The count and price are passed as given, zero and negative numbers included; no total is
    /// worked out here.
    /// </summary>
    public void CommitCoinUse(string item, int itemNumber, double priceInVirtualCurrency)
    {
        VeltcoreGameAnalytics.CGameAnalyticsCommitCoinUse(item, itemNumber, priceInVirtualCurrency);
        ServiceCall.Check("GameAnalytics.CommitCoinUse");
    }

    public void CommitItemUse(string item, int itemNumber)
    {
        VeltcoreGameAnalytics.CGameAnalyticsCommitItemUse(item, itemNumber);
        ServiceCall.Check("GameAnalytics.CommitItemUse");
    }

    public void RoleLevelUpgrade(int level)
    {
        VeltcoreGameAnalytics.CGameAnalyticsRoleLevelUpgrade(level);
        ServiceCall.Check("GameAnalytics.RoleLevelUpgrade");
    }

    public void RoleNameUpdate(string name)
    {
        VeltcoreGameAnalytics.CGameAnalyticsRoleNameUpdate(name);
        ServiceCall.Check("GameAnalytics.RoleNameUpdate");
    }

    /// <summary>A null map reaches the service as no dictionary at all.</summary>
    public void CommitCustomEvent(string eventId, Dictionary<string, string>? eventData)
    {
        // The map is converted before the commit is called, so a null value in it throws
        // ArgumentNullException and the event is not sent. An empty map differs from a null one:
        // it gives a newly made dictionary with no pairs, while null gives a zero handle.
        VeltcoreGameAnalytics.CGameAnalyticsCommitCustomEvent(eventId, NativeHelper.ToDictionary(eventData));
        ServiceCall.Check("GameAnalytics.CommitCustomEvent");
    }

    /// <summary>
    /// Begin, end and failure are linked only by the mission id the caller repeats; this class does
    /// not check that an ended mission was begun.
    /// </summary>
    public void CommitMissionBegin(string missionId)
    {
        VeltcoreGameAnalytics.CGameAnalyticsCommitMissionBegin(missionId);
        ServiceCall.Check("GameAnalytics.CommitMissionBegin");
    }

    public void CommitMissionEnd(string missionId)
    {
        VeltcoreGameAnalytics.CGameAnalyticsCommitMissionEnd(missionId);
        ServiceCall.Check("GameAnalytics.CommitMissionEnd");
    }

    public void CommitMissionFailed(string missionId, string failedCause)
    {
        VeltcoreGameAnalytics.CGameAnalyticsCommitMissionFailed(missionId, failedCause);
        ServiceCall.Check("GameAnalytics.CommitMissionFailed");
    }

    /// <summary>
    /// The amount comes before the reason, and both are forwarded unchanged.
    /// </summary>
    public void CommitReward(double virtualCurrencyAmount, string reason)
    {
        VeltcoreGameAnalytics.CGameAnalyticsCommitReward(virtualCurrencyAmount, reason);
        ServiceCall.Check("GameAnalytics.CommitReward");
    }
}
