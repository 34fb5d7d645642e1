using System.Runtime.InteropServices;

namespace Orvix.Assets;

/// <summary>
/// The memory a font's bytes live in while stb_truetype reads them. stb follows offsets from the file without
/// checking them against its length, so on Unix the bytes sit inside a large read-only reservation whose untouched
/// pages read as zeros: an offset a hostile file makes up lands in mapped memory instead of taking the process
/// down, and costs no memory. Elsewhere the bytes get a zero-filled tail and the table checks alone stand guard.
/// </summary>
internal sealed unsafe partial class FontMemory : IDisposable
{
    /// <summary>The largest font file read; far above any real face and well inside the reservation.</summary>
    public const int MaxLength = 256 << 20;

    // Every offset stb forms is a signed or unsigned 32-bit number added to the start of the data (plus small
    // table offsets), so 2 GB before and 6 GB after the start cover every read it can make.
    private const long Before = 2L << 30;
    private const long Reservation = 8L << 30;
    private const int FallbackTail = 1 << 20;

    private readonly void* block;
    private readonly nuint blockLength;
    private readonly bool mapped;

    public FontMemory(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length > MaxLength)
        {
            throw new InvalidDataException($"A {data.Length}-byte font is larger than any face the engine reads ({MaxLength} bytes).");
        }

        if (Environment.Is64BitProcess && (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()) && TryReserve(out block))
        {
            mapped = true;
            blockLength = unchecked((nuint)(ulong)Reservation);
            Data = (byte*)block + Before;
            data.CopyTo(new Span<byte>(Data, data.Length));
            if (mprotect(block, blockLength, ProtRead) != 0)
            {
                Dispose();
                throw new InvalidOperationException("The font's memory could not be made read-only.");
            }
        }
        else
        {
            blockLength = (nuint)(data.Length + FallbackTail);
            block = NativeMemory.AllocZeroed(blockLength);
            Data = (byte*)block;
            data.CopyTo(new Span<byte>(Data, data.Length));
        }

        Length = data.Length;
    }

    ~FontMemory() => Release();

    public byte* Data { get; private set; }

    public int Length { get; }

    public void Dispose()
    {
        Release();
        GC.SuppressFinalize(this);
    }

    private static bool TryReserve(out void* address)
    {
        int flags = OperatingSystem.IsMacOS() ? MacPrivate | MacAnonymous | MacNoReserve : LinuxPrivate | LinuxAnonymous | LinuxNoReserve;
        address = mmap(null, unchecked((nuint)(ulong)Reservation), ProtRead | ProtWrite, flags, -1, 0);
        return address != (void*)-1 && address != null;
    }

    private void Release()
    {
        if (Data == null)
        {
            return;
        }

        Data = null;
        if (mapped)
        {
            _ = munmap(block, blockLength);
        }
        else
        {
            NativeMemory.Free(block);
        }
    }

    private const int ProtRead = 1;
    private const int ProtWrite = 2;
    private const int LinuxPrivate = 0x02;
    private const int LinuxAnonymous = 0x20;
    private const int LinuxNoReserve = 0x4000;
    private const int MacPrivate = 0x02;
    private const int MacAnonymous = 0x1000;
    private const int MacNoReserve = 0x40;

    [LibraryImport("libc", SetLastError = true)]
    private static partial void* mmap(void* address, nuint length, int protection, int flags, int fd, nint offset);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int mprotect(void* address, nuint length, int protection);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int munmap(void* address, nuint length);
}
