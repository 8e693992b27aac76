using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Framework.Core;

namespace Framework.Diagnostics;

/// <summary>The diagnostics folder's process-wide state, named once for the framework-wide reset.</summary>
internal static class DiagnosticsState
{
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "The framework names its singletons once, when its module loads.")]
    internal static void Track() => FrameworkState.Track(TechSupportHelper.ResetForTests);
}
