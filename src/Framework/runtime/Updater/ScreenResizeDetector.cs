/*
 * Compares the screen size with the stored one on each update and calls the static callback when
 * either dimension differs; Awake stores the starting size, which is therefore not reported.
 */
using Tessaro.Engine;

namespace Framework.Core;

public delegate void ScreenDidResize();

/// <summary>Reports screen-size changes through one static callback that the game assigns.</summary>
public class ScreenResizeDetector : Behaviour
{
    public static ScreenDidResize? screenDidResizeDelegate;

    private int _screenWidth;
    private int _screenHeight;

    protected internal override void Awake()
    {
        _screenWidth = EngineScreen.Width;
        _screenHeight = EngineScreen.Height;
    }

    protected internal override void Update()
    {
        if (EngineScreen.Width == _screenWidth && EngineScreen.Height == _screenHeight)
        {
            return;
        }
        // Stored before the call, so a throwing handler is not called again for this size.
        _screenWidth = EngineScreen.Width;
        _screenHeight = EngineScreen.Height;
        screenDidResizeDelegate?.Invoke();
    }
}
