/*
 * Binds the analytics service of the native library, in one direction only: there are no
 * callbacks, so no outcome arrives later. The commit calls return nothing, which leaves the last
 * error, read by ServiceCall.Check on the same thread, as the sign that one was not run.
 */
using System.Runtime.InteropServices;

namespace Velt;

/// <summary>
/// veltcore's analytics entry points; returned strings go through <see cref="NativeString.Take"/>.
/// </summary>
internal static class VeltcoreGameAnalytics
{
    /// <summary>
    /// Hands back a newly owned string, or zero, which NativeString.Take turns into null.
    /// </summary>
    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern IntPtr CGameAnalyticsGetOtherInfo([MarshalAs(UnmanagedType.LPUTF8Str)] string? key);

    /// <summary>
    /// Nullable texts cross as null pointers and are not replaced by empty ones.
    /// </summary>
    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern void CGameAnalyticsSetOtherInfo([MarshalAs(UnmanagedType.LPUTF8Str)] string? key, [MarshalAs(UnmanagedType.LPUTF8Str)] string? value);

    /// <summary>
    /// Takes no arguments, so it can only report what the library already holds; anything it should
    /// include has to be set beforehand. The two purchase commits have the same form.
    /// </summary>
    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern void CGameAnalyticsCommitRoleInfo();

    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern void CGameAnalyticsCommitPurchaseRequest();

    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern void CGameAnalyticsCommitPurchaseSuccess();

    /// <summary>
    /// The price crosses as a double, so a fractional amount such as 2.5 keeps its fraction, while
    /// the count is a whole number.
    /// </summary>
    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern void CGameAnalyticsCommitCoinUse([MarshalAs(UnmanagedType.LPUTF8Str)] string? item, int itemNumber, double priceInVirtualCurrency);

    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern void CGameAnalyticsCommitItemUse([MarshalAs(UnmanagedType.LPUTF8Str)] string? item, int itemNumber);

    /// <summary>
    /// The level is passed as it is, with no range check on the managed side.
    /// </summary>
    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern void CGameAnalyticsRoleLevelUpgrade(int level);

    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern void CGameAnalyticsRoleNameUpdate([MarshalAs(UnmanagedType.LPUTF8Str)] string? name);

    /// <summary>
    /// Only eventId is marshalled. eventData is a raw handle passed through untouched, so it must
    /// stay valid for the whole call.
    /// </summary>
    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern void CGameAnalyticsCommitCustomEvent([MarshalAs(UnmanagedType.LPUTF8Str)] string? eventId, IntPtr eventData);

    /// <summary>
    /// The missionId is the only link between a begin and its end or failure, so the same text has
    /// to be given to both.
    /// </summary>
    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern void CGameAnalyticsCommitMissionBegin([MarshalAs(UnmanagedType.LPUTF8Str)] string? missionId);

    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern void CGameAnalyticsCommitMissionEnd([MarshalAs(UnmanagedType.LPUTF8Str)] string? missionId);

    /// <summary>
    /// Both arguments are strings, so swapping them compiles and reports the cause as the mission.
    /// </summary>
    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern void CGameAnalyticsCommitMissionFailed([MarshalAs(UnmanagedType.LPUTF8Str)] string? missionId, [MarshalAs(UnmanagedType.LPUTF8Str)] string? failedCause);

    /// <summary>
    /// The amount comes first and the text last, the reverse of CGameAnalyticsCommitCoinUse, where
    /// the item leads.
    /// </summary>
    [DllImport(CoreDLLName.VELTCoreDLL, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern void CGameAnalyticsCommitReward(double virtualCurrencyAmount, [MarshalAs(UnmanagedType.LPUTF8Str)] string? reason);
}
