/*
 * Checks how script handlers are tied to element events, from the static maps of event methods per
 * element class to the signature check that runs when a model's CompiledScript is read. The tests
 * that use the static maps, compile scripts or build descriptions open a UIScope first, and its
 * Log holds the lines they assert on. ModelOf supplies a one-element model for the signature
 * cases, and BehaviourEvents supplies the expected declarations that are compared with the
 * attributes found by reflection. The argument array pool is tested on a fresh instance and needs
 * no scope.
 */
using QuilScript;
using QuilWin;
using Tessaro.Framework.Tests.ui.Support;

namespace Tessaro.Framework.Tests.ui.elements;

public class EventRegistryTests
{
    [Fact]
    public void The_window_manager_registers_six_events_per_element_class_and_nine_for_the_edit_text()
    {
        // The test registers nothing itself: the maps are read as they stand once the scope is
        // open.
        using var scope = new UIScope();

        Assert.Equal(9, EventMethodDispatcher.GetEventMethods(typeof(QLWEditText))!.Count);
        Assert.Equal(6, EventMethodDispatcher.GetEventMethods(typeof(QLWLabel))!.Count);
        // This counts classes, not events, so registering one more element class changes the
        // number.
        Assert.Equal(12, EventMethodDispatcher.eventsMap.Count);
        // A class without registered events gives null rather than an empty map, so callers have
        // to test for it.
        Assert.Null(EventMethodDispatcher.GetEventMethods(typeof(QLWSkeleton)));
        Assert.Null(EventMethodDispatcher.GetEventMethod(typeof(QLWLabel), "OnEditTextSelected"));
    }

    /// <summary>
    /// The sender parameter takes the element class that was asked for, and parameter types print
    /// as runtime type names, hence Object and not object. OnEditTextValidated shows that the
    /// window parameter is not part of every event.
    /// </summary>
    [Theory]
    [InlineData(typeof(QLWButton), "OnDataBind", "void OnDataBind(QLWButton sender, QLWContainer window, Object data)")]
    [InlineData(typeof(QLWLabel), "OnClick", "void OnClick(QLWLabel sender, QLWContainer window)")]
    [InlineData(typeof(QLWContainer), "OnDeactivated", "void OnDeactivated(QLWContainer sender, QLWContainer window)")]
    [InlineData(typeof(QLWElement), "OnInit", "void OnInit(QLWElement sender, QLWContainer window)")]
    [InlineData(typeof(QLWEditText), "OnEditTextValidated", "void OnEditTextValidated(QLWEditText sender)")]
    [InlineData(typeof(QLWTemplate), "OnDestroy", "void OnDestroy(QLWTemplate sender, QLWContainer window)")]
    public void Each_event_reads_like_its_handler_declaration(Type elementType, string eventName, string text)
    {
        using var scope = new UIScope();

        Assert.Equal(text, EventMethodDispatcher.GetEventMethod(elementType, eventName)!.ToString());
    }

    [Fact]
    public void A_second_registration_of_a_class_changes_nothing_not_even_the_models_copy()
    {
        using var scope = new UIScope();
        // Both references are taken before the second call, so that Assert.Same can tell an
        // untouched map from an equal one built anew.
        var events = EventMethodDispatcher.eventsMap[typeof(QLWLabel)];
        var modelCopy = EventMethodDispatcher.eventsModelMap[typeof(QLWEditTextModel)];

        // The label class is already registered, and it is paired here with the edit text's model.
        // If the call did not stop at the known class, it would replace that model's entry.
        EventMethodDispatcher.RegisterEvents(typeof(QLWLabel), typeof(QLWEditTextModel), typeof(QLWElement));

        Assert.Same(events, EventMethodDispatcher.eventsMap[typeof(QLWLabel)]);
        Assert.Same(modelCopy, EventMethodDispatcher.eventsModelMap[typeof(QLWEditTextModel)]);
        // The model's map is a separate object from its element class's map, so the two are not
        // interchangeable by reference.
        Assert.NotSame(EventMethodDispatcher.eventsMap[typeof(QLWEditText)], modelCopy);
        Assert.Equal("void OnClick(QLWLabel sender, QLWContainer window)", events["OnClick"].ToString());
    }

