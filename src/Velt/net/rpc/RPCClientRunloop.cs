using Velt.Engine;
using Velt.Sfs2x.Client;

namespace Velt;

/// <summary>
/// Lets the game-server client's queued events reach the main thread: every frame it runs their
/// listeners. Destroying it disconnects the client it holds.
/// </summary>
public sealed class RPCClientRunloop : Behaviour
{
    private SFSClient? m_smartForx;

    public SFSClient? SmartForx { set => m_smartForx = value; }

    protected override void OnFrame()
    {
        if (m_smartForx == null)
            return;
        // A failing listener has taken its event off the queue, so the loop ends; the rest still run this frame.
        while (true)
        {
            try
            {
                m_smartForx.ProcessEvents();
                return;
            }
            catch (Exception e)
            {
                Log.Error($"RPCClient event failed: {e.Message}");
            }
        }
    }

    protected override void OnDestroyed()
    {
        m_smartForx?.Disconnect();
        m_smartForx = null;
    }
}
