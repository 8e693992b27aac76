using Framework.Core;
using Framework.Localization;
using Sample;
using Tessaro.Engine;
using Tessaro.Framework.Tests.app;

namespace Tessaro.Framework.Tests.data.localisation;

public class SampleTextsTests
{
    /// <summary>The sample's configuration binds its text table to the provider, and "QLDs" loads it with the other tables.</summary>
    [Theory]
    [InlineData(SystemLanguage.English, "Tessaro Sample", "Step 2 of 5")]
    [InlineData(SystemLanguage.French, "Exemple Tessaro", "Étape 2 sur 5")]
    [InlineData(SystemLanguage.Polish, "Tessaro Sample", "Step 2 of 5")]
    public void The_sample_ships_its_first_screen_texts(SystemLanguage system, string title, string progress)
    {
        using var scope = new AppScope(sampleContent: true);
        AppScope.ScanOnly(typeof(Main).Assembly, typeof(MainBase).Assembly, typeof(EngineObject).Assembly);
        AppInfo.SystemLanguage = system;
        SampleScene.Register();
        SampleScene.Load();
        scope.StepUntilStarted(Main.Instance!);
        LocalizationManager.ResetForTests();

        Assert.Equal(title, LocalizationManager.Instance.Get("InitializationScreen_Title"));
        Assert.Equal(progress, LocalizationManager.Instance.GetIndexed("InitializationScreen_Progress", 2, 5));
        Assert.Equal(6, LocalizationProviderGameManager.Instance.Count); // five first-screen texts and the font test's sample
        LocalizationManager.ResetForTests();
    }
}
