/*
 * Writes a file through a temporary neighbour and a rename, and returns SHA-256 hashes as
 * lower-case hex, in the same form for bytes and files so the two compare as plain strings.
 */
using System.Security.Cryptography;

namespace Orvix.Pack;

/// <summary>File helpers for outputs: a reader of the client never sees half a file.</summary>
public static class OutputFiles
{
    public static void WriteAtomically(string path, ReadOnlySpan<byte> bytes)
    {
        string temporary = path + ".tmp";
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
        }

        // The stream has to be closed by now: its FileShare.None would make the move fail on
        // Windows.
        File.Move(temporary, path, overwrite: true);
    }

    public static string Sha256(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    public static string? Sha256OfFile(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        using var stream = File.OpenRead(path);
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }
}
