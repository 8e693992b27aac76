/*
 * Finds the mutable statics of two assemblies by reflection and fails for each one that the resets
 * leave holding a planted value, unless its name is in Exceptions. StaticFields does the work:
 * Mutable collects the fields, Checkable swaps generic ones for their closed copies, and Unowned
 * plants a value and calls the reset passed to it. The first test runs this over the real modules
 * with ResetAll; the other two run it over small nested types whose outcome is known, to prove the
 * check itself. The fields are process-wide, so nothing else may use them while a check runs.
 */
using System.Reflection;
using Framework.Core;
using Tessaro.Engine;
using Xunit.Abstractions;

namespace Tessaro.Framework.Tests.Architecture;

/// <summary>
/// Every mutable static field of the engine and the framework has an owner, or is one of the few deliberate
/// exceptions below, each with its reason; everything else is readonly or const. A field is registered when
/// the resets put it back: the engine's folders add their resets to <see cref="EngineState"/> and the
/// framework's folders theirs to <see cref="FrameworkState"/>, and the check plants in each field a value it
/// does not hold, runs both resets and sees the planted value gone (see <see cref="StaticFields"/>). Nothing
/// else names the fields, so a static added without a reset fails here at once. A collection that a reset
/// only empties keeps its planted copy: such a field is readonly.
/// </summary>
public class StaticStateTests(ITestOutputHelper output)
{
    /// <summary>
    /// Each type here only serves to name its assembly. A key in Exceptions must belong to a field
    /// of one of these assemblies, or the last assertion of the first test fails.
    /// </summary>
    private static readonly Assembly[] Modules = [typeof(EngineLoop).Assembly, typeof(FrameworkState).Assembly];

    /// <summary>
    /// These reasons are for the reader: the check looks only at the keys of Exceptions, so
    /// changing a text changes no result.
    /// </summary>
    private const string RunningCount = "a running count for tests and benchmarks, always read as a difference";
    private const string Scratch = "a scratch buffer that only grows; each call overwrites what it then reads";
    private const string ShapingCache = "the shaping cache's ring position and stamps: the cache is keyed by text and font, kept across resets, and its stamps only grow";
    private const string ScriptRun = "the step budget of this thread's script run: filled when the outermost run opens and closed as it ends";
    private const string OneRaycast = "the best hit of the raycast under way, set when each raycast starts";
    private const string WindowHost = "set by the window host while its window is open and given back when it closes; tests put their own back";
    private const string WindowGraphics = "the window's shaders and the one it draws with, alive as long as its graphics context";
    private const string Flusher = "the process's one log-flushing thread: kept while it runs, forgotten by the reset once it has ended";
    private const string SceneComponent = "a scene component: the engine's reset destroys it, and a destroyed component counts as none";

