/*
 * Pins the numbers of the error domains and codes and the empty state of a new Error. The theory
 * takes its rows from Constants and compares each constant with a literal, so a changed value
 * fails under its own name.
 */
namespace Velt.Tests.Core;

public sealed class ErrorTests
{
    [Fact]
    public void A_new_record_is_all_zero_and_null()
    {
        var error = new Error();
        // The description starts as null, not as an empty string.
        Assert.Equal((0, 0, 0, (string?)null), (error.Domain, error.Code, error.NativeCode, error.Description));
    }

    /// <summary>
    /// Each row holds a name for the failure message, the constant as compiled and the number
    /// expected of it. A new constant is not covered until it gets a row here. The first code of a
    /// group can equal its domain, as HttpBadUrl and ErrorDomain.Http are both -1000, so a number
    /// alone does not tell a code from a domain.
    /// </summary>
    public static TheoryData<string, int, int> Constants => new()
    {
        { "ErrorDomain.Http", ErrorDomain.Http, -1000 }, { "ErrorDomain.Unzip", ErrorDomain.Unzip, -2000 }, { "ErrorDomain.Update", ErrorDomain.Update, -3000 },
        { "ErrorDomain.RPC", ErrorDomain.RPC, -4000 }, { "ErrorDomain.SDK", ErrorDomain.SDK, -5000 },
        { "ErrorCode.HttpBadUrl", ErrorCode.HttpBadUrl, -1000 }, { "ErrorCode.HttpTimeout", ErrorCode.HttpTimeout, -1001 }, { "ErrorCode.HttpUnsupportURL", ErrorCode.HttpUnsupportURL, -1002 },
        { "ErrorCode.HttpCannotFindHost", ErrorCode.HttpCannotFindHost, -1003 }, { "ErrorCode.HttpCannotConnectToHost", ErrorCode.HttpCannotConnectToHost, -1004 },
        { "ErrorCode.HttpNetworkConnectionLost", ErrorCode.HttpNetworkConnectionLost, -1005 }, { "ErrorCode.HttpDNSLookupFailed", ErrorCode.HttpDNSLookupFailed, -1006 },
        { "ErrorCode.HttpCannotParseResponse", ErrorCode.HttpCannotParseResponse, -1017 }, { "ErrorCode.HttpSecureConnectionFailed", ErrorCode.HttpSecureConnectionFailed, -1200 },
        { "ErrorCode.HttpServerCertificateUntrusted", ErrorCode.HttpServerCertificateUntrusted, -1202 }, { "ErrorCode.HttpOtherError", ErrorCode.HttpOtherError, -1999 },
        { "ErrorCode.SDKAccountLoignFailed", ErrorCode.SDKAccountLoignFailed, -5000 }, { "ErrorCode.SDKAccountBindingFailed", ErrorCode.SDKAccountBindingFailed, -5001 },
        { "ErrorCode.SDKPurchaseFailed", ErrorCode.SDKPurchaseFailed, -5002 },
    };

    // Scripts and servers compare these numbers, so they are part of the contract.
    [Theory]
    [MemberData(nameof(Constants))]
    public void Domains_and_codes_keep_their_numbers(string name, int actual, int expected) =>
        Assert.True(expected == actual, $"{name} is {actual}, not {expected}");
}
