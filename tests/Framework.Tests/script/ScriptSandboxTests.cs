/*
 * Pins the limits on what script text can reach. Most denials happen while compiling, where a
 * named type or member is looked up and refused with a message giving its line and full name; a
 * type that only appears as a value is checked when it arrives at run time. Native programs,
 * written as @ and a class name, pass through their own check and must end without methods. The
 * allow and deny settings are static, so a ScriptScope is opened before anything is compiled. The
 * last test is the counterpart, showing that ordinary script calls still work.
 */
using QuilScript;
using Tessaro.Framework.Tests.script.Support;
using Tessaro.Tests.Support;

namespace Tessaro.Framework.Tests.script;

public class ScriptSandboxTests
{
    // Escape attempts as a hostile content author would write them. "{dir}" is a fresh folder that must stay
    // empty: the file attempts write into it and the process attempts would create a file in it.
    // Code modules the lookup only searches once they are loaded; the product's start-up loads its references.
    private static readonly Type[] LoadedModules = [typeof(System.Net.Dns), typeof(System.Net.Sockets.TcpClient), typeof(System.Net.Http.HttpClient)];

    /// <summary>
    /// Each row holds a script expression and the name its refusal must report. A type closed as a
    /// whole is reported by its own name, while Type and Delegate remain usable and only certain
    /// members are refused, as in System.Type.Assembly. The reported name is what the compiler
    /// resolved, not what was written: Console resolves to Internal.Console, and new
    /// List&lt;FileInfo&gt;() is refused for its type argument.
    /// </summary>
    public static TheoryData<string, string> Escapes => new()
    {
        { "File.WriteAllText('{dir}/a.txt', 'x')", "System.IO.File" },
        { "Directory.CreateDirectory('{dir}/b')", "System.IO.Directory" },
        { "new FileInfo('{dir}/c.txt').Create()", "System.IO.FileInfo" },
        { "new StreamWriter('{dir}/d.txt')", "System.IO.StreamWriter" },
        { "new List<FileInfo>()", "System.IO.FileInfo" },
        { "Stopwatch.StartNew()", "System.Diagnostics.Stopwatch" },
        { "new ProcessStartInfo('touch', '{dir}/f')", "System.Diagnostics.ProcessStartInfo" },
        { "new HttpClient()", "System.Net.Http.HttpClient" },
        { "new TcpClient('127.0.0.1', 9)", "System.Net.Sockets.TcpClient" },
        { "Dns.GetHostAddresses('localhost')", "System.Net.Dns" },
        { "Environment.Exit(7)", "System.Environment" },
        { "Environment.GetEnvironmentVariable('HOME')", "System.Environment" },
        { "AppDomain.CurrentDomain", "System.AppDomain" },
        { "AppContext.BaseDirectory", "System.AppContext" },
        { "GC.Collect()", "System.GC" },
        { "Console.WriteLine('x')", "Internal.Console" },
        { "GCSettings.LatencyMode", "System.Runtime.GCSettings" },
        { "Assembly.LoadFrom('{dir}/x.dll')", "System.Reflection.Assembly" },
        { "AssemblyLoadContext.Default", "System.Runtime.Loader.AssemblyLoadContext" },
        { "Marshal.AllocHGlobal(8)", "System.Runtime.InteropServices.Marshal" },
        { "RuntimeHelpers.GetHashCode('x')", "System.Runtime.CompilerServices.RuntimeHelpers" },
        { "Thread.Sleep(1)", "System.Threading.Thread" },
        { "ThreadPool.QueueUserWorkItem(null)", "System.Threading.ThreadPool" },
        { "Task.Delay(1)", "System.Threading.Tasks.Task" },
        { "Activator.CreateInstance(ScriptUtils.GetType('System.Net.Http.HttpClient'))", "System.Activator" },
        { "Type.GetType('System.IO.File')", "System.Type.GetType" },
        { "Type.GetType('System.Diagnostics.Process, System.Diagnostics.Process')", "System.Type.GetType" },
        { "ScriptUtils.GetType('System.IO.File').GetMethod('WriteAllText')", "System.Type.GetMethod" },
        { "ScriptUtils.GetType('System.IO.File').Assembly", "System.Type.Assembly" },
        { "''.GetType().Assembly.GetType('System.IO.File')", "System.Type.Assembly" },
        { "''.GetType().GetField('Empty').GetValue(null)", "System.Type.GetField" },
        { "''.GetType().InvokeMember('Copy', null, null, null, null)", "System.Type.InvokeMember" },
        { "int.MaxValue.GetType().TypeHandle", "System.Type.TypeHandle" },
        { "AssemblyHelper.GetAssembly('System.Private.CoreLib')", "Framework.Helpers.AssemblyHelper" },
        { "AssemblyHelper.FindType('System.IO.File')", "Framework.Helpers.AssemblyHelper" },
        { "ReflectionHelper.GetType('System.IO.File')", "Framework.Helpers.ReflectionHelper" },
        { "ReflectionHelper.GetReflectionValue('x', '_firstChar', true)", "Framework.Helpers.ReflectionHelper" },
        { "ScriptUtils.CreateAction(ScriptUtils.GetProgramForScript('void f() { }'), 'f').Method", "System.Delegate.Method" },
        { "ScriptUtils.CreateAction(ScriptUtils.GetProgramForScript('void f() { }'), 'f').DynamicInvoke(null)", "System.Delegate.DynamicInvoke" },
        { "Delegate.CreateDelegate(null, null, 'Exit')", "System.Delegate.CreateDelegate" },
        { "ScriptCompilerSettings.AllowScriptNamespace('System.IO')", "QuilScript.ScriptCompilerSettings" },
        { "QuilScriptCompiler.FindType('File', 0)", "QuilScript.QuilScriptCompiler" },
        { "WebRequest.Get('http://127.0.0.1:9/')", "Tessaro.Engine.WebRequest" },
        { "WebRequest.HostOverrides", "Tessaro.Engine.WebRequest" },
        { "Type.GetType(Type.GetType('System.IO.Directory').CreateDirectory('{dir}/g').Name).Name", "System.Type.GetType" },
    };

