/*
 * Wraps veltcore's account entry points for scripts and routes the results back. Outgoing methods
 * pass either a native function or its returned value to ServiceCall, or call it and then run
 * ServiceCall.Check, with a label naming the operation. Results enter through the private static
 * CAccountDid methods, which post an error or an integer with an event code to SDKSyncEvent.
 * Operate then picks the matching callback field on the instance SDKCenter returns. The registered
 * delegates are static, so a result is not tied to the object that made the call. The constructor
 * does the registration, so it must run before results can arrive.
 */
using Velt.Engine;

namespace Velt;

/// <summary>
/// The account facade: forwards every call to veltcore's account service, whose results arrive on the
/// library's threads and reach the script's callbacks on the main thread.
/// </summary>
public class Account
{
    public delegate void DidLoginFinished(Error? error);

    public delegate void DidLoginCancel();

    /// <summary>
    /// The number is the one veltcore reported, passed on without interpretation.
    /// </summary>
    public delegate void DidLogoutFinished(int from);

    public delegate void DidBindingFinished(Error? error);

    public delegate void DidAntiAddictionQueryFinished(int result);

    // veltcore keeps the function pointers made from these for the life of the process.
    private static readonly VeltcoreAccount.LoginFinished s_loginFinished = CAccountDidLoginFinished;
    private static readonly VeltcoreAccount.LoginCancel s_loginCancel = CAccountDidLoginCancel;
    private static readonly VeltcoreAccount.LogoutFinished s_logoutFinished = CAccountDidLogoutFinished;
    private static readonly VeltcoreAccount.BindingFinished s_bindingFinished = CAccountDidBindingFinished;
    private static readonly VeltcoreAccount.AntiAddictionQueryFinished s_antiAddictionQueryFinished = CAccountDidAntiAddictionQueryFinished;

    /// <summary>
    /// Operate reads these fields when a result is delivered, not when it is posted, so a callback
    /// replaced in between receives the pending result. A null field means the result is dropped
    /// silently.
    /// </summary>
    private DidLoginFinished? m_didLoginFinished;
    private DidLoginCancel? m_didLoginCancel;
    private DidLogoutFinished? m_didLogoutFinished;
    private DidBindingFinished? m_didBindingFinished;
    private DidAntiAddictionQueryFinished? m_didAntiAddictionQueryFinished;

    /// <summary>Initialises the service and registers the result callbacks; reached through <see cref="SDKCenter"/>.</summary>
    public Account()
    {
        // Initialisation comes before registration, and the single Check after both covers the
        // pair under one label.
        VeltcoreAccount.CAccountInit();
        VeltcoreAccount.CAccountSetCallback(s_loginFinished, s_loginCancel, s_logoutFinished, s_bindingFinished, s_antiAddictionQueryFinished);
        ServiceCall.Check("Account");
    }

    public DidLoginFinished? DidLoginFinishedCallback { get => m_didLoginFinished; set => m_didLoginFinished = value; }

    public DidLoginCancel? DidLoginCancelCallback { get => m_didLoginCancel; set => m_didLoginCancel = value; }

    public DidLogoutFinished? DidLogoutFinishedCallback { get => m_didLogoutFinished; set => m_didLogoutFinished = value; }

    public DidBindingFinished? DidBindingFinishedCallback { get => m_didBindingFinished; set => m_didBindingFinished = value; }

    public DidAntiAddictionQueryFinished? DidAntiAddictionQueryFinishedCallback
    {
        get => m_didAntiAddictionQueryFinished;
        set => m_didAntiAddictionQueryFinished = value;
    }

    /// <summary>
    /// The native function is passed uncalled, so ServiceCall.Run is what invokes it. Methods with
    /// arguments cannot use this form and call Check themselves after the native call.
    /// </summary>
    public void Prepare() => ServiceCall.Run(VeltcoreAccount.CAccountPrepare, "Account.Prepare");

    public void Clean() => ServiceCall.Run(VeltcoreAccount.CAccountClean, "Account.Clean");

    /// <summary>
    /// The native call runs first, as an argument, so Bool sees only the returned value and the
    /// label. The same holds for the other Bool and Text wrappers here.
    /// </summary>
    public bool IsDefault() => ServiceCall.Bool(VeltcoreAccount.CAccountIsDefault(), "Account.IsDefault");

    public bool HasUserCenter() => ServiceCall.Bool(VeltcoreAccount.CAccountHasUserCenter(), "Account.HasUserCenter");

    public bool HasExitWindow() => ServiceCall.Bool(VeltcoreAccount.CAccountHasExitWindow(), "Account.HasExitWindow");