    /// <summary>
    /// A null expectation means that the script compiles. OnPressed(QLWLabel sender) passes while
    /// OnClick with the same parameters fails, so the check depends on the function's name. For a
    /// Reference the sender is QLWElement, and a more specific type such as QLWButton is refused.
    /// </summary>
    [Theory]
    [InlineData("Label", "void OnPressed(QLWLabel sender) { }", null)]
    [InlineData("Label", "void OnClick(QLWLabel sender, QLWContainer window) { }", null)]
    [InlineData("Label", "void OnClick(QLWLabel sender) { }", "void OnClick(QLWLabel sender, QLWContainer window)")]
    [InlineData("Label", "void OnClick(QLWButton sender, QLWContainer window) { }", "void OnClick(QLWLabel sender, QLWContainer window)")]
    [InlineData("EditText", "void OnEditTextSelected(QLWEditText sender, QLWContainer window) { }", "void OnEditTextSelected(QLWEditText sender)")]
    [InlineData("Reference", "void OnClick(QLWElement sender, QLWContainer window) { }", null)]
    [InlineData("Reference", "void OnClick(QLWButton sender, QLWContainer window) { }", "void OnClick(QLWElement sender, QLWContainer window)")]
    public void A_handler_must_match_its_events_signature(string kind, string script, string? expectedEvent)
    {
        using var scope = new UIScope();
        QLWElementModel model = ModelOf(kind, script);

        if (expectedEvent == null)
        {
            Assert.NotNull(model.CompiledScript);
            return;
        }
        // Compilation happens inside the property getter, so the read itself has to be in the
        // lambda. The message ends with the declaration that was expected, not with the one the
        // script wrote.
        var error = Assert.Throws<CompilationException>(() => model.CompiledScript);
        Assert.Equal("Line 1 - Event signature doesn't match: " + expectedEvent, error.Message);
        Assert.Equal(1, error.line);
        Assert.Equal("Handler", error.element);
    }

    [Fact]
    public void A_script_is_compiled_once_and_an_error_is_logged_with_its_line_and_raised_at_every_read()
    {
        using var scope = new UIScope();
        List<QLWContainerModel> windows = QLWModelReader.Read(UIFiles.Main);
        var native = new QLWLabelModel { Id = "Native", Script = "@No.Such.Host" };

        QuilScriptBaseProgram? program = windows[0].CompiledScript;

        Assert.NotNull(program);
        // A successful program is kept: the second read returns the same object.
        Assert.Same(program, windows[0].CompiledScript);
        Assert.IsType<QuilScriptNativeProgram>(native.CompiledScript);
        Assert.Same(native.CompiledScript, native.CompiledScript);
        var first = Assert.Throws<CompilationException>(() => windows[1].CompiledScript);
        var second = Assert.Throws<CompilationException>(() => windows[1].CompiledScript);
        Assert.Equal(4, first.line);
        Assert.Equal(4, second.line);
        // A failure is not remembered quietly: two failed reads raise two exceptions and leave two
        // log lines.
        Assert.Equal(2, scope.Log.Count(line => line.EndsWith("[Compilation]</color>: error on line: int f() { return 'no'; }", StringComparison.Ordinal)));
    }

    [Fact]
    public void Argument_arrays_are_pooled_per_length_and_a_double_release_frees_once()
    {
        var pool = new MethodParametersPool();
        object?[] a = pool.GetParametersArray(3);
        object?[] b = pool.GetParametersArray(3);
        object?[] c = pool.GetParametersArray(3);
        a[0] = "kept";

        // The same array is released twice in a row, while b and c stay held by the test.
        pool.ReleaseParametersArray(a);
        pool.ReleaseParametersArray(a);
        pool.ReleaseParametersArray(new object?[3]);

        // Arrays compare by reference, so three distinct entries mean that no array was handed out
        // twice while in use.
        Assert.Equal(3, new[] { a, b, c }.Distinct().Count());
        Assert.Same(a, pool.GetParametersArray(3));
        // Release does not clear the slots, so whoever gets an array must overwrite its old
        // values.
        Assert.Equal("kept", a[0]);
        // Had the double release queued the array twice, this call would hand out a again while
        // the line above still holds it.
        object?[] made = pool.GetParametersArray(3);
        Assert.False(made == a || made == b || made == c);
        Assert.Equal(2, pool.GetParametersArray(2).Length);
    }

