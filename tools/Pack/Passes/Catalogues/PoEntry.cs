namespace Orvix.Pack;

/// <summary>One message of a .po file: its context, original, plural original and translations.</summary>
public sealed record PoEntry(string? Context, string Id, string? IdPlural, IReadOnlyList<string> Translations, bool Fuzzy, int Line)
{
    /// <summary>The original as a compiled catalogue keys it: "context\u0004id", and "id\0plural" for plural forms.</summary>
    public string CatalogueKey
    {
        get
        {
            var key = IdPlural is null ? Id : Id + "\0" + IdPlural;
            return Context is null ? key : Context + "\u0004" + key;
        }
    }

    /// <summary>The translation as a compiled catalogue stores it: plural forms joined by '\0'.</summary>
    public string CatalogueValue => string.Join('\0', Translations);

    public bool IsHeader => Context is null && Id.Length == 0;

    /// <summary>Whether every form has a translation; an untranslated message stays out of the catalogue.</summary>
    public bool IsTranslated => Translations.Count > 0 && Translations.All(t => t.Length != 0);
}
