namespace Framework.Localization;

/// <summary>The store of the localised texts that the localisation manager asks.</summary>
public interface ILocalizationProvider
{
    /// <summary>The provider's own data files, without extension.</summary>
    List<string> GetDataFiles(string assetsRoot);

    /// <summary>Makes <paramref name="lang"/> the language that answers.</summary>
    void LoadLanguageData(Language lang);

    /// <summary>The text of a key and the language whose text it is; false when no text answers.</summary>
    bool TryGetEntry(string refId, out string? result, out Language selectedLanguage);

    /// <summary>Every key of the language with its text.</summary>
    Dictionary<string, string?> GetAllEntryForLang(Language lang);
}
