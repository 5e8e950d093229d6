using Velt.Engine;
using Velt.Sfs2x.Data;

namespace Velt;

/// <summary>
/// One message of the game server: a command name with the object to send, or with the object
/// received. Scripts fill and read the objects as tables (<see cref="RPCDataLuaExtension"/>).
/// </summary>
public sealed class RPCData
{
    /// <summary>The longest piece of a dump one log line takes.</summary>
    public const int DumpLineLength = 15360;

    private SFSObject? m_recvData;
    private string? m_cmd;
    private SFSObject? m_sendData;

    public SFSObject? RecvData { get => m_recvData; set => m_recvData = value; }

    public string? Cmd { get => m_cmd; set => m_cmd = value; }

    public SFSObject? SendData { get => m_sendData; set => m_sendData = value; }

    /// <summary>Writes the received object's text dump to the log, in lines of at most <see cref="DumpLineLength"/> characters; returns "".</summary>
    public string DumpRecvData()
    {
        if (m_recvData == null)
            return "";
        var dump = m_recvData.ToString();
        for (var start = 0; start < dump.Length; start += DumpLineLength)
            Log.Info(dump.Substring(start, Math.Min(DumpLineLength, dump.Length - start)));
        return "";
    }
}
