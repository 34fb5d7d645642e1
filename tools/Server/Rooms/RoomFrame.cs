using System.Buffers.Binary;
using System.Text;

namespace Orvix.Server.Rooms;

/// <summary>
/// A video frame on the room connection: "QV" and version 1, then (from the server only) the sender's uid as a
/// length byte and UTF-8 text, the width and height (16-bit), the platform and video type codes (32-bit, little
/// endian), and the Y, U and V planes (width x height, then (width / 2) x (height / 2) each, halves rounded down).
/// </summary>
public static class RoomFrame
{
    public const int MaxWidth = 1920;
    public const int MaxHeight = 1920;

    public static int PlanesLength(int width, int height) => (width * height) + (2 * (width / 2) * (height / 2));

    /// <summary>The largest frame message the connection accepts.</summary>
    public static int MaxMessageBytes => 3 + 1 + 255 + 12 + PlanesLength(MaxWidth, MaxHeight);

    /// <summary>Reads a client's frame; any fault is an <see cref="InvalidDataException"/> with the reason.</summary>
    public static (int Width, int Height, int Platform, int VideoType, ReadOnlyMemory<byte> Planes) ReadFromClient(ReadOnlyMemory<byte> message)
    {
        var span = message.Span;
        if (span.Length < 15 || span[0] != (byte)'Q' || span[1] != (byte)'V' || span[2] != 1)
        {
            throw new InvalidDataException("not a version 1 video frame");
        }

        int width = BinaryPrimitives.ReadUInt16LittleEndian(span[3..]);
        int height = BinaryPrimitives.ReadUInt16LittleEndian(span[5..]);
        var platform = BinaryPrimitives.ReadInt32LittleEndian(span[7..]);
        var videoType = BinaryPrimitives.ReadInt32LittleEndian(span[11..]);
        if (width < 2 || height < 2 || width > MaxWidth || height > MaxHeight)
        {
            throw new InvalidDataException($"a {width} x {height} frame is outside 2 x 2 .. {MaxWidth} x {MaxHeight}");
        }

        if (span.Length - 15 != PlanesLength(width, height))
        {
            throw new InvalidDataException($"a {width} x {height} frame carries {PlanesLength(width, height)} plane bytes, not {span.Length - 15}");
        }

        return (width, height, platform, videoType, message[15..]);
    }

    /// <summary>The message the server sends subscribers: the client's frame with the sender's uid in front.</summary>
    public static byte[] ForSubscribers(string uid, int width, int height, int platform, int videoType, ReadOnlySpan<byte> planes)
    {
        var name = Encoding.UTF8.GetBytes(uid);
        var message = new byte[3 + 1 + name.Length + 12 + planes.Length];
        message[0] = (byte)'Q';
        message[1] = (byte)'V';
        message[2] = 1;
        message[3] = checked((byte)name.Length);
        name.CopyTo(message, 4);
        var at = 4 + name.Length;
        BinaryPrimitives.WriteUInt16LittleEndian(message.AsSpan(at), (ushort)width);
        BinaryPrimitives.WriteUInt16LittleEndian(message.AsSpan(at + 2), (ushort)height);
        BinaryPrimitives.WriteInt32LittleEndian(message.AsSpan(at + 4), platform);
        BinaryPrimitives.WriteInt32LittleEndian(message.AsSpan(at + 8), videoType);
        planes.CopyTo(message.AsSpan(at + 12));
        return message;
    }
}
