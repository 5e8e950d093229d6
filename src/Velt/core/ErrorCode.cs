/*
 * Supplies negative values for Error.Code, which keeps them apart from the positive HTTP statuses
 * that property can also hold.
 */
namespace Velt;

/// <summary>The framework's failure codes; each domain's codes lie in that domain's thousand.</summary>
public static class ErrorCode
{
    /// <summary>
    /// Equals ErrorDomain.Http, so a bare -1000 does not tell a code from a domain.
    /// </summary>
    public static readonly int HttpBadUrl = -1000;
    public static readonly int HttpTimeout = -1001;
    public static readonly int HttpUnsupportURL = -1002;
    public static readonly int HttpCannotFindHost = -1003;
    public static readonly int HttpCannotConnectToHost = -1004;
    public static readonly int HttpNetworkConnectionLost = -1005;
    public static readonly int HttpDNSLookupFailed = -1006;
    public static readonly int HttpCannotParseResponse = -1017;
    public static readonly int HttpSecureConnectionFailed = -1200;
    public static readonly int HttpServerCertificateUntrusted = -1202;
    /// <summary>
    /// The last value of the HTTP range, -1000 to -1999; -2000 is already ErrorDomain.Unzip.
    /// </summary>
    public static readonly int HttpOtherError = -1999;
    public static readonly int SDKAccountLoignFailed = -5000;
    public static readonly int SDKAccountBindingFailed = -5001;
    public static readonly int SDKPurchaseFailed = -5002;
}
