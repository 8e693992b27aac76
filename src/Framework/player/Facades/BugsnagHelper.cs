using Tessaro.Engine;

namespace Framework.Player;

/// <summary>A third crash-report service's front; not part of this build, so it does nothing.</summary>
public static class BugsnagHelper
{
    public static void Initialize(SceneObject? target)
    {
    }
}
