namespace Velt;

/// <summary>
/// Makes the SDK facades once, on first use from the main thread, and hands them out. Making them
/// initialises the native account and purchase services and registers their callbacks.
/// </summary>
public class SDKCenter
{
    private static SDKCenter? s_instance;

    private readonly Account m_account;
    private readonly Purchase m_purchase;
    private readonly Share m_share;
    private GameAnalytics m_gameAnalytics;
    private readonly Push m_push;
    private readonly BugReport m_bugReport;
    private readonly GameVoice m_gameVoice;

    private SDKCenter()
    {
        // Results posted from library threads must find the runloop made, here on the main thread.
        Runloop.Instance();
        m_account = new Account();
        m_purchase = new Purchase();
        m_gameAnalytics = new GameAnalytics();
        m_push = new Push();
        m_share = new Share();
        m_bugReport = new BugReport();
        m_gameVoice = new GameVoice();
    }

    public static SDKCenter GetInstance() => s_instance ??= new SDKCenter();

    public static Account GetAccount() => GetInstance().m_account;

    public static Purchase GetPurchase() => GetInstance().m_purchase;

    public static GameAnalytics GetGameAnalytics() => GetInstance().m_gameAnalytics;

    public static Push GetPush() => GetInstance().m_push;

    public static Share GetShare() => GetInstance().m_share;

    public static BugReport GetBugReport() => GetInstance().m_bugReport;

    public static GameVoice GetGameVoice() => GetInstance().m_gameVoice;

    public static void SetGameAnalytics(GameAnalytics gameAnalysis)
    {
        ArgumentNullException.ThrowIfNull(gameAnalysis);
        GetInstance().m_gameAnalytics = gameAnalysis;
    }
}
