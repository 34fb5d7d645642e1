using System.Collections.Concurrent;
using System.Reflection;
using System.Text;

namespace Orvix.UI;

public partial class Text
{
    // Above this many characters a UTF-8 text is decoded into an array of its own rather than the shared one, so one
    // huge text does not keep a huge buffer alive for the rest of the thread's life.
    private const int KeptScratchChars = 4096;

    private static readonly ConcurrentDictionary<Type, bool> TextOverridden = new();

    [ThreadStatic] private static char[]? decodeScratch;

    // A text set as a string is kept as that string. A text set from characters or bytes is copied into a buffer
    // that only grows, so a label shown a new number every frame keeps no string per number; its string form is made
    // when someone reads `text` and kept until the text changes.
    private char[] contentChars = [];
    private int contentLength;
    private bool contentInBuffer;
    private string? contentString = string.Empty;

    /// <summary>What is laid out: the current text, markup included.</summary>
    private ReadOnlySpan<char> Content => contentInBuffer ? contentChars.AsSpan(0, contentLength) : contentString.AsSpan();

    /// <summary>Sets the text from characters without making a string; the same as setting <see cref="text"/>.</summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (OverridesText)
        {
            text = value.ToString();
            return;
        }

        if (!value.SequenceEqual(Content))
        {
            Store(value);
        }
    }

    /// <summary>
    /// Sets the text from UTF-8 bytes without making a string; the same as setting <see cref="text"/> to the bytes
    /// decoded as <see cref="Encoding.UTF8"/> decodes them (a malformed sequence becomes U+FFFD).
    /// </summary>
    public void SetTextUtf8(ReadOnlySpan<byte> utf8)
    {
        if (OverridesText)
        {
            text = Encoding.UTF8.GetString(utf8);
            return;
        }

        var max = Encoding.UTF8.GetMaxCharCount(utf8.Length);
        var scratch = decodeScratch;
        if (scratch is null || scratch.Length < max)
        {
            scratch = new char[Math.Max(max, 64)];
            if (scratch.Length <= KeptScratchChars)
            {
                decodeScratch = scratch;
            }
        }

        var decoded = scratch.AsSpan(0, Encoding.UTF8.GetChars(utf8, scratch));
        if (!decoded.SequenceEqual(Content))
        {
            Store(decoded);
        }
    }

    protected override void OnCopied(Component original)
    {
        base.OnCopied(original);
        // A copy starts with the original's text in a buffer of its own, marked as nothing else is: it is built when
        // it wakes.
        var source = (Text)original;
        contentInBuffer = source.contentInBuffer;
        contentString = source.contentString;
        contentChars = contentInBuffer ? source.Content.ToArray() : [];
        contentLength = contentChars.Length;
    }

    // The buffer goes to the next label; a destroyed label still reads as the text it had.
    private void GiveTextBuffer()
    {
        if (contentChars.Length == 0)
        {
            return;
        }

        if (contentInBuffer)
        {
            contentString ??= new string(Content);
            contentInBuffer = false;
        }

        SpareMeshBuffers.Give(contentChars);
        contentChars = [];
        contentLength = 0;
    }

    private string TextString() => contentString ??= new string(Content);

    private void SetTextString(string value)
    {
        if (value.AsSpan().SequenceEqual(Content))
        {
            // Unchanged: the string already made stays the one `text` returns, as before any buffer existed.
            contentString ??= value;
            return;
        }

        contentString = value;
        contentInBuffer = false;
        Changed();
    }

    private void Store(ReadOnlySpan<char> value)
    {
        if (contentChars.Length < value.Length)
        {
            contentChars = contentChars.Length == 0
                ? SpareMeshBuffers.TakeText(value.Length)
                : new char[Math.Max(value.Length, contentChars.Length * 2)];
        }

        value.CopyTo(contentChars);
        contentLength = value.Length;
        contentInBuffer = true;
        contentString = null;
        Changed();
    }

    // A subtype that overrides `text` sees every change through it, whichever way the text is set.
    private bool OverridesText => GetType() != typeof(Text) && TextOverridden.GetOrAdd(GetType(), static t => Overrides(t));

    private static bool Overrides(Type type)
    {
        var property = typeof(Text).GetProperty(nameof(text))!;
        for (var t = type; t is not null && t != typeof(Text); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var root = m.GetBaseDefinition();
                if (root == property.GetMethod || root == property.SetMethod)
                {
                    return true;
                }
            }
        }

        return false;
    }
}
