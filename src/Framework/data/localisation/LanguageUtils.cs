using System.Globalization;
using Tessaro.Engine;

namespace Framework.Localization;

/// <summary>
/// Translates between the engine's system languages, culture codes ("ll-CC"), ISO 639-1 language codes
/// and ISO 3166-1 country codes, and looks names up in the platform's culture database. Codes are
/// compared exactly: a lower-case country code matches no culture.
/// </summary>
public static partial class LanguageUtils
{
    /// <summary>The culture code of each system language, in the engine's order (first matches count).</summary>
    private static readonly (SystemLanguage Language, string Code)[] CultureTable =
    [
        (SystemLanguage.Afrikaans, "af-ZA"), (SystemLanguage.Arabic, "ar-SA"), (SystemLanguage.Basque, "es-ES"),
        (SystemLanguage.Belarusian, "be-BY"), (SystemLanguage.Bulgarian, "bg-BG"), (SystemLanguage.Catalan, "ca-ES"),
        (SystemLanguage.Chinese, "zh-CN"), (SystemLanguage.Czech, "cs-CZ"), (SystemLanguage.Danish, "da-DK"),
        (SystemLanguage.Dutch, "nl-NL"), (SystemLanguage.English, "en-US"), (SystemLanguage.Estonian, "et-EE"),
        (SystemLanguage.Faroese, "fo-FO"), (SystemLanguage.Finnish, "fi-FI"), (SystemLanguage.French, "fr-FR"),
        (SystemLanguage.German, "de-DE"), (SystemLanguage.Greek, "el-GR"), (SystemLanguage.Hebrew, "he-IL"),
        (SystemLanguage.Hungarian, "hu-HU"), (SystemLanguage.Icelandic, "is-IS"), (SystemLanguage.Indonesian, "id-ID"),
        (SystemLanguage.Italian, "it-IT"), (SystemLanguage.Japanese, "ja-JP"), (SystemLanguage.Korean, "ko-KR"),
        (SystemLanguage.Latvian, "lv-LV"), (SystemLanguage.Lithuanian, "lt-LT"), (SystemLanguage.Norwegian, "no-NO"),
        (SystemLanguage.Polish, "pl-PL"), (SystemLanguage.Portuguese, "pt-PT"), (SystemLanguage.Romanian, "ro-RO"),
        (SystemLanguage.Russian, "ru-RU"), (SystemLanguage.SerboCroatian, "sr-RS"), (SystemLanguage.Slovak, "sk-SK"),
        (SystemLanguage.Slovenian, "sl-SI"), (SystemLanguage.Spanish, "es-ES"), (SystemLanguage.Swedish, "sv-SE"),
        (SystemLanguage.Thai, "th-TH"), (SystemLanguage.Turkish, "tr-TR"), (SystemLanguage.Ukrainian, "uk-UA"),
        (SystemLanguage.Vietnamese, "vi-VN"), (SystemLanguage.ChineseSimplified, "zh-CN"),
        (SystemLanguage.ChineseTraditional, "zh-CN"), (SystemLanguage.Unknown, "en-US"),
    ];

    /// <summary>System language to culture code, 43 entries.</summary>
    public static readonly IReadOnlyDictionary<SystemLanguage, string> LanguageToCultureCodes =
        CultureTable.ToDictionary(entry => entry.Language, entry => entry.Code);

    private static readonly Lazy<CultureInfo[]> SpecificCultures = new(() => CultureInfo.GetCultures(CultureTypes.SpecificCultures));

    public static string[] GetAllLanguages() => LanguagesISOCodes;

    public static string[] GetAllCountries() => CountryISOCodes;

    /// <summary>The distinct two-letter language names of the culture database.</summary>
    public static string[] GetLocalLanguages() =>
        CultureInfo.GetCultures(CultureTypes.AllCultures).Where(culture => culture.Name.Length > 0)
            .Select(culture => culture.TwoLetterISOLanguageName).Distinct(StringComparer.Ordinal).ToArray();

    /// <summary>The distinct texts after the first "-" of the culture database's names.</summary>
    public static string[] GetLocalCountries() =>
        CultureInfo.GetCultures(CultureTypes.AllCultures).Where(culture => culture.Name.Contains('-'))
            .Select(culture => culture.Name[(culture.Name.IndexOf('-') + 1)..]).Distinct(StringComparer.Ordinal).ToArray();

    /// <summary>The language part of each system language's culture code, in order, repeats kept.</summary>
    public static string[] GetEngineLanguages() => Array.ConvertAll(CultureTable, entry => LanguagePart(entry.Code));

    /// <summary>The country part of each system language's culture code, in order, repeats kept.</summary>
    public static string[] GetEngineCountries() => Array.ConvertAll(CultureTable, entry => CountryPart(entry.Code));

    /// <summary>The language's culture code; a language without one gives that of Unknown ("en-US").</summary>
    public static string ToCultureCode(SystemLanguage language) =>
        LanguageToCultureCodes.TryGetValue(language, out string? code) ? code : LanguageToCultureCodes[SystemLanguage.Unknown];

    public static CultureInfo ToCultureInfo(SystemLanguage language) => CultureInfo.GetCultureInfo(ToCultureCode(language));

    public static string ToLanguageIsoCode2Letters(SystemLanguage language) => LanguagePart(ToCultureCode(language));

    public static string ToCountryIsoCode2Letters(SystemLanguage language) => CountryPart(ToCultureCode(language));

    /// <summary>Does nothing.</summary>
    public static void DebugPrintCultures()
    {
    }

    private static string LanguagePart(string code) => code[..2];

    private static string CountryPart(string code) => code.Substring(3, 2);
}