    /// <summary>Mutable statics that no reset owns, on purpose, each with its reason.</summary>
    private static readonly Dictionary<string, string> Exceptions = new(StringComparer.Ordinal)
    {
        ["Tessaro.Engine.EngineObject._nextInstanceId"] = "ids stay unique for the whole process, so an object kept from before a reset never shares one with a new object",
        ["Tessaro.Engine.ContentRequest._sentCount"] = RunningCount,
        ["Tessaro.Engine.TextShaper.<ShapeCount>k__BackingField"] = RunningCount,
        ["Framework.IO.DurableFiles._folderSyncs"] = RunningCount,
        ["Tessaro.Engine.GlyphRasterizer._accumulation"] = Scratch,
        ["Tessaro.Engine.TextShaper._scratch"] = Scratch,
        ["Tessaro.Engine.TextShaper._buffer"] = "the shaping library's buffer, cleared before each text is shaped",
        ["Tessaro.Engine.TextShaper._nextEntry"] = ShapingCache,
        ["Tessaro.Engine.TextShaper._shapings"] = ShapingCache,
        ["Tessaro.Engine.TextShaper._layoutStart"] = ShapingCache,
        ["Tessaro.Engine.Transform.SceneChanges"] = "a version that only grows: the kept UI ray cast compares it for equality, so going back could match a stale cast",
        ["Tessaro.Engine.GlyphRasterizer._drawFuncs"] = "the shaping library's outline callbacks, made once per process and never freed",
        ["Tessaro.Engine.UIRaycaster._best"] = OneRaycast,
        ["Tessaro.Engine.UIRaycaster._bestKey"] = OneRaycast,
        ["Tessaro.Engine.UIRaycaster._panels"] = OneRaycast,
        ["Tessaro.Engine.UIRenderer._greyscale"] = WindowGraphics,
        ["Tessaro.Engine.UIRenderer._double"] = WindowGraphics,
        ["Tessaro.Engine.UIRenderer._current"] = WindowGraphics,
        ["Tessaro.Engine.EngineAudio.<Device>k__BackingField"] = WindowHost,
        ["Tessaro.Engine.CameraRendering.<Renderer>k__BackingField"] = WindowHost,
        ["Tessaro.Engine.AudioListenerFinder._current"] = "a cache that checks on each read that its listener is alive; the engine's reset destroys the listener",
        ["QuilWin.QLWReference._resolving"] = "the chain of references this thread is resolving, emptied as each resolve returns",
        ["QuilWin.UIUtils._progressBarsInUse"] = "true only while one call uses the shared list (a re-entrancy guard)",
        ["QuilScript.ScriptBudget.t_cell"] = ScriptRun,
        ["QuilScript.ScriptBudget.t_open"] = ScriptRun,
        ["QuilScript.DeepStack._waiting"] = "the threads inside a deep evaluation now; it falls to zero as they return, and resetting it would let more in than the limit",
        ["Framework.Data.Serialization.TypeModel._idleWriter"] = "a per-thread writer kept between operations, pointed at its model again before each use",
        ["Framework.Online.MessagePack.MessagePackProtocol._installed"] = "the codec chain is fixed by its first use in the process, so no reset can undo its installation",
        ["Framework.FileLogger+FileLoggerFlusher.thread"] = Flusher,
        ["Framework.FileLogger+FileLoggerFlusher.started"] = Flusher,
        ["Framework.Core.StartupWarmUp.started"] = "the warm-up runs once per process: the runtime and the libraries keep what it warms for the process",
        ["Framework.LocalNotifications.LocalNotificationGUI.instance"] = SceneComponent,
        ["Framework.Helpers.StrictComponentSingleton`1._instance"] = "each closed type joins the reset on its first use; no type of the modules derives from it, so there is no copy to plant in",
    };

    [Fact]
    public void Every_mutable_static_is_reset_or_a_listed_exception()
    {
        using var folder = new TempFolder();
        // Kept as an array because it is used for the counts, for the check and for the comparison
        // with the exceptions.
        FieldInfo[] fields = [.. Modules.SelectMany(StaticFields.Mutable)];
        foreach (IGrouping<string, FieldInfo> module in fields.GroupBy(field => field.Module.Assembly.GetName().Name!))
        {
            // Information for the test log only; no count is asserted. Visibilities are sorted by
            // name, as in "(3 internal, 9 private)".
            output.WriteLine($"{module.Key}: {module.Count()} mutable static fields ("
                + string.Join(", ", module.GroupBy(StaticFields.Visibility).OrderBy(g => g.Key).Select(g => $"{g.Count()} {g.Key}")) + ")");
        }

        // Names are filtered after generic fields are swapped for closed ones. A key with the open
        // name, such as "StrictComponentSingleton`1._instance", therefore excuses the field only
        // while no type derives from a closed form; once one does, the name gains its type
        // argument and the field is checked.
        IEnumerable<FieldInfo> owned = StaticFields.Checkable(Modules.SelectMany(module => module.GetTypes()), fields)
            .Where(field => !Exceptions.ContainsKey(StaticFields.Name(field)));
        // The reset runs at least once for each field that can be read, and twice for one whose
        // object it does not replace, so ResetAll must bear being repeated.
        List<string> unowned = StaticFields.Unowned(owned, () => ResetAll(folder));
        // Unowned puts a field the reset left back by hand without resetting again, so this last
        // call returns the rest to its reset state.
        ResetAll(folder);

        Assert.True(unowned.Count == 0, $"mutable statics without an owner:\n{string.Join('\n', unowned)}");
        // The reverse check: a key whose field was removed, renamed or made readonly fails here,
        // so the list cannot go stale. It compares with the fields before the generic swap, where
        // open names still appear.
        Assert.Empty(Exceptions.Keys.Except(fields.Select(StaticFields.Name)));
    }