    /// <summary>
    /// Callers must handle null, which the return type allows.
    /// </summary>
    public string? AccountId() => ServiceCall.Text(VeltcoreAccount.CAccountGetId(), "Account.AccountId");

    public string? SessionId() => ServiceCall.Text(VeltcoreAccount.CAccountGetSessionId(), "Account.SessionId");

    public string? AppId() => ServiceCall.Text(VeltcoreAccount.CAccountGetAppId(), "Account.AppId");

    public string? AppKey() => ServiceCall.Text(VeltcoreAccount.CAccountGetAppKey(), "Account.AppKey");

    public void Login() => ServiceCall.Run(VeltcoreAccount.CAccountLogin, "Account.Login");

    public void Logout() => ServiceCall.Run(VeltcoreAccount.CAccountLogout, "Account.Logout");

    public void SwtichAccount() => ServiceCall.Run(VeltcoreAccount.CAccountSwtichAccount, "Account.SwtichAccount");

    public void GotoUserCetner() => ServiceCall.Run(VeltcoreAccount.CAccountGotoUserCetner, "Account.GotoUserCetner");

    public void GotoBBS() => ServiceCall.Run(VeltcoreAccount.CAccountGotoBBS, "Account.GotoBBS");

    public void GotoEnterAPPCetner() => ServiceCall.Run(VeltcoreAccount.CAccountGotoEnterAPPCetner, "Account.GotoEnterAPPCetner");

    public void ShowDealView() => ServiceCall.Run(VeltcoreAccount.CAccountShowDealView, "Account.ShowDealView");

    public void BindingAccount() => ServiceCall.Run(VeltcoreAccount.CAccountBindingAccount, "Account.BindingAccount");

    public void DoAntiAddictionQuery() => ServiceCall.Run(VeltcoreAccount.CAccountDoAntiAddictionQuery, "Account.DoAntiAddictionQuery");

    public void UseSDKExitWindow() => ServiceCall.Run(VeltcoreAccount.CAccountUseSDKExitWindow, "Account.UseSDKExitWindow");

    public void ApplicationExit() => ServiceCall.Run(VeltcoreAccount.CAccountApplicationExit, "Account.ApplicationExit");

    /// <summary>
    /// The flag crosses to native code as an integer: true becomes 1 and false becomes 0.
    /// </summary>
    public void ShowToolbar(bool visible)
    {
        VeltcoreAccount.CAccountShowToolbar(visible ? 1 : 0);
        ServiceCall.Check("Account.ShowToolbar");
    }

    /// <summary>
    /// Uses the same Check label as the overload without a place, so the label alone does not tell
    /// which one was called. The place goes to veltcore unchanged, with no range check here.
    /// </summary>
    public void ShowToolbar(bool visible, int place)
    {
        VeltcoreAccount.CAccountShowToolbarWithPlace(visible ? 1 : 0, place);
        ServiceCall.Check("Account.ShowToolbar");
    }

    public string? GetOtherInfo(string key) => ServiceCall.Text(VeltcoreAccount.CAccountGetOtherInfo(key), "Account.GetOtherInfo");

    public void SetOtherInfo(string key, string value)
    {
        VeltcoreAccount.CAccountSetOtherInfo(key, value);
        ServiceCall.Check("Account.SetOtherInfo");
    }

    /// <summary>
    /// No state of a function call in progress is kept in this class. Begin, each parameter, the
    /// function name and the end reach veltcore as separate calls, and nothing here enforces their
    /// order, so the caller must keep it.
    /// </summary>
    public void CallFuntionBegin() => ServiceCall.Run(VeltcoreAccount.CAccountCallFuntionBegin, "Account.CallFuntionBegin");

    public void AddFunctionParam(string key, string value)
    {
        VeltcoreAccount.CAccountAddFunctionParam(key, value);
        ServiceCall.Check("Account.AddFunctionParam");
    }

    public void CallFunction(string name)
    {
        VeltcoreAccount.CAccountCallFunction(name);
        ServiceCall.Check("Account.CallFunction");
    }

    public void CallFunctionEnd() => ServiceCall.Run(VeltcoreAccount.CAccountCallFunctionEnd, "Account.CallFunctionEnd");

    public void SetSyncParam(string key, string value)
    {
        VeltcoreAccount.CAccountSetSyncParam(key, value);
        ServiceCall.Check("Account.SetSyncParam");
    }

    public string? GetSyncParam(string key) => ServiceCall.Text(VeltcoreAccount.CAccountGetSyncParam(key), "Account.GetSyncParam");

    public void CleanSyncParam() => ServiceCall.Run(VeltcoreAccount.CAccountCleanSyncParam, "Account.CleanSyncParam");

