using Framework.Diagnostics;
using Tessaro.Engine;

namespace Framework.Core;

/// <summary>
/// The framework's own forms of the object templates that start-up instantiates, used when the game's
/// built-in resources do not provide them.
/// </summary>
internal static class BuiltInTemplates
{
    /// <summary>The log viewer.</summary>
    public static void BuildReporter(SceneObject root) => root.AddComponent<Reporter>();

    /// <summary>The touch-input object: the gesture handler and the touch front that reads it.</summary>
    public static void BuildFinger(SceneObject root)
    {
        root.AddComponent<TouchHandler>();
        root.AddComponent<Finger>();
    }
}
