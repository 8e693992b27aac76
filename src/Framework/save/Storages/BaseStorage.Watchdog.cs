using System.Collections;
using Framework.Core;
using Tessaro.Engine;

namespace Framework.SaveManagement;

public abstract partial class BaseStorage
{
    internal const float WatchdogPeriod = 0.5f;
    internal const double StuckSaveSeconds = 5;

    private static readonly WaitForSeconds WatchdogWait = new(WatchdogPeriod);

    private Routine? _watchdog;

    /// <summary>
    /// Starts the check for stuck saves on the framework's updater component, once it exists. The routine
    /// keeps only a weak reference, so it ends when nothing else holds the storage.
    /// </summary>
    private void StartWatchdog()
    {
        SystemUpdaterComponent? updater = SystemUpdaterComponent.Instance;
        if (_watchdog != null || updater == null)
        {
            return;
        }
        _watchdog = updater.StartRoutine(Watch(new WeakReference<BaseStorage>(this)));
    }

    private static IEnumerator Watch(WeakReference<BaseStorage> reference)
    {
        while (true)
        {
            yield return WatchdogWait;
            if (!reference.TryGetTarget(out BaseStorage? storage))
            {
                yield break;
            }
            storage.CheckStuckSave();
        }
    }

    /// <summary>A save running for five seconds or more is reported once and cleared; the storage stays clean.</summary>
    internal void CheckStuckSave()
    {
        if (saveStartDate == default || (SaveServices.Now() - saveStartDate).TotalSeconds < StuckSaveSeconds)
        {
            return;
        }
        DebugTracking("Should have occured", "context", ToString(),
            "dataLock", string.Join("\n", Holders(_lockData)),
            "fileLock", string.Join("\n", Holders(_lockFile)));
        _isSaving = false;
        saveStartDate = default;
    }
}
