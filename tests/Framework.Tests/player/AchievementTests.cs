/*
 * Checks how achievement progress is stored in a local file, merged with a social platform and
 * reported to it. The tests share AchievementsManager.Instance and the file at
 * AchievementsSource.FilePath, so the constructor and Dispose reset the manager around each test.
 * A typical test writes or omits the file, calls Initialize to load it, then calls
 * EnableAchievement with a FakePlatform and reads the merged records, the platform's reports and
 * the Unlocked events. A second class at the end covers the condition scripts of achievement rows.
 */
using Framework.Core;
using Framework.Data;
using Framework.Player;
using Framework.SocialManagement;
using QuilScript;
using Tessaro.Engine;
using Tessaro.Framework.Tests.script.Support;

namespace Tessaro.Framework.Tests.player;

public sealed class AchievementTests : IDisposable
{
    private readonly PlayerScope _scope = new();
    private readonly List<AchievementEventArgs> _unlocked = new();

    public AchievementTests()
    {
        // The reset comes before the subscription so that the handler listens to the manager state
        // the test will use.
        AchievementsManager.ResetForTests();
        Manager.Unlocked += (_, e) => _unlocked.Add(e);
        SystemUpdater.Initialize(null);
    }

    public void Dispose()
    {
        AchievementsManager.ResetForTests();
        _scope.Dispose();
    }

    /// <summary>
    /// Looks the instance up on every use instead of caching it, so it stays right after a reset in
    /// the middle of a test.
    /// </summary>
    private static AchievementsManager Manager => AchievementsManager.Instance;

    /// <summary>
    /// Reads the file again each time. The format is upper-case hex with dashes, which the expected
    /// strings below have to follow.
    /// </summary>
    private static string FileHex => BitConverter.ToString(File.ReadAllBytes(AchievementsSource.FilePath));

    /// <summary>
    /// With no platform enabled, a completion still raises Unlocked, but with Reported false. The
    /// second call asks for 10 percent and is ignored, since a completed achievement never goes
    /// back. After the reset only the file can supply the completion, which shows that it was
    /// saved.
    /// </summary>
    [Fact]
    public void A_local_completion_unlocks_unreported_and_writes_the_file()
    {
        Manager.Initialize(new AchievementsSource());
        Manager.CompleteAchievement("ach1");

        var e = Assert.Single(_unlocked);
        Assert.Equal(("ach1", true, false), (e.Id, e.Unlocked, e.Reported));
        Assert.Equal("0A-11-0A-04-61-63-68-31-11-00-00-00-00-00-00-59-40-18-00", FileHex);

        Manager.CompleteAchievement("ach1", 10);
        Assert.Single(_unlocked);
        Assert.Single(_scope.LinesWith("CompleteAchievement(ach1): already completed"));

        AchievementsManager.ResetForTests();
        AchievementsManager.Instance.Initialize(new AchievementsSource());
        Assert.True(AchievementsManager.Instance.IsAchievementCompleted("ach1"));
        Assert.False(AchievementsManager.Instance.IsAchievementCompleted("never"));
        // Asking about an unknown ID answers false, and the collection then gives a record for it
        // at 0 percent.
        Assert.Equal(0, AchievementsManager.Instance.Achievements["never"].PercentCompleted);
    }

    /// <summary>
    /// Values above 100 become 100, while negative values and NaN become 0. Reported is set to true
    /// before the progress is assigned, so only the PercentCompleted setter can have cleared it.
    /// The same setter passes the clamped value on to the linked platform achievement.
    /// </summary>
    [Theory]
    [InlineData(150, 100)]
    [InlineData(-5, 0)]
    [InlineData(double.NaN, 0)]
    [InlineData(42.5, 42.5)]
    public void Progress_is_clamped_and_any_change_is_unreported(double set, double stored)
    {
        var platform = new FakeAchievement();
        var record = new Achievement { Reported = true, SocialAchievement = platform };
        record.PercentCompleted = set;
        Assert.Equal((stored, false, stored), (record.PercentCompleted, record.Reported, platform.percentCompleted));
    }

