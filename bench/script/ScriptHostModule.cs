using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using QuilScript;

namespace Tessaro.Bench;

internal static class ScriptHostModule
{
    // The host classes the script benchmarks call live in this module: the benchmarks name it as their own.
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "Scripts must reach the benchmark's host classes in every benchmark process.")]
    internal static void Allow() => ScriptCompilerSettings.AllowScriptModule("Tessaro.Bench");
}
