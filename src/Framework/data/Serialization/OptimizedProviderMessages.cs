namespace Framework.Localization;

/// <summary>The log texts of the per-language text provider, written once.</summary>
internal static class OptimizedProviderMessages
{
    public const string NoLangSelected = "No lang selected";

    public const string UnreadableFile = "Could not read the localisation file {0}: {1}";
}