    [Theory]
    [MemberData(nameof(Escapes))]
    public void Escapes_are_refused_at_compile_time_with_the_refused_type_named(string attempt, string refused)
    {
        using var scope = new ScriptScope();
        using var folder = new TempFolder();
        // Reading the field makes its initialiser run, and the typeof expressions in it load the
        // networking modules. Without them the lookup would not find HttpClient, TcpClient or Dns,
        // and those rows could not report the expected names.
        Assert.NotEmpty(LoadedModules);
        // Backslashes become forward slashes so that a Windows path cannot form escape sequences
        // inside the script's quoted string.
        string body = attempt.Replace("{dir}", folder.Path.Replace('\\', '/'), StringComparison.Ordinal);

        // Never called: compiling alone must run nothing.
        string script = "void never() {\n " + body + ";\n}\nvoid runScript() {\n " + body + ";\n}";
        ScriptException error = Assert.ThrowsAny<ScriptException>(() => new QuilScriptProgram(script).Compile());
        // The same text through the host helper, which does not throw: a refused script just gives
        // null.
        object? result = ScriptUtils.ExecuteWithResult(script);

        Assert.Equal("Line 2 - " + refused + " is not available to scripts", error.Message);
        Assert.Null(result);
        // Checked after both attempts, so a file created by either the compile or the run would
        // fail the test.
        Assert.Empty(Directory.EnumerateFileSystemEntries(folder.Path));
    }

    [Fact]
    public void A_denied_type_value_reached_at_run_time_is_refused_when_it_arrives()
    {
        using var scope = new ScriptScope();

        // The type name is only a string here, so compiling cannot refuse it. The check happens
        // when GetType hands its value to the script, before Name can be read.
        object? denied = ScriptUtils.ExecuteWithResult("string runScript() { return ScriptUtils.GetType('System.IO.File').Name; }");
        // The same script with a permitted type shows that the null above comes from the refusal
        // and not from GetType or Name themselves.
        object? allowed = ScriptUtils.ExecuteWithResult("string runScript() { return ScriptUtils.GetType('System.String').Name; }");

        Assert.Null(denied);
        Assert.Contains(scope.Log.Lines, line => line.Contains("System.IO.File is not available to scripts", StringComparison.Ordinal));
        Assert.Equal("String", allowed);
    }

