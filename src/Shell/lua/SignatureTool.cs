/*
 * Splits a signed script into its leading 128-byte signature and the payload behind it, and hands
 * the payload on only when the signature fits. GetText goes through LoadAndVerify and decodes the
 * result as UTF-8. One verifier, built from the current settings, serves these calls until
 * KeyChanged swaps it.
 */
using System.Security.Cryptography;
using System.Text;
using Runtime.Pattern;

namespace Runtime;

/// <summary>Checks the RSA-SHA1 signature that leads every signed script file.</summary>
public sealed class SignatureTool : Singleton<SignatureTool>
{
    private const int SignatureLength = 128;

    private static volatile bool created;

    private RSA rsa;
    private readonly SHA1 sha;

    private SignatureTool()
    {
        rsa = CreateVerifier();
        sha = SHA1.Create();
        created = true;
    }

    public byte[]? LoadAndVerify(byte[]? data)
    {
        if (data == null)
        {
            return null;
        }

        // Exactly 128 bytes pass this check and leave an empty payload, whose signature is still
        // verified.
        if (data.Length < SignatureLength)
        {
            throw new CryptographicException("data length less than 128!");
        }

        var signature = data.AsSpan(0, SignatureLength);
        var payload = data.AsSpan(SignatureLength).ToArray();
        var hash = sha.ComputeHash(payload);
        if (!rsa.VerifyHash(hash, signature, HashAlgorithmName.SHA1, RSASignaturePadding.Pkcs1))
        {
            throw new CryptographicException("data has invalid signature!");
        }

        return payload;
    }

    public string GetText(byte[]? data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Encoding.UTF8.GetString(LoadAndVerify(data)!);
    }

    /// <summary>New settings carry a new key; a verifier built from the old one must not keep accepting old scripts.</summary>
    internal static void KeyChanged()
    {
        // Without an instance there is nothing to swap: the constructor reads the current key
        // itself, and touching Instance here would create one needlessly.
        if (created)
        {
            var tool = Instance;
            var old = tool.rsa;
            tool.rsa = CreateVerifier();
            old.Dispose();
        }
    }

    private static RSA CreateVerifier()
    {
        var verifier = RSA.Create();
        verifier.ImportParameters(RsaPublicKeyBlob.Parse(Convert.FromBase64String(ScriptProtectionSettings.Current.VerificationKey)));
        return verifier;
    }
}
