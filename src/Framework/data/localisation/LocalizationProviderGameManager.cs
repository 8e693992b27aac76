using System.Reflection;
using Framework.Data;
using QuilData;

namespace Framework.Localization;

/// <summary>
/// The texts in use: a game-data table of <see cref="LocalizedStringData"/> rows, one per key with a column
/// per language, fed by the files the configuration binds to this class. The current language's column
/// answers, falling back to English and then to the "GD" column.
/// </summary>
[GameDataManager(Name = "LocalizationProviderGameManager")]
public class LocalizationProviderGameManager : GameDataManager<LocalizedStringData>, ILocalizationProvider
{
    /// <summary>The texts table bound to the provider when the configuration binds none to it.</summary>
    public const string DefaultTextsFile = "Data/Localization/Texts.qld";

    private static LocalizationProviderGameManager? _instance;

    private Language _currentLanguage = LocalizationManager.Language_GD;

    /// <summary>When set, every key that has a row answers with the empty text.</summary>
    public bool hideAllLocalizedKey;

    /// <summary>The provider the broker holds, or a new one registered with the broker.</summary>
    public static LocalizationProviderGameManager Instance
    {
        get
        {
            if (_instance == null)
            {
                LocalizationProviderGameManager? registered = GameDataBroker.Instance.GetManager<LocalizationProviderGameManager>();
                if (registered == null)
                {
                    registered = new LocalizationProviderGameManager();
                    GameDataBroker.Instance.RegisterManager(registered);
                }

                _instance = registered;
            }

            return _instance;
        }
    }

    public override List<string>? GetDataFilesURI(string assetsRoot) =>
        [.. base.GetDataFilesURI(assetsRoot) ?? [], .. GetDataFiles(assetsRoot)];

    /// <summary>The files the class's own attribute names (none: the files come from the configuration).</summary>
    public List<string> GetDataFiles(string assetsRoot) =>
        GetType().GetCustomAttribute<GameDataManagerAttribute>(inherit: false)?.ResolveDataPath(false, assetsRoot) ?? [];

    /// <summary>Every row holds every language, so switching loads nothing.</summary>
    public void LoadLanguageData(Language lang) => _currentLanguage = lang;

    public bool TryGetEntry(string refId, out string? result, out Language selectedLanguage)
    {
        LocalizedStringData? row = Get(refId);
        if (row == null)
        {
            result = null;
            selectedLanguage = LocalizationManager.Language_GD;
            return false;
        }

        selectedLanguage = _currentLanguage;
        if (hideAllLocalizedKey)
        {
            result = string.Empty;
            return true;
        }

        result = CurrentColumn(row);
        if (string.IsNullOrEmpty(result))
        {
            result = row.EN;
            selectedLanguage = Language.ENGLISH;
        }

        if (string.IsNullOrEmpty(result))
        {
            result = row.GD;
            selectedLanguage = LocalizationManager.Language_GD;
        }

        return !string.IsNullOrEmpty(result);
    }

    /// <summary>
    /// Row identifier to the language's column, in row order, without fallback. A language without a column
    /// and rows with a missing or repeated identifier throw.
    /// </summary>
    public Dictionary<string, string?> GetAllEntryForLang(Language lang)
    {
        if (LocalizationManager.GetLanguageKey(lang) == null)
        {
            throw new ArgumentException(LocalizationMessages.NoColumn(lang), nameof(lang));
        }

        var entries = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (LocalizedStringData row in GetData() ?? [])
        {
            entries.Add(row.ID!, Column(row, lang));
        }

        return entries;
    }

    private string? CurrentColumn(LocalizedStringData row)
    {
        if (_currentLanguage < LocalizationManager.Language_GD || _currentLanguage > Language.TURK)
        {
            Log.ErrorCategory(LocalizationMessages.LocalizationLogId, LocalizationMessages.CouldNotUseLanguage, _currentLanguage);
            return null;
        }

        return Column(row, _currentLanguage);
    }

    /// <summary>The column of a language of the table (-1 to 16); none for any other value.</summary>
    internal static string? Column(LocalizedStringData row, Language lang) => lang switch
    {
        LocalizationManager.Language_GD => row.GD,
        Language.ENGLISH => row.EN,
        Language.FRENCH => row.FR,
        Language.GERMAN => row.DE,
        Language.ESPAGNOL => row.ES,
        Language.ITALIAN => row.IT,
        Language.BRAZIL => row.BR,
        Language.RUSSIAN => row.RU,
        Language.CHINESE => row.CN,
        Language.KOREAN => row.KR,
        Language.JAPANESE => row.JP,
        Language.INDONESIAN => row.IN,
        Language.THAI => row.TH,
        Language.VIETNAMESE => row.VI,
        Language.CHINESE_TRADITIONAL => row.TW,
        Language.ARAB => row.AR,
        Language.NETHERLANDS => row.NL,
        Language.TURK => row.TR,
        _ => null,
    };

    internal static void ResetForTests() => _instance = null;
}
