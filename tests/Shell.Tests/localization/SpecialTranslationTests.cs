/*
 * Checks the small fixed translation table, a JSON file under GameConfig that is looked up
 * separately from the catalogues. Each test writes the file or leaves it out, calls
 * InitSpecialLanguage, then sets the language with SaveFirstLanguage and queries a key.
 */
using Runtime;

namespace Shell.Tests.Localization;

public sealed class SpecialTranslationTests : LocalizationTestBase
{
    private void WriteTable(string json)
    {
        Directory.CreateDirectory(Path.Combine(DataRoot, "GameConfig"));
        File.WriteAllText(Path.Combine(DataRoot, "GameConfig", "fixedtranslation.json"), json);
    }

    [Fact]
    public void The_table_translates_into_the_current_language_and_the_first_row_of_a_key_wins()
    {
        WriteTable("""
            {"values":[
              {"key":"网络异常","en":"Network error","zh_TW":"網路異常","zh_CN":"网络异常","kr":"네트워크 오류","in_ID":""},
              {"key":"网络异常","en":"second row","zh_TW":"x","zh_CN":"x","kr":"x","in_ID":"x"}
            ]}
            """);
        Manager.InitSpecialLanguage();
        // A second call must neither fail on keys already loaded nor let the second row replace
        // the first.
        Manager.InitSpecialLanguage();

        Assert.Equal("网络异常", Manager.GeSpecialTranslation("网络异常"));
        Manager.SaveFirstLanguage("en");
        Assert.Equal("Network error", Manager.GeSpecialTranslation("网络异常"));
        Manager.SaveFirstLanguage("zh_TW");
        Assert.Equal("網路異常", Manager.GeSpecialTranslation("网络异常"));
        Manager.SaveFirstLanguage("in_ID");
        // An empty cell counts as a translation and is returned as it is, whereas a language
        // without a column, such as fr, gives back the key.
        Assert.Equal(string.Empty, Manager.GeSpecialTranslation("网络异常"));
        Manager.SaveFirstLanguage("fr");
        Assert.Equal("网络异常", Manager.GeSpecialTranslation("网络异常"));
        Assert.Equal("不在表里", Manager.GeSpecialTranslation("不在表里"));
    }

    /// <summary>
    /// Null means that no file is written at all.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("""{"values":[]}""")]
    public void A_missing_or_empty_table_translates_nothing(string? json)
    {
        if (json is not null)
        {
            WriteTable(json);
        }

        Manager.InitSpecialLanguage();
        Manager.SaveFirstLanguage("en");
        Assert.Equal("网络异常", Manager.GeSpecialTranslation("网络异常"));
    }
}
