using Tessaro.Engine;


namespace Framework.Player;

/// <summary>A push service's front that is not compiled into this build.</summary>
public static class PushWooshHelper
{
    public const string LogId = "PushWoosh";

    public static void Initialize(SceneObject? root) => Log.ErrorCategory(LogId, "USE_PUSHWOOSH isn't defined");
}
