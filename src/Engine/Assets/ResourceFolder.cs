namespace Tessaro.Engine;

/// <summary>
/// The built-in resources: files under <see cref="AppInfo.ResourcesPath"/>, looked up like the engine's
/// other resources by their path without extension and the kind asked for (text matches ".txt", ".json",
/// ".bytes", ".csv", ".xml" or no extension; textures ".png", ".jpg", ".jpeg"; audio clips ".ogg", ".mp3",
/// ".wav"; data assets ".asset"; any engine object all of these). A resource loaded twice is the same
/// object until it is unloaded or destroyed.
/// </summary>
public static class ResourceFolder
{
    private static readonly Func<string, Type, object?> Loader = Load;
    private static readonly Dictionary<string, EngineObject> Loaded = new(StringComparer.Ordinal);

    /// <summary>
    /// Plugs the folder into <see cref="EngineResources.Load(string, Type)"/>. An engine reset forgets the
    /// engine's loaders, so users of the resources call this before loading; it does nothing when the
    /// folder is plugged in already.
    /// </summary>
    public static void EnsureRegistered()
    {
        lock (Loaded)
        {
            if (EngineResources.Loaders.Contains(Loader))
            {
                return;
            }

            Loaded.Clear();
            EngineResources.Loaders.Add(Loader);
        }
    }

    /// <summary>Starts loading a resource; on the desktop the read is done before this returns.</summary>
    public static ResourceRequest LoadAsync(string path, Type type)
    {
        EnsureRegistered();
        return new ResourceRequest(EngineResources.Load(path, type) as EngineObject);
    }

    /// <summary>Drops a loaded resource: it counts as destroyed, and a later load reads the file again.</summary>
    public static void UnloadAsset(EngineObject? asset)
    {
        if (asset is null || asset is SceneObject or Component)
        {
            return;
        }

        lock (Loaded)
        {
            foreach (KeyValuePair<string, EngineObject> entry in Loaded)
            {
                if (ReferenceEquals(entry.Value, asset))
                {
                    Loaded.Remove(entry.Key);
                    break;
                }
            }
        }

        EngineObject.DestroyImmediate(asset);
    }

    private static object? Load(string path, Type type)
    {
        string root = AppInfo.ResourcesPath;
        string name = path[(path.LastIndexOf('/') + 1)..];
        foreach (string extension in AssetKinds.ExtensionsFor(type))
        {
            string file = Path.Combine(root, path + extension);
            lock (Loaded)
            {
                if (Loaded.TryGetValue(file, out EngineObject? known) && known && type.IsInstanceOfType(known))
                {
                    return known;
                }
            }

            if (!File.Exists(file))
            {
                continue;
            }

            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Log(LogType.Error, "Could not read resource " + file + ": " + e.Message);
                continue;
            }

            EngineObject? asset;
            try
            {
                asset = AssetKinds.Create(bytes, extension, type, name);
            }
            catch (Exception e) when (e is InvalidDataException or System.Text.Json.JsonException)
            {
                EngineLog.Log(LogType.Error, "Could not read resource " + file + ": " + e.Message);
                continue;
            }

            if (asset is not null)
            {
                lock (Loaded)
                {
                    Loaded[file] = asset;
                }

                return asset;
            }
        }

        return null;
    }
}
