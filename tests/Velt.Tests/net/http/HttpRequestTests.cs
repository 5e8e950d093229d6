/*
 * Pins how HttpURL splits an address and how HttpRequest builds its final and candidate URLs, by
 * string work alone and without a network. The exact results matter, odd-looking ones included,
 * since these tests fix the strings as they come out.
 */
namespace Velt.Tests.Net.Http;

public sealed class HttpRequestTests
{
    /// <summary>
    /// A bare colon stays in the host with port but gives an empty port. In the fourth row the
    /// address nested in the query supplies both host and scheme, and an ftp address leaves all
    /// parts empty.
    /// </summary>
    [Theory]
    [InlineData("https://h.example:8443/a/b", "h.example", "8443", "h.example:8443", true)]
    [InlineData("http://h.example", "h.example", "", "h.example", false)]
    [InlineData("http://h.example:/p", "h.example", "", "h.example:", false)]
    [InlineData("http://a.example/p?next=https://b.example/x", "b.example", "", "b.example", true)]
    [InlineData("ftp://h.example/p", "", "", "", false)]
    public void Parse_splits_host_port_and_scheme(string url, string host, string port, string hostWithPort, bool https)
    {
        var parsed = new HttpURL();
        parsed.Parse(url);

        Assert.Equal((url, host, port, hostWithPort, https, false), (parsed.Url, parsed.Host, parsed.Port, parsed.HostWithPort, parsed.IsHttps, parsed.IsIP));
    }

    [Fact]
    public void Replacing_a_host_after_a_bare_colon_drops_the_colon()
    {
        var url = new HttpURL();
        url.Parse("http://h:/p");
        url.IsIP = true;

        // The swapped text is the whole "h:", so the colon goes with the host.
        url.ReplaceHostWithPort("k");

        Assert.Equal(("http://k/p", "k", "k", ""), (url.Url, url.HostWithPort, url.Host, url.Port));
    }

    /// <summary>
    /// A "?" is added only when the URL has none, and nothing is put between an existing query and
    /// the new one, hence "x=1a=1". Pairs with a null key or value are skipped.
    /// </summary>
    [Theory]
    [InlineData("http://h/p", "http://h/p?a=1&b=2")]
    [InlineData("http://h/p?", "http://h/p?a=1&b=2")]
    [InlineData("http://h/p?x=1", "http://h/p?x=1a=1&b=2")]
    public void Parameters_join_the_url_as_written(string url, string final)
    {
        var request = new HttpRequest(url);
        request.AddParam("a", "1");
        request.AddParam(null, "ignored");
        request.AddParam("ignored", null);
        request.AddParam("b", "2");

        Assert.Equal(final, request.GetFinalURL().Url);
        Assert.Same(request.GetURL(), request.GetFinalURL());
        // A repeated call must not append the query twice, although the first one changed the URL
        // object that GetURL returns.
        Assert.Equal(final, request.GetFinalURL().Url);
    }

    [Fact]
    public void A_parameter_added_after_the_final_url_appends_the_whole_query_again()
    {
        var request = new HttpRequest("http://h/p");
        request.AddParam("a", "1");
        request.GetFinalURL();
        request.AddParam("b", "2");

        // The first call left "?a=1" in the URL; the new parameter makes the whole query "a=1&b=2"
        // follow it. Adding an existing key throws.
        Assert.Equal("http://h/p?a=1a=1&b=2", request.GetFinalURL().Url);
        Assert.Throws<ArgumentException>(() => request.AddParam("a", "3"));
    }

    [Fact]
    public void Candidates_replace_every_occurrence_of_the_previous_host_in_turn()
    {
        // "#" separates the candidates. Each move replaces the host of the move before, h:80 to
        // c1:81 to c2, in the query too, and the third finds the list used up and gives null.
        var request = new HttpRequest("http://h:80/p?q=h:80") { CandidateHosts = "c1:81#c2" };
        var seen = new List<string?>();
        for (var i = 0; i < 3; i++)
        {
            request.MoveNextCandidateHost();
            seen.Add(request.CurCandidateURL()?.Url);
        }

        Assert.Equal(["http://c1:81/p?q=c1:81", "http://c2/p?q=c2", null], seen);
        Assert.Equal("http://h:80/p?q=h:80", request.GetURL().Url);
    }

    [Fact]
    public void A_url_without_a_host_has_no_candidate_to_move_to()
    {
        var request = new HttpRequest("not a url") { CandidateHosts = "c1" };

        // With no host parsed there is no text to replace, so the move yields no candidate, while
        // a direct replacement throws.
        request.MoveNextCandidateHost();

        Assert.Null(request.CurCandidateURL());
        Assert.Throws<InvalidOperationException>(() => request.GetURL().ReplaceHostWithPort("c1"));
    }
}
