using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tessaro.Engine;

/// <summary>
/// The device key-value store: strings, integers and floats under string keys, kept in
/// "preferences.json" in the persistent data folder. <see cref="Save"/> writes a temporary file and
/// renames it over the old one, so a crash mid-write never leaves half a file behind.
/// </summary>
public static class Preferences
{
    public const string FileName = "preferences.json";

    private static readonly Dictionary<string, object> Values = new(StringComparer.Ordinal);
    private static readonly object Gate = new();
    private static bool _loaded;
    private static bool _dirty;

    public static string FilePath => Path.Combine(AppInfo.PersistentDataPath, FileName);

    /// <summary>Opens the file a save writes to; tests swap it for a stream that fails part way.</summary>
    internal static Func<string, Stream> OpenForWriting { get; set; } = DefaultOpenForWriting;

    public static void SetString(string key, string value) => Set(key, value ?? throw new ArgumentNullException(nameof(value)));

    public static void SetInt(string key, int value) => Set(key, value);

    public static void SetFloat(string key, float value) => Set(key, value);

    public static string GetString(string key, string defaultValue = "") => Get(key, defaultValue);

    public static int GetInt(string key, int defaultValue = 0) => Get(key, defaultValue);

    public static float GetFloat(string key, float defaultValue = 0f) => Get(key, defaultValue);

    public static bool HasKey(string key)
    {
        lock (Gate)
        {
            EnsureLoaded();
            return Values.ContainsKey(key);
        }
    }

    public static void DeleteKey(string key)
    {
        lock (Gate)
        {
            EnsureLoaded();
            _dirty |= Values.Remove(key);
        }
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            EnsureLoaded();
            _dirty |= Values.Count > 0;
            Values.Clear();
        }
    }

    /// <summary>Writes the store to disk when it changed since the last save.</summary>
    public static void Save()
    {
        lock (Gate)
        {
            if (!_loaded || !_dirty)
            {
                return;
            }

            var root = new JsonObject();
            foreach (var (key, value) in Values)
            {
                root[key] = value switch
                {
                    int i => new JsonObject { ["int"] = i },
                    float f => new JsonObject { ["float"] = f },
                    _ => new JsonObject { ["string"] = (string)value },
                };
            }

            string path = FilePath;
            string temporary = path + ".tmp";
            byte[] content = JsonSerializer.SerializeToUtf8Bytes(root, new JsonSerializerOptions { WriteIndented = true });
            try
            {
                using (Stream stream = OpenForWriting(temporary))
                {
                    stream.Write(content);
                    // On disk before the rename, so a power cut cannot leave the new name on empty data.
                    if (stream is FileStream file)
                    {
                        file.Flush(flushToDisk: true);
                    }
                    else
                    {
                        stream.Flush();
                    }
                }

                File.Move(temporary, path, overwrite: true);
                _dirty = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                TryDelete(temporary);
                EngineLog.Log(LogType.Error, "Preferences could not be saved to " + path + ": " + e.Message);
            }
        }
    }

    private static Stream DefaultOpenForWriting(string path) => new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next save to overwrite.
        }
    }

    private static void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            EnsureLoaded();
            Values[key] = value;
            _dirty = true;
        }
    }

    private static T Get<T>(string key, T defaultValue)
    {
        lock (Gate)
        {
            EnsureLoaded();
            return Values.TryGetValue(key, out object? value) && value is T typed ? typed : defaultValue;
        }
    }

    private static void EnsureLoaded()
    {
        if (_loaded)
        {
            return;
        }

        _loaded = true;
        string path = FilePath;
        if (!File.Exists(path))
        {
            return;
        }

        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                ?? throw new JsonException("the file does not hold an object");
            foreach (var (key, node) in root)
            {
                if (node is not JsonObject entry)
                {
                    continue;
                }

                if (entry["int"] is JsonValue i)
                {
                    Values[key] = i.GetValue<int>();
                }
                else if (entry["float"] is JsonValue f)
                {
                    Values[key] = f.GetValue<float>();
                }
                else if (entry["string"] is JsonValue s)
                {
                    Values[key] = s.GetValue<string>();
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException or FormatException)
        {
            // Keep the unreadable file aside rather than overwrite it on the next save.
            string aside = path + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try
            {
                File.Move(path, aside, overwrite: true);
            }
            catch (IOException)
            {
            }

            Values.Clear();
            EngineLog.Log(LogType.Warning, "Preferences file " + path + " could not be read (" + e.Message + "); it was kept as " + aside + ".");
        }
    }

    /// <summary>Forgets what is in memory, so the next read loads the file again (a restart, for tests).</summary>
    internal static void Reload()
    {
        lock (Gate)
        {
            Values.Clear();
            _loaded = false;
            _dirty = false;
            OpenForWriting = DefaultOpenForWriting;
        }
    }
}
