namespace Orvix.UI;

/// <summary>
/// Where a line may break. Latin text breaks after spaces and hyphens; CJK text breaks between any two characters,
/// except that closing punctuation never starts a line and opening punctuation never ends one (the usual
/// "kinsoku" rules), and a no-break space holds its neighbours together.
/// </summary>
internal static class LineBreaking
{
    private const string NoBreakBefore =
        "，。．、；：？！”’）》」』】〕〉〗〙〛｝］｠｡､ヽヾーゝゞ々〻‐゠–〜～…‥・·％‰℃,.;:?!)]}%\u3001\u3002\uFF0C\uFF1A\uFF1B\uFF1F\uFF01" +
        "ぁぃぅぇぉっゃゅょゎゕゖァィゥェォッャュョヮヵヶ";

    private const string NoBreakAfter = "“‘（《「『【〔〈〖〘〚｛［｟([{$£¥￥＄";

    public static bool IsSpace(int codepoint) => codepoint is ' ' or '\t' or '\u3000';

    /// <summary>Whether a line may end before the character <paramref name="next"/> that follows <paramref name="previous"/>.</summary>
    public static bool CanBreakBetween(int previous, int next)
    {
        if (previous == '\u00A0' || next == '\u00A0' || next == '\u2060' || previous == '\u2060')
        {
            return false;
        }

        if (IsSpace(next))
        {
            return false; // spaces hang at the end of the line they follow
        }

        if (IsSpace(previous))
        {
            return true;
        }

        if (In(NoBreakBefore, next) || In(NoBreakAfter, previous))
        {
            return false;
        }

        if (previous == '-' || previous == '\u2010' || previous == '/')
        {
            return !IsDigit(next);
        }

        return IsCjk(previous) || IsCjk(next);
    }

    public static bool IsCjk(int c) =>
        c is (>= 0x2E80 and <= 0x9FFF) or (>= 0xAC00 and <= 0xD7AF) or (>= 0xF900 and <= 0xFAFF)
            or (>= 0xFF00 and <= 0xFFEF) or (>= 0x20000 and <= 0x3FFFF);

    private static bool IsDigit(int c) => c is >= '0' and <= '9';

    private static bool In(string set, int c) => c <= char.MaxValue && set.Contains((char)c, StringComparison.Ordinal);
}
