/*
 * Holds the message templates and categories that the manager and the provider pass to the log,
 * plus one exception text built on demand.
 */
namespace Framework.Localization;

/// <summary>The texts and log categories of localisation, written once.</summary>
internal static class LocalizationMessages
{
    public const string LocalizationLogId = "Localization";

    public const string ManagerLogId = "LocalizationManager";

    public const string LanguageSet = "Language set to {0}";

    public const string NoReplacement = "No replacement string found for: {0}";

    public const string SubstitutionLimit = "Substitution limit reached for: {0}";

    public const string CouldNotUseLanguage = "Could not use language {0}";

    /// <summary>
    /// Serves as the exception message; a value without an enum name appears as its number, so -2
    /// ends the text with "-2".
    /// </summary>
    public static string NoColumn(Language lang) => "No localisation column for language " + lang;
}
