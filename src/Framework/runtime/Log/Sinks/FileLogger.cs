using System.Text;
using Framework.Core;
using Tessaro.Engine;

namespace Framework;

/// <summary>
/// Writes messages as "FRAME[n]: PREFIX - message" lines to a text file. The file and its single "-old" copy
/// stay near <c>sizeLimit</c>: once the file passes half of it, it is moved to the copy. Writes are buffered
/// and flushed once per second by one background thread shared by every file sink. Any thread may log.
/// </summary>
public partial class FileLogger : Logger
{
    private const int WriterBufferSize = 64 * 1024;

    /// <summary>Keeps a message when it returns true.</summary>
    public delegate bool LogFileFilter(string message);

    private readonly object writerLock = new();
    private readonly LogFileFilter? filter;
    private readonly string filePath;
    private readonly long sizeLimit;
    private readonly long fileSizeLimit;
    private readonly StringBuilder sb = new();
    private TextWriter? writer;
    private long writeLength;

    /// <summary>Opens the writer; tests replace it to simulate a failing disk.</summary>
    internal Func<string, TextWriter> writerFactory = OpenAppendWriter;

    /// <summary>Opens (rotating when needed) and writes the session banner; a failure to open is raised.</summary>
    public FileLogger(string filePath, LogFileFilter? filter, long sizeLimit)
    {
        this.filePath = filePath;
        this.filter = filter;
        this.sizeLimit = sizeLimit;
        fileSizeLimit = (long)(sizeLimit * 0.5f);
        lock (writerLock)
        {
            writer = OpenWriter();
            writer.Write("-------- Begin Log Session (" + DateTime.Now + ") --------\n");
        }
        FileLoggerFlusher.Start(this);
    }

    ~FileLogger()
    {
        try
        {
            ReleaseWriter();
        }
        catch (Exception)
        {
            // Nothing can be reported from a finaliser.
        }
    }

    public override bool logEnabled { get; set; } = true;

    public override LogType filterLogType { get; set; } = LogType.Error;

    public override bool showStacktrace { get; set; }

    public override LogType filterStacktraceLogType { get; set; } = LogType.Log;

    internal string FilePath => filePath;

    internal long SizeLimit => sizeLimit;

    internal long FileSizeLimit => fileSizeLimit;

    public override void Log(LogType logType, string message, EngineObject? context, string? stacktrace)
    {
        if (!IsLogTypeAllowed(logType) || (filter != null && !filter(message)))
        {
            return;
        }
        WriteLine(logType, message, IsStacktraceAllowed(logType) ? stacktrace : null);
    }

    /// <summary>Exceptions reported through the engine's exception path do not go to the file.</summary>
    public override void LogException(Exception exception, EngineObject? context)
    {
    }

    /// <summary>
    /// Writes one line and its trace together, then rotates when the file has passed half the budget.
    /// Failures lose the message silently: reporting them through the log would come back here.
    /// </summary>
    protected void WriteLine(LogType logType, string message, string? stacktrace)
    {
        lock (writerLock)
        {
            try
            {
                writer ??= OpenWriter();
                sb.Clear();
                sb.Append("FRAME[").Append(SystemUpdaterComponent.frameCount + 1).Append("]: ")
                    .Append(LogTypePrefixes.For(logType)).Append(message).Append('\n');
                writer.Write(sb);
                writeLength += sb.Length;
                if (stacktrace != null)
                {
                    writer.Write(stacktrace);
                    writeLength += stacktrace.Length;
                }
                if (writeLength > fileSizeLimit)
                {
                    ReleaseWriterLocked();
                    writer = OpenWriter();
                }
            }
            catch (Exception)
            {
                // The message is lost; the next one reopens the file.
            }
        }
    }

    /// <summary>Everything logged so far, unflushed lines included. The next message reopens the file.</summary>
    public string GetCurrentLogFileContent()
    {
        lock (writerLock)
        {
            writer ??= OpenWriter();
            ReleaseWriterLocked();
            return File.ReadAllText(filePath);
        }
    }

    public void FlushWriter()
    {
        lock (writerLock)
        {
            writer?.Flush();
        }
    }

    public void ReleaseWriter()
    {
        lock (writerLock)
        {
            ReleaseWriterLocked();
        }
    }

    /// <summary>Flushes, closes and forgets the writer; it is forgotten even when the flush fails.</summary>
    private void ReleaseWriterLocked()
    {
        if (writer == null)
        {
            return;
        }
        var closing = writer;
        writer = null;
        try
        {
            closing.Flush();
        }
        finally
        {
            closing.Dispose();
        }
    }

    /// <summary>
    /// Rotates a file larger than half the budget to its "-old" copy, then opens for appending. A missing
    /// directory is created; the open is tried once more whatever the first failure was.
    /// </summary>
    private TextWriter OpenWriter()
    {
        var file = new FileInfo(filePath);
        if (file.Exists && file.Length > fileSizeLimit)
        {
            var oldPath = OldCopyPath(filePath);
            File.Delete(oldPath);
            File.Move(filePath, oldPath);
            writeLength = 0;
        }
        else
        {
            writeLength = file.Exists ? file.Length : 0;
        }
        try
        {
            return writerFactory(filePath);
        }
        catch (DirectoryNotFoundException)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return writerFactory(filePath);
    }

    internal static string OldCopyPath(string path) =>
        Path.Combine(Path.GetDirectoryName(path) ?? "",
            Path.GetFileNameWithoutExtension(path) + "-old" + Path.GetExtension(path));

    private static TextWriter OpenAppendWriter(string path)
    {
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        return new StreamWriter(stream, new UTF8Encoding(false), WriterBufferSize);
    }
}
