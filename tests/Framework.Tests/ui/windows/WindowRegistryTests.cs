/*
 * Checks how the window registry behind UIScope.Manager takes in UI definitions, sizes them to the
 * screen and answers lookups. Each test opens its own UIScope, feeds markup through scope.Load or
 * serialized bytes straight to the manager, then reads the registered models back. Load failures
 * are read from scope.EngineErrors, while direct calls on the manager are expected to throw. Tests
 * that change the screen write the static EngineScreen first and then call RefreshScreenSize, and
 * only after that read the layout.
 */
using System.Numerics;
using Framework.Data.Serialization;
using QuilWin;
using Tessaro.Engine;
using Tessaro.Framework.Tests.ui.Support;

namespace Tessaro.Framework.Tests.ui.windows;

public class WindowRegistryTests
{
    [Fact]
    public void A_UI_file_loads_through_the_asset_manager_and_registers_its_windows_at_the_layout_size()
    {
        using var scope = new UIScope(1920, 1080);

        var windows = Assert.IsType<List<QLWContainerModel>>(scope.Load("UI/Main.qlw", UIFiles.Main));

        Assert.Equal(["Main", "Dialog"], windows.Select(w => w.Id));
        Assert.True(scope.Manager.HasModel("Main"));
        // The registry holds the very instances the loader returned, so the size it writes into a
        // model also shows in the returned list.
        Assert.Same(windows[0], scope.Manager.GetRegisteredWindow("Main"));
        Assert.Same(windows[1], scope.Manager["Dialog"]);
        Assert.Equal("UI/Main.qlw", scope.Manager.GetFileOrigin("Main"));
        // The height stays at the design's 750 and the width follows the screen: 750 * 1920 / 1080
        // = 1333.33, rounded to 1333.
        Assert.Equal((1333f, 750f), (windows[0].Width, windows[0].Height));
        Assert.Equal(["Main", "Dialog"], scope.Manager.AvailableWindows);
        Assert.Empty(scope.EngineErrors);
    }

    [Fact]
    public void The_later_of_two_files_defining_a_window_wins_and_a_protqlw_file_reads_the_same()
    {
        using var scope = new UIScope();

        scope.Load("UI/First.qlw", UIFiles.Windows("first", "Main", "OnlyFirst"));
        scope.Load("UI/Second.protqlw", UIFiles.Windows("second", "Main"));

        Assert.Equal("UI/Second.protqlw", scope.Manager.GetFileOrigin("Main"));
        // The first argument of UIFiles.Windows ends up as the label text, which tells the two
        // definitions of Main apart.
        Assert.Equal("second", ((QLWLabelModel)scope.Manager.GetModel("Main")!.Children[0]).Text);
        // Origin is kept per window, so replacing Main leaves OnlyFirst registered and still
        // credited to the first file.
        Assert.Equal("UI/First.qlw", scope.Manager.GetFileOrigin("OnlyFirst"));
    }

    [Fact]
    public void A_broken_file_writes_one_engine_error_registers_nothing_and_keeps_earlier_windows()
    {
        using var scope = new UIScope();
        scope.Load("UI/Good.qlw", UIFiles.Windows("good", "Kept"));

        // The valid New stands before the bad element on purpose: a value that does not convert
        // must fail the read before any window of the file is registered.
        object? result = scope.Load("UI/Broken.qlw", "<ArrayOfContainer><Container id=\"New\"/><Container id=\"Bad\" x=\"1,5\"/></ArrayOfContainer>");

        Assert.Null(result);
        string error = Assert.Single(scope.EngineErrors);
        Assert.StartsWith("Failed loading UI/Broken.qlw\nSystem.Xml.XmlException: The value '1,5' of attribute 'x' on 'Container' does not convert.", error);
        Assert.Contains("Line 1, position", error);
        Assert.False(scope.Manager.HasModel("New"));
        Assert.Equal("UI/Good.qlw", scope.Manager.GetFileOrigin("Kept"));
    }

