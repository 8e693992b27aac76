using System.Collections;
using System.Globalization;
using System.Text;
using Framework.Online;
using Framework.Player;
using Framework.SaveManagement;
using Tessaro.Engine;

namespace Framework.Core;

public partial class SystemCore
{
    internal const string LogFileRelativePath = "/FileLoggers/Log.txt";
    internal const long LogFileSizeLimit = 20000000;
    private const string CategoryFormat = "[{1}]: {2}";
    private const string BlobNameFormat = "/{0:0000}-{1:00}-{2:00}-{3:00}-{4:00}-{5:00}-{6:00}.txt.gz";
    private const string BlobContentType = "application/json";

    /// <summary>The file sink; the support upload reads its files.</summary>
    public FileLogger? allLogFileLogger;

    /// <summary>The log sinks, in order: the engine's console, the log file, the crash reporter and the in-memory cache.</summary>
    private void InitializeLog()
    {
        Log.Initialize(config.MainComponent, CreateLogSinks(out allLogFileLogger, config.ConsoleStackTraces), config.LogConfig);
        Log.categoryFormat = CategoryFormat;
        Log.isMasterBuild = true;
        Log.DebugLogEnabled = false;
    }

    /// <summary>
    /// The application's log sinks as start-up configures them, in order: the engine's console, the log file
    /// in the persistent data folder (<paramref name="file"/>), the crash reporter and the in-memory cache. The
    /// console shows stack traces unless <paramref name="consoleStackTraces"/> is false; the file always does.
    /// </summary>
    public static Logger[] CreateLogSinks(out FileLogger file, bool consoleStackTraces = true)
    {
        var engineLogger = new EngineLogger { showStacktrace = consoleStackTraces, filterLogType = LogType.Log };
        file = new FileLogger(AppInfo.PersistentDataPath + LogFileRelativePath, null, LogFileSizeLimit)
        {
            showStacktrace = true,
            filterStacktraceLogType = LogType.Log,
            filterLogType = LogType.Log,
        };
        var fabricLogger = new FabricLogger { filterLogType = LogType.Exception };
        var logCache = new LogCache(20, 10)
        {
            logEnabled = true,
            showStacktrace = true,
            filterLogType = LogType.Log,
        };
        return [engineLogger, file, fabricLogger, logCache];
    }

    /// <summary>Writes what the file sink buffers to disk now, so nothing is lost if the process ends.</summary>
    internal void FlushLogFile() => allLogFileLogger?.FlushWriter();

    /// <summary>
    /// Uploads the current and the previous log file for support, when a player is logged in, then calls
    /// <paramref name="endCallback"/>. Runs as a routine on the main component.
    /// </summary>
    public void SendUserLog(Action? endCallback)
    {
        var host = config.MainComponent ?? throw new InvalidOperationException(StartupMessages.MainObjectMissing);
        host.StartRoutine(SendUserLogRoutine(endCallback));
    }

    private IEnumerator SendUserLogRoutine(Action? endCallback)
    {
        if (!OnlineCore.LoggedIn || allLogFileLogger == null)
        {
            endCallback?.Invoke();
            yield break;
        }
        var path = allLogFileLogger.FilePath;
        Log.TraceCategory(supportLogId, "profileId: " + OnlineCore.Instance!.ProfileId + " sending log: " + path);
        if (File.Exists(path))
        {
            yield return UploadLog("Logs", allLogFileLogger.GetCurrentLogFileContent());
        }
        var oldPath = path.Replace(".txt", "-old.txt", StringComparison.Ordinal);
        if (File.Exists(oldPath))
        {
            yield return UploadLog("Logs-old", File.ReadAllText(oldPath));
        }
        endCallback?.Invoke();
    }

    private IEnumerator UploadLog(string fileName, string fileText)
    {
        var bytes = CompressionHelper.GZipCompress(Encoding.UTF8.GetBytes(fileText));
        Log.TraceCategory(supportLogId, "SendUserLog '" + fileName + "' bytes.Length: " + bytes.Length);
        var profileId = OnlineCore.Instance?.ProfileId;
        var now = TrueClock.Instance.Now();
        var blob = new Blob
        {
            Name = profileId + "/debug" + string.Format(CultureInfo.InvariantCulture, BlobNameFormat,
                fileName, now.Year, now.Month, now.Day, now.Hour, now.Minute, now.Second),
            ContentType = BlobContentType,
            Content = bytes,
        };
        Log.TraceCategory(supportLogId, "Debug Blob sending '" + blob.Name + "'...");
        var result = new OperationResult<Blob>();
        var storage = StorageMapper.GetStorage(StorageDurability.Medium);
        if (storage != null)
        {
            yield return config.MainComponent!.StartRoutine(storage.PutPlayerBlob(blob, result));
        }
        Log.TraceCategory(supportLogId, result.Successful
            ? "Debug SendUserLog '" + fileName + "' sent."
            : "Debug SendUserLog '" + fileName + "' failed to be send. errorCode: " + result.Code);
    }
}
