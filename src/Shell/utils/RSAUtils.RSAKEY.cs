namespace Runtime;

public sealed partial class RSAUtils
{
    /// <summary>A generated key pair: Base64 DER of the SubjectPublicKeyInfo and of the PKCS#8 PrivateKeyInfo.</summary>
    public struct RSAKEY
    {
        public string PublicKey { get; set; }

        public string PrivateKey { get; set; }
    }
}
