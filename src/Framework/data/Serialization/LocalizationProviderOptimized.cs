using System.Text;
using Framework.AssetManagement;
using Framework.Core;
using Framework.Data;
using Framework.Data.Serialization;
using QuilData;

namespace Framework.Localization;

/// <summary>
/// A text provider that loads one language at a time from per-language files in Protocol Buffers form
/// (".protqld"), each a list of <see cref="LocalizedStringDataOptimized"/> records of which the first is
/// used. The files are derived from the paths the configuration binds to the provider in use: for French,
/// Data/Localization/Texts.qld becomes Data/Localization/FR/Texts.protqld. Every language loaded is kept
/// for the rest of the process; an optional fallback language answers keys the current one lacks.
/// </summary>
[GameDataManager(Name = "LocalizationProviderOptimized")]
public class LocalizationProviderOptimized : GameDataManager<LocalizedStringDataOptimized>, ILocalizationProvider
{
    /// <summary>The log category of the provider.</summary>
    public const string LogId = "LocalizationProvider";

    /// <summary>The configuration's storage class whose files this provider derives its own from.</summary>
    internal const string BoundStorageClass = "Framework.Localization.LocalizationProviderGameManager";

    internal const string _dataDir = "Data/Localization";

    private static LocalizationProviderOptimized? _instance;

    private readonly Dictionary<Language, Dictionary<string, string?>> langData = new();
    private readonly ProtobufSerializer _serializer;
    private Language currentLanguage;
    private Dictionary<string, string?>? currentStringDict;
    private Language fallbackLanguage;
    private Dictionary<string, string?>? fallbackStringDict;
    private string[] localizationFilesPaths = [];

    public LocalizationProviderOptimized()
    {
        fallbackLanguage = LocalizationManager.Language_Invalid;
        _serializer = new ProtobufSerializer();
    }

    /// <summary>
    /// The configuration's game-data bindings (storage class and its files, in order); the app installs the
    /// source when the framework module loads. None without an app.
    /// </summary>
    internal static Func<IEnumerable<(string? StorageClass, IReadOnlyList<string> Files)>> ConfiguredBindings { get; set; } = static () => [];

    /// <summary>The one provider, created and initialised from the configuration on first use.</summary>
    public static LocalizationProviderOptimized Instance
    {
        get
        {
            if (_instance == null)
            {
                _instance = new LocalizationProviderOptimized();
                _instance.Init();
            }

            return _instance;
        }
    }

    /// <summary>
    /// The language that answers second. Setting it loads that language as the fallback table and then
    /// makes the current language current again.
    /// </summary>
    public Language FallbackLanguage
    {
        get => fallbackLanguage;
        set
        {
            Language current = currentLanguage;
            fallbackLanguage = value;
            LoadLanguageData(value);
            fallbackStringDict = currentStringDict;
            LoadLanguageData(current);
        }
    }

    /// <summary>Takes the files of the configuration's bindings to the provider in use; a later binding replaces an earlier one.</summary>
    public void Init()
    {
        foreach ((string? storageClass, IReadOnlyList<string> files) in ConfiguredBindings())
        {
            if (IsBoundStorageClass(storageClass))
            {
                localizationFilesPaths = [.. files];
            }
        }
    }

    /// <summary>None: the game-data loading puts no rows into this provider.</summary>
    public List<string> GetDataFiles(string assetsRoot) => [];

    /// <summary>
    /// Makes <paramref name="lang"/> current, loading its files the first time. A language without a column
    /// id leaves the tables as they were. A file that does not parse is logged and aborts the load: nothing
    /// is stored for the language and the table that answered before keeps answering.
    /// </summary>
    public void LoadLanguageData(Language lang)
    {
        currentLanguage = lang;
        string? languageId = LocalizationManager.GetLanguageKey(lang);
        if (string.IsNullOrEmpty(languageId))
        {
            return;
        }

        if (langData.TryGetValue(lang, out Dictionary<string, string?>? loaded))
        {
            currentStringDict = loaded;
            return;
        }

        var table = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (string path in localizationFilesPaths)
        {
            string languagePath = LanguagePath(path, languageId);
            LocalizedStringDataOptimized? record;
            try
            {
                record = LoadLocalizationFile(languagePath);
            }
            catch (Exception ex) when (IsReadFailure(ex))
            {
                Log.ErrorCategory(LogId, OptimizedProviderMessages.UnreadableFile, languagePath, ex.Message);
                return;
            }

            foreach (KeyValuePair<string, string> entry in record?.Values ?? [])
            {
                table[entry.Key] = entry.Value;
            }
        }

        currentStringDict = table;
        langData[lang] = table;
    }