    /// <summary>
    /// The file has ach1 at 80 and the platform has it at 50, so 80 wins and is reported back.
    /// "gone" is removed because the platform does not declare it, and ach2, which is declared but
    /// has no progress anywhere, gets no record.
    /// </summary>
    [Fact]
    public void The_merge_keeps_the_more_advanced_record_and_reports_it()
    {
        File.WriteAllBytes(AchievementsSource.FilePath, new AchievementsSourceBytes().With("ach1", 80).With("gone", 30).Bytes);
        Manager.Initialize(new AchievementsSource());
        var platform = new FakePlatform { Listed = [new FakeAchievement { id = "ach1", percentCompleted = 50 }], Declared = ["ach1", "ach2"] };
        Manager.EnableAchievement(platform);
        _scope.Host.StepFrames(3, 0.1f);
        // Enabling waits while the user is not signed in. Once that changes, the later frames
        // complete it without a second call to EnableAchievement.
        Assert.False(Manager.Enabled);

        platform.Authenticated = true;
        _scope.Host.StepFrames(3, 0.1f);
        Assert.True(Manager.Enabled);
        Assert.Equal(["ach1"], Manager.Achievements.Keys);
        var ach1 = Manager.Achievements["ach1"];
        Assert.Equal((80, true), (ach1.PercentCompleted, ach1.Reported));
        Assert.Equal(80, ach1.SocialAchievement!.percentCompleted);
        Assert.Equal(["ach1 80"], platform.Reports);

        Manager.CompleteAchievement("zzz");
        Assert.DoesNotContain("zzz", Manager.Achievements.Keys);
        Assert.Single(_scope.LinesWith("zzz is not a valid achievements"));
        // This is the refused ID as FileHex would print it, so an undeclared achievement must not
        // reach the file either.
        Assert.DoesNotContain("7A-7A-7A", FileHex);
    }

    /// <summary>
    /// The user is already signed in, so the merge finishes inside EnableAchievement and no frames
    /// are needed. Equal progress is reported too, and "local", which the platform declares but did
    /// not list, gets a platform achievement created for it. Only "local" is at 100, so only it
    /// unlocks.
    /// </summary>
    [Fact]
    public void A_tie_goes_to_the_platform_and_a_declared_record_it_lacks_still_reaches_it()
    {
        File.WriteAllBytes(AchievementsSource.FilePath, new AchievementsSourceBytes().With("tie", 50).With("local", 100).Bytes);
        Manager.Initialize(new AchievementsSource());
        var platform = new FakePlatform { Authenticated = true, Listed = [new FakeAchievement { id = "tie", percentCompleted = 50 }], Declared = ["tie", "local"] };
        Manager.EnableAchievement(platform);

        Assert.Equal(["tie 50", "local 100"], platform.Reports);
        Assert.True(Manager.Achievements["local"].Reported);
        Assert.Equal(["local"], _unlocked.Select(e => e.Id));
    }

    /// <summary>
    /// A null list of descriptions is logged as a failed fetch and does not count as "nothing is
    /// declared". Local records survive and still accept new progress.
    /// </summary>
    [Fact]
    public void Without_a_declared_list_nothing_is_pruned()
    {
        Manager.Initialize(new AchievementsSource());
        Manager.CompleteAchievement("mine", 40);
        Manager.EnableAchievement(new FakePlatform { Authenticated = true, Declared = null });
        Assert.Single(_scope.LinesWith("Achievements can only be fetched when the user is authenticated"));
        Manager.CompleteAchievement("mine", 60);
        Assert.Equal(60, Manager.Achievements["mine"].PercentCompleted);
    }

    /// <summary>
    /// Once a platform is enabled, an unlock depends on its answer: a refused report raises no
    /// Unlocked event even at 100 percent, unlike a completion without a platform.
    /// </summary>
    [Fact]
    public void A_failed_platform_report_leaves_the_record_unreported()
    {
        var platform = new FakePlatform { Authenticated = true, Declared = ["a"], Accept = false };
        Manager.Initialize(new AchievementsSource());
        Manager.EnableAchievement(platform);
        Manager.CompleteAchievement("a");
        Assert.False(Manager.Achievements["a"].Reported);
        Assert.Empty(_unlocked);
        Assert.Single(_scope.LinesWith("ReportAchievementProgress(a): ReportProgress failed"));
    }

    /// <summary>
    /// Initialize does not clear what is already in memory. An empty file adds nothing, while an
    /// undecodable one is moved aside to ".bad", which frees the path for the next save to write a
    /// new file.
    /// </summary>
    [Fact]
    public void Empty_and_undecodable_files()
    {
        Manager.CompleteAchievement("kept", 20);
        File.WriteAllBytes(AchievementsSource.FilePath, []);
        Manager.Initialize(new AchievementsSource());
        Assert.Equal(["kept"], Manager.Achievements.Keys);

        File.WriteAllBytes(AchievementsSource.FilePath, [0x0A, 0x7F, 0x01]);
        Manager.Initialize(new AchievementsSource());
        Assert.Equal(["kept"], Manager.Achievements.Keys);
        Assert.True(File.Exists(AchievementsSource.FilePath + ".bad"));
        Assert.False(File.Exists(AchievementsSource.FilePath));
        Manager.CompleteAchievement("kept");
        Assert.True(File.Exists(AchievementsSource.FilePath));
    }

