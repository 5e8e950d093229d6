using Velt.Sfs2x.Server;
using Velt.Sfs2x.Tests.Support;
using Xunit.Abstractions;

namespace Velt.Sfs2x.Tests.Server;

/// <summary>
/// Many clients at once on loopback, each sending at a steady rate: nothing may be dropped. A smaller
/// load than the benchmark's thousand clients for ten seconds, so that CI stays quick.
/// </summary>
public sealed class ServerLoadTests(ITestOutputHelper output)
{
    [Fact]
    public async Task TwoHundredClientsSendingTenRequestsASecondLoseNothing()
    {
        using var server = new TestServer(new ServerOptions { Zone = TestServer.Zone, AnyUser = true });
        var result = await LoadClients.RunAsync(server.Port, TestServer.Zone, clients: 200, perSecond: 10, duration: TimeSpan.FromSeconds(3));
        output.WriteLine(result.ToString());
        Assert.Equal(200 * 30, result.Sent);
        Assert.Equal(0, result.Dropped);
        Assert.DoesNotContain(server.Log, line => line.Contains("internal error", StringComparison.Ordinal));
    }
}
