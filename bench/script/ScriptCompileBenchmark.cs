using System.Reflection;
using System.Text;
using BenchmarkDotNet.Attributes;
using QuilScript;

namespace Tessaro.Bench;

/// <summary>
/// What compiling costs: a 200-line script shaped like a UI element's (state variables, event handlers with
/// branches and loops, host calls and text building), compiled from its text once per measured call: the
/// syntax tree alone (all the interpreter needs), the tree with every function's closures (what the
/// portable tier adds, at each function's first call) and with every function's delegate (the dynamic tier).
/// </summary>
[MemoryDiagnoser]
public class ScriptCompileBenchmark
{
    // The closure compiler is internal and the generated benchmark assembly is not the one the framework
    // opens its internals to: it is reached by reflection (about a microsecond per function, next to the compile).
    private readonly MethodInfo _compileClosures =
        Type.GetType("QuilScript.ClosureCompiler, TessaroFramework-Core")!.GetMethod("Statement", BindingFlags.Public | BindingFlags.Static)!;

    private readonly MethodInfo _compileDelegate =
        Type.GetType("QuilScript.ExpressionTreeCompiler, TessaroFramework-Core")!.GetMethod("Compile", BindingFlags.Public | BindingFlags.Static)!;

    private readonly PropertyInfo _body = typeof(FunctionDefinition).GetProperty("Body", BindingFlags.NonPublic | BindingFlags.Instance)!;

    private readonly List<string> _functionNames = [];

    private string _source = null!;

    [GlobalSetup]
    public void Setup()
    {
        var text = new StringBuilder();
        text.Append("int clicks;\nstring label;\nfloat progress;\n");
        int handler = 0;
        while (CountLines(text) < 200)
        {
            text.Append("void OnClick").Append(handler).Append("(int button, string name) {\n")
                .Append("  clicks = clicks + 1;\n")
                .Append("  if (button == 1 && name != '') { label = name + ' ' + clicks.ToString(); }\n")
                .Append("  else { label = 'none'; }\n")
                .Append("  for (int i = 0; i < 3; i++) { progress = progress + 0.5f; }\n")
                .Append("  int total = QsBenchHost.Add(clicks, button) % 7;\n")
                .Append("  while (total > 0) { total--; }\n")
                .Append("}\n");
            _functionNames.Add("OnClick" + handler);
            handler++;
        }
        _source = text.ToString();
        new QuilScriptProgram(_source).Compile();
    }

    [Benchmark]
    public QuilScriptProgram CompileUiScript()
    {
        var program = new QuilScriptProgram(_source);
        program.Compile();
        return program;
    }

    [Benchmark]
    public QuilScriptProgram CompileUiScriptWithClosures()
    {
        var program = new QuilScriptProgram(_source);
        program.Compile();
        foreach (string name in _functionNames)
        {
            _compileClosures.Invoke(null, [_body.GetValue(program.GetFunction(name))]);
        }
        return program;
    }

    [Benchmark]
    public QuilScriptProgram CompileUiScriptWithDelegates()
    {
        var program = new QuilScriptProgram(_source);
        program.Compile();
        foreach (string name in _functionNames)
        {
            _compileDelegate.Invoke(null, [_body.GetValue(program.GetFunction(name))]);
        }
        return program;
    }

    private static int CountLines(StringBuilder text)
    {
        int lines = 0;
        for (int i = 0; i < text.Length; i++)
        {
            lines += text[i] == '\n' ? 1 : 0;
        }
        return lines;
    }
}
