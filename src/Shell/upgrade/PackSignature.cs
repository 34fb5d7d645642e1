using System.Security.Cryptography;
using System.Text;

namespace Runtime;

/// <summary>
/// The release signature of an update pack: RSA-PSS with SHA-256 over a statement that binds the pack's SHA-256 to
/// its name, so a pack signed for one step cannot be served for another. It is kept in a detached file beside the
/// pack ("{pack}.sig", the raw signature) and checked with the public key packaged with the client before the pack
/// is opened. The packer signs and the client verifies through this one type, so both agree on every byte.
/// </summary>
public static class PackSignature
{
    public const string FileSuffix = ".sig";

    /// <summary>Where the client's copy of the release public key is packaged (a PEM text asset).</summary>
    public const string PublicKeyResource = "GameConfig/releasekey";

    /// <summary>Release keys are RSA of at least this many bits.</summary>
    public const int MinimumKeyBits = 2048;

    /// <summary>No signature file is larger than this; anything longer is refused unread.</summary>
    public const int MaxSignatureBytes = 1024;

    private const string Domain = "orvix update pack v1";

    /// <summary>The statement signed for a pack: the domain, the pack's file name and its SHA-256, one per line.</summary>
    public static byte[] Statement(string packName, ReadOnlySpan<byte> sha256) =>
        Encoding.UTF8.GetBytes(Domain + "\n" + packName + "\n" + Convert.ToHexStringLower(sha256) + "\n");

    public static byte[] Sign(RSA key, string packName, ReadOnlySpan<byte> packBytes)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key.SignData(Statement(packName, SHA256.HashData(packBytes)), HashAlgorithmName.SHA256, RSASignaturePadding.Pss);
    }

    /// <summary>
    /// Checks the pack file against its signature file with <paramref name="publicKey"/>; throws
    /// <see cref="InvalidDataException"/> naming the pack when the signature is missing, malformed or not made by the
    /// release key for this pack.
    /// </summary>
    public static void Verify(RSA publicKey, string packName, string packPath, string signaturePath)
    {
        ArgumentNullException.ThrowIfNull(publicKey);
        if (!File.Exists(signaturePath))
        {
            throw Refused(packName, "it has no signature");
        }

        var signatureLength = new FileInfo(signaturePath).Length;
        if (signatureLength == 0 || signatureLength > MaxSignatureBytes)
        {
            throw Refused(packName, $"its signature file holds {signatureLength} bytes");
        }

        var signature = File.ReadAllBytes(signaturePath);
        byte[] hash;
        using (var pack = new FileStream(packPath, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024))
        {
            hash = SHA256.HashData(pack);
        }

        bool valid;
        try
        {
            valid = publicKey.VerifyData(Statement(packName, hash), signature, HashAlgorithmName.SHA256, RSASignaturePadding.Pss);
        }
        catch (CryptographicException)
        {
            valid = false;
        }

        if (!valid)
        {
            throw Refused(packName, "its signature was not made by the release key for this pack");
        }
    }

    /// <summary>Reads a release public key from PEM (SubjectPublicKeyInfo); a key below <see cref="MinimumKeyBits"/> is refused.</summary>
    public static RSA ReadPublicKey(string pem, string source)
    {
        var rsa = RSA.Create();
        try
        {
            rsa.ImportFromPem(pem);
        }
        catch (ArgumentException e)
        {
            rsa.Dispose();
            throw new InvalidDataException($"{source}: not a PEM RSA public key ({e.Message}).", e);
        }

        if (rsa.KeySize < MinimumKeyBits)
        {
            var bits = rsa.KeySize;
            rsa.Dispose();
            throw new InvalidDataException($"{source}: a {bits}-bit key is too short for release signatures (at least {MinimumKeyBits}).");
        }

        return rsa;
    }

    private static InvalidDataException Refused(string packName, string why) =>
        new($"The update pack \"{packName}\" is refused: {why}.");
}
