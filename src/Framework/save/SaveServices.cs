using Framework.Helpers;

namespace Framework.SaveManagement;

/// <summary>
/// The services of neighbouring subsystems that the save system calls, gathered in one place so that the
/// application wires them at start-up and tests replace them: the start-up-complete check, the pass-phrase
/// complements, the analytics event queue, the main-thread queue, the cloud upload trigger and the clock.
/// </summary>
internal static class SaveServices
{
    /// <summary>True once application start-up has completed; storages save automatically only from then on.</summary>
    public static Func<bool> IsStartupComplete { get; set; } = DefaultIsStartupComplete;

    /// <summary>The configured pass-phrase complements of protected files, or none.</summary>
    public static Func<IReadOnlyList<string>?> PassPhraseComplements { get; set; } = DefaultPassPhraseComplements;

    /// <summary>Queues an analytics event with its properties.</summary>
    public static Action<string, Dictionary<string, object?>> LogTrackingEvent { get; set; } = DefaultLogTrackingEvent;

    /// <summary>Runs an action on the main thread at its next update; may be called from any thread.</summary>
    public static Action<Action> QueueOnMainThread = DefaultQueueOnMainThread;

    /// <summary>Told after every write attempt of a file storage, inside its file lock: the cloud save's upload trigger.</summary>
    public static Action? ScheduleUpload = CloudSaveService.ScheduleUpload;

    /// <summary>Local wall-clock time.</summary>
    public static Func<DateTime> Now { get; set; } = DefaultNow;

    /// <summary>The concrete saved classes whose storage declarations the start-up task reads.</summary>
    public static Func<IEnumerable<Type>> SavedClasses { get; set; } = DefaultSavedClasses;

    internal static void ResetForTests()
    {
        IsStartupComplete = DefaultIsStartupComplete;
        PassPhraseComplements = DefaultPassPhraseComplements;
        LogTrackingEvent = DefaultLogTrackingEvent;
        QueueOnMainThread = DefaultQueueOnMainThread;
        ScheduleUpload = CloudSaveService.ScheduleUpload;
        Now = DefaultNow;
        SavedClasses = DefaultSavedClasses;
    }

    private static bool DefaultIsStartupComplete() => true;

    private static IReadOnlyList<string>? DefaultPassPhraseComplements() => null;

    private static void DefaultLogTrackingEvent(string name, Dictionary<string, object?> properties)
    {
    }

    private static void DefaultQueueOnMainThread(Action action) => Threadwick.QueueOnMainThread(action);

    private static DateTime DefaultNow() => DateTime.Now;

    private static IEnumerable<Type> DefaultSavedClasses() => TypeDetector.Current.GetTypeByParent<SaveData>(true);
}
