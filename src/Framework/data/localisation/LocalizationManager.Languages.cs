using Tessaro.Engine;

namespace Framework.Localization;

public partial class LocalizationManager
{
    /// <summary>The language table; look-ups take the first row that matches.</summary>
    public static readonly List<LanguageInfo> languageInfos =
    [
        new("GD", Language_GD, "GD", "gb", "GD"),
        new("EN", Language.ENGLISH, "English", "us", "en"),
        new("FR", Language.FRENCH, "Français", "fr", "fr"),
        new("DE", Language.GERMAN, "Deutsch", "de", "de"),
        new("ES", Language.ESPAGNOL, "Español", "es", "es"),
        new("IT", Language.ITALIAN, "Italiano", "it", "it"),
        new("BR", Language.BRAZIL, "Português", "br", "pt"),
        new("RU", Language.RUSSIAN, "Русский язык", "ru", "ru"),
        new("CN", Language.CHINESE, "简体中文", "cn", "zh-CN"),
        new("KR", Language.KOREAN, "한국어", "kr", "ko"),
        new("JP", Language.JAPANESE, "日本語", "jp", "ja"),
        new("IN", Language.INDONESIAN, "Bahasa Indonesia", "id", "id"),
        new("TH", Language.THAI, "ภาษาไทย", "th", "th"),
        new("VI", Language.VIETNAMESE, "Tiếng Việt", "vn", "vi"),
        new("TW", Language.CHINESE_TRADITIONAL, "繁體中文", "tw", "zh-TW"),
        new("AR", Language.ARAB, "العربية", "ar", "ar"),
        new("NL", Language.NETHERLANDS, "Nederlands", "nl", "nl"),
        new("TR", Language.TURK, "Türkçe", "tr", "tr"),
    ];

    /// <summary>The device's system language as a localised language; languages not localised give English.</summary>
    public static Language GetSystemLanguage() => AppInfo.SystemLanguage switch
    {
        SystemLanguage.Arabic => Language.ARAB,
        SystemLanguage.Chinese or SystemLanguage.ChineseSimplified => Language.CHINESE,
        SystemLanguage.ChineseTraditional => Language.CHINESE_TRADITIONAL,
        SystemLanguage.Dutch => Language.NETHERLANDS,
        SystemLanguage.French => Language.FRENCH,
        SystemLanguage.German => Language.GERMAN,
        SystemLanguage.Indonesian => Language.INDONESIAN,
        SystemLanguage.Italian => Language.ITALIAN,
        SystemLanguage.Japanese => Language.JAPANESE,
        SystemLanguage.Korean => Language.KOREAN,
        SystemLanguage.Portuguese => Language.BRAZIL,
        SystemLanguage.Russian => Language.RUSSIAN,
        SystemLanguage.Spanish => Language.ESPAGNOL,
        SystemLanguage.Thai => Language.THAI,
        SystemLanguage.Turkish => Language.TURK,
        SystemLanguage.Vietnamese => Language.VIETNAMESE,
        _ => Language.ENGLISH,
    };

    /// <summary>The names of the localised languages in value order, "ENGLISH" to "TURK".</summary>
    public static List<string> RetrieveAvailableLanguages() => [.. Enum.GetNames<Language>()];

    /// <summary>The column id of the language; none for a value without one (so -2 gives none, -1 "GD").</summary>
    public static string? GetLanguageKey(Language lang) => GetLanguageInfo(lang)?.id;

    /// <summary>The language of the column id (compared exactly); -1 for an id no language has.</summary>
    public static Language GetLanguageKey(string id) => GetLanguageInfo(id)?.language ?? Language_GD;

    public static LanguageInfo? GetLanguageInfo(Language lang) => languageInfos.Find(info => info.language == lang);

    public static LanguageInfo? GetLanguageInfo(string id) => languageInfos.Find(info => string.Equals(info.id, id, StringComparison.Ordinal));

    public static string? GetGoogleAPICode(Language lang) => GetLanguageInfo(lang)?.googleTranslateAPICODE;

    /// <summary>One row of the language table.</summary>
    public class LanguageInfo(string key, Language language, string name, string flagSprite, string googleTranslateAPICODE)
    {
        /// <summary>The column id of the language in the localisation rows.</summary>
        public string id = key;

        public Language language = language;

        /// <summary>The language's name in itself.</summary>
        public string nativeName = name;

        public string flagSprite = flagSprite;

        /// <summary>The language's code for a machine-translation service.</summary>
        public string googleTranslateAPICODE = googleTranslateAPICODE;
    }
}
