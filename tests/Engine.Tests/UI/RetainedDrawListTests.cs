/*
 * Compares a draw list that lives through many builds with a new list built from the same scene.
 * BuildScreen sets up the scene and a first build; a test then makes a change, steps the host and
 * calls AssertSameAsFullBuild, which builds both lists and compares commands, clips, draw calls
 * and order. What the kept list reports as filled is read after that, so it belongs to the build
 * just compared. One test goes through named changes with the exact work they should cause, and
 * another applies a long random sequence in which errors could add up.
 */
using System.Numerics;
using Tessaro.Tests.Support;

namespace Tessaro.Engine.Tests.UI;

/// <summary>
/// The draw list keeps panels that did not change: after any change the next build must give exactly
/// what a list built from nothing gives, and a change refills only the panel it is in.
/// </summary>
public sealed class RetainedDrawListTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// The kept list. It must stay the same instance through a test, since a new one would have
    /// nothing to keep.
    /// </summary>
    private readonly UIDrawList _list = new();
    private readonly Atlas _atlas;
    /// <summary>
    /// This field and the ones below are null until BuildScreen runs, so a test calls that first.
    /// </summary>
    private SceneObject _root = null!;
    private Panel _left = null!;
    private Panel _right = null!;
    private Panel _inner = null!;
    private Label _label = null!;
    private Sprite _icon = null!;
    private Sprite _box = null!;

    /// <summary>
    /// Field initialisers run before this body, so the host exists by the time the first scene
    /// object is made.
    /// </summary>
    public RetainedDrawListTests()
    {
        var atlasObject = new SceneObject("atlas");
        _atlas = atlasObject.AddComponent<Atlas>();
        _atlas.Texture = new Texture2D(64, 32);
        // The two frames lie side by side in the 64 by 32 texture, so going from "a" to "b"
        // changes the texture coordinates but not the texture.
        _atlas.SpriteList.Add(new SpriteData("a", 0, 0, 32, 32));
        _atlas.SpriteList.Add(new SpriteData("b", 32, 0, 32, 32));
    }

    public void Dispose() => _host.Dispose();

    /// <summary>Two panels side by side, a clipping one nested in the left, sprites, an atlas icon and a label.</summary>
    private void BuildScreen()
    {
        _root = UIFixture.Root();
        _left = UIFixture.Panel(_root, "left", 10);
        _left.Transform.LocalPosition = new Vector3(-300, 0, 0);
        _right = UIFixture.Panel(_root, "right", 20);
        _right.Transform.LocalPosition = new Vector3(300, 0, 0);
        // Depth 15 lies between left (10) and right (20), so this panel is nested in the left one
        // but has its own place in the order.
        _inner = UIFixture.Panel(_left.SceneObject, "inner", 15);
        _inner.Clipping = UIClipping.SoftClip;
        _inner.BaseClipRegion = new Vector4(0, 0, 200, 150);
        // With the restriction off, the scroll case can move the content without its being pulled
        // back to the region.
        _inner.SceneObject.AddComponent<ScrollView>().RestrictWithinPanel = false;
        for (int i = 0; i < 4; i++)
        {
            UIFixture.Box(_left.SceneObject, "left " + i, i, new Vector3(0, i * 40 - 80, 0), 80, 30, collider: false);
            // Depths run 4, 3, 2, 1 against the order of creation, so "inner 0" is drawn last in
            // its panel. The boxes are 40 wide and 30 apart, so neighbours overlap and their order
            // matters.
            UIFixture.Box(_inner.SceneObject, "inner " + i, 4 - i, new Vector3(i * 30 - 45, 0, 0), 40, 60, collider: false).Color = new Color(0.2f * i, 0.5f, 0.9f);
        }

        _box = UIFixture.Box(_right.SceneObject, "box", 1, new Vector3(0, 100, 0), 120, 40, collider: false);
        _icon = UIFixture.Box(_right.SceneObject, "icon", 2, new Vector3(-50, -50, 0), 32, 32, collider: false);
        _icon.Atlas = _atlas;
        _icon.SpriteName = "a";
        _label = UIFixture.Child(_right.SceneObject, "label", new Vector3(0, 0, 0)).AddComponent<Label>();
        _label.Width = 200;
        _label.Height = 40;
        _label.Depth = 3;
        _label.Text = "Score [FF8800]10[-]";
        UIFixture.Box(_root, "loose", 0, new Vector3(0, -300, 0), 50, 20, collider: false);
        // The step and build make the state that later builds compare themselves with. Without
        // them the first build in a test would fill everything.
        _host.Step();
        _list.Build();
    }

    /// <summary>Builds the kept list and one from nothing and shows they hold the same drawing.</summary>
    private void AssertSameAsFullBuild(string step)
    {
        // This is the build that picks up the change. FilledAtLastBuild and RefilledAtLastBuild
        // describe it until the kept list builds again, so callers read them after this method and
        // do not build in between.
        _list.Build();
        var full = new UIDrawList();
        full.Build();
        Assert.True(full.CommandCount == _list.CommandCount, $"{step}: {_list.CommandCount} commands kept, {full.CommandCount} built");
        for (int i = 0; i < full.CommandCount; i++)
        {
            DrawCommand a = _list.Commands[i], b = full.Commands[i];
            // The comparison is exact, with no tolerance for positions. The clip is checked as an
            // index and as the rectangle behind it, because equal indices could still point to
            // different rectangles.
            bool same = a.Kind == b.Kind && ReferenceEquals(a.Texture, b.Texture) && a.P0 == b.P0 && a.P1 == b.P1 && a.P2 == b.P2 && a.P3 == b.P3 &&
                        a.UvMin == b.UvMin && a.UvMax == b.UvMax && a.Top == b.Top && a.Bottom == b.Bottom && a.Shader == b.Shader &&
                        a.Codepoint == b.Codepoint && a.Clip == b.Clip && _list.Clips[a.Clip] == full.Clips[b.Clip];
            Assert.True(same, $"{step}: command {i} differs");
        }

        Assert.Equal(full.DrawCalls.Count, _list.DrawCalls.Count);
        for (int i = 0; i < full.DrawCalls.Count; i++)
        {
            DrawCall a = _list.DrawCalls[i], b = full.DrawCalls[i];
            // FirstCommand and CommandCount catch a draw call that kept an old range after
            // commands before it were added or removed.
            Assert.True(ReferenceEquals(a.Panel, b.Panel) && ReferenceEquals(a.Texture, b.Texture) && a.Depth == b.Depth && a.RenderQueue == b.RenderQueue &&
                        a.WidgetCount == b.WidgetCount && a.FirstCommand == b.FirstCommand && a.CommandCount == b.CommandCount, $"{step}: draw call {i} differs");
        }

        var kept = new List<Widget>();
        var built = new List<Widget>();
        _list.GetDrawOrder(kept);
        full.GetDrawOrder(built);
        // The same widget objects are expected in the same order, not just widgets of equal
        // content.
        Assert.Equal(built, kept);
    }

    /// <summary>The commands of the last build with their clip rectangles.</summary>
    private List<(DrawCommand Command, Rect Clip)> Snapshot()
    {
        var commands = new List<(DrawCommand, Rect)>();
        for (int i = 0; i < _list.CommandCount; i++)
        {
            // A command holds only the index of its clip. Storing the rectangle with it makes a
            // moved clip region visible even when the command itself stays equal.
            commands.Add((_list.Commands[i], _list.Clips[_list.Commands[i].Clip]));
        }

        return commands;
    }

    /// <summary>
    /// The names are joined in the order in which the list reports them, so the expected strings
    /// depend on that order too.
    /// </summary>
    private string Filled() => string.Join(",", _list.FilledAtLastBuild.Select(f => ((Component)f).Name));

    [Fact]
    public void A_build_with_nothing_changed_fills_nothing_and_keeps_every_command()
    {
        BuildScreen();
        List<(DrawCommand, Rect)> before = Snapshot();
        // Frames that pass without a change must not mark anything as changed.
        _host.StepFrames(3);

        _list.Build();

        Assert.Empty(_list.FilledAtLastBuild);
        Assert.Empty(_list.RefilledAtLastBuild);
        Assert.Equal(before, Snapshot());
        // Widgets whose panel was kept must still point to their draw call, and the panel must
        // still list it.
        Assert.Same(_right, _label.DrawCall!.Panel);
        Assert.Contains(_label.DrawCall, _right.DrawCalls);
    }

    /// <summary>
    /// Each row gives the change, the panels and the widgets, with names joined by commas and an
    /// empty string for none. "move" refills the whole right panel, while "colour" refills just the
    /// widget "inner 0". "panel depth" and "clip region" expect no filling at all: the kept
    /// commands are put in another order or get another rectangle.
    /// </summary>
    public static TheoryData<string, string, string> Changes => new()
    {
        // The change, the panels it fills again (the root's own panel holds the widget outside the
        // others) and the widgets filled again on their own, their panel kept.
        { "move", "right", "" },
        { "tween", "right", "" },
        { "disable", "right", "" },
        { "enable", "right", "" },
        { "reparent", "left,right", "" },
        { "scroll", "inner", "" },
        { "label text", "", "label" },
        { "sprite frame", "", "icon" },
        { "colour", "", "inner 0" },
        { "depth", "inner", "" },
        { "panel depth", "", "" },
        { "clip region", "", "" },
        { "panel alpha", "right", "" },
        { "move panel", "left,inner", "" },
        { "window open", "UIRoot(Clone),window", "" },
        { "window close", "UIRoot(Clone)", "" },
        { "object hidden", "right", "" },
        { "caret", "", "label" },
        { "screen size", "UIRoot(Clone),left,inner,right", "" },
        { "atlas texture", "right", "" },
        { "root hidden", "", "" },
        { "sprite fill", "", "icon" },
        { "text effect", "", "label" },
    };

    /// <summary>
    /// Takes a snapshot, makes one change, runs one frame and checks three things: the result
    /// equals a full build, the work done is exactly the expected work, and the drawing differs
    /// from the snapshot.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void Each_kind_of_change_shows_at_the_next_frame_and_fills_only_its_panel(string change, string panels, string widgets)
    {
        BuildScreen();
        List<(DrawCommand, Rect)> before = Snapshot();
        // The boxes were added in order, so the first child is "inner 0".
        Sprite inner0 = _inner.SceneObject.Transform.GetChild(0).SceneObject.GetComponent<Sprite>()!;
        switch (change)
        {
            case "move":
                _box.Transform.LocalPosition += new Vector3(5, 0, 0);
                break;
            case "tween":
                // A single frame of the tween moves the box part of the way to x 100, which is
                // enough to count as a move.
                Tweens.LocalMove(_box.Transform, new Vector3(100, 100, 0), 1f);
                break;
            case "disable":
                _box.Enabled = false;
                break;
            case "enable":
                // The box is first switched off and built without, and the snapshot is taken
                // again, so the check below sees only the switching on.
                _box.Enabled = false;
                _host.Step();
                _list.Build();
                before = Snapshot();
                _box.Enabled = true;
                break;
            case "reparent":
                // The panel that loses the widget and the one that gains it both have to be
                // filled.
                _box.Transform.SetParent(_left.Transform, false);
                break;
            case "scroll":
                _inner.GetComponent<ScrollView>()!.MoveRelative(new Vector3(0, 20, 0));
                break;
            case "label text":
                // The text keeps its length, so the label has as many characters as before and can
                // be filled in place.
                _label.Text = "Score [FF8800]11[-]";
                break;
            case "sprite frame":
                _icon.SpriteName = "b";
                break;
            case "colour":
                inner0.Color = Color.Black;
                break;
            case "depth":
                // From depth 4 to 0 the box goes from last to first in its panel. That changes the
                // order of the commands, so the whole panel is filled and not one widget.
                inner0.Depth = 0;
                break;
            case "panel depth":
                // From 20 to 5 the right panel drops below the left (10) and inner (15) ones. Its
                // commands move as a block.
                _right.Depth = 5;
                break;
            case "clip region":
                // The content stays where it is; just the rectangle shifts.
                _inner.ClipOffset = new Vector2(0, 30);
                break;
            case "panel alpha":
                _right.Alpha = 0.5f;
                break;
            case "move panel":
                // The left panel's own widgets and the clipping panel inside it both move.
                _left.Transform.LocalPosition += new Vector3(0, 10, 0);
                break;
            case "window open":
                Panel window = UIFixture.Panel(_root, "window", 30);
                UIFixture.Box(window.SceneObject, "window box", 0, Vector3.Zero, collider: false);
                break;
            case "window close":
                // The destruction is carried out during the step after the switch, before the list
                // is built.
                EngineObject.Destroy(_right.SceneObject);
                break;
            case "object hidden":
                _label.SceneObject.SetActive(false);
                break;
            case "caret":
                _label.CaretIndex = 2;
                break;
            case "screen size":
                // Pixel positions depend on the screen size, so no panel can be kept.
                EngineScreen.Width = 1000;
                break;
            case "sprite fill":
                // The amount alone changes nothing on a simple sprite; the type then shows it.
                _icon.FillAmount = 0.5f;
                _host.Step();
                _list.Build();
                before = Snapshot();
                _icon.Type = SpriteType.Filled;
                break;
            case "text effect":
                _label.EffectStyle = LabelEffect.Shadow;
                break;
            case "root hidden":
                // Nothing is left to draw, so the build has nothing to fill and the snapshot comes
                // out different by being empty.
                _root.SetActive(false);
                break;
            case "atlas texture":
                // Set on the atlas, not on the sprite: the panel sees it all the same.
                _atlas.Texture = new Texture2D(128, 64);
                break;
        }

        // The frame applies what waits for it, such as the tween and the destruction, before the
        // lists are built.
        _host.Step();
        AssertSameAsFullBuild(change);
        Assert.Equal(panels, Filled());
        Assert.Equal(widgets, string.Join(",", _list.RefilledAtLastBuild.Select(w => w.Name)));
        // Guards the test itself: a change without visible effect would pass the comparison with a
        // full build and prove nothing.
        Assert.NotEqual(before, Snapshot());
    }

    /// <summary>
    /// Applies one random change per step and compares after each, so a mistake in kept data shows
    /// at the step that causes it, or at a later one that builds on it. The message names the step
    /// and the kind of change.
    /// </summary>
    [Fact]
    public void Kept_panels_match_a_full_build_over_two_hundred_random_changes()
    {
        BuildScreen();
        // The fixed seed gives the same sequence on each run, so a failing step can be reached
        // again.
        var random = new Random(55);
        var objects = new List<SceneObject>();
        var panels = new List<Panel> { _left, _right, _inner };
        Label caret = UIFixture.Child(_left.SceneObject, "caret", new Vector3(0, 150, 0)).AddComponent<Label>();
        caret.Width = 100;
        caret.Height = 30;
        caret.Text = "abc";
        Label first = UIFixture.Child(_left.SceneObject, "first", new Vector3(0, -150, 0)).AddComponent<Label>();
        first.Width = 300;
        first.Height = 30;
        // Depth -1 puts this label below the left panel's boxes, which start at 0, so a longer or
        // shorter text shifts the commands of the widgets that follow.
        first.Depth = -1;
        Label[] labels = [_label, caret, first];
        // Runs after the labels are made so that they can be picked too. Objects created later
        // have to be added by hand, as the case that opens a window does.
        CollectObjects(_root.Transform, objects);
        int refilled = 0;
        for (int step = 0; step < 200; step++)
        {
            SceneObject target = objects[random.Next(objects.Count)];
            Widget? widget = target.IsDestroyed ? null : target.GetComponent<Widget>();
            Panel panel = panels[random.Next(panels.Count)];
            // Text and colour changes come twice as often: they fill widgets alone, in place among the others.
            int kind = random.Next(21);
            // Draws of 17 and 19 become 11, 18 and 20 become 10. With their own numbers, these two
            // kinds each come up for 3 of the 21 values, the others for one.
            kind = kind >= 17 ? (kind % 2 == 0 ? 10 : 11) : kind;
            string what = kind.ToString();
            switch (kind)
            {
                case 0:
                    target.Transform.LocalPosition += new Vector3(random.Next(-20, 21), random.Next(-20, 21), 0);
                    break;
                case 1:
                    target.Transform.LocalScale = new Vector3(0.5f + (float)random.NextDouble(), 1, 1);
                    break;
                case 2 when widget is not null:
                    widget.Enabled = !widget.Enabled;
                    break;
                // The root must stay where it is, and an object cannot go under a panel that lies
                // inside itself, which would make a loop in the tree. A draw refused by a
                // condition like this lands in the default case; the step still runs and compares.
                case 3 when target != _root && !panel.Transform.IsChildOf(target.Transform):
                    target.Transform.SetParent(panel.Transform, random.Next(2) == 0);
                    break;
                case 4 when target != _root:
                    target.SetActive(!target.ActiveSelf);
                    break;
                case 5 when widget is not null:
                    // The range is small enough for equal depths to occur often, which also tests
                    // how ties are ordered.
                    widget.Depth = random.Next(-3, 8);
                    break;
                case 6:
                    panel.Depth = random.Next(0, 40);
                    break;
                case 7:
                    panel.ClipOffset = new Vector2(random.Next(-50, 50), random.Next(-50, 50));
                    break;
                case 8:
                    panel.Clipping = panel.Clipping == UIClipping.None ? UIClipping.SoftClip : UIClipping.None;
                    break;
                case 9:
                    // Gives 0.1 to 1.0 in tenths, never 0.
                    panel.Alpha = random.Next(1, 11) / 10f;
                    break;
                // Alpha multiplies down to child widgets, so a new colour on a widget with
                // children could change more than the widget itself. Those are left out to keep
                // this a change to one widget.
                case 10 when widget is not null && widget.Transform.ChildCount == 0:
                    widget.Color = new Color((float)random.NextDouble(), 0.5f, 0.5f, random.Next(1, 11) / 10f);
                    break;
                case 11:
                    // Texts of other lengths move the commands of the widgets after the label.
                    labels[random.Next(labels.Length)].Text = "Score [FF8800]" + new string('7', random.Next(8)) + "[-]";
                    break;
                case 12:
                    _icon.SpriteName = random.Next(2) == 0 ? "a" : "b";
                    break;
                case 13:
                    Tweens.LocalMove(target.Transform, new Vector3(random.Next(-200, 200), random.Next(-200, 200), 0), 0.03f);
                    break;
                case 14:
                    // Switches between no caret (-1) and a position from 0 to 3.
                    caret.CaretIndex = caret.CaretIndex < 0 ? random.Next(4) : -1;
                    break;
                case 15 when target != _root && target.Transform.Parent is { } parent:
                    // The upper bound is exclusive, so the index stays within the parent's
                    // children.
                    target.Transform.SetSiblingIndex(random.Next(parent.ChildCount));
                    break;
                case 16:
                    // A window opens (a panel with a widget), or one closes.
                    if (random.Next(2) == 0 || panels.Count < 3)
                    {
                        // A window also opens when fewer than three panels are left, so closing
                        // never takes the last ones from the list. The new panel may be nested in
                        // any panel of the list.
                        Panel opened = UIFixture.Panel(panels[random.Next(panels.Count)].SceneObject, "opened " + step, random.Next(40));
                        Sprite content = UIFixture.Box(opened.SceneObject, "content " + step, 0, new Vector3(step, 0, 0), collider: false);
                        panels.Add(opened);
                        objects.Add(opened.SceneObject);
                        objects.Add(content.SceneObject);
                    }
                    else
                    {
                        // The last panel in the list closes, together with whatever is inside it
                        // by now, including panels that were opened in it or moved there.
                        Panel closed = panels[^1];
                        panels.RemoveAt(panels.Count - 1);
                        EngineObject.Destroy(closed.SceneObject);
                    }

                    break;
                default:
                    what += " (skipped)";
                    break;
            }

            _host.Step();
            // Runs after the step, because a destroyed object is marked only once the frame has
            // carried it out. This also drops nested panels and objects that went with a closed
            // one, so later steps do not pick them.
            panels.RemoveAll(p => p.IsDestroyed);
            objects.RemoveAll(o => o.IsDestroyed);
            AssertSameAsFullBuild("step " + step + ", change " + what);
            // Counts widgets filled on their own, so the final check can show that this path was
            // really used.
            refilled += _list.RefilledAtLastBuild.Count;
        }

        // The sequence must have filled widgets alone, in place among the kept ones, many times.
        Assert.True(refilled > 20, refilled + " widgets filled alone");
    }

    /// <summary>
    /// Adds the object itself and then its children, depth first. The list therefore contains the
    /// root, which is why several random changes exclude it.
    /// </summary>
    private static void CollectObjects(Transform transform, List<SceneObject> objects)
    {
        objects.Add(transform.SceneObject);
        foreach (Transform child in transform.Children)
        {
            CollectObjects(child, objects);
        }
    }
}
