using Velt.Engine;

namespace Velt;

/// <summary>
/// The voice-chat facade's receiving end: voice results (codes 30 to 38) reach the script's one voice
/// callback on the main thread with the eight values the library reported.
/// </summary>
public class GameVoice
{
    public delegate void DidGameVoiceEvent(int eventType, int completeCode, string? roomName, int memberId, string? filePath,
        string? fileID, int erroCode, string? result);

    public DidGameVoiceEvent? DidGameVoiceEventCallback { get; set; }

    public static void Operate(int eventType, int completeCode, string? roomName, int memberId, string? filePath, string? fileID,
        int erroCode, string? result)
    {
        try
        {
            SDKCenter.GetGameVoice().DidGameVoiceEventCallback?.Invoke(
                eventType, completeCode, roomName, memberId, filePath, fileID, erroCode, result);
        }
        catch (Exception e)
        {
            Log.Warning($"GameVoice {eventType}: {e.Message}");
        }
    }
}