    [Fact]
    public void A_window_without_id_stops_registration_there_and_the_reader_still_returns_the_list()
    {
        using var scope = new UIScope();

        // This markup parses, so the failure comes later, while registering: A is already in, the
        // missing id throws, and C is never reached. Load still returns all three models, so a
        // non-null result does not prove that every window was registered.
        var windows = scope.Load("UI/Partial.qlw", "<ArrayOfContainer><Container id=\"A\"/><Container/><Container id=\"C\"/></ArrayOfContainer>");

        Assert.Equal(3, Assert.IsType<List<QLWContainerModel>>(windows).Count);
        Assert.True(scope.Manager.HasModel("A"));
        Assert.False(scope.Manager.HasModel("C"));
        Assert.StartsWith("Failed loading UI/Partial.qlw\nSystem.ArgumentNullException", Assert.Single(scope.EngineErrors));
    }

    [Fact]
    public void Lookups_of_unknown_names_answer_none_and_only_the_strict_one_raises()
    {
        using var scope = new UIScope();
        scope.Load("UI/Main.qlw", UIFiles.Windows("x", "Main"));

        Assert.False(scope.Manager.HasModel(null));
        Assert.False(scope.Manager.HasModel(""));
        Assert.Null(scope.Manager.GetModel("Nope"));
        Assert.Null(scope.Manager["Nope"]);
        Assert.Null(scope.Manager.GetFileOrigin("Nope"));
        Assert.Throws<KeyNotFoundException>(() => scope.Manager.GetRegisteredWindow("Nope"));

        scope.Manager.UnregisterWindow("Main");
        Assert.False(scope.Manager.HasModel("Main"));
        // Tracking the same file twice must leave one entry.
        scope.Manager.TrackFile("a");
        scope.Manager.TrackFile("a");
        Assert.Equal(["a"], scope.Manager.LoadedFiles);
    }

    /// <summary>
    /// Working width is design height * screen width / screen height, rounded; the adapter is that
    /// width over the design width 1334, capped at 1. For 1024x768: 750 * 1024 / 768 = 1000 and
    /// 1000 / 1334 = 0.74963. For 2436x1125 the width is 1624, wider than the design, so the
    /// adapter stays 1.
    /// </summary>
    public static TheoryData<int, int, float, float, float> ScreenSizes => new()
    {
        // screen width and height, design height; expected working width and aspect adapter
        { 1920, 1080, 750, 1333, 0.99925f },
        { 1024, 768, 750, 1000, 0.74963f },
        { 2436, 1125, 750, 1624, 1 },
        { 1334, 750, 750, 1334, 1 },
        // products exactly half-way round to the even neighbour
        { 500, 200, 533, 1332, 0.9985f },
        { 300, 200, 889, 1334, 1 },
    };

    [Theory]
    [MemberData(nameof(ScreenSizes))]
    public void The_working_size_keeps_the_design_height_and_follows_the_screen_aspect(int screenWidth, int screenHeight, float designHeight, float width, float adapter)
    {
        using var scope = new UIScope(screenWidth, screenHeight, designSize: false);
        scope.Manager.ProjectLayoutSize = new Vector2(1334, designHeight);
        scope.Load("UI/Main.qlw", UIFiles.Windows("x", "Main"));

        Assert.Equal(new Vector2(width, designHeight), scope.Manager.LayoutSize);
        Assert.Equal(adapter, scope.Manager.LayoutAspectAdapter, 0.00005f);
        Assert.Equal((width, designHeight), (scope.Manager.GetModel("Main")!.Width, scope.Manager.GetModel("Main")!.Height));
        // The working area keeps the unrounded width, unlike LayoutSize: 1333.333 against 1333 for
        // 1920x1080.
        Assert.Equal(designHeight * screenWidth / screenHeight, scope.Manager.GetWorkingArea().Width, 3);
    }

    [Fact]
    public void A_minimised_window_keeps_the_last_layout_and_the_size_is_picked_up_when_it_returns()
    {
        using var scope = new UIScope(1920, 1080);
        scope.Load("UI/Main.qlw", UIFiles.Windows("x", "Main"));

        // A zero height would make the aspect a division by zero, hence the finite checks below;
        // the refresh must leave the layout of 1333x750 alone.
        EngineScreen.Height = 0;
        scope.Manager.RefreshScreenSize();
        Vector2 minimised = scope.Manager.GetWorkingAreaSize();
        Rect area = scope.Manager.GetWorkingArea();

        Assert.Equal(new Vector2(1333, 750), scope.Manager.LayoutSize);
        Assert.Equal(new Vector2(1333, 750), minimised);
        Assert.True(float.IsFinite(area.Width) && float.IsFinite(area.X));
        Assert.Equal(1333f, scope.Manager.GetModel("Main")!.Width);
        Assert.Equal(0.99925f, scope.Manager.LayoutAspectAdapter, 5);

        EngineScreen.Height = 768;
        EngineScreen.Width = 1024;
        scope.Manager.RefreshScreenSize();
        // The refresh resizes windows that are already registered, without loading them again: 750
        // * 1024 / 768 = 1000.
        Assert.Equal(1000f, scope.Manager.GetModel("Main")!.Width);
    }

