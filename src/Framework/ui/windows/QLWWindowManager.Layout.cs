using System.Numerics;
using Tessaro.Engine;

namespace QuilWin;

public partial class QLWWindowManager
{
    // Simulated notch insets as fractions of the screen, for debugging; nothing reads them.
    private float safeAreaDebugTopRatio;
    private float safeAreaDebugLeftRatio;
    private float safeAreaDebugBottomRatio;
    private float safeAreaDebugRightRatio;

    /// <summary>
    /// The working area size: the design height and the width that keeps the screen's aspect, rounded to
    /// the nearest integer (halves to even). A screen with no width or height (a minimised window) keeps
    /// the current layout size.
    /// </summary>
    public Vector2 GetWorkingAreaSize()
    {
        UpdateSafeArea();
        if (!HasScreen(out float screenWidth, out float screenHeight))
        {
            return layoutSize;
        }
        float designHeight = projectLayoutSize.Y;
        float width = designHeight * (screenWidth / screenHeight);
        return new Vector2(MathF.Round(width, MidpointRounding.ToEven), designHeight);
    }

    /// <summary>The working area in layout units centred on the screen centre, not rounded.</summary>
    public Rect GetWorkingArea()
    {
        if (!HasScreen(out float screenWidth, out float screenHeight))
        {
            return new Rect(-layoutSize.X / 2, -layoutSize.Y / 2, layoutSize.X, layoutSize.Y);
        }
        float designHeight = projectLayoutSize.Y;
        float width = designHeight * screenWidth / screenHeight;
        return new Rect(-width / 2, -designHeight / 2, width, designHeight);
    }

    /// <summary>Copies the engine's safe area (y from the bottom) into <see cref="safeArea"/> with y from the top.</summary>
    public void UpdateSafeArea()
    {
        Rect engineArea = EngineScreen.SafeArea;
        float screenHeight = EngineScreen.Height;
        safeArea = new Rect(engineArea.X, screenHeight - engineArea.YMax, engineArea.Width, engineArea.Height);
    }

    /// <summary>The stored safe area in layout units, y upwards, centred on the screen centre; it is not refreshed first.</summary>
    public Rect GetSafeArea()
    {
        if (!HasScreen(out float screenWidth, out float screenHeight))
        {
            return GetWorkingArea();
        }
        float designHeight = projectLayoutSize.Y;
        float layoutWidth = designHeight * screenWidth / screenHeight;
        Vector2 centre = safeArea.Center;
        float width = safeArea.Width * layoutWidth / screenWidth;
        float height = designHeight * safeArea.Height / screenHeight;
        float x = layoutWidth * (centre.X - screenWidth / 2) / screenWidth - width / 2;
        float y = -designHeight * (centre.Y - screenHeight / 2) / screenHeight - height / 2;
        return new Rect(x, y, width, height);
    }

    public bool IsSafeAreaActive() => safeArea.Width != EngineScreen.Width || safeArea.Height != EngineScreen.Height;

    /// <summary>
    /// Recomputes the working layout from the screen: size, aspect adapter and safe-area placement, and
    /// gives every registered window the new size. A screen with no width or height changes nothing, so
    /// no model ever holds a size that is not a number; the change is picked up when the size returns.
    /// </summary>
    public void RefreshScreenSize()
    {
        if (!HasScreen(out float screenWidth, out float screenHeight))
        {
            return;
        }
        Vector2 size = GetWorkingAreaSize();
        layoutSize = size;
        float aspect = size.X / size.Y;
        LayoutAspectAdapter = aspect < LayoutAspectRatioReference ? aspect / LayoutAspectRatioReference : 1;
        Vector2 centre = safeArea.Center;
        LayoutRootSafeAreaPos = new Vector2(size.X * (centre.X - screenWidth / 2) / screenWidth, size.Y * -(centre.Y - screenHeight / 2) / screenHeight);
        LayoutRootSafeAreaScale = new Vector2(safeArea.Width / screenWidth, safeArea.Height / screenHeight);
        foreach (WindowInfo info in _windowModels.Values)
        {
            info.Window!.Width = size.X;
            info.Window.Height = size.Y;
        }
        for (int i = 0; i < _openedWindowsInfo.Count; i++)
        {
            QLWContainer window = _openedWindowsInfo[i].Window;
            window.Width = size.X;
            window.Height = size.Y;
            window.MarkUpdatedNeededRecursive();
            window.Update();
        }
    }

    /// <summary>Sets the simulated notch insets of a 2436 by 1125 screen (or clears them). They change no layout.</summary>
    public void ApplyIPhoneXSafeArea(bool apply)
    {
        float width = EngineScreen.Width;
        float height = EngineScreen.Height;
        safeAreaDebugTopRatio = 0;
        safeAreaDebugLeftRatio = apply ? 132 / width : 0;
        safeAreaDebugBottomRatio = apply ? (height - 1062) / height : 0;
        safeAreaDebugRightRatio = apply ? (width - 132 - 2172) / width : 0;
    }

    internal (float Top, float Left, float Bottom, float Right) SafeAreaDebugRatios =>
        (safeAreaDebugTopRatio, safeAreaDebugLeftRatio, safeAreaDebugBottomRatio, safeAreaDebugRightRatio);

    private static bool HasScreen(out float width, out float height)
    {
        width = EngineScreen.Width;
        height = EngineScreen.Height;
        return width > 0 && height > 0;
    }
}
