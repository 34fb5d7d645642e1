/*
 * Carries a web request from its URL to a finished Outcome. RunAsync drives TransferAsync, which
 * builds the message, sends it, checks the announced size, reads the body and turns the expected
 * failures into failed Outcomes; RunAsync converts whatever else is thrown and hands the result to
 * PublishOnMainThread. While the transfer runs, expectedBytes and downloadedBytes are updated
 * through Interlocked, so progress can be read from another thread. Cancelling abortSource or
 * reaching the time-out ends the transfer at its next wait on the network.
 */
using System.Buffers;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Security.Authentication;

namespace Orvix.Net;

public sealed partial class WebRequest
{
    private const string AbortedError = "Request aborted";
    private const string TimeoutError = "Request timeout";
    private const string TooLargeError = "Body too large";
    /// <summary>
    /// 16 &lt;&lt; 20 is 16,777,216 bytes: the largest announced length for which the whole array
    /// is allocated before any data has arrived.
    /// </summary>
    private const long PreallocateLimit = 16 << 20;

    private async Task RunAsync()
    {
        Outcome result;
        try
        {
            result = await TransferAsync().ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            // Anything unforeseen still completes the request: a frame task waiting on it must never hang.
            result = Outcome.Failed(0, "Request failed: " + ex.Message);
        }

        // Both the normal and the failed path lead here, so the request gets an outcome either
        // way.
        PublishOnMainThread(result);
    }

    private async Task<Outcome> TransferAsync()
    {
        // Relative URLs and schemes other than http and https stop here, before any client or
        // message is created.
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return Outcome.Failed(0, "Malformed URL: " + Url);
        }

        // One time-out spans connecting, headers and body, because the linked token is passed to
        // both the send and the body read. Zero or a negative value selects the default.
        using var timeoutSource = new CancellationTokenSource(TimeSpan.FromSeconds(timeout > 0 ? timeout : DefaultTimeoutSeconds));
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(timeoutSource.Token, abortSource.Token);
        // Only a client made for this request is disposed with it. The shared one must stay open,
        // as other requests use its connections.
        using var ownClient = certificateHandler is null ? null : HttpClients.CreateJudgedBy(certificateHandler);
        var client = ownClient ?? HttpClients.Shared;
        using var message = BuildMessage(uri);

        // Declared outside the try so that a failure after the headers still reports the status: a
        // connection lost in the middle of a 200 response gives 200, one that was never made gives
        // 0.
        long responseCode = 0;
        try
        {
            // Returns once the headers are in. Waiting for the content instead would buffer the
            // body before its size could be checked or its progress counted.
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, linked.Token)
                .ConfigureAwait(false);
            responseCode = (long)response.StatusCode;
            var headers = CollectHeaders(response);
            var charset = response.Content.Headers.ContentType?.CharSet;
            var length = response.Content.Headers.ContentLength;
            if (length is { } known)
            {
                if (maxBodyBytes > 0 && known > maxBodyBytes)
                {
                    return Outcome.Failed(responseCode, TooLarge(known));
                }

                Interlocked.Exchange(ref expectedBytes, known);
            }

            var bytes = await ReadBodyAsync(response.Content, length, linked.Token).ConfigureAwait(false);
            // Null means only that the size limit was passed; an empty body is an empty array.
            if (bytes is null)
            {
                return Outcome.Failed(responseCode, TooLarge(null));
            }
            // A body cut short is a failure even if the stream ended normally: 700 bytes of an
            // announced 1000 give "Body ended early: 700 of 1000 bytes".
            if (length is { } promised && bytes.Length != promised)
            {
                return Outcome.Failed(responseCode, "Body ended early: " + bytes.Length.ToString(CultureInfo.InvariantCulture)
                    + " of " + promised.ToString(CultureInfo.InvariantCulture) + " bytes");
            }

