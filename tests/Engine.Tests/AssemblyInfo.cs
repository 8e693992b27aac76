// The engine layer and the framework keep process-wide state (the frame loop, singletons, the log
// front), so the tests of this assembly run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

internal static class NativeLibraryBlockInstaller
{
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Install() => Tessaro.Tests.Support.NativeLibraryBlock.InstallIfRequested();
}
