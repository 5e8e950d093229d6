using System.Text;
using Velt.Lua;

namespace Velt;

/// <summary>
/// One HTTP request before it is sent: URL, query parameters, method, body, time-out, and the
/// candidate hosts a task falls back to when the first host cannot be reached. No I/O.
/// </summary>
[LuaExport]
public class HttpRequest
{
    private string? m_candidateHosts;
    private string[]? m_candidateHostArray;
    private int m_nextCandidateHostIndex;
    private HttpURL? m_curCandiateURL;
    private readonly HttpURL m_httpURL = new();
    private int m_timeout = 20;
    private string m_httpMethod = "GET";
    private string? m_httpBody;
    private readonly List<KeyValuePair<string, string>> m_mapParams = new();
    private bool m_isDirty = true;

    public HttpRequest(string strURL)
    {
        ArgumentNullException.ThrowIfNull(strURL);
        m_httpURL.Parse(strURL);
    }

    public string HttpMethod { get => m_httpMethod; set => m_httpMethod = value; }

    /// <summary>JSON text sent as the body; null sends none.</summary>
    public string? HttpBody { get => m_httpBody; set => m_httpBody = value; }

    /// <summary>Seconds to wait for the response, and at most between two reads of its body.</summary>
    public int Timeout { get => m_timeout; set => m_timeout = value; }

    /// <summary>Hosts to try after the request's own, separated by '#', each optionally host:port.</summary>
    public string? CandidateHosts
    {
        get => m_candidateHosts;
        set
        {
            m_candidateHosts = value;
            if (value != null)
                m_candidateHostArray = value.Split('#');
        }
    }

    public void SetUrl(string szURL)
    {
        ArgumentNullException.ThrowIfNull(szURL);
        m_isDirty = true;
        m_httpURL.Parse(szURL);
    }

    public HttpURL GetURL() => m_httpURL;

    /// <summary>Adds a query parameter; ignored when either text is null; a key given twice is refused.</summary>
    public void AddParam(string? key, string? value)
    {
        if (key == null || value == null)
            return;
        m_isDirty = true;
        if (m_mapParams.Exists(pair => pair.Key == key))
            throw new ArgumentException($"An item with the same key has already been added. Key: {key}", nameof(key));
        m_mapParams.Add(new KeyValuePair<string, string>(key, value));
    }

    public void SetPostMethod() => m_httpMethod = "POST";

    public void SetGetMethod() => m_httpMethod = "GET";

    /// <summary>The parameters as key=value pairs joined by '&amp;', copied verbatim.</summary>
    [LuaHide]
    public string ToParamsUrl()
    {
        var query = new StringBuilder();
        foreach (var (key, value) in m_mapParams)
        {
            if (query.Length > 0)
                query.Append('&');
            query.Append(key).Append('=').Append(value);
        }
        return query.ToString();
    }

    /// <summary>The request URL with the query applied to its text.</summary>
    public HttpURL GetFinalURL()
    {
        if (!m_isDirty)
            return m_httpURL;
        var query = ToParamsUrl();
        var url = m_httpURL.Url;
        if (query.Length > 0)
            url = url.Contains('?') ? url + query : url + "?" + query;
        m_httpURL.Parse(url);
        m_isDirty = false;
        return m_httpURL;
    }

    /// <summary>Moves to the next candidate host, or to none when they are used up or the URL has no host to replace.</summary>
    public void MoveNextCandidateHost()
    {
        if (m_candidateHostArray != null && m_nextCandidateHostIndex < m_candidateHostArray.Length
            && GetFinalURL().HostWithPort.Length > 0)
        {
            if (m_curCandiateURL == null)
            {
                m_curCandiateURL = new HttpURL();
                m_curCandiateURL.Parse(GetFinalURL().Url);
            }
            m_curCandiateURL.ReplaceHostWithPort(m_candidateHostArray[m_nextCandidateHostIndex]);
            m_nextCandidateHostIndex++;
        }
        else
        {
            m_curCandiateURL = null;
        }
    }

    public HttpURL? CurCandidateURL() => m_curCandiateURL;
}
