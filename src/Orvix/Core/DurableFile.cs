using System.Runtime.InteropServices;
using System.Text;

namespace Orvix;

/// <summary>
/// Writes a file's whole contents to disk and renames it over another, as one durable, atomic replacement, for a
/// file saved again and again (the preferences after every hand). On Linux it goes straight to the system calls
/// with both paths kept as C strings, so a save makes no managed garbage (a stream, its strategy and handle were
/// a few hundred bytes per save); elsewhere it goes through a file stream.
/// </summary>
internal sealed unsafe partial class DurableFile(string temporaryPath, string path)
{
    private const int OWronly = 0x1;
    private const int OCreat = 0x40;
    private const int OTrunc = 0x200;
    private const int OCloexec = 0x80000;
    private const int EIntr = 4;

    // rw-rw-rw- less the process's umask, as a file stream creates it.
    private const int Mode = 0x1B6;

    private readonly byte[] temporaryName = CString(temporaryPath);
    private readonly byte[] name = CString(path);

    public string TemporaryPath { get; } = temporaryPath;

    public string Path { get; } = path;

    /// <summary>Writes <paramref name="bytes"/> to the temporary file and flushes it to disk; the file is then whole.</summary>
    public void WriteTemporary(ReadOnlySpan<byte> bytes)
    {
        if (!OperatingSystem.IsLinux())
        {
            using var stream = new FileStream(TemporaryPath, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
            return;
        }

        int fd;
        fixed (byte* p = temporaryName)
        {
            do
            {
                fd = open(p, OWronly | OCreat | OTrunc | OCloexec, Mode);
            }
            while (fd < 0 && Marshal.GetLastPInvokeError() == EIntr);
        }

        if (fd < 0)
        {
            throw Failure("cannot create", TemporaryPath);
        }

        try
        {
            fixed (byte* start = bytes)
            {
                var done = 0;
                while (done < bytes.Length)
                {
                    var written = write(fd, start + done, (nuint)(bytes.Length - done));
                    if (written < 0)
                    {
                        if (Marshal.GetLastPInvokeError() == EIntr)
                        {
                            continue;
                        }

                        throw Failure("cannot write", TemporaryPath);
                    }

                    done += (int)written;
                }
            }

            if (fsync(fd) != 0)
            {
                throw Failure("cannot flush", TemporaryPath);
            }
        }
        finally
        {
            close(fd);
        }
    }

    /// <summary>Puts the temporary file in the place of the file: a reader sees the old file or the new one, whole.</summary>
    public void Replace()
    {
        if (!OperatingSystem.IsLinux())
        {
            File.Move(TemporaryPath, Path, overwrite: true);
            return;
        }

        fixed (byte* from = temporaryName)
        fixed (byte* to = name)
        {
            if (rename(from, to) != 0)
            {
                throw Failure("cannot replace " + Path + " with", TemporaryPath);
            }
        }
    }

    private static IOException Failure(string what, string file) =>
        new($"{what} {file}: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");

    private static byte[] CString(string path)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(path) + 1];
        Encoding.UTF8.GetBytes(path, bytes);
        return bytes;
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int open(byte* path, int flags, int mode);

    [LibraryImport("libc", SetLastError = true)]
    private static partial nint write(int fd, byte* buffer, nuint count);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int fsync(int fd);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int close(int fd);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int rename(byte* from, byte* to);
}
