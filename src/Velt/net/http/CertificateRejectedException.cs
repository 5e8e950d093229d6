using System.Net.Security;

namespace Velt;

/// <summary>Raised by the certificate check so a rejected certificate is told apart from other handshake failures.</summary>
internal sealed class CertificateRejectedException : Exception
{
    public CertificateRejectedException(SslPolicyErrors errors)
        : base($"The server certificate is not trusted: {errors}")
    {
    }
}
