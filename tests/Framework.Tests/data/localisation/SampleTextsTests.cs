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
    [InlineData(SystemLanguage.English, "Tessaro Sample", "Step 2 of 5", "Online as 3f2a9c1b")]
    [InlineData(SystemLanguage.French, "Exemple Tessaro", "Étape 2 sur 5", "En ligne : 3f2a9c1b")]
    [InlineData(SystemLanguage.Polish, "Tessaro Sample", "Step 2 of 5", "Online as 3f2a9c1b")]
    public void The_sample_ships_its_first_screen_texts(SystemLanguage system, string title, string progress, string online)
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
        Assert.Equal(online, LocalizationManager.Instance.Get("InitializationScreen_Online", "player", "3f2a9c1b"));
        // The first screen's title, six state lines, two sound labels, the progress, failure and language texts, and the font test's sample.
        Assert.Equal(13, LocalizationProviderGameManager.Instance.Count);
        LocalizationManager.ResetForTests();
    }
}
