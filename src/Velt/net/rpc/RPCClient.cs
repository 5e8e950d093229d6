/*
 * Opens a connection to the game server, logs in, sends commands and hands what comes back to
 * script callbacks. Connect makes a fresh client, subscribes the private On... handlers to it and
 * gives it to the runloop, whose frame drains the client's event queue and so runs those handlers.
 * A timer races the connection result: whichever comes first settles the attempt and silences the
 * other. Connect may be called again and replaces the earlier client, but after Destory it throws.
 */
using Velt.Engine;
using Velt.Sfs2x.Client;
using Velt.Sfs2x.Data;

namespace Velt;

/// <summary>
/// Keeps one connection with the game server and turns it into four callbacks for scripts: the
/// connection's result, its loss, the login's result, and one call per message received. There is
/// no pairing of requests and answers: every extension response arrives by itself, with its
/// command name. All callbacks run on the main thread, inside <see cref="RPCClientRunloop"/>'s frame.
/// </summary>
public sealed class RPCClient
{
    public delegate void OnConnectResult(bool result);

    public delegate void OnDisconnect();

    public delegate void OnOneRPCDataFinish(RPCData rpcData);

    /// <summary>
    /// On failure rpcData is null; on success it is the object the message callback has just
    /// received.
    /// </summary>
    public delegate void OnLoginResult(bool success, RPCData? rpcData);

    private SFSClient? m_smartFox;
    private readonly RPCClientRunloop m_rpcClientRunloop;
    private OnConnectResult? m_onConnectResult;
    private OnDisconnect? m_onDisconnect;
    private OnOneRPCDataFinish? m_onOneRPCDataFinish;
    private OnLoginResult? m_onLoginResult;
    private bool m_isDisconnect;
    private bool m_isConnected;
    private string m_name = "";
    private ushort m_heartCmd;
    private int m_sendTimeout = 10;
    private int m_recvTimeout = 30;
    private int m_connectTimeout = 15;
    private int m_heartTime = 15;
    /// <summary>
    /// Set only while a connection result is awaited; StopTimer clears it.
    /// </summary>
    private Timer? m_timer;
    /// <summary>
    /// True once the current client's connection result, good or bad, has been handled; the
    /// time-out handler then does nothing.
    /// </summary>
    private bool m_isConnectCall;
    private bool m_destroyed;

    public RPCClient()
    {
        var runloopObject = new SceneObject(nameof(RPCClientRunloop));
        m_rpcClientRunloop = runloopObject.AddComponent<RPCClientRunloop>();
        var root = SceneObject.Find(ComponentSingleton.RootObjectName);
        if (root != null)
            runloopObject.Transform.SetParent(root.Transform, false);
    }

    /// <summary>
    /// Callbacks are looked up when an event is handled, so an event that finds none set is
    /// dropped, not kept for later.
    /// </summary>
    public OnConnectResult? OnConnectResultCallback { set => m_onConnectResult = value; }

    public OnDisconnect? OnDisconnectCallback { set => m_onDisconnect = value; }

    public OnOneRPCDataFinish? OnOneRPCDataFinishCallback { set => m_onOneRPCDataFinish = value; }

    public OnLoginResult? OnLoginResultCallback { set => m_onLoginResult = value; }

    /// <summary>
    /// The result OnConnection last handed to the callback, not a live check of the socket.
    /// </summary>
    public bool IsConnected => m_isConnected;

    public bool IsDisconnect => m_isDisconnect;

    /// <summary>Seconds allowed for a connection result before the connection result callback gets false.</summary>
    public int ConnectTimeout { get => m_connectTimeout; set => m_connectTimeout = value; }

    public string Name { get => m_name; set => m_name = value; }

    public int SendTimeout { get => m_sendTimeout; set => m_sendTimeout = value; }

    public int RecvTimeout { get => m_recvTimeout; set => m_recvTimeout = value; }

    public int HeartTime { get => m_heartTime; set => m_heartTime = value; }

    public ushort HeartCmd { get => m_heartCmd; set => m_heartCmd = value; }

    public void Connect(string host, int port)
    {
        ArgumentException.ThrowIfNullOrEmpty(host);
        // The runloop's scene object can also be destroyed from outside, and without its frames no
        // event would be delivered, so both conditions are checked.
        if (m_rpcClientRunloop.IsDestroyed || m_destroyed)
            throw new InvalidOperationException("this RPCClient was destroyed (Destory); make a new one for a new connection");
        // The earlier client is let go entirely: a socket left open would queue events no frame drains.
        Release();
        var client = new SFSClient();
        m_smartFox = client;
        // The runloop must hold the same client as this object: it drains that client's events and
        // disconnects it when destroyed.
        m_rpcClientRunloop.SmartForx = client;
        client.AddEventListener(SFSEvent.Connection, OnConnection);
        client.AddEventListener(SFSEvent.ConnectionLost, OnConnectionLost);
        client.AddEventListener(SFSEvent.ConnectionResume, OnConnectionRetryOrResume);
        client.AddEventListener(SFSEvent.ConnectionRetry, OnConnectionRetryOrResume);
        client.AddEventListener(SFSEvent.Login, OnLogin);
        client.AddEventListener(SFSEvent.LoginError, OnLoginError);
        client.AddEventListener(SFSEvent.PublicMessage, OnPublicMessage);
        client.AddEventListener(SFSEvent.ExtensionResponse, OnExtensionResponse);
        client.AddEventListener(SFSEvent.SocketError, OnSocketError);
        client.Warning += Log.Warning;
        client.Connect(host, port);
        m_isConnectCall = false;
        // The lambda captures this attempt's client rather than reading the field. The time-out is
        // read here, so a later change of ConnectTimeout counts only from the next Connect.
        m_timer = new Timer(() => OnConnectTimedOut(client), m_connectTimeout, 0, unscaled: true);
        m_timer.Start();
    }