    /// <summary>
    /// The AndroidD value is the identifier in use here, so a row with only a GameCenterID is
    /// skipped, and so is a null row. A row with an empty condition script does not count as
    /// earned.
    /// </summary>
    [Fact]
    public void Rows_unlock_under_the_platform_identifier()
    {
        var data = new AchievementDataManager();
        data.UnlockAchievement(new AchievementData { AndroidD = "android.first", GameCenterID = "gc.first" });
        data.UnlockAchievement(new AchievementData { GameCenterID = "gc.only" });
        data.UnlockAchievement((AchievementData?)null);
        Assert.Equal(["android.first"], Manager.Achievements.Keys);
        Assert.False(data.CheckAchievement((AchievementData?)null));
        Assert.False(data.CheckAchievement(new AchievementData { ConditionScript = "" }, true));
    }

    /// <summary>
    /// Builds the content of a saved file from chained With calls, using the serializer for the
    /// same record type, so tests can start from stored progress.
    /// </summary>
    private sealed class AchievementsSourceBytes
    {
        private readonly List<Achievement> _records = new();

        public AchievementsSourceBytes With(string id, double percent)
        {
            _records.Add(new Achievement { Id = id, PercentCompleted = percent });
            return this;
        }

        /// <summary>
        /// The global:: prefix is needed because inside Tessaro.Framework.Tests.player the bare
        /// name Framework resolves to Tessaro.Framework first.
        /// </summary>
        public byte[] Bytes => new global::Framework.Data.Serialization.ProtobufSerializer().Serialize(_records.ToArray());
    }

    /// <summary>
    /// Reports are answered at once, inside the call. An achievement without an Owner records
    /// nothing and succeeds; with an Owner, the platform's Accept decides.
    /// </summary>
    internal sealed class FakeAchievement : IPlatformAchievement
    {
        public FakePlatform? Owner;

        public string? id { get; set; }

        public double percentCompleted { get; set; }

        public void ReportProgress(Action<bool> callback)
        {
            Owner?.Reports.Add(id + " " + percentCompleted);
            callback(Owner?.Accept ?? true);
        }
    }

    /// <summary>
    /// Acts as its own local user, and authenticated reads the field each time, so a test can sign
    /// the user in after the manager has begun to wait.
    /// </summary>
    internal sealed class FakePlatform : ISocialPlatform, ILocalUser
    {
        public bool Authenticated;
        public bool Accept = true;
        public FakeAchievement[] Listed = [];
        public string[]? Declared = [];
        public readonly List<string> Reports = new();

        public ILocalUser? localUser => this;

        public bool authenticated => Authenticated;

        public void LoadAchievements(Action<IPlatformAchievement[]?> callback)
        {
            foreach (var listed in Listed)
            {
                // The owner is set before the callback runs, because the manager may report
                // progress from inside it.
                listed.Owner = this;
            }
            callback(Listed);
        }

        /// <summary>
        /// A null Declared is passed on as null, which the tests keep distinct from an empty list.
        /// </summary>
        public void LoadAchievementDescriptions(Action<IAchievementDescription[]?> callback) =>
            callback(Declared?.Select(id => (IAchievementDescription)new Description(id)).ToArray());

        public IPlatformAchievement CreateAchievement() => new FakeAchievement { Owner = this };

        private sealed record Description(string id) : IAchievementDescription;
    }
}

public sealed class AchievementScriptTests
{
    /// <summary>
    /// The row's runScript is run and its return value becomes the answer, so the two rows differ
    /// only in what their script returns.
    /// </summary>
    [Fact]
    public void A_condition_script_decides_whether_a_row_is_earned()
    {
        using var scope = new ScriptScope();
        var data = new AchievementDataManager();
        Assert.True(data.CheckAchievement(new AchievementData { ConditionScript = "bool runScript() { return true; }" }));
        Assert.False(data.CheckAchievement(new AchievementData { ConditionScript = "bool runScript() { return false; }" }));
    }
}
