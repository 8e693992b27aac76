using System.Text;
using Framework.Helpers;

namespace Framework.Localization;

/// <summary>
/// Where code and UI get text in the player's language: the current language, the language table and the
/// text provider. A text is asked for by its key and may have "{name}" placeholders replaced by values.
/// Created on first use with the device's system language; lives for the whole process.
/// </summary>
public partial class LocalizationManager : Singleton<LocalizationManager>
{
    public const Language Language_Invalid = (Language)(-2);
    public const Language Language_GD = (Language)(-1);

    // A value that brings its own placeholder back would expand without end; these bound one call.
    internal const int MaxReplacements = 64;
    internal const int MaxGrowthFactor = 8;

    public delegate void OnLanguageChanged();

    /// <summary>Raised when the language changes, after the provider has switched.</summary>
    public static event OnLanguageChanged? onLanguageChanged;

    /// <summary>Not read by any look-up.</summary>
    public bool displayDebugPrefix;

    /// <summary>When not empty, look-ups try the key with this prefix first.</summary>
    public string projectPrefix = string.Empty;

    private Language currentLanguage;
    private ILocalizationProvider? _provider;

    public LocalizationManager()
    {
        currentLanguage = Language_GD;
        _provider = LocalizationProviderGameManager.Instance;
        SetLanguage(GetSystemLanguage());
    }

    public Language CurrentLanguage => currentLanguage;

    /// <summary>
    /// The text provider; after a reset, the one the broker holds at the first look-up, given the current
    /// language then, so that a reset never leaves the manager on a provider the broker has dropped.
    /// </summary>
    private ILocalizationProvider Provider
    {
        get
        {
            if (_provider == null)
            {
                _provider = LocalizationProviderGameManager.Instance;
                _provider.LoadLanguageData(currentLanguage);
            }
            return _provider;
        }
    }

    /// <summary>Any value is taken, also one without a column: the provider reports it at each look-up.</summary>
    public void SetLanguage(Language lang)
    {
        if (lang == currentLanguage)
        {
            return;
        }

        Log.TraceCategory(LocalizationMessages.ManagerLogId, LocalizationMessages.LanguageSet, lang);
        currentLanguage = lang;
        Provider.LoadLanguageData(lang);
        onLanguageChanged?.Invoke();
    }

    /// <summary>The language of a column id; an id no language has selects the "GD" column.</summary>
    public void SetLanguage(string id) => SetLanguage(GetLanguageKey(id));

    /// <summary>The text of the key (tried with <see cref="projectPrefix"/> first); the key itself when no text answers.</summary>
    public string Get(string refId)
    {
        if (projectPrefix.Length > 0 && Provider.TryGetEntry(projectPrefix + refId, out string? prefixed, out _))
        {
            return prefixed!;
        }

        return Provider.TryGetEntry(refId, out string? text, out _) ? text! : refId;
    }

    /// <summary>
    /// The text of the key with its "{name}" placeholders replaced by the values of those names. A value is
    /// scanned again from its second character, so placeholders it brings in are replaced in turn (except
    /// one at the very start of the value); after an empty value the scan goes on where it stood. A name
    /// without a value is traced and left in place. At most <see cref="MaxReplacements"/> replacements are
    /// made, and none that would grow the text past <see cref="MaxGrowthFactor"/> times the length of the
    /// text and the values together; reaching either limit is traced and the text so far returned.
    /// </summary>
    public string Get(string refId, Dictionary<string, string>? keyValues)
    {
        string text = Get(refId);
        if (keyValues == null || keyValues.Count == 0)
        {
            return text;
        }

        int limit = MaxGrowthFactor * InputLength(text, keyValues);
        int replacements = 0;
        var builder = new StringBuilder(text);
        int p = 0;
        while (p <= builder.Length)
        {
            int open = IndexOf(builder, '{', p);
            if (open < 0)
            {
                break;
            }

            int close = IndexOf(builder, '}', open + 1);
            if (close < 0)
            {
                p = open + 1;
                continue;
            }

            string name = builder.ToString(open + 1, close - open - 1);
            if (!keyValues.TryGetValue(name, out string? value))
            {
                Log.TraceCategory(LocalizationMessages.LocalizationLogId, LocalizationMessages.NoReplacement, name);
                p = open + 2;
                continue;
            }

            value ??= string.Empty;
            if (replacements == MaxReplacements || builder.Length - (close - open + 1) + value.Length > limit)
            {
                Log.TraceCategory(LocalizationMessages.LocalizationLogId, LocalizationMessages.SubstitutionLimit, refId);
                break;
            }

            builder.Remove(open, close - open + 1).Insert(open, value);
            replacements++;
            // An empty value leaves nothing to step over: the next placeholder may start right here.
            p = open + Math.Min(1, value.Length);
        }

        return builder.ToString();
    }

    /// <summary>Every key of the language with its text, as the provider gives them.</summary>
    public Dictionary<string, string?> GetAllEntryForLang(Language lang) => Provider.GetAllEntryForLang(lang);

    private static int InputLength(string text, Dictionary<string, string> keyValues)
    {
        int length = text.Length;
        foreach (string? value in keyValues.Values)
        {
            length += value?.Length ?? 0;
        }

        return length;
    }

    private static int IndexOf(StringBuilder builder, char c, int start)
    {
        for (int i = start; i < builder.Length; i++)
        {
            if (builder[i] == c)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Brings the one manager back to its state at creation, with the provider in use now.</summary>
    internal static void ResetForTests()
    {
        onLanguageChanged = null;
        LocalizationManager manager = Instance;
        manager.projectPrefix = string.Empty;
        manager.displayDebugPrefix = false;
        // The broker and the provider are reset after this one: the provider is taken again at the first
        // look-up, which hands it the language set here.
        manager.currentLanguage = Language_GD;
        manager._provider = null;
        Language system = GetSystemLanguage();
        if (system != Language_GD)
        {
            Log.TraceCategory(LocalizationMessages.ManagerLogId, LocalizationMessages.LanguageSet, system);
            manager.currentLanguage = system;
        }
    }
}
