using Tessaro.Engine;

namespace Framework.Localization;

/// <summary>
/// Puts the localised text of <see cref="localizationKey"/> into the label on the same scene object when
/// it starts and each time it is enabled. A language change shows only after the next enabling or
/// <see cref="LocalizeAll"/>. With no key set, the label's own text serves as the key.
/// </summary>
public class LocalizedText : Behaviour
{
    public string localizationKey = string.Empty;

    private Label? textComp;

    /// <summary>Localises every loaded <see cref="LocalizedText"/>, active or not, those on loaded templates included.</summary>
    public static void LocalizeAll()
    {
        foreach (LocalizedText text in FindObjectsOfType<LocalizedText>(includeInactive: true))
        {
            text.Localize();
        }

        foreach (LocalizedText text in EngineResources.LoadedTemplateComponents<LocalizedText>())
        {
            text.Localize();
        }
    }

    public void Localize()
    {
        if (textComp == null)
        {
            textComp = GetComponent<Label>();
            if (textComp != null && string.IsNullOrEmpty(localizationKey))
            {
                localizationKey = textComp.Text ?? string.Empty;
            }
        }

        if (string.IsNullOrEmpty(localizationKey) || textComp == null)
        {
            return;
        }

        textComp.Text = LocalizationManager.Instance.Get(localizationKey);
    }

    protected internal override void Start() => Localize();

    protected internal override void OnEnable() => Localize();
}