    [Fact]
    public void The_check_finds_a_planted_static_that_no_reset_owns()
    {
        FieldInfo[] fields = [.. StaticFields.Mutable([typeof(Planted)])];
        // Resets two of the four fields. Flag goes from false to a planted true and back, so it is
        // owned; Forgotten goes from 0 to 1 and stays there, so it is reported.
        List<string> unowned = StaticFields.Unowned(fields, static () =>
        {
            Planted.Settable = "first";
            Planted.Flag = false;
        });

        // Ordinal order puts "<" before the letters. Flag shows up under its backing field's name,
        // while the event's field bears the event's own name.
        Assert.Equal(["<Flag>k__BackingField", "Changed", "Forgotten", "Settable"], fields.Select(field => field.Name).Order(StringComparer.Ordinal));
        // Sorted because reflection promises no order of fields.
        Assert.Equal(
            [$"{typeof(Planted).FullName}.Changed: the reset left it", $"{typeof(Planted).FullName}.Forgotten: the reset left it"],
            unowned.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_static_of_a_generic_type_is_checked_on_each_closed_type_the_types_derive_from()
    {
        // Mutable finds one field here, Value on the open Holder, since inherited statics are not
        // listed for the two users. Checkable turns it into two, one for each closed base type.
        Type[] types = [typeof(Holder<>), typeof(FirstUser), typeof(SecondUser)];
        FieldInfo[] fields = [.. StaticFields.Checkable(types, StaticFields.Mutable(types))];
        // Clears only the first closed type's copy. Both start as null and get an uninitialized
        // user object planted, so the second copy keeps its object and is reported.
        List<string> unowned = StaticFields.Unowned(fields, static () => Holder<FirstUser>.Value = null);

        Assert.Equal([typeof(Holder<FirstUser>), typeof(Holder<SecondUser>)], fields.Select(field => field.DeclaringType));
        Assert.Equal([$"{typeof(Holder<>).FullName}[{typeof(SecondUser).FullName}].Value: the reset left it"], unowned);
    }

    /// <summary>
    /// The path is assigned anew on each run, after the engine's reset and before the framework's,
    /// so the framework always resets with its data path in the test's temporary folder.
    /// </summary>
    private static void ResetAll(TempFolder folder)
    {
        EngineLoop.Reset();
        AppInfo.PersistentDataPath = folder.Combine("persistent");
        FrameworkState.ResetForTests();
    }

    /// <summary>One mutable static of each kind, two of them left out of the reset; readonly and const are not mutable.</summary>
    private static class Planted
    {
        public const int Constant = 2;
        public static readonly int Fixed = 1;
        public static int Forgotten;
        /// <summary>
        /// Starts at the value the reset assigns. The check compares strings by reference, and the
        /// planted one is a new string, so assigning "first" again counts as putting it back.
        /// </summary>
        public static string? Settable = "first";

        /// <summary>
        /// The compiler backs this with a private static delegate field that is null without
        /// subscribers, so the check plants a compiled handler that does nothing.
        /// </summary>
        public static event Action? Changed;

        public static bool Flag { get; set; }

        public static void Raise()
        {
            Forgotten++;
            Changed?.Invoke();
        }
    }

    private class Holder<T>
    {
        /// <summary>
        /// Every closed Holder has its own copy of this field, so resetting one leaves the others
        /// untouched.
        /// </summary>
        public static T? Value;
    }

    /// <summary>
    /// Passing itself as the argument gives each user a base type of its own, and so a separate
    /// copy of Value.
    /// </summary>
    private sealed class FirstUser : Holder<FirstUser>;

    private sealed class SecondUser : Holder<SecondUser>;
}
