/*
 * Compresses or expands one stream into another in a single blocking pass that starts at the
 * input's current position. Both public methods end in CloseIfOwner, even when copying throws.
 */
using System.IO.Compression;

namespace Runtime;

/// <summary>gzip (RFC 1952) streams.</summary>
public static class GZipUtility
{
    /// <summary>Writes the gzip form of <paramref name="inStream"/> at deflate <paramref name="level"/> (0-9).</summary>
    public static void GZipCompress(Stream inStream, Stream outStream, bool isStreamOwner, int bufferSize, int level)
    {
        try
        {
            var options = new ZLibCompressionOptions { CompressionLevel = level };
            // Disposing gzip writes the last block and the trailer, and this happens before the
            // finally block can close outStream; leaveOpen leaves that decision to CloseIfOwner.
            using var gzip = new GZipStream(outStream, options, leaveOpen: true);
            inStream.CopyTo(gzip, bufferSize);
        }
        finally
        {
            CloseIfOwner(isStreamOwner, inStream, outStream);
        }
    }

    /// <summary>Writes the data of every gzip member in <paramref name="inStream"/>.</summary>
    public static void GZipDecompress(Stream inStream, Stream outStream, bool isStreamOwner)
    {
        try
        {
            using var gzip = new GZipStream(inStream, CompressionMode.Decompress, leaveOpen: true);
            gzip.CopyTo(outStream);
        }
        finally
        {
            CloseIfOwner(isStreamOwner, inStream, outStream);
        }
    }

    private static void CloseIfOwner(bool isStreamOwner, Stream inStream, Stream outStream)
    {
        // With false, both streams stay open and the caller must dispose them.
        if (isStreamOwner)
        {
            inStream.Dispose();
            outStream.Dispose();
        }
    }
}
