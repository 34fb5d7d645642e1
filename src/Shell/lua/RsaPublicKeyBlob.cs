/*
 * Converts a 1024-bit RSA public key between a fixed-layout byte blob and RSAParameters. Parse
 * checks size, header and bit length in turn before reading the key, and Write produces the same
 * layout from the modulus and exponent alone. Both reverse the modulus, because the blob is
 * little-endian and RSAParameters is big-endian.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Runtime;

/// <summary>
/// The 148-byte CryptoAPI public-key blob of a 1024-bit RSA key: blob type 6, version 2, two reserved bytes,
/// algorithm 0x0000A400, "RSA1", bit length and public exponent (32-bit little-endian), then the modulus little-endian.
/// </summary>
public static class RsaPublicKeyBlob
{
    public const int Length = 148;
    private const int ModulusBytes = 128;
    private const uint Magic = 0x31415352; // "RSA1" read little-endian

    public static RSAParameters Parse(byte[] blob)
    {
        // Checked first so that the fixed offsets below stay in range; the modulus starts at 20
        // and its 128 bytes end exactly at 148.
        if (blob.Length != Length)
        {
            throw new CryptographicException($"the verification key blob has {blob.Length} bytes, a 1024-bit public-key blob has {Length}");
        }

        if (blob[0] != 6 || blob[1] != 2 || blob[2] != 0 || blob[3] != 0)
        {
            throw new CryptographicException("the verification key blob is not a version 2 public-key blob");
        }

        if (BinaryPrimitives.ReadUInt32LittleEndian(blob.AsSpan(4)) != 0x0000A400 || BinaryPrimitives.ReadUInt32LittleEndian(blob.AsSpan(8)) != Magic)
        {
            throw new CryptographicException("the verification key blob does not hold an RSA public key");
        }

        var bits = BinaryPrimitives.ReadUInt32LittleEndian(blob.AsSpan(12));
        if (bits != ModulusBytes * 8)
        {
            throw new CryptographicException($"the verification key has {bits} bits, scripts are signed with 1024-bit keys");
        }

        var exponent = BinaryPrimitives.ReadUInt32LittleEndian(blob.AsSpan(16));
        var modulus = blob.AsSpan(20, ModulusBytes).ToArray();
        Array.Reverse(modulus);
        return new RSAParameters { Modulus = modulus, Exponent = TrimmedBigEndian(exponent) };
    }

    public static byte[] Write(RSAParameters key)
    {
        if (key.Modulus is not { Length: ModulusBytes } || key.Exponent is not { Length: > 0 and <= 4 })
        {
            throw new CryptographicException("only 1024-bit RSA keys with an exponent of at most 32 bits fit the public-key blob");
        }

        // A new array is zeroed, which already gives the reserved bytes 2 and 3 the value Parse
        // requires.
        var blob = new byte[Length];
        blob[0] = 6;
        blob[1] = 2;
        BinaryPrimitives.WriteUInt32LittleEndian(blob.AsSpan(4), 0x0000A400);
        BinaryPrimitives.WriteUInt32LittleEndian(blob.AsSpan(8), Magic);
        BinaryPrimitives.WriteUInt32LittleEndian(blob.AsSpan(12), ModulusBytes * 8);
        uint exponent = 0;
        // Folds the big-endian bytes into a number: 01 00 01 goes 1, 256, 65537. At most four
        // bytes were accepted, so no bits are lost.
        foreach (var b in key.Exponent)
        {
            exponent = (exponent << 8) | b;
        }

        BinaryPrimitives.WriteUInt32LittleEndian(blob.AsSpan(16), exponent);
        // Cloned because Array.Reverse works in place and would otherwise alter the caller's key.
        var modulus = (byte[])key.Modulus.Clone();
        Array.Reverse(modulus);
        modulus.CopyTo(blob, 20);
        return blob;
    }

    private static byte[] TrimmedBigEndian(uint value)
    {
        Span<byte> bytes = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(bytes, value);
        var first = 0;
        // Drops leading zero bytes, so 65537 becomes 01 00 01 instead of 00 01 00 01. Stopping at
        // 3 keeps the last byte, so zero yields one byte and not an empty array.
        while (first < 3 && bytes[first] == 0)
        {
            first++;
        }

        return bytes[first..].ToArray();
    }
}
