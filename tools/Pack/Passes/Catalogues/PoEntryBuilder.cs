/*
 * Assembles one gettext message at a time from the pieces PoParser.Parse feeds it and appends each
 * finished PoEntry to the caller's list. Keyword lines arrive through Start and bare strings
 * through Continue. A message stays open after its msgstr, since more strings may follow, until
 * the next msgctxt, msgid or flag line, or the end of the text, closes it. Finish then checks for
 * duplicates and clears the state for the next message.
 */
using System.Globalization;
using System.Text;

namespace Orvix.Pack;

/// <summary>Collects the keywords of one message as the parser meets them and checks their order.</summary>
internal sealed class PoEntryBuilder(string source)
{
    /// <summary>
    /// Keyed by plural index, with a plain msgstr stored as 0. Its Count also tells whether a
    /// translation has begun and which index must come next.
    /// </summary>
    private readonly SortedDictionary<int, StringBuilder> forms = [];
    private StringBuilder? context;
    private StringBuilder? id;
    private StringBuilder? idPlural;
    /// <summary>
    /// The same StringBuilder object as the field of the latest keyword, so Continue extends the
    /// right string without knowing which one it is.
    /// </summary>
    private StringBuilder? current;
    private int startLine;

    /// <summary>
    /// Set by the parser from flag lines ahead of the message's keywords; Finish clears it so that
    /// it does not carry over to the next message.
    /// </summary>
    public bool Fuzzy { get; set; }

    public void Start(string keyword, string value, int line, List<PoEntry> entries, Dictionary<string, int> seen)
    {
        // Flushing must come before the order checks below, which expect id and context to be null
        // again once the previous message is complete.
        if (keyword is "msgctxt" or "msgid")
        {
            FlushIfComplete(entries, seen);
        }

        switch (keyword)
        {
            case "msgctxt":
                Require(id is null && context is null, line, "msgctxt must come first in a message");
                startLine = line;
                current = context = new StringBuilder(value);
                break;
            case "msgid":
                Require(id is null, line, "a second msgid before msgstr");
                startLine = context is null ? line : startLine;
                current = id = new StringBuilder(value);
                break;
            case "msgid_plural":
                Require(id is not null && idPlural is null && forms.Count == 0, line, "msgid_plural must follow msgid");
                current = idPlural = new StringBuilder(value);
                break;
            case "msgstr":
                Require(id is not null && forms.Count == 0, line, "msgstr without msgid");
                Require(idPlural is null, line, "a plural message needs msgstr[0], msgstr[1], ...");
                current = forms[0] = new StringBuilder(value);
                break;
            default:
                var index = PluralIndex(keyword, line);
                Require(idPlural is not null, line, $"{keyword} in a message without msgid_plural");
                // Keeps the forms free of gaps and repeats: after msgstr[0] the count is 1, so
                // both msgstr[2] and another msgstr[0] fail.
                Require(index == forms.Count, line, $"{keyword} out of order; expected msgstr[{forms.Count.ToString(CultureInfo.InvariantCulture)}]");
                current = forms[index] = new StringBuilder(value);
                break;
        }
    }

    public void Continue(string value, int line)
    {
        Require(current is not null, line, "a string continuation with no keyword before it");
        current!.Append(value);
    }

    /// <summary>Ends the message when it has its translations; a flag line or a new msgid starts the next one.</summary>
    public void FlushIfComplete(List<PoEntry> entries, Dictionary<string, int> seen)
    {
        if (forms.Count != 0)
        {
            Finish(entries, seen);
        }
    }

    public void Finish(List<PoEntry> entries, Dictionary<string, int> seen)
    {
        // No message is open, as with empty text or after the last flush, unless a msgctxt was
        // left without its msgid.
        if (id is null)
        {
            Require(context is null, startLine, "msgctxt without msgid");
            return;
        }

        Require(forms.Count != 0, startLine, "a message without msgstr");
        var entry = new PoEntry(context?.ToString(), id.ToString(), idPlural?.ToString(),
            [.. forms.Values.Select(f => f.ToString())], Fuzzy, startLine);
        // The key includes context and plural, so the same id under two contexts is two messages.
        if (!seen.TryAdd(entry.CatalogueKey, startLine))
        {
            throw PoParser.Error(source, startLine,
                $"the message \"{entry.Id}\" is already defined on line {seen[entry.CatalogueKey].ToString(CultureInfo.InvariantCulture)}");
        }

        entries.Add(entry);
        context = id = idPlural = current = null;
        forms.Clear();
        Fuzzy = false;
    }

    private int PluralIndex(string keyword, int line)
    {
        // For "msgstr[12]", 10 characters long, the slice starts at 7 and takes 2, giving 12.
        // NumberStyles.None refuses signs and spaces, and "msgstr[]" leaves an empty slice that
        // fails to parse.
        if (keyword.StartsWith("msgstr[", StringComparison.Ordinal) && keyword.EndsWith(']') &&
            int.TryParse(keyword.AsSpan(7, keyword.Length - 8), NumberStyles.None, CultureInfo.InvariantCulture, out var index))
        {
            return index;
        }

        throw PoParser.Error(source, line, $"unknown keyword {keyword}");
    }

    private void Require(bool condition, int line, string message)
    {
        if (!condition)
        {
            throw PoParser.Error(source, line, message);
        }
    }
}
