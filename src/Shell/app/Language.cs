namespace Runtime;

/// <summary>The languages the game ships; a value's name is the language code used in file names and settings.</summary>
public enum Language
{
    zh_CN = 0,
    zh_TW = 1,
    en = 2,
    kr = 3,
    in_ID = 4,
}
