using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Framework.Core;

namespace QuilScript;

/// <summary>The script folder's process-wide singletons, named once for the framework-wide reset.</summary>
internal static class ScriptState
{
    // Runs when the framework module loads; it only stores delegates and runs none of them.
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "The framework names its singletons once, when its module loads.")]
    internal static void Track() => FrameworkState.Track(
        ScriptCompilerSettings.ResetForTests,
        ScriptUtils.ResetForTests,
        static () => QuilScriptManager.Instance.ResetForTests(),
        QuilScriptCompiler.ResetTypeLookupForTests,
        QuilScriptBaseProgram.ResetForTests,
        ScriptEvents.ResetForTests,
        static () => CustomerSupportScriptChecker.RelativeFolder = "../../CustomerSupportScripts");
}
