using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Framework.Core;

namespace Framework.SaveManagement;

/// <summary>The save folder's process-wide singletons, named once for the framework-wide reset.</summary>
internal static class SaveState
{
    // Runs when the framework module loads; it only stores delegates and runs none of them.
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "The framework names its singletons once, when its module loads.")]
    internal static void Track() => FrameworkState.Track(
        SaveManager.ResetForTests,
        FileStorageManager.ResetForTests,
        SaveServices.ResetForTests,
        SaveCipherSettings.ResetForTests,
        SaveRecovery.ResetForTests,
        CloudSaveService.ResetForTests);
}
