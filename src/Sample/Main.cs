using System.Collections;
using Framework;
using Framework.Core;
using Framework.Data;
using Framework.Data.Serialization;
using Framework.Player;
using Framework.SaveManagement;
using Framework.Sound;
using Framework.Task;
using Framework.UI;
using QuilScript;
using Tessaro.Engine;

namespace Sample;

/// <summary>The sample game's main component: the framework's start-up plus the game's own start-up work.</summary>
public class Main : MainBase
{
    internal const string MainUIFile = "UI/Main";
    internal const string InitializationScreen = "InitializationScreen";
    internal const string GameSystemsTaskName = "GameSystems";

    public Main()
    {
        Instance = this;
    }

    /// <summary>The game's main component, set when it is constructed.</summary>
    public static Main? Instance { get; private set; }

    /// <summary>The first screen's keeper, made with the start-up queue.</summary>
    internal FirstScreen? FirstScreen { get; private set; }

    /// <summary>The game's further UI files, loaded by the task "GameSystems"; the sample has none.</summary>
    internal static string[] FurtherUIFiles() => [];

    /// <summary>
    /// The game's saved row type gets its place in the framework's Protocol Buffers forms, and its row
    /// lists and its saved class are read by build-time readers instead of reflection.
    /// </summary>
    protected override void InitializeGameConfig()
    {
        ProtobufSerializer.RegisterBrambleData(typeof(BrambleData));
        GameDataJson.AddRowReaders(SampleDataJson.Default);
        SaveDataJson.AddContentReaders(SampleSaveJson.Default);
    }

    protected override void FillGameQueue(TaskQueue queue)
    {
        var complement = SampleSettings.Load().SavePassPhraseComplement;
        SystemCore.config.SavePassPhraseComplements = string.IsNullOrEmpty(complement) ? null : [complement];
        SocialSdk.Init(SocialSdk.ActivateApp);
        // The sample plays its sounds from the sound table ("Data/Sounds.qld"): the window system's
        // click sounds reach it through the sound facade.
        SoundManager.Instantiate(SoundManager.SoundInterface_Default, null, null);
        UIManager.Instance.LoadQLW(MainUIFile);
        var screen = UIManager.Instance.OpenScreen(InitializationScreen);
        FirstScreen = SceneObject.AddComponent<FirstScreen>();
        FirstScreen.Bind(screen, queue);
        queue.Enqueue(new RoutineTask(GameSystemsTaskName, LoadGameSystems));
    }

    private IEnumerator LoadGameSystems()
    {
        var finished = false;
        UIManager.Instance.LoadQLWs(FurtherUIFiles(), () => finished = true);
        var endOfFrame = new WaitForEndOfFrame();
        while (!finished)
        {
            yield return endOfFrame;
        }
        // The first screen opened before the texts were loaded: its labels look their keys up again.
        QuilWin.QLWWindowManager.Instance?.UpdateAllOpenedWindows();
        RunStartupScripts();
        // The player's account: offline the login only connects the device and reports; with the online
        // settings given it settles the player's identity.
        QLUser user = QLUser.Instantiate();
        FirstScreen?.WatchLogin();
        FirstScreen?.RestoreChoices();
        user.Login();
    }

    // The master script's top-level statements run once, then the welcome row; failures are reported.
    private static void RunStartupScripts()
    {
        QuilScriptManager scripts = QuilScriptManager.Instance;
        try
        {
            scripts.LoadMasterScript();
            scripts.RunMasterScript();
        }
        catch (Exception e)
        {
            scripts.DisplayException(e);
        }
        ScriptManager.ExecuteScript(SampleScripts.WelcomeScriptId);
    }
}
