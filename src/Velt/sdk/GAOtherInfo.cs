/*
 * Fixes the key texts for GameAnalytics.SetOtherInfo and GetOtherInfo, so that writers and readers
 * use the same spelling. As compile-time constants they are copied into the assemblies that use
 * them, so a changed value takes effect there only after a rebuild.
 */
namespace Velt;

/// <summary>The keys scripts give the analytics other-info store; each is its own name.</summary>
public static class GAOtherInfo
{
    public const string RoleId = "RoleId";
    public const string RoleName = "RoleName";
    public const string ZoneId = "ZoneId";
    public const string ZoneName = "ZoneName";
    public const string PartyName = "PartyName";
    public const string RoleLevel = "RoleLevel";
    public const string RoleVipLevel = "RoleVipLevel";
    public const string Balance = "Balance";
    public const string IsNewRole = "IsNewRole";
    public const string OrderSerial = "OrderSerial";
    public const string ProductId = "ProductId";
    public const string Price = "Price";
    public const string CoinPrice = "CoinPrice";
    public const string CurrencyType = "CurrencyType";
    public const string PayType = "PayType";
}
