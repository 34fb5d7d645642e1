/*
 * Signs packs in a temporary folder and checks which signatures PackSignature accepts. What is
 * signed is a statement built from the pack's name and its SHA-256, so a signature is bound to
 * both. The refusals covered are another key, a missing or malformed signature file and a short
 * key. openssl must be runnable.
 */
using System.Security.Cryptography;
using Runtime;
using Shell.Tests.Utils;

namespace Shell.Tests.upgrade;

/// <summary>Release signatures of update packs, checked against openssl as an independent verifier.</summary>
public sealed class PackSignatureTests : IDisposable
{
    /// <summary>
    /// xUnit creates an instance per test, so tests never share this folder; Dispose removes it.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("orvix-sig-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Openssl_verifies_what_we_sign_and_we_refuse_what_another_key_signed()
    {
        using var release = RSA.Create(3072);
        using var other = RSA.Create(3072);
        var pack = Path.Combine(folder, "1.0.0_1.0.1.zip");
        File.WriteAllBytes(pack, RandomNumberGenerator.GetBytes(5000));
        var signature = pack + PackSignature.FileSuffix;
        File.WriteAllBytes(signature, PackSignature.Sign(release, "1.0.0_1.0.1.zip", File.ReadAllBytes(pack)));

        var statement = Path.Combine(folder, "statement");
        // openssl is given the statement, not the pack, because the statement is what the
        // signature covers.
        File.WriteAllBytes(statement, PackSignature.Statement("1.0.0_1.0.1.zip", SHA256.HashData(File.ReadAllBytes(pack))));
        var publicPem = Path.Combine(folder, "release.pem");
        File.WriteAllText(publicPem, release.ExportSubjectPublicKeyInfoPem());
        // Padding, hash and the 32-byte salt must match what Sign uses, or openssl rejects a good
        // signature.
        var output = System.Text.Encoding.ASCII.GetString(ExternalTool.Run("openssl", ["dgst", "-sha256", "-sigopt", "rsa_padding_mode:pss",
            "-sigopt", "rsa_pss_saltlen:32", "-verify", publicPem, "-signature", signature, statement]));
        Assert.Contains("Verified OK", output, StringComparison.Ordinal);

        using var packaged = PackSignature.ReadPublicKey(File.ReadAllText(publicPem), "release.pem");
        PackSignature.Verify(packaged, "1.0.0_1.0.1.zip", pack, signature);

        // The other key is also 3072 bits, so its signature has the same 384 bytes and the key
        // alone makes the difference.
        File.WriteAllBytes(signature, PackSignature.Sign(other, "1.0.0_1.0.1.zip", File.ReadAllBytes(pack)));
        var error = Assert.Throws<InvalidDataException>(() => PackSignature.Verify(packaged, "1.0.0_1.0.1.zip", pack, signature));
        Assert.Equal("The update pack \"1.0.0_1.0.1.zip\" is refused: its signature was not made by the release key for this pack.", error.Message);
    }

    [Theory]
    [InlineData("missing", "it has no signature")]
    [InlineData("empty", "its signature file holds 0 bytes")]
    [InlineData("huge", "its signature file holds 5000 bytes")]
    [InlineData("garbage", "not made by the release key")]
    public void Missing_and_malformed_signatures_are_refused(string kind, string expected)
    {
        using var release = RSA.Create(2048);
        var pack = Path.Combine(folder, "p.zip");
        File.WriteAllBytes(pack, [1, 2, 3]);
        var signature = pack + ".sig";
        if (kind != "missing")
        {
            // A 2048-bit key gives signatures of 256 bytes. Random data of that length passes the
            // size check and fails in the verification itself, unlike the empty and huge files.
            File.WriteAllBytes(signature, kind switch { "empty" => [], "huge" => new byte[5000], _ => RandomNumberGenerator.GetBytes(256) });
        }

        var error = Assert.Throws<InvalidDataException>(() => PackSignature.Verify(release, "p.zip", pack, signature));
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Short_keys_are_refused()
    {
        // ReadPublicKey accepts the 3072-bit key of the first test; this one is refused on
        // reading, before a pack is involved.
        using var weak = RSA.Create(1024);
        var error = Assert.Throws<InvalidDataException>(() => PackSignature.ReadPublicKey(weak.ExportSubjectPublicKeyInfoPem(), "key.pem"));
        Assert.Contains("1024-bit key is too short", error.Message, StringComparison.Ordinal);
    }
}
