using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Orvix.Net;

/// <summary>
/// Decides whether a request accepts the server's certificate. Attach one to a <see cref="WebRequest"/> to pin a key
/// or to relax checks for a test server; without one a request uses the platform's standard validation. The decision
/// is made on the connection's own thread, during the TLS handshake, so an override must not touch engine objects.
/// </summary>
public class CertificateHandler
{
    // The handshake's own verdict for the certificate being judged. Set only for the duration of the callback, on
    // the thread that runs it, so one handler may judge several connections at once.
    [ThreadStatic]
    private static HandshakeVerdict? current;

    /// <summary>
    /// Whether the server's certificate (its DER bytes) is accepted. The default accepts exactly what the platform's
    /// standard validation accepts.
    /// </summary>
    public virtual bool ValidateCertificate(byte[] certificateData) => IsTrustedByPlatform(certificateData);

    /// <summary>
    /// The platform's standard judgement. During a handshake this is the handshake's verdict (chain, host name and
    /// revocation as the platform checks them); outside one, the certificate's chain is built against the system's
    /// trusted roots.
    /// </summary>
    protected static bool IsTrustedByPlatform(byte[] certificateData)
    {
        ArgumentNullException.ThrowIfNull(certificateData);
        var verdict = current;
        if (verdict is not null && certificateData.AsSpan().SequenceEqual(verdict.CertificateData))
        {
            return verdict.Errors == SslPolicyErrors.None;
        }

        try
        {
            using var certificate = X509CertificateLoader.LoadCertificate(certificateData);
            using var chain = new X509Chain();
            chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
            var trusted = chain.Build(certificate);
            foreach (var element in chain.ChainElements)
            {
                element.Certificate.Dispose();
            }

            return trusted;
        }
        catch (CryptographicException)
        {
            return false;
        }
    }

    /// <summary>Runs the handler for one handshake; a handler that throws rejects the certificate.</summary>
    internal bool Judge(X509Certificate? certificate, SslPolicyErrors errors)
    {
        if (certificate is null)
        {
            return false;
        }

        var data = certificate.GetRawCertData();
        current = new HandshakeVerdict(data, errors);
        try
        {
            return ValidateCertificate(data);
        }
        catch (Exception ex)
        {
            Log.Error("Certificate handler " + GetType().Name + " failed: " + ex.Message);
            return false;
        }
        finally
        {
            current = null;
        }
    }

    private sealed record HandshakeVerdict(byte[] CertificateData, SslPolicyErrors Errors);
}
