using Orvix;

namespace Runtime;

public sealed partial class LocalizationManager
{
    private readonly Dictionary<string, Dictionary<string, string>> specialLanguageDic = new(StringComparer.Ordinal);

    /// <summary>Fills the fixed table from the packaged data; the first row of a key wins, so calling again adds nothing.</summary>
    public void InitSpecialLanguage()
    {
        var table = Resources.Load<FixedTranslationAsset>(FixedTranslationAsset.ResourcePath);
        if (table?.values is not { Count: > 0 } rows)
        {
            return;
        }

        foreach (var row in rows)
        {
            if (row?.key is not { } key || specialLanguageDic.ContainsKey(key))
            {
                continue;
            }

            specialLanguageDic.Add(key, new Dictionary<string, string>(StringComparer.Ordinal)
            {
                [nameof(Language.en)] = row.en ?? string.Empty,
                [nameof(Language.zh_CN)] = row.zh_CN ?? string.Empty,
                [nameof(Language.zh_TW)] = row.zh_TW ?? string.Empty,
                [nameof(Language.kr)] = row.kr ?? string.Empty,
                [nameof(Language.in_ID)] = row.in_ID ?? string.Empty,
            });
        }
    }

    /// <summary>The fixed table's text for <paramref name="v"/> in the current language (even when empty), else <paramref name="v"/>.</summary>
    public string GeSpecialTranslation(string v) =>
        v is not null && specialLanguageDic.TryGetValue(v, out var texts) && texts.TryGetValue(currentLanguage, out var text)
            ? text
            : v!;
}