    /// <summary>The current language's text of the key, else the fallback language's; the selected language is always the current one.</summary>
    public bool TryGetEntry(string refId, out string? result, out Language selectedLanguage)
    {
        result = null;
        selectedLanguage = currentLanguage;
        if (string.IsNullOrEmpty(refId))
        {
            return false;
        }

        if (currentStringDict == null)
        {
            Log.ErrorCategory(LogId, OptimizedProviderMessages.NoLangSelected);
            return false;
        }

        if (TryGetText(currentStringDict, refId, out result) || (fallbackStringDict != null && TryGetText(fallbackStringDict, refId, out result)))
        {
            return true;
        }

        result = null;
        return false;
    }

    /// <summary>The table of <paramref name="lang"/>, loaded if need be; the current language stays as it was.</summary>
    public Dictionary<string, string?> GetAllEntryForLang(Language lang)
    {
        Language current = currentLanguage;
        Dictionary<string, string?>? currentDict = currentStringDict;
        LoadLanguageData(lang);
        currentLanguage = current;
        currentStringDict = currentDict;
        return langData.TryGetValue(lang, out Dictionary<string, string?>? table) ? table : new Dictionary<string, string?>(StringComparer.Ordinal);
    }

    /// <summary>
    /// The first record of a localisation file: JSON for ".qld", Protocol Buffers for ".protqld". None for a
    /// file the asset manager cannot give (it has logged why), another extension or an empty list. A file
    /// whose contents do not parse throws.
    /// </summary>
    public LocalizedStringDataOptimized? LoadLocalizationFile(string filePath)
    {
        object? source = AssetManager.Instance?.TryGetAsset(filePath, false);
        if (source == null)
        {
            return null;
        }

        List<LocalizedStringDataOptimized>? records = null;
        if (filePath.EndsWith(".qld", StringComparison.Ordinal))
        {
            byte[] text = Encoding.UTF8.GetBytes(ProcessorHelper.GetText(source));
            records = (List<LocalizedStringDataOptimized>?)DataJson.Read(text, typeof(List<LocalizedStringDataOptimized>));
        }
        else if (filePath.EndsWith(".protqld", StringComparison.Ordinal))
        {
            byte[] bytes = ProcessorHelper.GetBytes(source) ?? [];
            records = _serializer.Deserialize<List<LocalizedStringDataOptimized>>(bytes);
        }

        return records is { Count: > 0 } ? records[0] : null;
    }

    internal static void ResetForTests() => _instance = null;

    /// <summary>The storage class of a binding, with or without its code module after a comma.</summary>
    private static bool IsBoundStorageClass(string? storageClass)
    {
        if (storageClass == null)
        {
            return false;
        }

        int comma = storageClass.IndexOf(',');
        string typeName = comma < 0 ? storageClass : storageClass[..comma];
        return typeName.Trim() == BoundStorageClass;
    }

    private static string LanguagePath(string path, string languageId) =>
        path.Replace("Localization/", "Localization/" + languageId + "/", StringComparison.Ordinal)
            .Replace(".qld", ".protqld", StringComparison.Ordinal);

    private static bool TryGetText(Dictionary<string, string?> table, string refId, out string? result) =>
        table.TryGetValue(refId, out result) && !string.IsNullOrEmpty(result);

    private static bool IsReadFailure(Exception ex) =>
        ex is ProtoException or System.Text.Json.JsonException or ArgumentException or InvalidCastException or InvalidOperationException;
}