    /// <summary>Sends a login; <paramref name="customData"/>'s send object travels as the login's parameters.</summary>
    public void Login(string name, string password, string zone, RPCData customData)
    {
        ArgumentNullException.ThrowIfNull(customData);
        // Without a client nothing is sent and no login callback follows. The zone is passed on as
        // given, while a null name or password becomes "".
        m_smartFox?.Login(name ?? "", password ?? "", zone, customData.SendData);
    }

    public void SendData(RPCData rpcData)
    {
        ArgumentNullException.ThrowIfNull(rpcData);
        // Checked before the command name, so without a client even an empty Cmd only logs a
        // warning instead of throwing.
        if (m_smartFox == null)
        {
            Log.Warning("The smartfox client is null");
            return;
        }
        ArgumentException.ThrowIfNullOrEmpty(rpcData.Cmd, nameof(rpcData.Cmd));
        m_smartFox.SendExtensionRequest(rpcData.Cmd, rpcData.SendData);
    }

    public void Destory()
    {
        m_destroyed = true;
        StopTimer();
        // The runloop's OnDestroyed disconnects the client, which is why there is no Disconnect
        // call here, unlike in Release.
        if (!m_rpcClientRunloop.IsDestroyed)
            m_rpcClientRunloop.SceneObject.Destroy();
        m_smartFox?.RemoveAllEventListeners();
        m_smartFox = null;
    }

    private void Release()
    {
        StopTimer();
        if (m_smartFox == null)
            return;
        // Listeners go first, so that closing the old connection on purpose is not reported to
        // scripts as a loss.
        m_smartFox.RemoveAllEventListeners();
        m_smartFox.Disconnect();
        m_smartFox = null;
    }

    private void StopTimer()
    {
        m_timer?.Stop();
        m_timer = null;
    }

    private void OnConnectTimedOut(SFSClient client)
    {
        StopTimer();
        if (m_isConnectCall)
            return;
        // A result that comes after the script was told of the failure would contradict it.
        client.RemoveAllEventListeners();
        client.Disconnect();
        m_onConnectResult?.Invoke(false);
    }

    private void OnConnection(SFSEvent e)
    {
        StopTimer();
        m_isConnectCall = true;
        if (m_onConnectResult == null)
            return;
        // Anything but a boxed true, null included, counts as failure.
        m_isConnected = e.Params["success"] is true;
        m_onConnectResult(m_isConnected);
    }

    private void OnConnectionLost(SFSEvent e)
    {
        m_isDisconnect = true;
        m_onDisconnect?.Invoke();
    }

    /// <summary>
    /// Runs the same callback as a loss but leaves IsDisconnect as it was.
    /// </summary>
    private void OnConnectionRetryOrResume(SFSEvent e) => m_onDisconnect?.Invoke();

    private void OnLogin(SFSEvent e)
    {
        if (m_onLoginResult == null)
            return;
        // A login answer without a data object runs neither callback.
        if (e.Params.GetValueOrDefault("data") is not SFSObject data)
        {
            Log.Warning("RPCClient login data is null");
            return;
        }
        var rpcData = new RPCData { Cmd = "login", RecvData = data };
        // The login answer also goes out as an ordinary message named "login", before the login
        // result, and both callbacks share one RPCData.
        m_onOneRPCDataFinish?.Invoke(rpcData);
        m_onLoginResult(true, rpcData);
    }

    private void OnLoginError(SFSEvent e) => m_onLoginResult?.Invoke(false, null);

    private void OnPublicMessage(SFSEvent e)
    {
    }

    private void OnExtensionResponse(SFSEvent e)
    {
        if (m_onOneRPCDataFinish == null)
            return;
        // Parameters that are not an SFSObject leave RecvData null, which ToTable turns into an
        // empty table with a warning.
        m_onOneRPCDataFinish(new RPCData { Cmd = (string?)e.Params["cmd"], RecvData = e.Params["params"] as SFSObject });
    }

    private static void OnSocketError(SFSEvent e) => Log.Warning($"RPCClient socket error: {e.Params.GetValueOrDefault("message")}");
}
