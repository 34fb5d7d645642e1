namespace Orvix.Assets;

/// <summary>
/// A bundle file that cannot be read: truncated, oversized, inconsistent or hostile. <see cref="Offset"/> is the
/// byte position in the file where the fault was found, so a damaged download can be diagnosed from the log.
/// </summary>
public sealed class BundleFormatException : Exception
{
    public BundleFormatException(string message, long offset)
        : base(Describe(message, offset))
    {
        Offset = offset;
    }

    public BundleFormatException(string message, long offset, Exception innerException)
        : base(Describe(message, offset), innerException)
    {
        Offset = offset;
    }

    /// <summary>The byte position in the bundle file where the fault was found.</summary>
    public long Offset { get; }

    private static string Describe(string message, long offset) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Bad bundle file at offset {offset}: {message}");
}
