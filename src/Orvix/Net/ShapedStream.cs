/*
 * Wraps a connection's stream and paces it with the token buckets of its Shaping, one per
 * direction. A read takes bytes from the inner stream first and then holds them back for as long
 * as the bucket asks; a write waits first and then sends. The buckets belong to the Shaping, so
 * streams made from the same one compete for one rate. A direction whose bucket is null passes
 * straight to the inner stream, and the synchronous and asynchronous paths follow the same steps.
 */
namespace Orvix.Net;

/// <summary>A connection slowed to the link's rates: bytes read wait until the link would have delivered them, writes until it would have sent them.</summary>
internal sealed class ShapedStream(Stream inner, NetworkLink.Shaping shaping) : Stream
{
    public override bool CanRead => inner.CanRead;

    public override bool CanWrite => inner.CanWrite;

    public override bool CanSeek => false;

    public override bool CanTimeout => inner.CanTimeout;

    /// <summary>
    /// The time-outs are handed to the inner stream, so they cover its own reads and writes, not
    /// the time spent waiting for the bucket.
    /// </summary>
    public override int ReadTimeout
    {
        get => inner.ReadTimeout;
        set => inner.ReadTimeout = value;
    }

    public override int WriteTimeout
    {
        get => inner.WriteTimeout;
        set => inner.WriteTimeout = value;
    }

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        if (shaping.Down is not { } bucket)
        {
            return await inner.ReadAsync(buffer, cancellationToken).ConfigureAwait(false);
        }

        // Capped at one chunk, so a large buffer may come back partly filled, which callers of a
        // stream must expect anyway. On the gsm profile the link carries 1800 bytes a second and
        // the chunk is 1024: a first full chunk uses up the burst and returns at once, a second
        // straight after it waits 1024 / 1800, about 0.57 s.
        var read = await inner.ReadAsync(buffer[..Math.Min(buffer.Length, NetworkLink.Shaping.Chunk(bucket))], cancellationToken).ConfigureAwait(false);
        // The wait follows the read because only then is the number of bytes to charge known.
        await WaitAsync(bucket, read, cancellationToken).ConfigureAwait(false);
        return read;
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        if (shaping.Down is not { } bucket)
        {
            return inner.Read(buffer);
        }

        var read = inner.Read(buffer[..Math.Min(buffer.Length, NetworkLink.Shaping.Chunk(bucket))]);
        Wait(bucket, read);
        return read;
    }

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        if (shaping.Up is not { } bucket)
        {
            await inner.WriteAsync(buffer, cancellationToken).ConfigureAwait(false);
            return;
        }

        var chunk = NetworkLink.Shaping.Chunk(bucket);
        // Each part is charged before it is sent, so a big write leaves in steps. An empty buffer
        // skips the loop and does not reach the inner stream.
        for (var start = 0; start < buffer.Length; start += chunk)
        {
            var part = buffer[start..Math.Min(buffer.Length, start + chunk)];
            await WaitAsync(bucket, part.Length, cancellationToken).ConfigureAwait(false);
            await inner.WriteAsync(part, cancellationToken).ConfigureAwait(false);
        }
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        if (shaping.Up is not { } bucket)
        {
            inner.Write(buffer);
            return;
        }

        var chunk = NetworkLink.Shaping.Chunk(bucket);
        for (var start = 0; start < buffer.Length; start += chunk)
        {
            var part = buffer[start..Math.Min(buffer.Length, start + chunk)];
            Wait(bucket, part.Length);
            inner.Write(part);
        }
    }

    public override void Flush() => inner.Flush();

    public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        // Closing this stream closes the connection beneath it, so whoever wrapped it need not
        // keep the inner stream.
        if (disposing)
        {
            inner.Dispose();
        }

        base.Dispose(disposing);
    }

    public override ValueTask DisposeAsync() => inner.DisposeAsync();

    private Task WaitAsync(TokenBucket bucket, int bytes, CancellationToken token)
    {
        // A read of 0 bytes, the end of the stream, charges nothing and does not wait. The time
        // must come from the Shaping, since its shared bucket compares it with the times other
        // streams passed in.
        var wait = bytes > 0 ? bucket.Take(bytes, shaping.Now) : TimeSpan.Zero;
        return wait > TimeSpan.Zero ? Task.Delay(wait, shaping.Clock, token) : Task.CompletedTask;
    }

    private void Wait(TokenBucket bucket, int bytes)
    {
        var wait = bytes > 0 ? bucket.Take(bytes, shaping.Now) : TimeSpan.Zero;
        if (wait > TimeSpan.Zero)
        {
            // On the link's own clock, as the asynchronous waits are, so both kinds of reader keep the same time.
            Task.Delay(wait, shaping.Clock).GetAwaiter().GetResult();
        }
    }
}
