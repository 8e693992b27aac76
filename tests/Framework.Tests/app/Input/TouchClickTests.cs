/*
 * Feeds scripted platform touches through the engine input and counts the clicks that reach window
 * items and a scene object. The constructor builds the touch object, a UI camera and one open
 * window, and binds a counter to each of three items. A test then turns an item's position into a
 * screen point, plays touch phases there frame by frame and reads the counters. The platform
 * touches and the Finger state are static, so Dispose resets both before it lets the scope go.
 */
using System.Numerics;
using Framework.Core;
using QuilWin;
using QuilWin.Events;
using Tessaro.Engine;
using Tessaro.Framework.Tests.ui.Support;

namespace Tessaro.Framework.Tests.app.Input;

/// <summary>Clicks made by the touch front: a window with a plain button, a carousel's card and a draggable piece.</summary>
public sealed class TouchClickTests : IDisposable
{
    private readonly UIScope _scope;
    private readonly Dictionary<string, int> _clicks = [];

    public TouchClickTests()
    {
        Finger.ResetForTests();
        _scope = new UIScope();
        var holder = new SceneObject("Finger");
        BuiltInTemplates.BuildFinger(holder);
        var eye = new SceneObject("Camera");
        eye.Transform.SetParent(_scope.Manager.UIRoot!.Transform, false);
        _scope.Manager.Camera = eye.AddComponent<UICamera>();
        _scope.Step();

        var window = new QLWContainerModel { Id = "Main", Width = 1334, Height = 750 };
        window.Children.Add(new QLWButtonModel { Id = "Button", Width = 100, Height = 100, X = -400 });
        var list = new QLWScrollAreaModel { Id = "List", Width = 200, Height = 200, ScrollMovement = QLWScrollMovement.Vertical, QLWBehaviors = [new QLWBehaviorModel("Carousel")] };
        list.Children.Add(new QLWButtonModel { Id = "Card", Width = 200, Height = 200 });
        window.Children.Add(list);
        window.Children.Add(new QLWContainerModel { Id = "Piece", Width = 100, Height = 100, X = 400, QLWBehaviors = [new QLWBehaviorModel("DragAndDrop")] });
        _scope.Manager.RegisterWindow([window], "UI/Clicks.qlw");
        QLWContainer main = _scope.Manager.OpenWindow("Main")!;
        // Each pass has its own id variable, so a handler counts under its own key. The zero is
        // stored first because _clicks[id]++ reads the entry before writing it and would throw on
        // a missing key.
        foreach (string id in new[] { "Button", "Card", "Piece" })
        {
            _clicks[id] = 0;
            main.FindChild(id)!.BindClickEvent(_ => _clicks[id]++);
        }
        Main = main;
        _scope.Step();
    }

    private QLWContainer Main { get; }

    public void Dispose()
    {
        EngineInput.SetTouches([]);
        Finger.ResetForTests();
        _scope.Dispose();
    }

    private Vector2 ScreenOf(string id)
    {
        // Projects the item's world position through the current UI camera and drops the depth, so
        // the window must be open and the camera in place before this is called.
        Vector3 at = UICamera.Current!.WorldToScreenPoint(Main.FindChild(id)!.UISceneObject!.Transform.Position);
        return new Vector2(at.X, at.Y);
    }

    private void Touch(TouchPhase phase, Vector2 at)
    {
        // Finger id 0 is used for each phase, so successive calls read as one finger's gesture,
        // with one frame per call.
        EngineInput.SetTouches([new Touch { FingerId = 0, Phase = phase, Position = at, RawPosition = at, TapCount = 1 }]);
        _scope.Step();
    }

    private void Release()
    {
        EngineInput.SetTouches([]);
        for (int i = 0; i < 3; i++)
        {
            _scope.Step();
        }
    }

    [Theory]
    [InlineData("Button")]
    [InlineData("Card")]
    [InlineData("Piece")]
    public void A_tap_clicks_once_and_a_drag_that_comes_back_does_not_click(string id)
    {
        Vector2 at = ScreenOf(id);
        Touch(TouchPhase.Began, at);
        Touch(TouchPhase.Ended, at);
        Release();
        Assert.Equal(1, _clicks[id]);

        // The finger moves 80 up and returns, so press and lift share one point. The count staying
        // at 1 shows that the path matters and not just the end point.
        Touch(TouchPhase.Began, at);
        Touch(TouchPhase.Moved, at + new Vector2(0, 80));
        Touch(TouchPhase.Moved, at);
        Touch(TouchPhase.Ended, at);
        Release();
        Assert.Equal(1, _clicks[id]);
        // The sum over all three counters is also 1, so neither gesture clicked one of the other
        // items.
        Assert.Equal(1, _clicks.Values.Sum());
    }

    [Fact]
    public void Touches_click_an_object_the_ui_camera_does_not_see_and_stop_with_its_last_handler()
    {
        new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var box = new SceneObject("box");
        box.Transform.Position = new Vector3(0, 0, 10);
        box.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 1);
        ClickDispatcher dispatcher = box.AddComponent<ClickDispatcher>();
        int first = 0, second = 0;
        EventHandler a = (_, _) => first++;
        EventHandler b = (_, _) => second++;
        dispatcher.Click += a;
        dispatcher.Click += b;
        _scope.Step();
        // With the window closed, the touches at the screen centre cannot land on its items and
        // are left to the box.
        _scope.Manager.CloseWindow("Main");
        _scope.Step();
        var centre = new Vector2(EngineScreen.Width / 2f, EngineScreen.Height / 2f);

        Touch(TouchPhase.Began, centre);
        Touch(TouchPhase.Ended, centre);
        Release();
        dispatcher.Click -= a;
        Touch(TouchPhase.Began, centre);
        Touch(TouchPhase.Ended, centre);
        Release();
        dispatcher.Click -= b;
        Assert.False(dispatcher.IsHooked);
        Touch(TouchPhase.Began, centre);
        Touch(TouchPhase.Ended, centre);
        Release();

        // The first tap runs both handlers, giving (1, 1). With a removed the second gives (1, 2),
        // and with no handler left the third changes nothing.
        Assert.Equal((1, 2), (first, second));
    }
}
