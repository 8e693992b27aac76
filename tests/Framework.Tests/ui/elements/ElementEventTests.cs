/*
 * Checks how elements react to initialisation, events, script calls and clicks, and how behaviours
 * are found by name. The recording script and the recording behaviour append lines to the static
 * list UIRecorder.Calls, and tests compare that list as a whole, so a wrong order or one extra
 * call fails them. The list outlives a test, so ThreeLevels empties it before it builds the tree
 * those tests share. Click tests drive ClickDispatcher directly instead of simulating input, and
 * each test opens a UIScope before it creates elements.
 */
using Framework;
using QuilWin;
using QuilWin.Events;
using Tessaro.Engine;
using Tessaro.Framework.Tests.ui.Support;

namespace Tessaro.Framework.Tests.ui.elements;

public class ElementEventTests
{
    /// <summary>
    /// Each handler logs its own name and arguments, so a click on Mid in the window Root appears
    /// as "OnClick(Mid,Root)". Changing a name or argument here changes the expected lists below.
    /// </summary>
    private const string Recording =
        "void OnInit(QLWContainer sender, QLWContainer window) { UIRecorder.AddArgs(\"OnInit\", sender, window); }"
        + " void OnActivated(QLWContainer sender, QLWContainer window) { UIRecorder.AddArgs(\"OnActivated\", sender, window); }"
        + " void OnClick(QLWContainer sender, QLWContainer window) { UIRecorder.AddArgs(\"OnClick\", sender, window); }"
        + " void Echo(QLWContainer sender, object value) { UIRecorder.AddValue(\"Echo\", sender, value); }";

    /// <summary>Root → Mid → Leaf, each a container with the recording script.</summary>
    private static QLWContainer ThreeLevels()
    {
        // Must run before the tree is built, because building it already records "created(Mid)",
        // which the expected lists contain as their first entry.
        UIRecorder.Calls.Clear();
        return new WindowInfo(new QLWContainerModel
        {
            Id = "Root",
            Script = Recording,
            Children =
            [
                new QLWContainerModel
                {
                    // Mid is the only level with a behaviour, so the lists show where behaviour
                    // calls fall relative to the script calls of the same element.
                    Id = "Mid",
                    Script = Recording,
                    QLWBehaviors = [new QLWBehaviorModel("RecordingBehaviour")],
                    Children = [new QLWContainerModel { Id = "Leaf", Script = Recording }],
                },
            ],
        }).GetCopy();
    }

    [Fact]
    public void Initialisation_runs_parent_first_behaviours_before_the_script_and_once_unless_forced()
    {
        using var scope = new UIScope();
        QLWContainer root = ThreeLevels();
        QLWElement leaf = root.FindChild("Leaf")!;

        // Without force, a child whose parent is not initialised yet does nothing. Leaf therefore
        // appears twice in the list: once through root.OnInit() and once through the forced call.
        // The second root.OnInit() adds no entry.
        leaf.OnInit();
        Assert.False(leaf.HasCalledOnInit);
        root.OnInit();
        root.OnInit();
        leaf.OnInit(true);

        Assert.Equal(
            ["created(Mid)", "OnInit(Root,Root)", "behaviour.OnInit(Mid)", "OnInit(Mid,Root)", "OnInit(Leaf,Root)", "OnInit(Leaf,Root)"],
            UIRecorder.Calls);
    }

    [Fact]
    public void Events_reach_the_subtree_depth_first_with_the_senders_window_and_calls_pass_null_as_one_argument()
    {
        using var scope = new UIScope();
        QLWContainer root = ThreeLevels();
        // Belongs to no window, so its handlers receive null as the window argument.
        var loose = new QLWContainer(new QLWContainerModel { Id = "Loose", Script = Recording });

        root.CallEvent("OnActivated");
        loose.CallEvent("OnActivated");
        // A bare null could be taken for the whole argument array. The expected "Echo(Leaf,null)"
        // requires it to reach the script as one value.
        root.FindChild("Leaf")!.CallFunction("Echo", null);
        Assert.True(loose.TryCallFunction("Echo", 5));
        Assert.False(loose.TryCallFunction("Missing"));
        // The first argument is the fallback, returned when the script has no such function.
        Assert.Equal(7, loose.TryCallFunctionResult(7, "Missing"));

        Assert.Equal(
            ["created(Mid)", "OnActivated(Root,Root)", "OnActivated(Mid,Root)", "OnActivated(Leaf,Root)", "OnActivated(Loose,null)", "Echo(Leaf,null)", "Echo(Loose,5)"],
            UIRecorder.Calls);
    }

