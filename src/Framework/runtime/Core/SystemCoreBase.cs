using Framework.Helpers;
using Tessaro.Engine;

namespace Framework.Core;

/// <summary>
/// What the running platform allows, fixed at construction: the packed route to read-only app data,
/// blocking a thread while waiting, and work on worker threads. Only the web player outside the editor
/// changes the defaults.
/// </summary>
public sealed class SystemCoreBase : LazySingleton<SystemCoreBase>
{
    public SystemCoreBase()
        : this(AppInfo.Platform, AppInfo.IsEditor)
    {
    }

    internal SystemCoreBase(RuntimePlatform platform, bool isEditor)
    {
        bool webPlayer = !isEditor && platform == RuntimePlatform.WebGLPlayer;
        UseCompressedAssets = webPlayer;
        AllowThreadBlock = !webPlayer;
        AllowThreading = !webPlayer;
    }

    public bool UseCompressedAssets { get; }

    public bool AllowThreadBlock { get; }

    public bool AllowThreading { get; }
}