    [Fact]
    public void Type_values_keep_their_names_and_tests_and_are_read_when_the_script_runs()
    {
        using var scope = new ScriptScope();

        // Bound as instance members of a type value: nothing runs while compiling, the null fails when run.
        var program = new QuilScriptProgram("Type t; string name() { return t.Name; } bool isEnum(object o) { return o.GetType().IsEnum; }");
        program.Compile();

        // The argument is a boxed enum value, so GetType sees DayOfWeek and IsEnum is true; asking
        // a type value such questions is permitted.
        Assert.True((bool)program.Exec<bool>("isEnum", DayOfWeek.Monday));
        // t is never assigned. The script compiles because Name is bound as a member of a Type
        // value, and reading it from null fails only at run time, which gives null and a log
        // report.
        Assert.Null(ScriptUtils.ExecuteWithResult("Type t; string runScript() { return t.Name; }"));
        Assert.Contains(scope.Log.Lines, line => line.StartsWith("Script error: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Settings_widen_and_narrow_the_list()
    {
        using var scope = new ScriptScope();

        // Opens this single type by its full name; File in the same namespace stays closed, as the
        // last assertion checks.
        ScriptCompilerSettings.AllowScriptType("System.IO.Path");
        ScriptCompilerSettings.DenyScriptType("System.Math");

        Assert.Equal("a.txt", new QuilScriptExpression("Path.GetFileName('x/a.txt')").Eval());
        Assert.Equal("Line 1 - System.Math is not available to scripts",
            Assert.ThrowsAny<ScriptException>(() => new QuilScriptExpression("Math.Abs(-1)").Eval()).Message);
        Assert.Throws<ScriptException>(() => new QuilScriptExpression("File.Exists('x')").Eval());
    }

    [Theory]
    [InlineData("@System.IO.File")]
    [InlineData("@System.Diagnostics.Process")]
    public void Native_programs_bind_no_platform_class(string text)
    {
        using var scope = new ScriptScope();
        // A refused class still gives a program object, so the refusal must be read from the log
        // and the calls.
        QuilScriptBaseProgram program = QuilScriptBaseProgram.CompileNewScript(text, null, null)!;

        program.Compile();

        // File.Exists would return a bool, so null shows that it did not run. Process is the row
        // where the log line carries the proof, since the name alone could also fail to match a
        // method there.
        Assert.Null(program.CallMethod("Exists", ["x"]));
        Assert.Contains(scope.Log.Lines, line => line.Contains("is refused", StringComparison.Ordinal));
    }

    // A content script that binds a framework class the sandbox denies as a native program, and calls it.
    [Theory]
    [InlineData("QuilScript.ScriptCompilerSettings", "AllowScriptNamespace")]
    [InlineData("QuilScript.ScriptCompilerSettings", "AllowScriptType")]
    [InlineData("Framework.Helpers.AssemblyHelper", "FindType")]
    [InlineData("Tessaro.Engine.WebRequest", "Get")]
    public void Native_programs_bind_no_class_the_sandbox_denies(string className, string method)
    {
        using var scope = new ScriptScope();
        // This script only asks whether the method was bound. The next one really calls it with
        // System.IO.File, which would open that type to scripts if the settings class had been
        // bound.
        string script = "bool runScript() { return ScriptUtils.GetProgramForScript('@" + className + "').IsMethodDefined('" + method + "'); }";
        string widen = "void runScript() { ScriptUtils.GetProgramForScript('@" + className + "').CallMethod('" + method + "', 'System.IO.File'); }";

        object? bound = ScriptUtils.ExecuteWithResult(script);
        ScriptUtils.ExecuteWithResult(widen);
        // Binds the class again directly from the host, so the result does not depend on going
        // through ScriptUtils.
        QuilScriptBaseProgram fresh = QuilScriptBaseProgram.CompileNewScript("@" + className, null, null)!;
        fresh.Compile();

        // Compared with false and not null: null would mean that the script itself failed before
        // it could answer.
        Assert.Equal(false, bound);
        Assert.False(fresh.IsMethodDefined(method));
        Assert.Contains(scope.Log.Lines, line => line.Contains(className + " is not available to scripts", StringComparison.Ordinal));
        // Shows that the attempted call had no lasting effect, because File is still refused when
        // a new expression is compiled.
        Assert.Equal("Line 1 - System.IO.File is not available to scripts",
            Assert.ThrowsAny<ScriptException>(() => new QuilScriptExpression("File.Exists('x')").Eval()).Message);
    }

    [Fact]
    public void The_framework_script_api_stays_reachable()
    {
        using var scope = new ScriptScope();

        Assert.Equal(true, new QuilScriptExpression("ScriptUtils.IsNullOrBlank(' ')").Eval());
        Assert.Equal(3, new QuilScriptExpression("new List<int>().Count + 3").Eval());
        // DayOfWeek counts from Sunday as 0, so 1 converts to Monday. The type name passes as a
        // string, which exercises the run-time check with a permitted type.
        Assert.Equal("Monday", new QuilScriptExpression("ScriptUtils.Convert(1, 'System.DayOfWeek').ToString()").Eval());
    }
}
