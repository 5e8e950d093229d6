using Velt.Lua;

namespace Velt;

/// <summary>
/// A URL text split into host, port and scheme, so a request can be moved to another host by text
/// replacement. Setters change only their own field.
/// </summary>
[LuaExport]
public class HttpURL
{
    private const string HttpsPrefix = "https://";
    private const string HttpPrefix = "http://";

    private string m_url = "";
    private string m_host = "";
    private string m_hostWithPort = "";
    private string m_port = "";
    private bool m_isIP;
    private bool m_isHttps;

    public string Url { get => m_url; set => m_url = value; }

    public string Host { get => m_host; set => m_host = value; }

    public string Port { get => m_port; set => m_port = value; }

    public string HostWithPort { get => m_hostWithPort; set => m_hostWithPort = value; }

    /// <summary>The host is a literal IP address; only callers set it.</summary>
    public bool IsIP { get => m_isIP; set => m_isIP = value; }

    public bool IsHttps { get => m_isHttps; set => m_isHttps = value; }

    /// <summary>Stores the text and derives host, port and scheme from the first "https://" or else "http://" in it.</summary>
    public void Parse(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        m_url = url;
        var prefix = HttpsPrefix;
        var start = url.IndexOf(HttpsPrefix, StringComparison.Ordinal);
        if (start < 0)
        {
            prefix = HttpPrefix;
            start = url.IndexOf(HttpPrefix, StringComparison.Ordinal);
        }
        if (start < 0)
        {
            m_isHttps = false;
            m_host = m_hostWithPort = m_port = "";
            return;
        }
        m_isHttps = prefix == HttpsPrefix;
        var hostStart = start + prefix.Length;
        var slash = url.IndexOf('/', hostStart);
        m_hostWithPort = slash < 0 ? url[hostStart..] : url[hostStart..slash];
        (m_host, m_port) = SplitHostAndPort(m_hostWithPort);
    }

    /// <summary>Puts another host (optionally host:port) wherever the old host-with-port stands in the URL text.</summary>
    public void ReplaceHostWithPort(string hostWithPort)
    {
        ArgumentNullException.ThrowIfNull(hostWithPort);
        // An empty search text would splice the host between every character.
        if (m_hostWithPort.Length == 0)
            throw new InvalidOperationException($"The URL \"{m_url}\" has no host to replace");
        (m_host, m_port) = SplitHostAndPort(hostWithPort);
        var replacement = JoinHostAndPort();
        m_url = m_url.Replace(m_hostWithPort, replacement, StringComparison.Ordinal);
        m_hostWithPort = replacement;
        if (m_isIP)
            IPV6CheckAndRelpace();
    }

    /// <summary>Where an IP host would be converted for an IPv6-only network; here the host stays as it is.</summary>
    [LuaHide]
    public void IPV6CheckAndRelpace()
    {
        var converted = m_host;
        if (converted == m_host)
            return;
        m_host = converted;
        var replacement = JoinHostAndPort();
        m_url = m_url.Replace(m_hostWithPort, replacement, StringComparison.Ordinal);
        m_hostWithPort = replacement;
    }

    private string JoinHostAndPort() => m_port.Length == 0 ? m_host : m_host + ":" + m_port;

    private static (string Host, string Port) SplitHostAndPort(string hostWithPort)
    {
        var colon = hostWithPort.IndexOf(':');
        return colon < 0 ? (hostWithPort, "") : (hostWithPort[..colon], hostWithPort[(colon + 1)..]);
    }
}
