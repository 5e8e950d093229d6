/*
 * Sends data requests to real servers on the loopback address and checks the pair of data and
 * error that comes back; in every test exactly one of the two is null. WebServer gives the regular
 * answers, while FaultServer stands in for hosts that stall or must not be contacted. The tests
 * separate failures that move on to the next candidate host, such as a refused connection or a
 * time-out, from those that end the request at once, such as an error status.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Velt.Tests.Net.Http;

public sealed class HttpDataTaskTests : IAsyncDisposable
{
    private readonly HttpRun m_run = new();
    private readonly WebServer m_server = new();

    public async ValueTask DisposeAsync() => await m_server.DisposeAsync();

    [Fact]
    public void A_body_is_posted_as_json_whatever_the_method_and_the_query_is_applied()
    {
        var request = new HttpRequest(m_server.Url("/echo")) { HttpBody = "{\"k\":\"é\"}" };
        // Asking for GET has no effect here: the echoed method below is still POST. The é shows
        // that the body travels as UTF-8.
        request.SetGetMethod();
        request.AddParam("a", "1");

        var (data, error) = m_run.Data(request);

        Assert.Null(error);
        Assert.Equal("POST application/json; charset=UTF-8 ?a=1 {\"k\":\"é\"}", data);
        Assert.True(m_run.AllOnMainThread);
    }

    [Theory]
    [InlineData(0, 20)]
    [InlineData(20_000, 20)]
    [InlineData(10, 0)]
    [InlineData(10, -5)]
    [InlineData(10, int.MaxValue)]
    public void The_whole_body_arrives_as_text_whatever_the_time_out(int size, int timeout)
    {
        var text = new string('x', size);
        m_server.Body = Encoding.UTF8.GetBytes(text);

        // An empty body must give an empty text, not null. Time-outs of 0 and -5 must not expire
        // at once, and int.MaxValue must not overflow when it is converted.
        var (data, error) = m_run.Data(new HttpRequest(m_server.Url("/bytes")) { Timeout = timeout });

        Assert.Null(error);
        Assert.Equal(text, data);
    }

    [Fact]
    public void An_error_status_is_reported_with_its_number_and_no_data_and_never_fails_over()
    {
        // It would record a request head if it were contacted, so an empty queue proves that there
        // was no failover.
        using var candidate = new FaultServer((_, _) => Task.CompletedTask);
        var request = new HttpRequest(m_server.Url("/status/404")) { CandidateHosts = candidate.HostWithPort };

        var (data, error) = m_run.Data(request);

        Assert.Null(data);
        // Code carries the HTTP status itself, and NativeCode the matching WebExceptionStatus.
        Assert.Equal((404, (int)WebExceptionStatus.ProtocolError), (error!.Code, error.NativeCode));
        Assert.Empty(candidate.Heads);
    }

    [Fact]
    public void A_refused_first_host_fails_over_to_the_next_candidate()
    {
        m_server.Body = "from the candidate"u8.ToArray();
        // A candidate replaces only host and port; the path /bytes is kept from the first address.
        var request = new HttpRequest($"http://127.0.0.1:{FaultServer.RefusingPort()}/bytes") { CandidateHosts = "127.0.0.1:" + m_server.Port };

        var (data, error) = m_run.Data(request);

        Assert.Null(error);
        Assert.Equal("from the candidate", data);
    }

    [Fact]
    public void Hosts_that_all_stall_are_tried_in_order_and_the_last_time_out_is_reported()
    {
        // Each behaviour needs its own server for Stall, so the variables are declared first and
        // captured. The lambdas run only once a request arrives, when both are assigned.
        FaultServer? first = null, second = null;
        first = new FaultServer((_, _) => first!.Stall());
        second = new FaultServer((_, _) => second!.Stall());
        using (first)
        using (second)
        {
            // Candidates are separated by "#". The time-out counts for each host anew: the second
            // one is still asked after the first has used up its own.
            var request = new HttpRequest($"http://127.0.0.1:{FaultServer.RefusingPort()}/p") { Timeout = 1, CandidateHosts = first.HostWithPort + "#" + second.HostWithPort };

            var (data, error) = m_run.Data(request);

            Assert.Null(data);
            Assert.Equal((ErrorCode.HttpTimeout, (int)WebExceptionStatus.Timeout), (error!.Code, error.NativeCode));
            Assert.Single(first.Heads);
            Assert.Single(second.Heads);
        }
    }

    [Theory]
    [InlineData("no scheme at all", -1000)]
    [InlineData("http://", -1000)]
    [InlineData("ftp://127.0.0.1/file", -1002)]
    public void A_url_that_cannot_be_sent_is_reported_without_trying_candidates(string url, int code)
    {
        var (data, error) = m_run.Data(new HttpRequest(url) { CandidateHosts = "127.0.0.1:1" });

        Assert.Null(data);
        Assert.Equal((ErrorDomain.Http, code), (error!.Domain, error.Code));
        // Only the first word is looked for, so "no scheme at all" is checked by "no" and the
        // other addresses in full.
        Assert.Contains(url.Split(' ')[0], error.Description);
    }

    [Fact]
    public void A_body_that_is_not_utf8_gives_no_text_and_an_error()
    {
        // 0xFF and 0xFE never occur in UTF-8. The readable letters around them must not come back
        // as partial or patched text.
        m_server.Body = [0x61, 0xFF, 0xFE, 0x62];

        var (data, error) = m_run.Data(new HttpRequest(m_server.Url("/bytes")));

        Assert.Null(data);
        Assert.Equal(ErrorCode.HttpCannotParseResponse, error!.Code);
    }

    [Fact]
    public void A_body_over_the_limit_is_refused()
    {
        var limit = HttpDataTask.MaxResponseBytes;
        // The limit is static and shared by all requests, so it is restored in the finally block.
        // The body is one byte over it, the smallest size that must fail.
        HttpDataTask.MaxResponseBytes = 10_000;
        try
        {
            m_server.Body = new byte[10_001];

            var (data, error) = m_run.Data(new HttpRequest(m_server.Url("/bytes")));

            Assert.Null(data);
            Assert.Equal((ErrorCode.HttpOtherError, (int)WebExceptionStatus.MessageLengthLimitExceeded), (error!.Code, error.NativeCode));
            Assert.Contains("10000", error.Description);
        }
        finally
        {
            HttpDataTask.MaxResponseBytes = limit;
        }
    }

    [Fact]
    public async Task An_untrusted_certificate_is_refused()
    {
        using var key = RSA.Create(2048);
        var certificateRequest = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        // The address and the dates of the certificate are valid, which leaves the unknown issuer
        // as the only reason to refuse it.
        names.AddIpAddress(IPAddress.Loopback);
        certificateRequest.CertificateExtensions.Add(names.Build());
        using var certificate = certificateRequest.CreateSelfSigned(DateTimeOffset.Now.AddDays(-1), DateTimeOffset.Now.AddDays(1));
        // The Pfx export carries the private key along, which the server needs for the TLS
        // handshake.
        await using var server = new WebServer(X509CertificateLoader.LoadPkcs12(certificate.Export(X509ContentType.Pfx), null));
        server.Body = "secret"u8.ToArray();

        var (data, error) = m_run.Data(new HttpRequest(server.Url("/bytes")));

        Assert.Null(data);
        Assert.Equal((ErrorCode.HttpServerCertificateUntrusted, (int)WebExceptionStatus.TrustFailure), (error!.Code, error.NativeCode));
    }
}
