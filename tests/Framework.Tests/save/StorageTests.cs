/*
 * Tests when a storage saves itself and when it refuses to: disabled or not started up, under
 * frame and clock timers, during a running save, and when a save gets stuck. The timing tests take
 * an enabled storage from Ready, make it dirty through a Progress that joins it by name, then step
 * the host's time, call Update and read SaveCount. The tests of stuck saves and of lock holders
 * use StuckStorage, and the watchdog test also moves scope.Now.
 */
using Framework.SaveManagement;

namespace Tessaro.Framework.Tests.save;

public class StorageTests
{
    /// <summary>A storage whose save never ends, as when a save is interrupted by an error.</summary>
    private sealed class StuckStorage : FileStorage<Progress>
    {
        public StuckStorage()
            : base("Stuck", "Stuck.dat")
        {
        }

        /// <summary>
        /// Makes the inherited lock object reachable, since EnterLock and ExitLock take the lock
        /// they record as an argument.
        /// </summary>
        public object DataLock => _lockData;

        /// <summary>
        /// With an empty body nothing marks the save as finished, so IsSaving stays true after
        /// Save(false).
        /// </summary>
        protected override void SaveSync()
        {
        }
    }

    /// <summary>
    /// The defaults give a frame timer of zero, with which a dirty storage saves at its next
    /// Update.
    /// </summary>
    private static FileStorage<Progress> Ready(SaveScope scope, SaveFrequency kind = SaveFrequency.Frame, float value = 0f) =>
        SaveScope.OpenStorage<Progress>("Progress", "Progress.dat", false, kind, value);

    [Fact]
    public void A_change_reported_to_a_disabled_storage_is_lost()
    {
        using var scope = new SaveScope();
        FileStorage<Progress> storage = Ready(scope);
        // Both the joining and the new level are reported while the storage is off, and enabling
        // it afterwards does not replay them.
        storage.Disable();
        var progress = new Progress { Storage = "Progress" };
        progress.Level = 3;
        storage.Enable();
        Assert.False(storage.IsDirty);
    }

    [Fact]
    public void A_frame_timer_of_zero_saves_on_the_first_update_after_a_change_and_never_without_one()
    {
        using var scope = new SaveScope();
        FileStorage<Progress> storage = Ready(scope);
        storage.Update();
        Assert.Equal(0, storage.SaveCount());

        var progress = new Progress { Storage = "Progress" };
        progress.Level = 2;
        storage.Update();
        Assert.Equal(1, storage.SaveCount());
        Assert.False(storage.IsDirty);
        Assert.True(File.Exists(storage.FullPath));
        // The timer triggers again, but the save has cleared IsDirty, so the count stays at 1.
        storage.Update();
        Assert.Equal(1, storage.SaveCount());
    }

    [Fact]
    public void A_clock_timer_saves_a_change_at_its_next_trigger()
    {
        using var scope = new SaveScope();
        FileStorage<Progress> storage = Ready(scope, SaveFrequency.Seconds, 1f);
        var progress = new Progress { Storage = "Progress" };
        // Half of the one-second interval: the change waits. The second half step brings the timer
        // to 1 and the save runs.
        scope.Host.Step(0.5f);
        storage.Update();
        Assert.Equal(0, storage.SaveCount());
        scope.Host.Step(0.5f);
        storage.Update();
        Assert.Equal(1, storage.SaveCount());
    }

    [Fact]
    public void Updates_before_start_up_completes_do_not_advance_the_timer()
    {
        using var scope = new SaveScope();
        FileStorage<Progress> storage = Ready(scope, SaveFrequency.Frame, 2f);
        // While start-up is incomplete Update leaves the timer alone, so two calls keep it at 0.
        // The one call after start-up counts 1, still short of the interval of 2 that would reset
        // it.
        SaveServices.IsStartupComplete = () => false;
        storage.SetAsDirty();
        storage.Update();
        storage.Update();
        Assert.Equal(0f, storage.Timer!.CurrentTime);
        SaveServices.IsStartupComplete = () => true;
        storage.Update();
        Assert.Equal(1f, storage.Timer.CurrentTime);
    }

    [Fact]
    public void Saving_while_a_save_runs_or_while_disabled_does_nothing()
    {
        using var scope = new SaveScope();
        var storage = new StuckStorage();
        scope.Manager.AddStorage(storage);
        // Adding a storage does not enable it, so this save is refused.
        storage.Save(false);
        Assert.Equal(0, storage.SaveCount());

        storage.Enable();
        storage.Save(false);
        // The first save is still running, so this one is turned away. The count of 1 shows that
        // SaveCount counts saves that started, finished or not.
        storage.Save(false);
        Assert.Equal(1, storage.SaveCount());
        Assert.True(storage.IsSaving);
    }

    [Fact]
    public void The_watchdog_reports_a_save_stuck_for_five_seconds_once_and_clears_it()
    {
        using var scope = new SaveScope();
        var storage = new StuckStorage();
        scope.Manager.AddStorage(storage);
        storage.Enable();
        storage.Save(false);
        lock (storage.DataLock)
        {
            // No ExitLock follows, so "Step 1" stays recorded as the holder and appears in the
            // watchdog's report.
            storage.EnterLock(storage.DataLock, "Step {0}", 1);
        }

        DateTime start = scope.Now;
        // Just under the five-second limit; the frames that follow give the watchdog its chance to
        // run and it must stay silent.
        scope.Now = start.AddSeconds(4.9);
        scope.Host.StepFrames(40, 0.1f);
        Assert.True(storage.IsSaving);
        Assert.Empty(scope.LinesWith("Should have occured"));

        scope.Now = start.AddSeconds(5);
        // Ten more frames run past the limit, yet one line and one event are expected: clearing
        // the save stops further reports.
        scope.Host.StepFrames(10, 0.1f);
        Assert.False(storage.IsSaving);
        Assert.Equal(["<color=white>[Save]</color>: Should have occured\ncontext: Stuck\ndataLock: Step 1\nfileLock: "],
            scope.LinesWith("Should have occured"));
        Assert.Equal("Should have occured", scope.Events.Single().Properties["type"]);
        Assert.Equal("[BUG SAVE]", scope.Events.Single().Name);
    }

    [Fact]
    public void Nested_lock_holders_are_reported_and_still_recorded()
    {
        using var scope = new SaveScope();
        var storage = new StuckStorage();
        lock (storage.DataLock)
        {
            // The second entry finds "First" still recorded and reports the nesting, but is
            // recorded too. The first exit then reports both holders, latest first; the second
            // exit removes the last one without a report.
            storage.EnterLock(storage.DataLock, "First");
            storage.EnterLock(storage.DataLock, "Second");
            storage.ExitLock(storage.DataLock);
            storage.ExitLock(storage.DataLock);
        }

        Assert.Equal(["<color=white>[Save]</color>: EnterLock Invalid context\ncontext: data\ndetails: 'First' => 'Second'"],
            scope.LinesWith("EnterLock"));
        Assert.Equal(["<color=white>[Save]</color>: ExitLock Invalid empty context\ncontext: data\ndetails: 'Second, First'"],
            scope.LinesWith("ExitLock"));
        Assert.Throws<InvalidOperationException>(() => storage.ExitLock(storage.DataLock));
    }

    [Fact]
    public void A_storage_without_a_name_shows_as_unknown()
    {
        using var scope = new SaveScope();
        Assert.Equal("Unknown", new FileStorage<Progress>(null!, "x.dat").ToString());
        Assert.Equal("Progress", Ready(scope).ToString());
    }
}
