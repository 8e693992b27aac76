using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Tessaro.Engine;

/// <summary>The widget toolkit's roots, camera and draw list, named once for the engine-wide reset.</summary>
internal static class EngineUIState
{
    // Runs when the engine module loads; it only stores delegates and runs none of them.
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "The engine names its singletons once, when its module loads.")]
    internal static void Track() => EngineState.Track(
        UIRoot.ResetForTests,
        UICamera.ResetForTests,
        static () => UIDrawList.Main.ResetForTests());
}
