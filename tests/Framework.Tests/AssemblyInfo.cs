// The engine layer and the framework keep process-wide state (the frame loop, singletons, the log
// front), so the tests of this assembly run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

internal static class NativeLibraryBlockInstaller
{
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Install() => Tessaro.Tests.Support.NativeLibraryBlock.InstallIfRequested();
}

internal static class ScriptTierSwitch
{
    // QUILSCRIPT_TIER=Interpreter, Portable or Dynamic runs every script test on that tier; CI runs each.
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Apply()
    {
        // The fixtures scripts call live in this test module: the tests are the host and name it as its own.
        QuilScript.ScriptCompilerSettings.AllowScriptModule("Tessaro.Framework.Tests");
        if (Enum.TryParse(Environment.GetEnvironmentVariable("QUILSCRIPT_TIER"), ignoreCase: true, out QuilScript.ScriptTier tier))
        {
            QuilScript.ScriptCompilerSettings.ExecutionTier = tier;
        }
    }
}