    [Fact]
    public void The_safe_area_is_flipped_to_y_from_the_top_and_placed_in_layout_units()
    {
        using var scope = new UIScope(2436, 1125, designSize: false);
        scope.Manager.ProjectLayoutSize = UIScope.DesignSize;
        Assert.False(scope.Manager.IsSafeAreaActive());
        Assert.Equal(Vector2.Zero, scope.Manager.LayoutRootSafeAreaPos);
        Assert.Equal(Vector2.One, scope.Manager.LayoutRootSafeAreaScale);

        // The engine's rectangle counts y from the bottom, so the top gap is 1125 - 63 - 1062 = 0,
        // the y expected below.
        EngineScreen.SafeArea = new Rect(132, 63, 2172, 1062);
        scope.Manager.RefreshScreenSize();

        Assert.Equal(new Rect(132, 0, 2172, 1062), scope.Manager.safeArea);
        Assert.True(scope.Manager.IsSafeAreaActive());
        Assert.Equal(0, scope.Manager.LayoutRootSafeAreaPos.X, 3);
        // The position is the offset of the safe area's centre from the screen's. Left and right
        // gaps are both 132, giving 0; the 63 pixels at the bottom lift the centre by 31.5, which
        // at 750 / 1125 layout units per pixel is 21.
        Assert.Equal(21, scope.Manager.LayoutRootSafeAreaPos.Y, 3);
        Assert.Equal(2172f / 2436, scope.Manager.LayoutRootSafeAreaScale.X, 5);
        Rect safe = scope.Manager.GetSafeArea();
        // The origin is the screen centre with y upwards: x = 132 * 2/3 - 812 = -724, y = 63 * 2/3
        // - 375 = -333, and the size is 2172 and 1062 times 2/3.
        Assert.Equal((-724f, -333f, 1448f, 708f), (MathF.Round(safe.X, 2), MathF.Round(safe.Y, 2), MathF.Round(safe.Width, 2), MathF.Round(safe.Height, 2)));
    }

    [Fact]
    public void Windows_register_from_their_binary_form_and_a_window_that_is_no_container_fails()
    {
        using var scope = new UIScope();
        var serializer = new ProtobufSerializer();
        byte[] buffer = serializer.Serialize(QLWModelReader.Read(UIFiles.Windows("bytes", "FromBytes")));
        // The list is typed by the element base class, so a toggle serializes without trouble and
        // only the registry's cast to a container fails.
        byte[] toggle = serializer.Serialize(new List<QLWElementModel> { new QLWToggleModel { Id = "T" } });

        scope.Manager.RegisterWindows([buffer], "UI/Bytes");

        Assert.Equal("bytes", ((QLWLabelModel)scope.Manager.GetModel("FromBytes")!.Children[0]).Text);
        Assert.Equal(1334f, scope.Manager.GetModel("FromBytes")!.Width);
        Assert.Throws<InvalidCastException>(() => scope.Manager.RegisterWindow(toggle, "UI/Toggle"));
        Assert.False(scope.Manager.HasModel("T"));
    }

    [Fact]
    public void The_back_button_is_the_latest_still_registered()
    {
        using var scope = new UIScope();
        var first = new QLWContainer { Id = "first" };
        var second = new QLWContainer { Id = "second" };

        Assert.Null(scope.Manager.GetBackButton());
        scope.Manager.RegisterBackButton(first);
        scope.Manager.RegisterBackButton(second);
        // Registering first again must not move it ahead of second; it becomes the answer only
        // once second is unregistered.
        scope.Manager.RegisterBackButton(first);
        Assert.Same(second, scope.Manager.GetBackButton());
        scope.Manager.UnregisterBackButton(second);
        Assert.Same(first, scope.Manager.GetBackButton());
    }
}
