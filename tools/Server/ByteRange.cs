using System.Globalization;

namespace Orvix.Server;

/// <summary>The one byte range a request asks for, resolved against the file's length.</summary>
public readonly record struct ByteRange(long Start, long Length)
{
    public long End => Start + Length - 1;

    /// <summary>Outcome of reading a Range header.</summary>
    public enum Outcome
    {
        /// <summary>No Range header, or one this server answers with the whole file (several ranges).</summary>
        Whole,
        Partial,
        Malformed,
        Unsatisfiable,
    }

    private static bool IsToken(ReadOnlySpan<char> text) =>
        text.Length > 0 && !text.ContainsAnyExcept("!#$%&'*+-.^_`|~0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz");

    /// <summary>
    /// Reads "bytes=a-b", "bytes=a-" or "bytes=-n". Several ranges are answered with the whole file, which the
    /// protocol allows; text that is not a byte range at all is refused rather than guessed at.
    /// </summary>
    public static Outcome Parse(string? header, long fileLength, out ByteRange range)
    {
        range = default;
        if (string.IsNullOrEmpty(header))
        {
            return Outcome.Whole;
        }

        const string unit = "bytes=";
        if (!header.StartsWith(unit, StringComparison.OrdinalIgnoreCase))
        {
            // A range unit this server does not know is ignored, as RFC 9110 asks: the whole file is the answer.
            var equals = header.IndexOf('=', StringComparison.Ordinal);
            return equals > 0 && IsToken(header.AsSpan(0, equals).Trim()) ? Outcome.Whole : Outcome.Malformed;
        }

        var spec = header[unit.Length..].Trim();
        if (spec.Contains(',', StringComparison.Ordinal))
        {
            return spec.Split(',').All(s => IsRangeSyntax(s.Trim())) ? Outcome.Whole : Outcome.Malformed;
        }

        if (!IsRangeSyntax(spec))
        {
            return Outcome.Malformed;
        }

        var dash = spec.IndexOf('-', StringComparison.Ordinal);
        var first = spec[..dash];
        var last = spec[(dash + 1)..];
        if (first.Length == 0)
        {
            // A suffix: the last n bytes.
            var suffix = long.Parse(last, NumberStyles.None, CultureInfo.InvariantCulture);
            if (suffix == 0 || fileLength == 0)
            {
                return Outcome.Unsatisfiable;
            }

            var count = Math.Min(suffix, fileLength);
            range = new ByteRange(fileLength - count, count);
            return Outcome.Partial;
        }

        var start = long.Parse(first, NumberStyles.None, CultureInfo.InvariantCulture);
        if (start >= fileLength)
        {
            return Outcome.Unsatisfiable;
        }

        var end = last.Length == 0 ? fileLength - 1 : long.Parse(last, NumberStyles.None, CultureInfo.InvariantCulture);
        if (end < start)
        {
            return Outcome.Malformed;
        }

        end = Math.Min(end, fileLength - 1);
        range = new ByteRange(start, end - start + 1);
        return Outcome.Partial;
    }

    // digits "-" digits, with at least one side present and every number small enough for a long.
    private static bool IsRangeSyntax(string spec)
    {
        var dash = spec.IndexOf('-', StringComparison.Ordinal);
        if (dash < 0 || dash != spec.LastIndexOf('-'))
        {
            return false;
        }

        var first = spec[..dash];
        var last = spec[(dash + 1)..];
        return (first.Length > 0 || last.Length > 0) && IsNumber(first) && IsNumber(last);
    }

    private static bool IsNumber(string text) =>
        text.Length == 0 || (text.Length <= 18 && text.All(char.IsAsciiDigit));
}
