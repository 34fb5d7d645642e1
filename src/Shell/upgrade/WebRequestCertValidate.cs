using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Orvix;
using Orvix.Net;

namespace Runtime;

/// <summary>
/// Pins a server's public key once the release is in production; before that the platform's standard validation
/// decides, so test and internal servers keep working with ordinary certificates.
/// </summary>
public class WebRequestCertValidate : CertificateHandler
{
    /// <summary>Upper-case hexadecimal text of the DER-encoded public key the server must present.</summary>
    public readonly string PUB_KEY;

    public WebRequestCertValidate(string pubKey)
    {
        PUB_KEY = pubKey ?? string.Empty;
    }

    public override bool ValidateCertificate(byte[] certificateData)
    {
        if (!AppConfiguration.Instance.Remote.IsProduction)
        {
            return IsTrustedByPlatform(certificateData);
        }

        string key;
        try
        {
            using var certificate = X509CertificateLoader.LoadCertificate(certificateData);
            key = certificate.GetPublicKeyString();
        }
        catch (CryptographicException)
        {
            return false;
        }

        if (PUB_KEY.Length > 0 && string.Equals(key, PUB_KEY, StringComparison.Ordinal))
        {
            return true;
        }

        Log.Info("PUB_KEY pk = " + key);
        return false;
    }
}
