using System.Reflection;
using System.Runtime.CompilerServices;
using static Framework.Helpers.WarmUp;

namespace QuilScript;

/// <summary>
/// The script language's first-use costs, paid ahead on a background thread while the start-up steps
/// run: the app's referenced modules (which the first type search loads), the tokenizer (on a text of its
/// own), the script manager and the operator table (built by their type initialisers, which the runtime
/// runs once whatever thread asks first), the code of the integer operators (compiled at run time for
/// each number type) and the names of the app's own types (which the type search reads one by one). It
/// compiles no script and changes none of the compiler's caches or settings, so the first script
/// compiles the same way, only cheaper.
/// </summary>
internal static class ScriptWarmUp
{
    /// <summary>A script text with every kind of token; the tokenizer keeps no state between texts.</summary>
    internal const string SampleScript = """
        // A line comment, then a block comment.
        /* block */
        void OnClick(QLWButton sender, QLWContainer window) { string text = "quoted" + 'single'; float f = 1.5 * 2; if (f >= 3 && !false) { f += 1; } }
        """;

    /// <summary>Runs every part; a part that fails only leaves its cost to the compile that needs it.</summary>
    public static void Prepare()
    {
        Try(QuilScriptCompiler.LoadReferencedModules);
        Try(() => new QuilScriptTokenizer().TokenizeExpression(SampleScript));
        Try(PrepareOperators);
        Try(() => ReadTypeNames(Assembly.GetEntryAssembly()));
        Try(() => ReadTypeNames(typeof(ScriptWarmUp).Assembly));
    }

    private static void PrepareOperators()
    {
        RuntimeHelpers.RunClassConstructor(typeof(QuilScriptManager).TypeHandle);
        RuntimeHelpers.RunClassConstructor(typeof(OperatorKernel).TypeHandle);
        _ = Array.Empty<ScriptValue>();
        OperatorKernel.TryGet(typeof(OperatorImplementations).GetMethods(BindingFlags.Public | BindingFlags.Static)[0], out _);
        int small = Environment.ProcessorCount;
        long large = small;
        _ = OperatorEvaluator.IntegerArithmetic(OperatorCode.Plus, small, small);
        _ = OperatorEvaluator.IntegerArithmetic(OperatorCode.Plus, large, large);
        _ = OperatorEvaluator.Compare(OperatorCode.Inf, small, small);
        _ = OperatorEvaluator.Compare(OperatorCode.Inf, large, large);
    }

    // The runtime builds a type's name on first read; the compiler's search reads the names of a module's
    // types in order until one matches.
    private static void ReadTypeNames(Assembly? module)
    {
        if (module == null)
        {
            return;
        }
        foreach (Type? type in Framework.Helpers.AssemblyHelper.TryGetTypes(module))
        {
            _ = type?.Name;
        }
    }

}
