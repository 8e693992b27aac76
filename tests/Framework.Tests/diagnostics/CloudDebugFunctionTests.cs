/*
 * Tests the life of cloud debug functions: small scripts kept in a shared online blob, merged,
 * compiled, approved and run on the device. CloudDebugFunctionManager reads and writes the blob
 * through a store, replaced here by FakeStore, whose coroutines finish only after frames are
 * stepped. Tests therefore start an operation, call Settle, then inspect the function list, the
 * posts or the log. The later tests work on CloudDebugFunction and the script console directly,
 * without the store.
 */
using System.Collections;
using System.Text;
using Framework.Diagnostics;
using Framework.Online;
using Tessaro.Engine;

namespace Tessaro.Framework.Tests.diagnostics;

public sealed class CloudDebugFunctionTests : IDisposable
{
    /// <summary>
    /// The script has no quotes or backslashes, so it can be placed unescaped in the expected JSON.
    /// </summary>
    private const string Gold = "object GetCurrentValue() { return 5; }";
    private readonly DebugScope _scope = new();
    private readonly FakeStore _store = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so this runs before every one. The fake store is
    /// installed after the reset, and the online state with its token is ready before the first
    /// operation.
    /// </summary>
    public CloudDebugFunctionTests()
    {
        CloudDebugFunctionManager.ResetForTests();
        CloudDebugFunctionManager.Store = _store;
        OnlineCore.OnlineEnabled = true;
        new SceneObject("Online").AddComponent<OnlineCore>().AuthToken = "token";
    }

    /// <summary>
    /// Manager, windows and online state are static and would otherwise carry over into the next
    /// test.
    /// </summary>
    public void Dispose()
    {
        CloudDebugFunctionManager.ResetForTests();
        CloudDebugFunctionGUI.ResetForTests();
        ScriptExecGUI.ResetForTests();
        OnlineCore.ResetForTests();
        _scope.Dispose();
    }

    /// <summary>
    /// A read and a post each wait one frame in the fake store, so an add needs several frames;
    /// five leave room for both.
    /// </summary>
    private void Settle() => _scope.Host.StepFrames(5);

    [Fact]
    public void The_functions_window_holds_one_touch_lock_while_it_is_shown()
    {
        using var touches = new global::Tessaro.Framework.Tests.ui.Support.FakeTouchService();
        CloudDebugFunctionGUI.Initialize();

        CloudDebugFunctionGUI.Show();
        CloudDebugFunctionGUI.Show();
        Assert.Equal([CloudDebugFunctionGUI.LogId], touches.Locks);

        CloudDebugFunctionGUI.Close();
        // Repeated Show and Close calls are harmless: the call list holds one lock and one unlock,
        // not two of each.
        CloudDebugFunctionGUI.Close();
        Assert.Empty(touches.Locks);
        Assert.Equal(["lock CloudDebugFunctionGUI", "unlock CloudDebugFunctionGUI"], touches.LockCalls);
    }

    [Fact]
    public void Adding_with_no_blob_yet_logs_the_failed_read_compiles_and_posts_a_one_element_array()
    {
        // With nothing stored, the read answers 404. That is logged as an error but treated as an
        // empty set, so the add still goes on to post.
        CloudDebugFunctionManager.AddFunction("Tools/Gold", Gold);
        Settle();

        Assert.Contains(_scope.Lines, l => l.Type == LogType.Error && l.Message.Contains("Failed fetching cloud_debug_functions"));
        CloudDebugFunction added = Assert.Single(CloudDebugFunctionManager.functions);
        // The script returns object, so the value is converted and its exact numeric type is left
        // open.
        Assert.Equal(5, Convert.ToInt32(added.GetLastValue()));
        Assert.Equal(["Tools", "Gold"], added.splitedPath);
        Assert.Equal(36, added.profileId!.Length);
        string posted = Assert.Single(_store.Posts);
        // The process flag is absent because this script has no Process function.
        Assert.Equal($"[{{\"profileId\":\"{added.profileId}\",\"path\":\"Tools/Gold\",\"codeText\":\"{Gold}\"}}]", posted);
        Assert.Equal(AppInfo.Identifier + "/cloud_debug_functions", _store.LastPostName);
        Assert.False(CloudDebugFunctionManager.IsUpdating);
    }

    [Theory]
    [InlineData(500)]
    [InlineData(0)]
    public void A_failed_read_other_than_a_missing_blob_posts_nothing_over_the_shared_set(int code)
    {
        // After such a failure the shared content is unknown, and posting the local list could
        // erase functions that others stored. Only 404 means there is nothing to lose.
        _store.ReadCode = code;

        CloudDebugFunctionManager.AddFunction("Tools/Gold", Gold);
        Settle();

        Assert.Empty(_store.Posts);
        Assert.Single(CloudDebugFunctionManager.functions); // the device keeps its change
    }