    [Fact]
    public void A_click_records_its_path_calls_the_script_and_plays_the_click_sound()
    {
        using var scope = new UIScope();
        var sounds = new SoundRecorder();
        QLWElement.SoundPlayer = sounds;
        QLWElement.DefaultSound = "UI_Default";
        QLWContainer root = ThreeLevels();
        var mid = (QLWContainer)root.FindChild("Mid")!;
        // The dispatcher is already there before any handler is bound in code; this element has
        // only its script's OnClick.
        ClickDispatcher dispatcher = mid.UISceneObject!.GetComponent<ClickDispatcher>()!;

        dispatcher.TriggerClick();
        // The element's own sound takes precedence over DefaultSound, so the second click plays
        // "UI_Mid" where the first played "UI_Default".
        mid.ClickSound = "UI_Mid";
        mid.BindClickEvent(e => UIRecorder.AddElement("bound", e));
        dispatcher.TriggerClick();
        // With interaction off, a triggered click leaves no trace: no call and no sound.
        mid.UserInteractionEnabled = false;
        dispatcher.TriggerClick();
        QLWElement.DefaultSound = string.Empty;
        root.FindChild("Leaf")!.OnClick();

        Assert.Equal(["created(Mid)", "OnClick(Mid,Root)", "bound(Mid)"], UIRecorder.Calls);
        Assert.Equal(["UI_Default", "UI_Mid"], sounds.Played);
        // Still names Mid after the direct OnClick() on Leaf, so that call does not replace the
        // recorded path.
        Assert.Equal("Root.Mid", Log.GetCurrentProperties()["lastClick"]);
        Assert.NotNull(mid.Collider);
    }

    /// <summary>
    /// Each row gives a touch sequence and the number of clicks it must produce. In "on/off/still
    /// off/on/still" one touch begins on the element and another ends on it, yet the halves are not
    /// joined, so the count stays 0.
    /// </summary>
    public static TheoryData<string, int> TouchSequences => new()
    {
        // touches as began-target/ended-target/moved, separated by spaces: "on" is the element, "off" elsewhere
        { "on/on/still", 1 },
        { "on/on/moved", 0 },
        { "off/on/still", 0 },
        { "on/off/still off/on/still", 0 },
        { "on/on/still on/on/still", 2 },
        { "manual on/on/still", 0 },
    };

    [Theory]
    [MemberData(nameof(TouchSequences))]
    public void A_click_is_a_touch_that_begins_and_ends_on_the_object_without_moving(string sequence, int clicks)
    {
        using var scope = new UIScope();
        var button = new QLWContainer(new QLWContainerModel { Id = "B" });
        var elsewhere = new SceneObject("Elsewhere");
        int count = 0;
        button.BindClickEvent(_ => count++);
        ClickDispatcher dispatcher = button.UISceneObject!.GetComponent<ClickDispatcher>()!;

        foreach (string touch in sequence.Split(' '))
        {
            // A mode switch rather than a touch. It has no slashes, so it must skip the parsing
            // below, where parts[1] would be out of range.
            if (touch == "manual")
            {
                dispatcher.Mode = ClickDispatcherMode.Manual;
                continue;
            }
            string[] parts = touch.Split('/');
            dispatcher.HandleTouchBegan(parts[0] == "on" ? button.UISceneObject : elsewhere);
            dispatcher.HandleTouchEnded(parts[1] == "on" ? button.UISceneObject : elsewhere, parts[2] == "moved");
        }

        Assert.Equal(clicks, count);
        // A triggered click ignores touch state and mode, so it adds exactly one in each row, the
        // manual one included.
        dispatcher.TriggerClick();
        Assert.Equal(clicks + 1, count);
    }

