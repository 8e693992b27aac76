using Tessaro.Engine;

namespace Framework.Player;

/// <summary>The second crash-report service's set-up. No such service runs on this platform, so it does nothing.</summary>
public static class HockeyAppHelper
{
    public static void Initialize(SceneObject? targetObj, string serverURL)
    {
    }
}
