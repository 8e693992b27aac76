/*
 * Follows a LocalizedText component from its key to the Label on the same object, with French as
 * the system language. A single frame translates the active objects, and LocalizeAll then covers
 * the inactive one.
 */
using Framework.Localization;
using Tessaro.Engine;
using static Tessaro.Framework.Tests.data.localisation.LocalizationScope;

namespace Tessaro.Framework.Tests.data.localisation;

public class LocalizedTextTests
{
    [Fact]
    public void The_label_shows_the_translation_and_its_own_text_serves_as_the_key()
    {
        using var scope = new LocalizationScope(SystemLanguage.French, Row("Play", en: "Play", fr: "Jouer"), Row("Quit", en: "Quit", fr: "Quitter"));
        var keyed = new SceneObject("keyed");
        keyed.AddComponent<Label>();
        keyed.AddComponent<LocalizedText>().localizationKey = "Play";
        var typed = new SceneObject("typed");
        // Deactivating before the components are added keeps the frame from translating this
        // label, so it still reads "Quit" afterwards.
        typed.SetActive(false);
        typed.AddComponent<Label>().Text = "Quit";
        typed.AddComponent<LocalizedText>();
        var missing = new SceneObject("missing");
        missing.AddComponent<Label>();
        missing.AddComponent<LocalizedText>().localizationKey = "Nowhere";
        EngineLoop.Step(1f / 60f);

        Assert.Equal("Jouer", keyed.GetComponent<Label>()!.Text);
        Assert.Equal("Nowhere", missing.GetComponent<Label>()!.Text);
        Assert.Equal("Quit", typed.GetComponent<Label>()!.Text);

        LocalizedText.LocalizeAll();

        Assert.Equal("Quitter", typed.GetComponent<Label>()!.Text);
        // The key is kept as "Quit" although the label now reads "Quitter", so the translation
        // does not replace the key.
        Assert.Equal("Quit", typed.GetComponent<LocalizedText>()!.localizationKey);
    }
}