    [Fact]
    public void Removing_one_click_handler_keeps_the_others_listening()
    {
        using var scope = new UIScope();
        var target = new SceneObject("Target");
        ClickDispatcher dispatcher = target.AddComponent<ClickDispatcher>();
        int first = 0, second = 0;
        // The delegates are kept in variables because removal needs an equal delegate; a second
        // lambda with the same text would not match.
        EventHandler a = (_, _) => first++;
        EventHandler b = (_, _) => second++;
        dispatcher.Click += a;
        dispatcher.Click += b;

        dispatcher.Click -= a;
        dispatcher.HandleTouchBegan(target);
        dispatcher.HandleTouchEnded(target, fingerMoved: false);

        Assert.Equal((0, 1), (first, second));
        // The dispatcher stays hooked while one handler remains and unhooks when the last is
        // removed.
        Assert.True(dispatcher.IsHooked);
        dispatcher.Click -= b;
        Assert.False(dispatcher.IsHooked);
    }

    /// <summary>
    /// The plain name resolves in the next test, so these rows fail for their syntax:
    /// assembly-qualified, array, by-reference, generic, unbalanced bracket and path forms.
    /// </summary>
    [Theory]
    [InlineData("RecordingBehaviour, Tessaro.Framework.Tests")]
    [InlineData("System.IO.File, System.Runtime")]
    [InlineData("RecordingBehaviour[]")]
    [InlineData("RecordingBehaviour&")]
    [InlineData("RecordingBehaviour`1[[System.Int32]]")]
    [InlineData("[RecordingBehaviour")]
    [InlineData("../RecordingBehaviour")]
    public void A_behaviour_name_in_another_type_syntax_adds_nothing_and_is_logged(string name)
    {
        using var scope = new UIScope();
        var element = new QLWContainer(new QLWContainerModel { Id = "E" });

        element.AddBehaviour(name);

        Assert.Empty(element.QLWBehaviors);
        Assert.Contains(scope.Log, line => line.Contains("Could not create QLWBehaviour", StringComparison.Ordinal));
    }

    [Fact]
    public void Behaviours_resolve_by_plain_or_prefixed_name_and_only_to_behaviour_classes()
    {
        using var scope = new UIScope();
        UIRecorder.Calls.Clear();
        var element = new QLWContainer(new QLWContainerModel { Id = "E" });

        element.AddBehaviour("RecordingBehaviour");
        element.AddBehaviour("Behaviors.RecordingBehaviour");
        // UIRoot and Stretch are real component types but not behaviours, so they must be refused
        // just like a name such as Foo, and must not end up on the scene object.
        element.AddBehaviour("UIRoot");
        element.AddBehaviour("Stretch");
        element.AddBehaviour("Foo");

        // Adding the same behaviour twice gives two instances; there is no merging by type.
        Assert.Equal(2, element.QLWBehaviors.Count);
        Assert.All(element.QLWBehaviors, b => Assert.IsType<Behaviors.RecordingBehaviour>(b));
        Assert.Null(element.UISceneObject!.GetComponent<UIRoot>());
        Assert.Null(element.UISceneObject.GetComponent<Stretch>());
        // Cuts off whatever precedes "Could" in each log line, so only the message itself is
        // compared.
        Assert.Equal(
            ["Could not create QLWBehaviour UIRoot", "Could not create QLWBehaviour Stretch", "Could not create QLWBehaviour Foo"],
            scope.Log.Where(line => line.Contains("QLWBehaviour", StringComparison.Ordinal)).Select(line => line[line.IndexOf("Could", StringComparison.Ordinal)..]));
        element.RemoveBehaviour(element.QLWBehaviors[0]);
        Assert.Single(element.QLWBehaviors);
    }
}