    [Fact]
    public void Updating_with_the_same_path_and_code_starts_nothing_and_an_empty_id_adds()
    {
        // An empty id matches no function, so the update becomes an add and receives a new id.
        CloudDebugFunctionManager.UpdateFunction("", "Tools/Gold", Gold);
        Settle();
        CloudDebugFunction added = Assert.Single(CloudDebugFunctionManager.functions);
        // The count is taken after the add has settled, so an equal count later shows that the
        // unchanged update did not even fetch.
        int reads = _store.Reads;

        CloudDebugFunctionManager.UpdateFunction(added.profileId!, "Tools/Gold", Gold);
        Settle();

        Assert.Equal(reads, _store.Reads);
        Assert.Single(_store.Posts);
    }

    [Fact]
    public void Fetched_code_runs_only_after_yes_and_is_asked_about_again_when_it_changes()
    {
        // The paths are stored in reverse alphabetical order so that the sorting checked below is
        // visible.
        _store.Stored = """[{"profileId":"a","path":"B/Two","codeText":"object GetCurrentValue() { return 2; }"},{"profileId":"b","path":"A/One","codeText":"object GetCurrentValue() { return 1; }","HasProcessFunction":true}]""";
        CloudDebugFunctionManager.Fetch(null);
        Settle();

        Assert.Equal(["B/Two", "A/One"], CloudDebugFunctionManager.functions.Select(f => f.path));
        Assert.All(CloudDebugFunctionManager.functions, f => Assert.False(f.IsValid()));
        Assert.NotNull(DebugScope.Find("B/Two"));
        // One answer covers the whole fetched set: both functions become valid with a single
        // click.
        _scope.Click("Yes");
        Assert.All(CloudDebugFunctionManager.functions, f => Assert.True(f.IsValid()));
        Assert.Equal(["A/One", "B/Two"], CloudDebugFunctionManager.GetFunctions().Select(f => f.path));
        // GetFunctions also leaves the manager's own list sorted; before that call it kept the
        // stored order.
        Assert.Equal(["A/One", "B/Two"], CloudDebugFunctionManager.functions.Select(f => f.path));

        CloudDebugFunctionManager.Fetch(null); // the same content: still allowed
        Settle();
        Assert.All(CloudDebugFunctionManager.functions, f => Assert.True(f.IsValid()));

        // The id and path are unchanged and only the code differs, 22 instead of 2, which is
        // enough to withdraw the earlier approval.
        _store.Stored = """[{"profileId":"a","path":"B/Two","codeText":"object GetCurrentValue() { return 22; }"}]""";
        CloudDebugFunctionManager.Fetch(null);
        Settle();
        Assert.False(CloudDebugFunctionManager.functions[0].IsValid());
        // Refusing leaves the function in the list, but not valid.
        _scope.Click("No");
        Assert.False(CloudDebugFunctionManager.functions[0].IsValid());

        CloudDebugFunctionManager.AddFunction("C/Three", Gold); // code set here runs without a question
        Settle();
        Assert.True(CloudDebugFunctionManager.GetFunctions().Single(f => f.path == "C/Three").IsValid());
    }

    [Fact]
    public void Outside_development_builds_fetched_code_never_runs_and_no_question_opens()
    {
        // The switch must be off before the fetch, since that is when the question would be
        // opened.
        DeveloperTools.Enabled = false;
        _store.Stored = """[{"profileId":"a","path":"A","codeText":"object GetCurrentValue() { return 2; }"}]""";

        CloudDebugFunctionManager.Fetch(null);
        Settle();

        Assert.False(CloudDebugFunctionManager.functions[0].IsValid());
        Assert.Null(SceneObject.Find("DebugMessageBox_0"));
    }

    [Theory]
    [InlineData("void Process() {x}", "{x}")]
    [InlineData("void Process()   {a { b } c} trailing", "{a { b } c}")]
    [InlineData("void Process()\n{\n  y;\n}", "{\n  y;\n}")]
    [InlineData("void Process() { unmatched", "")]
    [InlineData("void Other() {x}", "")]
    public void Function_code_is_cut_from_its_brace_to_the_matching_one(string code, string body)
    {
        // Nested braces are matched: in "{a { b } c} trailing" the inner pair is passed over, the
        // cut ends after "c}" and the rest is dropped. A missing function or an unclosed brace
        // gives an empty string.
        Assert.Equal(body, new CloudDebugFunction { codeText = code }.GetFunctionCode("Process"));
    }

