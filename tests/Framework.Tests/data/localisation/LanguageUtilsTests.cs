/*
 * Checks the conversions between engine languages, culture codes, ISO codes and display names in
 * LanguageUtils. Two sources are involved: a built-in table with one culture code per system
 * language, which is asked first, and the culture database of the platform. Results from the table
 * are compared exactly, while those that depend on the database are mostly tested for containing a
 * value, as its content differs between systems.
 */
using Framework.Localization;
using Tessaro.Engine;

namespace Tessaro.Framework.Tests.data.localisation;

public class LanguageUtilsTests
{
    /// <summary>
    /// The mapping loses information: Basque becomes Spanish and traditional Chinese gets the
    /// mainland code, so a language cannot be recovered from its code. Unknown and Hindi both end
    /// at en-US. The two short codes are the halves of the culture code on either side of the
    /// hyphen.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.ChineseTraditional, "zh-CN", "zh", "CN")]
    [InlineData(SystemLanguage.Basque, "es-ES", "es", "ES")]
    [InlineData(SystemLanguage.Unknown, "en-US", "en", "US")]
    [InlineData(SystemLanguage.Hindi, "en-US", "en", "US")]
    [InlineData(SystemLanguage.Portuguese, "pt-PT", "pt", "PT")]
    public void System_languages_map_to_their_culture_codes(SystemLanguage language, string code, string languageCode, string countryCode)
    {
        Assert.Equal(code, LanguageUtils.ToCultureCode(language));
        Assert.Equal(languageCode, LanguageUtils.ToLanguageIsoCode2Letters(language));
        Assert.Equal(countryCode, LanguageUtils.ToCountryIsoCode2Letters(language));
        Assert.Equal(code, LanguageUtils.ToCultureInfo(language).Name);
    }

    /// <summary>
    /// The arrays run parallel to the table, one entry per system language, so removing repeats
    /// would change their length and positions. The third entry, es, already repeats a code that
    /// Spanish uses too.
    /// </summary>
    [Fact]
    public void The_engine_lists_one_code_per_system_language_repeats_kept()
    {
        string[] languages = LanguageUtils.GetEngineLanguages();

        Assert.Equal(43, languages.Length);
        Assert.Equal(43, LanguageUtils.GetEngineCountries().Length);
        Assert.Equal(43, LanguageUtils.LanguageToCultureCodes.Count);
        Assert.Equal((3, 2, 2), (languages.Count(code => code == "zh"), languages.Count(code => code == "es"), languages.Count(code => code == "en")));
        Assert.Equal(["af", "ar", "es"], languages[..3]);
    }

    [Fact]
    public void The_ISO_lists_hold_every_code_in_order()
    {
        string[] languages = LanguageUtils.GetAllLanguages();
        string[] countries = LanguageUtils.GetAllCountries();

        // The shared array itself is returned, not a copy, so callers must treat it as read-only:
        // a sort or a change in place would reach all other users.
        Assert.Same(LanguageUtils.LanguagesISOCodes, languages);
        Assert.Equal((184, "aa", "zu"), (languages.Length, languages[0], languages[^1]));
        Assert.Equal((249, "AD", "ZW"), (countries.Length, countries[0], countries[^1]));
        Assert.Contains("bh", languages);
        // The order is ordinal, independent of culture. For the countries the next line also rules
        // out duplicates by comparing with the distinct sequence.
        Assert.Equal(languages.Order(StringComparer.Ordinal), languages);
        Assert.Equal(countries.Order(StringComparer.Ordinal).Distinct(), countries);
    }

    /// <summary>The table answers first; other countries are answered by the culture database (see below).</summary>
    [Theory]
    [InlineData("US", "en")]
    [InlineData("ES", "es")]
    [InlineData("CN", "zh")]
    [InlineData("FR", "fr")]
    [InlineData("us", "en")]
    [InlineData("QQ", "en")]
    public void A_country_gets_its_best_language(string country, string language) =>
        Assert.Equal(language, LanguageUtils.GetBestMatchingLanguageFromCountry(country));

    /// <summary>
    /// "BR" and "TW" are in no culture code of the table, so the culture database answers. Databases list
    /// Spanish of Brazil before Portuguese, and name Taiwan's culture with its script ("zh-Hant-TW"); the
    /// answer is the country's own language all the same.
    /// </summary>
    [Theory]
    [InlineData("BR", "pt")]
    [InlineData("TW", "zh")]
    public void A_country_outside_the_table_is_answered_by_its_own_language(string country, string language)
    {
        Assert.Equal(language, LanguageUtils.GetBestMatchingLanguageFromCountry(country));
        // The list may hold further languages depending on the database, so membership is checked
        // and not the position.
        Assert.Contains(language, LanguageUtils.GetAssociatedLanguagesFromCountry(country));
    }

    [Fact]
    public void A_countrys_languages_come_from_the_table_then_the_culture_database()
    {
        string[] spain = LanguageUtils.GetAssociatedLanguagesFromCountry("ES");

        // The table's answer, es, must lead; ca comes next from the database. The rest of the
        // order is left open, and gl only has to be present.
        Assert.Equal(["es", "ca"], spain[..2]);
        Assert.Contains("gl", spain);
        // Spanish can be found in both sources, so the merged list has to drop the second
        // occurrence.
        Assert.Equal(spain.Distinct(), spain);
        // Country codes are matched with regard to case here: the lower-case form finds nothing
        // and gives an empty array, not null.
        Assert.Empty(LanguageUtils.GetAssociatedLanguagesFromCountry("es"));
    }

    /// <summary>
    /// The English and native names differ for the same code, as Deutschland shows for DE. An
    /// unknown code gives an empty string, so callers can use the result without a null check but
    /// have to test for emptiness.
    /// </summary>
    [Fact]
    public void Names_come_from_the_first_culture_of_the_code()
    {
        Assert.Equal("English", LanguageUtils.GetEnglishLanguageName("en"));
        Assert.Equal("français", LanguageUtils.GetNativeLanguageName("fr"));
        Assert.Equal("France", LanguageUtils.GetEnglishCountryName("FR"));
        Assert.Equal("Deutschland", LanguageUtils.GetNativeCountryName("DE"));
        Assert.Equal("", LanguageUtils.GetEnglishCountryName("QQ"));
        Assert.Equal("", LanguageUtils.GetEnglishLanguageName("qq"));
        Assert.Contains("fr", LanguageUtils.GetLocalLanguages());
        Assert.Contains("US", LanguageUtils.GetLocalCountries());
    }
}
