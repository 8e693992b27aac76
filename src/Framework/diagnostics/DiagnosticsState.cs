using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Framework.Core;
using TessaroRemote;

namespace Framework.Diagnostics;

/// <summary>The developer tools' process-wide settings and flags, named once for the framework-wide reset.</summary>
internal static class DiagnosticsState
{
    // Runs when the framework module loads; it only stores delegates and runs none of them.
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "The framework names its singletons once, when its module loads.")]
    internal static void Track() => FrameworkState.Track(
        RemoteSettings.ResetForTests,
        TessaroRemote.NetworkHelper.ResetForTests,
        Framework.Profiling.FrameMeasurement.FrameMeasurer.ResetForTests,
        DeveloperTools.ResetForTests,
        DebugUIMessageBox.ResetForTests,
        FabricCloudFilters.ResetForTests,
        FabricCloudFiltersGUI.ResetForTests,
        GlobalInspectorGUI.ResetForTests,
        LocalizationFontTester.ResetForTests,
        DebugMenu.ResetForTests,
        TechSupportHelper.ResetForTests,
        AssetBundleGUI.ResetForTests,
        CloudDebugFunctionGUI.ResetForTests,
        CloudDebugFunctionManager.ResetForTests,
        ScriptExecGUI.ResetForTests,
        GlobalInspectorGUIImpl.ResetForTests,
        DebugUI.ResetForTests,
        LogGUIHelper.ForgetShownForTests);
}
