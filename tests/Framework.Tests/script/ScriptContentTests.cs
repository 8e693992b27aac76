/*
 * Covers scripts that come from content: rows of the script table run by id, script files loaded
 * as assets, the master script, observers bound to a VariablesContainer, and the support script
 * check. The content tests first write files into a ScriptContentHost and then load them through
 * the managers, so writing has to come before loading. What ran is judged by return values, by
 * static or script variables, and by the log.
 */
using Framework;
using QuilScript;
using QuilWin;
using Tessaro.Framework.Tests.script.Support;

namespace Tessaro.Framework.Tests.script;

public class ScriptContentTests
{
    /// <summary>
    /// One row that works, one that fails while running, and one with no script text.
    /// </summary>
    private const string Rows = """
        [
          { "ID": "answer", "Script": "int runScript() { return 42; }" },
          { "ID": "broken", "Script": "void runScript() { int[] a = new int[1]; a[2] = 1; }" },
          { "ID": "empty", "Script": "" }
        ]
        """;

    [Fact]
    public void Script_rows_run_by_id_from_the_script_table()
    {
        using var content = new ScriptContentHost();
        content.Write("Data/ScriptData.qld", Rows);
        ScriptContentHost.RunQlds();

        Assert.NotNull(ScriptManager.Instance);
        Assert.True(ScriptManager.ScriptExists("answer"));
        // A row without script text counts as no script, the same as an id that is not in the
        // table.
        Assert.False(ScriptManager.ScriptExists("empty"));
        Assert.False(ScriptManager.ScriptExists("missing"));
        Assert.Equal(42, ScriptManager.ExecuteScriptWithResult<int>("answer"));
        // The script returns an int, so asking for a string gives that type's default, null, and
        // no conversion to "42".
        Assert.Null(ScriptManager.ExecuteScriptWithResult<string>("answer"));
        Assert.False(ScriptManager.TryExecuteScript("missing"));
        Assert.False(ScriptManager.TryExecuteScript("empty"));
        // True means that a script was found and started, not that it succeeded. This call comes
        // last so that its error is the last log line, which the check below relies on.
        Assert.True(ScriptManager.TryExecuteScript("broken"));

        Assert.Equal(2, content.Script.Log.Lines.Count);
        Assert.Contains("From script 'broken'", content.Script.Log.Lines[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_script_table_nothing_runs()
    {
        using var content = new ScriptContentHost();

        Assert.False(ScriptManager.TryExecuteScript("answer"));
        // With no table loaded the result form falls back to the default of its type instead of
        // throwing.
        Assert.Equal(0, ScriptManager.ExecuteScriptWithResult<int>("answer"));
    }

    [Fact]
    public void A_script_file_loads_as_a_compiled_program_and_the_master_script_runs_once()
    {
        using var content = new ScriptContentHost();
        // The counter is static and the master script adds to it, so it must start from zero for
        // the number of runs to be readable.
        QsHostFixture.Counter = 0;
        content.Write("Scripts/tools.qls", "int twice(int n) { return n * 2; }");
        content.Write("master.qls", "QsHostFixture.Counter = QsHostFixture.Counter + 1;");
        QuilScriptManager manager = QuilScriptManager.Instance;
        int updates = 0;
        manager.OnDataUpdated += () => updates++;

        var tools = Assert.IsType<QuilScriptProgram>(content.Assets.GetAsset("Scripts/tools.qls", true));
        // Running before loading does nothing. After the load, two runs still raise the counter by
        // one, so a loaded master script is used up by its first run.
        manager.RunMasterScript();
        Assert.Equal(0, QsHostFixture.Counter);
        manager.LoadMasterScript();
        manager.RunMasterScript();
        manager.RunMasterScript();

        Assert.Equal(6, tools.Exec<int>("twice", 3));
        // A program loaded from a file gives this fixed text instead of its source, and its
        // functions can still be called, as the line above shows.
        Assert.Equal("Released script", tools.ToString());
        Assert.Equal(1, QsHostFixture.Counter);
        Assert.Equal(1, updates);
    }

    [Fact]
    public void A_missing_master_script_leaves_nothing_to_run()
    {
        using var content = new ScriptContentHost();

        QuilScriptManager.Instance.LoadMasterScript();
        QuilScriptManager.Instance.RunMasterScript();

        // Other log lines are allowed here; just a script error would mean that something was run
        // or compiled.
        Assert.DoesNotContain(content.Script.Log.Lines, line => line.StartsWith("Script error", StringComparison.Ordinal));
    }

    [Fact]
    public void Script_variables_batch_their_observer_once_per_frame()
    {
        using var host = new ScriptHost();
        const string observer = "int seen; object arg; void runScript(object o) { seen = seen + 1; arg = o; }";
        var refresher = new UIElementRefresher();
        int passes = 0;
        refresher.Refreshed += () => passes++;
        var container = new VariablesContainer();
        var observed = new object();

        // Before Bind there is no observer, so a change leaves no call pending.
        container.Set("plain", 1);
        host.Step();
        Assert.Equal(0, ScriptUtils.DelayedCallCount);
        container.Bind(observer, observed, refresher);
        // Three changes in the same frame, the increment included, must lead to one observer run
        // and one refresh. The second step shows that the run is not repeated. An absent variable
        // counts from 0, so adding 5 gives 5.
        container.Set("a", 1.5f);
        container.Set("b", "x");
        Assert.Equal(5, container.IncrementInt("absent", 5));
        host.Step();
        host.Step();

        // The container was given the script as text, and the same text leads to the same shared
        // program, which is how the test can read the observer's variables.
        QuilScriptBaseProgram program = ScriptUtils.GetProgramForScript(observer);
        Assert.Equal(1, program.GetVariable("seen")!.GetValue());
        Assert.Same(observed, program.GetVariable("arg")!.GetValue());
        Assert.Equal(1, passes);
        // Values are kept in a form that Get returns as text, with a point as the decimal sign;
        // text that is no number reads as 0 through GetInt.
        Assert.Equal("5", container.Get("absent"));
        Assert.Equal("1.5", container.Get("a"));
        Assert.Equal(0, container.GetInt("b"));
        Assert.Null(container.Get("none"));

        container.Set("c", 2);
        host.Step();
        // Batching ends with the frame: a change made after the first run triggers a second one.
        Assert.Equal(2, program.GetVariable("seen")!.GetValue());
    }

    [Fact]
    public void The_support_script_check_compiles_matching_files_with_the_amount_as_zero()
    {
        using var host = new ScriptHost();
        string folder = Path.Combine(host.Host.Folder, "support");
        Directory.CreateDirectory(folder);
        // The placeholder is not valid script, so this file compiles only because a number is put
        // in its place first. The third file would fail as well, but its name has another prefix
        // and it must be skipped.
        File.WriteAllText(Path.Combine(folder, "BRAMBLE_RUN_gift.txt"), "int coins = %AMOUNT%;");
        File.WriteAllText(Path.Combine(folder, "BRAMBLE_RUN_bad.txt"), "int coins = ;");
        File.WriteAllText(Path.Combine(folder, "OTHER_bad.txt"), "not a script");
        // The folder is a static setting shared with other tests, so it is put back in the finally
        // block even when the check throws.
        string saved = CustomerSupportScriptChecker.RelativeFolder;
        CustomerSupportScriptChecker.RelativeFolder = folder;
        try
        {
            CustomerSupportScriptChecker.CheckScripts();
        }
        finally
        {
            CustomerSupportScriptChecker.RelativeFolder = saved;
        }

        string logged = Assert.Single(host.Log.Lines);
        Assert.Contains("CustomerSupportScriptChecker", logged, StringComparison.Ordinal);
        // The report gives the path with forward slashes, so the expected folder is converted to
        // match on Windows.
        Assert.Contains("scriptPath: " + folder.Replace('\\', '/') + "/BRAMBLE_RUN_bad.txt", logged, StringComparison.Ordinal);
    }
}