    [Fact]
    public void Stored_forms_read_missing_keys_as_empty_and_write_the_process_flag_only_when_true()
    {
        CloudDebugFunctionManager.ApplyJsonContent("""[{"profileId":"x","path":"P"}]""");
        CloudDebugFunction read = Assert.Single(CloudDebugFunctionManager.functions);
        Assert.Equal(string.Empty, read.codeText);
        Assert.Equal("x - P", read.ToString());
        Assert.Equal("null - P", new CloudDebugFunction { profileId = null, path = "P" }.ToString());

        // Unreadable JSON replaces the list with an empty one, so the entry loaded above is gone,
        // and the failure is logged rather than thrown.
        CloudDebugFunctionManager.ApplyJsonContent("{broken");
        Assert.Empty(CloudDebugFunctionManager.functions);
        Assert.Contains(_scope.Lines, l => l.Message.Contains("Failed deserialization"));

        var withProcess = new CloudDebugFunction { profileId = "p", path = "Q", codeText = "void Process() { }" };
        // The test never sets the flag itself; it is expected to follow from the code, so both
        // entries go through PostLoading before the JSON is written.
        withProcess.PostLoading();
        CloudDebugFunctionManager.functions = [withProcess, new CloudDebugFunction { profileId = "n", path = "R", codeText = Gold }];
        CloudDebugFunctionManager.functions[1].PostLoading();
        string json = CloudDebugFunctionManager.GetJsonContent()!;
        Assert.Contains("\"codeText\":\"void Process() { }\",\"HasProcessFunction\":true}", json);
        // Splitting gives one piece more than there are occurrences, so a single piece after the
        // first means the flag was written once, for the first function only.
        Assert.Single(json.Split("HasProcessFunction").Skip(1));
    }

    [Fact]
    public void Values_and_actions_run_and_their_failures_are_logged()
    {
        var function = new CloudDebugFunction
        {
            path = "T/Count",
            codeText = "int n = 0; object GetCurrentValue() { return n; } void Process(CloudDebugFunction this) { n = n + 1; }",
        };
        // PostLoading compiles the code, so it has to come before Process or a value read.
        function.PostLoading();
        function.Process();
        function.Process();
        // The script's variable survives between calls: n goes from 0 to 2 over two Process calls,
        // and the value read afterwards sees it.
        Assert.Equal(2, Convert.ToInt32(function.GetLastValue()));

        var empty = new CloudDebugFunction { path = "T/None", codeText = "void Process() { }", lastValue = "kept" };
        empty.PostLoading();
        // Without GetCurrentValue there is nothing to read: the refresh returns an empty string
        // and leaves the previous lastValue in place.
        Assert.Equal(string.Empty, empty.RefreshValue());
        Assert.Equal("kept", empty.lastValue);

        var broken = new CloudDebugFunction { path = "T/Broken", codeText = "object GetCurrentValue( { " };
        broken.PostLoading();
        // A compile failure does not throw; it leaves the function invalid and logs its path.
        Assert.False(broken.IsValid());
        Assert.Contains(_scope.Lines, l => l.Message.Contains("Could not compile script for T/Broken"));
    }

    [Fact]
    public void The_console_compiles_and_runs_the_edited_code_and_shows_the_result()
    {
        ScriptExecGUI.CreateNewFunction("Tools/New");
        ScriptExecGUI console = ScriptExecGUI.Instance;
        Assert.Equal(CloudDebugFunction.newFunctionPlaceHolder, console.cloudFunction.codeText);
        Assert.Equal("Tools/New", console.functionPath);

        console.cloudFunction.codeText = "object GetCurrentValue() { return 6 * 7; }";
        console.Run();
        Assert.Equal("42", console.scriptResult);

        console.cloudFunction.codeText = "object GetCurrentValue() { return System.IO.File.ReadAllText(\"/etc/passwd\"); }";
        console.Run();
        // A script that fails does not make Run throw; the console shows the failure as its result
        // text.
        Assert.StartsWith("Error: ", console.scriptResult);
        _scope.Host.StepFrames(2);
        Assert.NotNull(DebugScope.Find("Run"));
    }

    private sealed class FakeStore : ICloudDebugFunctionStore
    {
        public string? Stored;
        public int ReadCode = 404;
        public int Reads;
        public readonly List<string> Posts = new();
        public string? LastPostName;

        public IEnumerator GetApplicationBlob(string name, OperationResult<Blob> result)
        {
            Reads++;
            yield return null;
            // Stored content takes precedence, so ReadCode matters only while nothing has been
            // stored.
            if (Stored != null)
            {
                result.Code = 200;
                result.Data = new Blob { Name = name, Content = Encoding.UTF8.GetBytes(Stored) };
            }
            else
            {
                result.Code = ReadCode;
            }
        }

        public IEnumerator PutApplicationBlob(Blob blob, OperationResult<Blob> result)
        {
            yield return null;
            Posts.Add(Encoding.UTF8.GetString(blob.Content!));
            LastPostName = blob.Name;
            // A post becomes the content of the next read, so a later fetch sees what was written.
            Stored = Posts[^1];
            result.Code = 200;
        }
    }
}
