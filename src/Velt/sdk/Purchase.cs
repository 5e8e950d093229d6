using Velt.Engine;

namespace Velt;

/// <summary>
/// The purchase facade: forwards every call to veltcore's purchase service, whose results arrive on the
/// library's threads and reach the script's callbacks on the main thread.
/// </summary>
public class Purchase
{
    public delegate void DidPurchaseFinish(Error? error);

    public delegate void DidPurchaseCancel();

    // veltcore keeps the function pointers made from these for the life of the process.
    private static readonly VeltcorePurchase.PurchaseFinished s_purchaseFinished = CPurchaseDidPurchaseFinished;
    private static readonly VeltcorePurchase.PurchaseCancel s_purchaseCancel = CPurchaseDidPurchaseCancel;

    private DidPurchaseFinish? m_didPurchaseFinished;
    private DidPurchaseCancel? m_didPurhcaseCancel;

    /// <summary>Initialises the service and registers the result callbacks; reached through <see cref="SDKCenter"/>.</summary>
    public Purchase()
    {
        VeltcorePurchase.CPurchaseInit();
        VeltcorePurchase.CPurchaseSetCallback(s_purchaseFinished, s_purchaseCancel);
        ServiceCall.Check("Purchase");
    }

    public DidPurchaseFinish? DidPurchaseFinishedCallback { get => m_didPurchaseFinished; set => m_didPurchaseFinished = value; }

    public DidPurchaseCancel? DidPurchaseCancelCallback { get => m_didPurhcaseCancel; set => m_didPurhcaseCancel = value; }

    public void Prepare() => ServiceCall.Run(VeltcorePurchase.CPurchasePrepare, "Purchase.Prepare");

    public bool IsDefault() => ServiceCall.Bool(VeltcorePurchase.CPurchaseIsDefault(), "Purchase.IsDefault");

    public void StartPurchase() => ServiceCall.Run(VeltcorePurchase.CPurchaseStartPurchase, "Purchase.StartPurchase");

    public void SetPrice(float price)
    {
        VeltcorePurchase.CPurchaseSetPrice(price);
        ServiceCall.Check("Purchase.SetPrice");
    }

    public void SetDefaultPurchaseSDKByClassName(string className)
    {
        VeltcorePurchase.CPurchaseSetDefaultPurchaseSDKByClassName(className);
        ServiceCall.Check("Purchase.SetDefaultPurchaseSDKByClassName");
    }

    public void PriceToLocal(string _params)
    {
        VeltcorePurchase.CPurchasePriceToLocal(_params);
        ServiceCall.Check("Purchase.PriceToLocal");
    }

    public string? GetOtherInfo(string key) => ServiceCall.Text(VeltcorePurchase.CPurchaseGetOtherInfo(key), "Purchase.GetOtherInfo");

    public void SetOtherInfo(string key, string value)
    {
        VeltcorePurchase.CPurchaseSetOtherInfo(key, value);
        ServiceCall.Check("Purchase.SetOtherInfo");
    }

    public void CallFuntionBegin() => ServiceCall.Run(VeltcorePurchase.CPurchaseCallFuntionBegin, "Purchase.CallFuntionBegin");

    public void AddFunctionParam(string key, string value)
    {
        VeltcorePurchase.CPurchaseAddFunctionParam(key, value);
        ServiceCall.Check("Purchase.AddFunctionParam");
    }

    public void CallFunction(string name)
    {
        VeltcorePurchase.CPurchaseCallFunction(name);
        ServiceCall.Check("Purchase.CallFunction");
    }

    public void CallFunctionEnd() => ServiceCall.Run(VeltcorePurchase.CPurchaseCallFunctionEnd, "Purchase.CallFunctionEnd");

    public void SetSyncParam(string key, string value)
    {
        VeltcorePurchase.CPurchaseSetSyncParam(key, value);
        ServiceCall.Check("Purchase.SetSyncParam");
    }

    public string? GetSyncParam(string key) => ServiceCall.Text(VeltcorePurchase.CPurchaseGetSyncParam(key), "Purchase.GetSyncParam");

    public void CleanSyncParam() => ServiceCall.Run(VeltcorePurchase.CPurchaseCleanSyncParam, "Purchase.CleanSyncParam");

    /// <summary>A result on the main thread: the script callback of its code, when set; what the callback raises is logged.</summary>
    public static void Operate(Error? error, int eventType)
    {
        var purchase = SDKCenter.GetPurchase();
        try
        {
            if (eventType == SDKSyncEvent.DidPurchaseFinish)
                purchase.m_didPurchaseFinished?.Invoke(error);
            else if (eventType == SDKSyncEvent.DidPurchaseCancel)
                purchase.m_didPurhcaseCancel?.Invoke();
        }
        catch (Exception e)
        {
            var prefix = eventType == SDKSyncEvent.DidPurchaseFinish ? "CPurchaseDidPurchaseFinished: " : "CPurchaseDidPurchaseCancel: ";
            Log.Warning(prefix + e.Message);
        }
    }

    // The library's callbacks, on its threads: build the error, post the result, nothing else.
    private static void CPurchaseDidPurchaseFinished(int errorCode, IntPtr error) =>
        SDKSyncEvent.Post(SdkError.FromCallback(errorCode, error, "CPurchaseDidPurchaseFinished"), 0, SDKSyncEvent.DidPurchaseFinish);

    private static void CPurchaseDidPurchaseCancel() => SDKSyncEvent.Post(null, 0, SDKSyncEvent.DidPurchaseCancel);
}
