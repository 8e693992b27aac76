/*
 * Checks the device clock against server time, and against the device's own uptime when no server
 * time can be had. ServerTimeRoutine runs across frames and ends in exactly one of CheckSucceeded
 * or CheckFailed, which set the shared offset, the reliability and the finished flag. Only the
 * failure path runs the local check, which compares values kept through the game's persistence
 * hooks. Two further methods open and close a session with the Android time plug-in.
 */
using System.Collections;
using Framework.Online;
using Tessaro.Engine;

namespace Framework.Player;

public partial class TrueClock
{
    // One server-time check. With online access off it fails at once; with online access on it waits a
    // bounded time for the service to register, so a missing service cannot hold the session's check open.
    private IEnumerator ServerTimeRoutine()
    {
        onlineCheckFinished = false;
        onlineTimeOffset = null;
        clockReliability = Unreliable;
        var waited = 0f;
        while (OnlineCore.OnlineEnabled && ServerTime?.Available != true && waited < ServiceWaitSeconds)
        {
            yield return null;
            waited += EngineTime.UnscaledDeltaTime;
        }
        var source = ServerTime;
        if (DebugOnlineDisabled || !OnlineCore.OnlineEnabled || source?.Available != true)
        {
            CheckFailed();
            yield break;
        }
        var serverTime = source.CurrentExpectedServerTime;
        // An expected time the source already holds is used without a new request.
        if (!serverTime.HasValue)
        {
            var result = new ServerTimeResult();
            yield return source.SyncClock(result);
            if (!result.Successful || !result.ServerTime.HasValue)
            {
                CheckFailed();
                yield break;
            }
            serverTime = result.ServerTime;
        }
        CheckSucceeded(serverTime.Value);
    }

    private void CheckSucceeded(DateTime serverTime)
    {
        // ToUniversalTime treats an unspecified kind as local time and would shift it by the
        // device's zone, so such a value is marked as UTC instead.
        var serverUtc = serverTime.Kind == DateTimeKind.Unspecified ? DateTime.SpecifyKind(serverTime, DateTimeKind.Utc) : serverTime.ToUniversalTime();
        lastOnlineUtcNow = serverUtc;
        var ahead = (DeviceNow().ToUniversalTime() - serverUtc).TotalSeconds;
        if (!onlineTimeOffset.HasValue && ahead > AllowedDriftSeconds)
        {
            InvalidateClockEvent?.Invoke(this, EventArgs.Empty);
        }
        // Positive when the device is ahead: device 12:00:10 against server 12:00:00 gives 10. The
        // cast drops the fraction.
        onlineTimeOffset = (long)ahead;
        UpdateLocalOffsetFix();
        clockReliability = SynchronisedOnline;
        onlineCheckFinished = true;
    }

    // A failed or impossible check is silent: readings fall back to the local offsets and the next check waits longer.
    private void CheckFailed()
    {
        // Cleared before the local check, which raises ClockChangedEvent only while there is no
        // online offset.
        onlineTimeOffset = null;
        onlineCheckFinished = true;
        LocalReliabilityCheck();
        _httpRequestDelay *= RequestDelayGrowth;
    }

    // Compares the device clock with its own uptime since the first launch, through the game's persistence hooks.
    private void LocalReliabilityCheck()
    {
        if (dSetFirstLaunchDate == null || dSetPreviousOffset == null || dSetPreviousUptime == null)
        {
            return;
        }
        _uptime = Uptime;
        var previousUptime = dGetPreviousUptime?.Invoke();
        var firstLaunch = dGetFirstLaunchDate?.Invoke() ?? DateTime.MinValue;
        var now = DeviceNow();
        // Without a baseline there is nothing to compare, so this run only stores one: the current
        // time and the uptime at that moment.
        if (!previousUptime.HasValue || firstLaunch == DateTime.MinValue)
        {
            dSetPreviousUptime((long)_uptime);
            dSetFirstLaunchDate(now);
            clockReliability = Unreliable;
            return;
        }
        // Uptime below the stored value means the device has restarted since, so the old pair no
        // longer fits and a new baseline is taken.
        if (_uptime < previousUptime.Value)
        {
            dSetFirstLaunchDate(now);
            dSetPreviousUptime((long)_uptime);
            dSetPreviousOffset(0);
            clockReliability = Unreliable;
            return;
        }
        // Launch date minus its uptime gives the boot time. With a baseline of 12:00:00 at uptime
        // 100, a reading of 12:10:00 at uptime 700 gives 700 - 700 = 0; a clock set one hour on
        // gives 3600.
        var drift = (now - firstLaunch.AddSeconds(-previousUptime.Value)).TotalSeconds - _uptime;
        dSetPreviousOffset((long)drift);
        if (Math.Abs(drift) > AllowedDriftSeconds)
        {
            clockReliability = Unreliable;
            if (!onlineTimeOffset.HasValue)
            {
                ClockChangedEvent?.Invoke(this, EventArgs.Empty);
            }
        }
        else
        {
            clockReliability = !onlineTimeOffset.HasValue && clockReliability >= LocalChecksPassed ? LocalChecksPassed : Unreliable;
        }
    }

    private void PluginSessionStart()
    {
        AndroidPlugins.EnsureDesktopDefaults();
        using var activity = AndroidClasses.CurrentActivity;
        if (activity == null)
        {
            return;
        }
        using var plugin = new AndroidJavaClass(TimePluginClass);
        plugin.CallStatic("vtcOnSessionStart", activity);
        localTimeOffset = plugin.CallStatic<long>("vtcTimestampOffset");
    }

    private static void PluginSessionEnd()
    {
        AndroidPlugins.EnsureDesktopDefaults();
        using var activity = AndroidClasses.CurrentActivity;
        if (activity == null)
        {
            return;
        }
        using var plugin = new AndroidJavaClass(TimePluginClass);
        plugin.CallStatic("vtcOnSessionEnd", activity);
    }
}
