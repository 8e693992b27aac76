using Tessaro.Engine;

namespace Framework.Player;

/// <summary>The push-notification front; no push service is part of this build, so it does nothing.</summary>
public static class PushNotifHelper
{
    /// <summary>Called once the framework is initialised.</summary>
    public static void Initialize(SceneObject? root)
    {
    }

    public static void SetTags(IDictionary<string, object?> tags)
    {
    }
}
