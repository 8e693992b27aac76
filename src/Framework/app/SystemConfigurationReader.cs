using System.Text.Json;

namespace Framework.Core;

/// <summary>
/// Reads the configuration file's text into a <see cref="SystemConfiguration"/>. The start-up warm-up may
/// read it ahead on its own thread; the start-up step then takes that record when the text it reads itself
/// is the same (the record depends on the text alone), and reads the text as usual otherwise.
/// </summary>
internal static class SystemConfigurationReader
{
    // A prefetch that has not ended yet is waited for this long at most before the step reads the text itself.
    private static readonly TimeSpan PrefetchWait = TimeSpan.FromSeconds(5);

    private static readonly object prefetchLock = new();
    private static ManualResetEventSlim? prefetching;
    private static (string Text, SystemConfiguration Config)? prefetched;

    /// <summary>
    /// Reads and parses the read-only app data's <paramref name="fileName"/> ahead of the start-up step. Only
    /// a plain file that parses is kept; a file that cannot be read or does not parse is left to the step,
    /// which reports it. Logs nothing.
    /// </summary>
    public static void Prefetch(string fileName)
    {
        ManualResetEventSlim done;
        lock (prefetchLock)
        {
            if (prefetching != null)
            {
                return;
            }
            done = prefetching = new ManualResetEventSlim(false);
        }
        try
        {
            var full = Path.Join(Tessaro.Engine.AppInfo.StreamingAssetsPath, fileName);
            if (AssetManagement.PathHelper.IsConfined(fileName) && !full.Contains("://", StringComparison.Ordinal) && File.Exists(full))
            {
                var text = File.ReadAllText(full);
                var config = Read(text, fileName);
                lock (prefetchLock)
                {
                    // A prefetch forgotten meanwhile keeps nothing: the one started since owns the slot.
                    if (prefetching == done)
                    {
                        prefetched = (text, config);
                    }
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // The start-up step reads the file again and reports what is wrong with it.
        }
        finally
        {
            done.Set();
        }
    }

    /// <summary>
    /// The record read from <paramref name="text"/>: the prefetched one when it was read from the same text,
    /// otherwise <see cref="Read"/>.
    /// </summary>
    public static SystemConfiguration ReadOrTakePrefetched(string? text, string fileName) =>
        TakePrefetched(text) ?? Read(text, fileName);

    /// <summary>
    /// The prefetched record when it was read from <paramref name="text"/>, handed out once; a prefetch still
    /// running is waited for. None otherwise.
    /// </summary>
    internal static SystemConfiguration? TakePrefetched(string? text)
    {
        ManualResetEventSlim? running;
        lock (prefetchLock)
        {
            running = prefetching;
        }
        running?.Wait(PrefetchWait);
        lock (prefetchLock)
        {
            if (text != null && prefetched is { } ahead && string.Equals(ahead.Text, text, StringComparison.Ordinal))
            {
                prefetched = null;
                return ahead.Config;
            }
        }
        return null;
    }

    /// <summary>Forgets the prefetch, so that the next <see cref="Prefetch"/> reads the file again.</summary>
    internal static void ResetPrefetchForTests()
    {
        lock (prefetchLock)
        {
            prefetching = null;
            prefetched = null;
        }
    }

    /// <summary>
    /// The record read from <paramref name="text"/>, keys matched with their exact case. No text, or text that is not a JSON object of the
    /// record's shape, is an <see cref="InvalidDataException"/> naming <paramref name="fileName"/>.
    /// </summary>
    public static SystemConfiguration Read(string? text, string fileName)
    {
        if (text == null)
        {
            throw new InvalidDataException(string.Format(StartupMessages.ConfigMissing, fileName));
        }
        SystemConfiguration? config;
        try
        {
            config = SystemConfigurationDirectReader.TryRead(text)
                ?? JsonSerializer.Deserialize(text, SystemConfigurationJson.Default.SystemConfiguration);
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or ArgumentException)
        {
            throw new InvalidDataException(string.Format(StartupMessages.ConfigMalformed, fileName, ex.Message), ex);
        }
        if (config == null)
        {
            throw new InvalidDataException(string.Format(StartupMessages.ConfigMalformed, fileName, StartupMessages.ConfigNotAnObject));
        }
        // An explicit null in the file counts as an absent list, and a null binding as an absent binding.
        config.QldBindings ??= new List<SystemConfiguration.QldBinding>();
        config.QldBindings.RemoveAll(binding => binding == null);
        foreach (var binding in config.QldBindings)
        {
            binding.Files ??= new List<string>();
        }
        return config;
    }
}