    /// <summary>
    /// Returns a fresh managed map, so changing it does not alter the parameters veltcore holds;
    /// use SetSyncParam for that.
    /// </summary>
    public Dictionary<string, string> GetAllSyncParam()
    {
        var dict = VeltcoreAccount.CAccountGetAllSyncParam();
        // Checked before parsing, because ParseDictionary makes further native calls of its own.
        ServiceCall.Check("Account.GetAllSyncParam");
        return NativeHelper.ParseDictionary(dict);
    }

    /// <summary>A result on the main thread: the script callback of its code, when set; what the callback raises is logged.</summary>
    public static void Operate(Error? error, int result, int eventType)
    {
        // Fetched outside the try, so a failure to get the account is not logged here but reaches
        // the caller.
        var account = SDKCenter.GetAccount();
        try
        {
            // Login and binding use only the error, logout and the anti-addiction query use only
            // the result, and cancel uses neither. A code matching no branch does nothing.
            if (eventType == SDKSyncEvent.DidLoginFinished)
                account.m_didLoginFinished?.Invoke(error);
            else if (eventType == SDKSyncEvent.DidLoginCancel)
                account.m_didLoginCancel?.Invoke();
            else if (eventType == SDKSyncEvent.DidLogoutFinished)
                account.m_didLogoutFinished?.Invoke(result);
            else if (eventType == SDKSyncEvent.DidBindingFinished)
                account.m_didBindingFinished?.Invoke(error);
            else if (eventType == SDKSyncEvent.DidAntiAddictionQueryFinished)
                account.m_didAntiAddictionQueryFinished?.Invoke(result);
        }
        catch (Exception e)
        {
            // Only the message is logged, without a stack trace. The exception stops here, so a
            // failing script callback does not disturb the code that called Operate.
            Log.Warning(FailurePrefix(eventType) + e.Message);
        }
    }

    /// <summary>
    /// Maps an event code to the log prefix for a callback that threw. Keep it in step with the
    /// branches in Operate when adding a code.
    /// </summary>
    private static string FailurePrefix(int eventType)
    {
        if (eventType == SDKSyncEvent.DidLoginFinished)
            return "CAccountDidLoginFinishedError: ";
        if (eventType == SDKSyncEvent.DidLoginCancel)
            return "CAccountDidLoginCancel: ";
        if (eventType == SDKSyncEvent.DidLogoutFinished)
            return "CAccountDidLogoutFinishedError: ";
        if (eventType == SDKSyncEvent.DidBindingFinished)
            return "CAccountDidBindingFinished: ";
        // The fallback stands for the anti-addiction query: codes unknown to Operate invoke no
        // callback, so they never get this far. A new branch in Operate without one here would be
        // logged under this prefix.
        return "CAccountDidAntiAddictionQueryFinished: ";
    }

    // The library's callbacks, on its threads: build the error, post the result, nothing else.
    private static void CAccountDidLoginFinished(int errorCode, IntPtr error) =>
        SDKSyncEvent.Post(SdkError.FromCallback(errorCode, error, "CAccountDidLoginFinished"), 0, SDKSyncEvent.DidLoginFinished);

    /// <summary>
    /// Cancel carries no data, so null and 0 only fill the unused places.
    /// </summary>
    private static void CAccountDidLoginCancel() => SDKSyncEvent.Post(null, 0, SDKSyncEvent.DidLoginCancel);

    /// <summary>
    /// The number travels in the result place: a from of 2 is posted as (null, 2,
    /// DidLogoutFinished), and Operate hands its result argument to the logout callback.
    /// </summary>
    private static void CAccountDidLogoutFinished(int from) => SDKSyncEvent.Post(null, from, SDKSyncEvent.DidLogoutFinished);

    /// <summary>
    /// The text pointer comes first and the code second, the reverse of the login callback, so the
    /// two signatures are not interchangeable.
    /// </summary>
    private static void CAccountDidBindingFinished(IntPtr result, int code)
    {
        // Code 0 means success: the error is null and the text is not read. Any other code, such
        // as 5, makes an error from that code and the text, read before this callback returns so
        // that no native pointer is posted.
        var error = code == 0 ? null : SdkError.Make(code, NativeText.Read(result, "CAccountDidBindingFinished"));
        SDKSyncEvent.Post(error, 0, SDKSyncEvent.DidBindingFinished);
    }

    /// <summary>
    /// The answer uses the result place and the error stays null, so a script can judge the outcome
    /// only by the number.
    /// </summary>
    private static void CAccountDidAntiAddictionQueryFinished(int result) =>
        SDKSyncEvent.Post(null, result, SDKSyncEvent.DidAntiAddictionQueryFinished);
}
