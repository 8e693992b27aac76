/*
 * Builds and starts the queue that carries start-up on after the synchronous steps.
 * PrepareGameLoading stores the result of BuildInitializationQueue in initializationQueue, then
 * launches InitializeQueue, which starts that queue once a frame has ended. Each task is guarded,
 * so an exception reaches FailStartup under the task's name. When the queue ends, the tracking
 * session opens and the game counts as started.
 */
using System.Collections;
using Framework.LocalNotifications;
using Framework.Player;
using Framework.SaveManagement;
using Framework.Task;
using QuilData;
using Tessaro.Engine;

namespace Framework.Core;

public partial class MainBase
{
    internal const string LoadMainSceneTaskName = "LoadMainScene";
    internal const string FrameworkEndTaskName = "FrameworkEnd";

    /// <summary>
    /// The start-up queue: the main scene (when named), game data, saves, game logics, the core's end, the
    /// framework's end, then the game's tasks. One task at a time, each after the end of a frame.
    /// </summary>
    private TaskQueue BuildInitializationQueue()
    {
        var queue = new TaskQueue(TaskQueueType.DelayedRoutine);
        if (!string.IsNullOrEmpty(mainScene))
        {
            queue.Enqueue(Guard(new RoutineTask(LoadMainSceneTaskName, LoadMainScene)));
        }
        queue.Enqueue(Guard(GameDataBrokerLoader.GetInitializeTask()));
        queue.Enqueue(Guard(SaveManager.GetInitializeTask(null)));
        queue.Enqueue(Guard(GameLogicProvider.GetInitializeTask()));
        queue.Enqueue(Guard(SystemCore.Instance!.GetInitializeTask()));
        queue.Enqueue(Guard(new SimpleTask(FrameworkEndTaskName, OnFrameworkInitialized)));
        // Five framework tasks precede the game's, or six when mainScene is named; this index
        // marks where the unguarded ones may begin.
        var gameTasksFrom = queue.Count;
        FillGameQueue(queue);
        // FillGameQueue may add plain tasks, so they are guarded here; one that already is a
        // StartupTask stays as it is, to avoid a second wrapper.
        queue.WrapTasks(gameTasksFrom, task => task is StartupTask ? task : Guard(task));
        queue.onTaskStart += task => Log.TraceCategory(LogId, StartupMessages.TaskStarted, task.Name);
        // Handlers run in the order they were added, so the session starts before GameStarted
        // turns true.
        queue.onQueueEnd += InitializeTracking;
        queue.onQueueEnd += OnGameStarted;
        return queue;
    }

    private StartupTask Guard(ITask task) => new(task, (name, ex) => FailStartup(StartupMessages.TaskFailed, name, ex));

    private IEnumerator LoadMainScene()
    {
        yield return EngineScenes.LoadSceneAsync(mainScene, LoadSceneMode.Additive);
    }

    private IEnumerator InitializeQueue()
    {
        yield return new WaitForEndOfFrame();
        try
        {
            initializationQueue?.Start();
        }
        catch (Exception ex)
        {
            // By now PrepareGameLoading has left its try block, so its catch cannot see this
            // exception. The last label, "StartOthers", names the step that launched this routine.
            FailStartup(StartupMessages.StepFailed, StepLabels[^1], ex);
        }
    }

    private void OnFrameworkInitialized()
    {
        AppLaunch.Initialize();
        LocalNotificationManager.Initialize();
        PushNotifHelper.Initialize(SceneObject);
    }

    private void InitializeTracking()
    {
        TrackingManager.Instance.FillCustomProperties += FillTrackingProperties;
        TrackingManager.Instance.StartSession();
    }

    private void OnGameStarted()
    {
        SaveManager.Instance.CanSaveLocally = true;
        initializationQueue = null;
        // From here on ReportStartupStall returns without reporting anything.
        GameStarted = true;
        Log.TraceCategory(LogId, StartupMessages.GameStarted);
    }
}
