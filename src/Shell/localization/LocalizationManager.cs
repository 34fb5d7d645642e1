using Orvix;
using Runtime.Pattern;

namespace Runtime;

/// <summary>
/// The game's language: detected from the device at first start, remembered in the player preferences, its catalogue
/// loaded from the language bundle, texts translated through it, and a small fixed table for the screens that run
/// before any catalogue is loaded. Source texts are simplified Chinese and stand as they are.
/// </summary>
public sealed partial class LocalizationManager : Singleton<LocalizationManager>
{
    public const string KEY_FIRST_LANGUAGE = "_KEY_FIRST_LANGUAGE_";
    public const string LanguageBundleName = "lang" + AssetBundleLoader.BundleExt;
    public const string CatalogueExtension = ".mo.bytes";

    private MoFile? moFile;
    private string currentLanguage = nameof(Language.zh_CN);
    private string languageInfoJsonStr = string.Empty;

    private LocalizationManager()
    {
    }

    public event SwitchLanguageEvent? onSwitchLanguage;

    /// <summary>Offered to the scripts; nothing in the shell sets it.</summary>
    public string? CurrentLangMoFileName { get; private set; }

    /// <summary>Offered to the scripts; nothing in the shell sets it.</summary>
    public string? CurrentLangABFileName { get; private set; }

    public string CurrentLanguage => currentLanguage;

    /// <summary>The language information the remote configuration gave; kept for the scripts.</summary>
    public string LanguageInfoJson => languageInfoJsonStr;

    /// <summary>The language code from the device's language; the current code when the device's is not recognised.</summary>
    public string CheckFirstLanguage()
    {
        var s = NativeInterface.GetLanguage().Replace('_', '-');
        Log.Info("获取手机系统语言:" + s);
        var detected = DetectLanguage(s);
        if (detected is not null)
        {
            currentLanguage = detected;
        }

        return currentLanguage;
    }

    /// <summary>
    /// Makes the language the screens before the catalogue show (the upgrade screen and its prompts) current: the
    /// remembered one, else the device's. Nothing is saved; the game's start-up makes the same choice and keeps it.
    /// </summary>
    public string UseStartupLanguage()
    {
        var remembered = PlayerPrefs.GetString(KEY_FIRST_LANGUAGE, string.Empty);
        if (remembered.Length != 0)
        {
            currentLanguage = remembered;
            return currentLanguage;
        }

        var detected = DetectLanguage(NativeInterface.GetLanguage().Replace('_', '-'));
        if (detected is not null)
        {
            currentLanguage = detected;
        }

        return currentLanguage;
    }

    /// <summary>Whether a language catalogue is loaded; before one is, only the fixed table translates.</summary>
    public bool HasCatalogue => moFile is not null;

    /// <summary>
    /// A text of a screen that may show before the catalogue is loaded: the catalogue's translation once there is
    /// one, else the fixed table's, which the build makes from the same catalogues.
    /// </summary>
    public string GetEarly(string src) => HasCatalogue ? Get(src) : GeSpecialTranslation(src);

    /// <summary>The code for a device language text (with "-" separators), or null when none fits.</summary>
    public static string? DetectLanguage(string deviceLanguage)
    {
        ArgumentNullException.ThrowIfNull(deviceLanguage);
        if (deviceLanguage.Contains("zh-", StringComparison.Ordinal))
        {
            return deviceLanguage.Contains("Hant", StringComparison.Ordinal) ? nameof(Language.zh_TW) : nameof(Language.zh_CN);
        }

        if (deviceLanguage.Contains("kr", StringComparison.Ordinal))
        {
            return nameof(Language.kr);
        }

        if (deviceLanguage.Contains("in-ID", StringComparison.Ordinal))
        {
            return nameof(Language.in_ID);
        }

        return deviceLanguage.Contains("en", StringComparison.Ordinal) ? nameof(Language.en) : null;
    }

    /// <summary>
    /// Makes <paramref name="newLanguage"/> current and remembers it across starts. The preferences are written at
    /// once, so a player's choice survives the process being killed before a clean quit.
    /// </summary>
    public void SaveFirstLanguage(string newLanguage)
    {
        ArgumentNullException.ThrowIfNull(newLanguage);
        currentLanguage = newLanguage;
        PlayerPrefs.SetString(KEY_FIRST_LANGUAGE, newLanguage);
        PlayerPrefs.Save();
    }

    /// <summary>The catalogue's translation of <paramref name="src"/>; the text itself without a catalogue or entry.</summary>
    public string Get(string src) => moFile is { } catalogue ? catalogue.Query(src) : src;

    public void SetLanguageInfo(string jsonStr) => languageInfoJsonStr = jsonStr ?? string.Empty;

    /// <summary>Makes <paramref name="catalogue"/> current without a bundle, for measurements and tests.</summary>
    internal void UseCatalogue(MoFile? catalogue) => moFile = catalogue;

    /// <summary>Back to a first start: no catalogue, no table, "zh_CN", no listeners, no download error.</summary>
    internal void ResetForTests()
    {
        moFile = null;
        currentLanguage = nameof(Language.zh_CN);
        languageInfoJsonStr = string.Empty;
        specialLanguageDic.Clear();
        onSwitchLanguage = null;
        HasError = false;
        ErrorMsg = string.Empty;
    }
}
