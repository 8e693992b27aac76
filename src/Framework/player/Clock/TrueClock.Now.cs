namespace Framework.Player;

public partial class TrueClock
{
    /// <summary>
    /// The trusted local date-time. While a session runs with its server check finished (or for the very
    /// first reading) the correction is recomputed from the known offsets; otherwise the last correction is
    /// applied to the device time, so the clock keeps running. A reading made from inside a computation
    /// returns the cached value unchanged.
    /// </summary>
    public DateTime Now()
    {
        if (recursiveNowLock && lastValidNow.HasValue)
        {
            return lastValidNow.Value;
        }
        recursiveNowLock = true;
        try
        {
            var n = DeviceNow();
            var sync = SyncType.Last;
            if (!lastValidNow.HasValue || IsSessionRunning)
            {
                var profile = QLUserData.Instance;
                if (onlineTimeOffset.HasValue)
                {
                    lastCorrectionSeconds = onlineTimeOffset.Value;
                    sync = SyncType.Online;
                }
                else if (profile != null)
                {
                    lastCorrectionSeconds = localTimeOffset + profile.TrueClockLocalOffset;
                    sync = SyncType.QLUser;
                }
                else
                {
                    lastCorrectionSeconds = localTimeOffset;
                    sync = SyncType.Offline;
                }
            }
            var now = n.AddSeconds(-lastCorrectionSeconds);
            lastValidNow = now;
            TrackReading(now.ToUniversalTime(), n.ToUniversalTime(), sync);
            totalNowRequests++;
            return now;
        }
        finally
        {
            recursiveNowLock = false;
        }
    }

    /// <summary>The trusted reading in UTC.</summary>
    public DateTime NowUtc() => Now().ToUniversalTime();

    /// <summary>How many readings have been computed; the call index of the next one.</summary>
    public int TotalNowRequests => totalNowRequests;

    internal int TrackedReadingCount => nonSynchronizedUsages.Count;

    private void TrackReading(DateTime trustedUtc, DateTime deviceUtc, SyncType sync)
    {
        var online = onlineTimeOffset ?? 0;
        var profileOffset = ProfileOffset();
        if (lastOnlineUtcNow.HasValue)
        {
            DesyncCheck(new TrackedDate(trustedUtc, deviceUtc, online, localTimeOffset, profileOffset, sync, totalNowRequests));
            while (nonSynchronizedUsages.TryDequeue(out var earlier))
            {
                DesyncCheck(earlier);
            }
            return;
        }
        while (nonSynchronizedUsages.Count >= MaxTrackedReadings && nonSynchronizedUsages.Count > 0)
        {
            nonSynchronizedUsages.Dequeue();
        }
        nonSynchronizedUsages.Enqueue(new TrackedDate(trustedUtc, DeviceNow().ToUniversalTime(), online, localTimeOffset, profileOffset, sync, totalNowRequests));
    }

    // Reports a reading a day or more past the session's server time, and the first reading after it once more.
    private void DesyncCheck(TrackedDate reading)
    {
        var hours = (reading.nowUtc - lastOnlineUtcNow!.Value).TotalHours;
        var isDesync = hours >= 24;
        if (!isDesync && !trackNextValidSample)
        {
            return;
        }
        Log.ErrorCategory(LogId, "Desync {0}h\nlocalNowUtc {1}\ntrueClockNowUtc {2}\ncallIndex {3}\nsyncType {4}",
            hours, reading.nowUtcLocal, reading.nowUtc, reading.callIndex, reading.sync);
        TrackingManager.Instance.LogEvent("[BUG TrueClock]", new Dictionary<string, object?>
        {
            ["isDesync"] = isDesync,
            ["hoursDifference"] = hours,
            ["localNowUtc"] = reading.nowUtcLocal,
            ["trueClockNowUtc"] = reading.nowUtc,
            ["callIndex"] = reading.callIndex,
            ["syncType"] = reading.sync,
            ["localTimeOffset"] = reading.localTimeOffset,
            ["onlineTimeOffset"] = reading.onlineTimeOffset,
            ["qluserOffset"] = reading.trueClockLocalOffset,
        });
        trackNextValidSample = isDesync;
    }
}