    [Fact]
    public void A_behaviour_declaration_puts_the_sender_first_and_unequal_lists_give_none()
    {
        using var scope = new UIScope();
        var touch = new QLWBehaviorEventAttribute { EventName = "OnTouchStarted", ParamNameList = [], ParamTypeList = [] };
        // Both lists are left unset here, which differs from the empty lists above: the result
        // then has no parameters at all, not even the sender.
        var bare = new QLWBehaviorEventAttribute { EventName = "OnBare" };
        var scroll = new QLWBehaviorEventAttribute { EventName = "OnTabSelected", ParamNameList = ["index"], ParamTypeList = [typeof(int)] };
        var broken = new QLWBehaviorEventAttribute { EventName = "OnBroken", ParamNameList = ["a"], ParamTypeList = [] };

        Assert.Equal("void OnTouchStarted(QLWButton sender)", touch.GetDescription(typeof(QLWButton))!.ToString());
        Assert.Empty(bare.GetDescription(typeof(QLWButton))!.Parameters);
        Assert.Equal("void OnTabSelected(QLWLabel sender, Int32 index)", scroll.GetDescription(typeof(QLWLabel))!.ToString());
        Assert.Null(broken.GetDescription(typeof(QLWButton)));
        // Assert.Single also proves that the three valid declarations logged nothing.
        Assert.Contains("Invalid parameter symetry between types and names", Assert.Single(scope.Log));
    }

    // Each behaviour's declared script events, in declaration order, as "name(type name, ...)".
    public static TheoryData<Type, string[]> BehaviourEvents => new()
    {
        { typeof(Behaviors.Carousel), ["OnCarouselSelectionStart(Carousel carousel, Int32 newSelectionIndex, Int32 oldSelectionIndex)", "OnCarouselSelectionEnd(Carousel carousel, Int32 newSelectionIndex, Int32 oldSelectionIndex)"] },
        { typeof(Behaviors.DragAndDrop), DragEvents },
        { typeof(Behaviors.MultiTouchEvents), DragEvents },
        { typeof(Behaviors.MatchSafeArea), ["OnMatchSafeAreaConfig(MatchSafeArea behaviour)"] },
        { typeof(Behaviors.QuickNavigation), ["OnQuickNavigation(String nextPath)"] },
        { typeof(Behaviors.SceneLoadingCallback), ["OnSceneLoaded(String sceneName)"] },
        { typeof(Behaviors.ScrollBehaviour), ["OnScroll(Vector2 scroll)", "OnTouchStarted()", "OnTouchEnded()"] },
        { typeof(Behaviors.SwipeBehaviour), ["OnSwipeMovement(SwipeBehaviour tabList)", "OnSwiped(SwipeBehaviour tabList, SwipeDirection dir)"] },
        { typeof(Behaviors.TabList), ["OnTabSelected(TabList tabList, Int32 newSelectionIndex, Int32 oldSelectionIndex)"] },
        { typeof(Behaviors.EngineEventsBehaviour), ["OnEngineApplicationFocus(Boolean focus)", "OnEngineApplicationPause(Boolean pause)", "OnEngineBecameVisible(Boolean visible)", "OnEngineEnable(Boolean enable)"] },
        { typeof(Behaviors.ClickScale), [] },
        { typeof(Behaviors.DraggableArrow), [] },
    };

    /// <summary>
    /// BehaviourEvents is a property evaluated on access, so this field is already filled although
    /// it stands below. Turned into a field initialised above this one, it would pick up null.
    /// </summary>
    private static readonly string[] DragEvents =
    [
        "OnDragStart(Vector2 position, SceneObject target)", "OnDragMove(Vector2 position, Vector2 delta)", "OnDragEnd(Vector2 position, SceneObject target)",
        "OnDragOutTarget(Vector2 position)", "OnDragReenterTarget(Vector2 position)",
    ];

    [Theory]
    [MemberData(nameof(BehaviourEvents))]
    public void Every_behaviour_declares_the_script_events_it_raises(Type behaviour, string[] expected)
    {
        // Unset lists count as empty, and Zip stops at the shorter list. A type Int32 with the
        // name index gives "OnTabSelected(Int32 index)" for an event of that name.
        var declared = behaviour.GetCustomAttributes(typeof(QLWBehaviorEventAttribute), inherit: true).Cast<QLWBehaviorEventAttribute>()
            .Select(e => e.EventName + "(" + string.Join(", ", (e.ParamTypeList ?? []).Zip(e.ParamNameList ?? [], (t, n) => t.Name + " " + n)) + ")");

        // Both sides are sorted because reflection does not promise an order for attributes, so
        // the declaration order is not checked here.
        Assert.Equal(expected.Order(), declared.Order());
    }

    /// <summary>
    /// Takes the first child of the first window in a one-element file. Id and Script are set
    /// before CompiledScript is first read, and the id is what a compilation error reports as its
    /// element.
    /// </summary>
    private static QLWElementModel ModelOf(string kind, string script)
    {
        QLWElementModel model = QLWModelReader.Read(UIFiles.OneElement(kind))[0].Children[0];
        model.Id = "Handler";
        model.Script = script;
        return model;
    }
}