            // A status of 400 or more is a completed transfer, so the body and headers are kept
            // and IsNetworkError stays false, unlike in Outcome.Failed.
            var isHttpError = responseCode >= 400;
            var error = isHttpError ? StatusLine(response) : null;
            return new Outcome(responseCode, error, false, isHttpError, bytes, headers, charset);
        }
        catch (OperationCanceledException) when (abortSource.IsCancellationRequested)
        {
            // Tested before the time-out, so an abort is what gets reported when both have fired.
            return Outcome.Failed(responseCode, AbortedError);
        }
        catch (OperationCanceledException) when (timeoutSource.IsCancellationRequested)
        {
            return Outcome.Failed(responseCode, TimeoutError);
        }
        catch (HttpRequestException ex)
        {
            return Outcome.Failed(responseCode, Describe(ex));
        }
        catch (IOException ex)
        {
            return Outcome.Failed(responseCode, "Connection lost: " + Innermost(ex).Message);
        }
    }

    /// <summary>
    /// Called outside the try in TransferAsync, so an exception here, such as for a content type
    /// that does not parse, reaches RunAsync and becomes "Request failed". A body must come with a
    /// content type.
    /// </summary>
    private HttpRequestMessage BuildMessage(Uri uri)
    {
        var message = new HttpRequestMessage(new HttpMethod(Method), uri);
        if (body is not null)
        {
            message.Content = new ByteArrayContent(body);
            message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType!);
        }

        foreach (var (name, value) in requestHeaders)
        {
            // The request's header collection refuses names that belong to the content, such as
            // Content-Language. Those go on the content, and an empty one is created if there is
            // no body to hold them.
            if (!message.Headers.TryAddWithoutValidation(name, value))
            {
                message.Content ??= new ByteArrayContent([]);
                message.Content.Headers.TryAddWithoutValidation(name, value);
            }
        }

        return message;
    }

    /// <summary>
    /// Reads the body straight into an array of the announced length when there is one; otherwise collects it in
    /// pooled chunks. The byte count is updated as data arrives, so progress can be read while it downloads.
    /// </summary>
    private string TooLarge(long? announced) => TooLargeError + ": " + (announced is { } n
        ? n.ToString(CultureInfo.InvariantCulture) + " bytes announced"
        : "more than " + maxBodyBytes.ToString(CultureInfo.InvariantCulture) + " bytes sent")
        + ", the limit is " + maxBodyBytes.ToString(CultureInfo.InvariantCulture);

    /// <summary>Null when the body goes past <see cref="MaxBodyBytes"/>; reading stops there.</summary>
    private async Task<byte[]?> ReadBodyAsync(HttpContent content, long? length, CancellationToken token)
    {
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        // Only a modest announced length is taken at its word; a larger one grows with the bytes that really arrive.
        if (length is { } announced && announced >= 0 && announced <= PreallocateLimit)
        {
            var exact = new byte[announced];
            var filled = 0;
            int read;
            // Stops when the array is full or the stream ends. An announced length of 0 reads
            // nothing and returns an empty array.
            while (filled < exact.Length && (read = await stream.ReadAsync(exact.AsMemory(filled), token).ConfigureAwait(false)) > 0)
            {
                filled += read;
                Interlocked.Add(ref downloadedBytes, read);
            }

            // A longer body than announced is the server's fault; the length check after this reports a short one.
            return filled == exact.Length ? exact : exact[..filled];
        }

        // The rented array may be longer than asked for, so only the count returned by each read
        // is valid data.
        var buffer = ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            using var collected = new MemoryStream();
            int read;
            while ((read = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
            {
                // Checked before the chunk is stored, so the collected data stays within the
                // limit. With a limit of 100,000 and 65,536 bytes held, a read of 40,000 would
                // make 105,536 and ends the transfer. A limit of 0 or less turns the check off.
                if (maxBodyBytes > 0 && collected.Length + read > maxBodyBytes)
                {
                    return null;
                }

                collected.Write(buffer, 0, read);
                Interlocked.Add(ref downloadedBytes, read);
            }

            return collected.ToArray();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// Merges response and content headers into one lookup that ignores case. Repeated headers are
    /// joined, so the values "a" and "b" become "a, b".
    /// </summary>
    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in response.Headers.Concat(response.Content.Headers))
        {
            headers[name] = string.Join(", ", values);
        }

        return headers;
    }

    /// <summary>
    /// Gives, for example, "HTTP/1.1 404 Not Found"; without a reason phrase it ends after the
    /// code.
    /// </summary>
    private static string StatusLine(HttpResponseMessage response)
    {
        var code = ((int)response.StatusCode).ToString(CultureInfo.InvariantCulture);
        var reason = string.IsNullOrEmpty(response.ReasonPhrase) ? "" : " " + response.ReasonPhrase;
        return "HTTP/" + response.Version.ToString(2) + " " + code + reason;
    }

    private static string Describe(HttpRequestException ex)
    {
        // Socket failures carry the end point in the outer message; TLS failures only say what went wrong inside.
        var secure = ex.HttpRequestError == HttpRequestError.SecureConnectionError || Innermost(ex) is AuthenticationException;
        // The TLS case stands first so that it wins over the connection errors below it; a
        // certificate rejected by a handler ends up there too. A null kind leaves the exception's
        // own message as the whole text.
        var kind = ex.HttpRequestError switch
        {
            _ when secure => "Unable to complete SSL connection",
            HttpRequestError.NameResolutionError => "Cannot resolve destination host",
            HttpRequestError.ConnectionError when Innermost(ex) is SocketException => "Cannot connect to destination host",
            _ => null,
        };
        return kind is null ? ex.Message : kind + " (" + (secure ? Innermost(ex).Message : ex.Message) + ")";
    }

    private static Exception Innermost(Exception ex)
    {
        while (ex.InnerException is not null)
        {
            ex = ex.InnerException;
        }

        return ex;
    }

    private sealed record Outcome(
        long ResponseCode,
        string? Error,
        bool IsNetworkError,
        bool IsHttpError,
        byte[] Body,
        Dictionary<string, string>? Headers,
        string? Charset)
    {
        /// <summary>
        /// Both error flags can be set: a 404 whose body breaks off is an HTTP error and a network
        /// error.
        /// </summary>
        public static Outcome Failed(long responseCode, string error) =>
            new(responseCode, error, true, responseCode >= 400, [], null, null);

        public string DecodeBody()
        {
            var encoding = System.Text.Encoding.UTF8;
            if (!string.IsNullOrEmpty(Charset))
            {
                try
                {
                    // The quotes are trimmed because a header may carry the charset as a quoted
                    // string, which is not a valid encoding name.
                    encoding = System.Text.Encoding.GetEncoding(Charset.Trim('"'));
                }
                catch (ArgumentException)
                {
                    // An unknown charset name: UTF-8 is the web's default and the best remaining guess.
                }
            }

            // A byte order mark at the start of the body overrides the charset chosen above and is
            // left out of the text.
            using var reader = new StreamReader(new MemoryStream(Body, writable: false), encoding, detectEncodingFromByteOrderMarks: true);
            return reader.ReadToEnd();
        }
    }
}
