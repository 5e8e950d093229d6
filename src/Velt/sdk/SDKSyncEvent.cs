using Velt.Engine;

namespace Velt;

/// <summary>
/// A result of the SDK services, posted from the library's thread and routed on the main thread to the
/// facade whose group its code belongs to.
/// </summary>
public class SDKSyncEvent : RunloopObserver
{
    public static readonly int DidLoginFinished = 10;
    public static readonly int DidLoginCancel = 11;
    public static readonly int DidLogoutFinished = 12;
    public static readonly int DidBindingFinished = 13;
    public static readonly int DidAntiAddictionQueryFinished = 14;
    public static readonly int DidPurchaseFinish = 20;
    public static readonly int DidPurchaseCancel = 21;
    public static readonly int DidJoinRoom = 30;
    public static readonly int DidStatusUpdate = 31;
    public static readonly int DidQuitRoom = 32;
    public static readonly int DidUpdloadFile = 33;
    public static readonly int DidDownloadFile = 34;
    public static readonly int DidPlayRecordedFile = 35;
    public static readonly int DidApplyMessageKey = 36;
    public static readonly int DidSpeechToText = 37;
    public static readonly int DidStreamSpeechToText = 38;

    public Error? m_error;
    public int m_eventType;
    public int m_logoutFrom;
    public int m_completeCode;
    public string? m_roomName;
    public int m_memberId;
    public string? m_filePath;
    public string? m_fileID;
    public int m_erroCode;
    public string? m_result;

    public SDKSyncEvent()
    {
    }

    public SDKSyncEvent(int eventType) => m_eventType = eventType;

    /// <summary>From the library's account and purchase callbacks, on any thread.</summary>
    public static void Post(Error? error, int logoutFrom, int eventType)
    {
        var sdkEvent = new SDKSyncEvent(eventType) { m_error = error, m_logoutFrom = logoutFrom };
        Deliver(sdkEvent);
    }

    /// <summary>From the library's voice callbacks, on any thread.</summary>
    public static void PostGameVoice(int eventType, int compleCode, string? roomName, int memberId, string? filePath, string? fileID,
        int erroCode, string? result)
    {
        Deliver(new SDKSyncEvent(eventType)
        {
            m_completeCode = compleCode,
            m_roomName = roomName,
            m_memberId = memberId,
            m_filePath = filePath,
            m_fileID = fileID,
            m_erroCode = erroCode,
            m_result = result,
        });
    }

    public override void Operate()
    {
        if (m_eventType >= DidLoginFinished && m_eventType <= DidAntiAddictionQueryFinished)
            Account.Operate(m_error, m_logoutFrom, m_eventType);
        else if (m_eventType >= DidPurchaseFinish && m_eventType <= DidPurchaseCancel)
            Purchase.Operate(m_error, m_eventType);
        else if (m_eventType >= DidJoinRoom && m_eventType <= DidStreamSpeechToText)
            GameVoice.Operate(m_eventType, m_completeCode, m_roomName, m_memberId, m_filePath, m_fileID, m_erroCode, m_result);
    }

    public override void Reset()
    {
        m_error = null;
        m_eventType = 0;
        m_logoutFrom = 0;
        m_completeCode = 0;
        m_roomName = null;
        m_memberId = 0;
        m_filePath = null;
        m_fileID = null;
        m_erroCode = 0;
        m_result = null;
    }

    // Runs on the library's thread, so nothing may unwind into it. A result after the engine shut down
    // has nowhere to go: said once per result, then dropped.
    private static void Deliver(SDKSyncEvent sdkEvent)
    {
        try
        {
            if (Runloop.IsShutDown)
                Log.Warning($"SDK result {sdkEvent.m_eventType} arrived after the engine shut down; dropped");
            else
                Runloop.Add(sdkEvent);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
