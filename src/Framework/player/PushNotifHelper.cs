using Tessaro.Engine;

namespace Framework.Player;

/// <summary>Push-notification set-up. The desktop receives no push notifications, so it does nothing.</summary>
public static class PushNotifHelper
{
    public static void Initialize(SceneObject? root)
    {
    }
}
