using System.Numerics;
using Tessaro.Engine;

namespace Framework.Diagnostics;

/// <summary>
/// Helpers of the debug windows: font sizes, layout options and scroll bars scaled to the screen, so the
/// windows stay usable on phone screens, plus shared styles and textures. The styles are shared and
/// mutable: a window that changes one for a control puts it back afterwards.
/// </summary>
public static class DebugUI
{
    private static float fixedWithBak;
    private static float fixedWithThumbBak;
    private static Texture2D? whiteBg;

    public static readonly GuiStyle defaultScaledLabelStyle = GetDefaultScaledLabelStyle();

    public static readonly GuiStyle defaultScaledButtonStyle = GetDefaultScaledButtonStyle();

    public static readonly GuiStyle miniScaledButtonStyle = GetMiniScaledButtonStyle();

    public static readonly GuiStyle defaultScaledTextStyle = GetDefaultScaledTextStyle();

    public static readonly Texture2D whiteTexture = CreateColorTexture(Color.White);

    /// <summary>The font size for the current screen: 13 at a landscape height of 400, growing by 19 every 700 pixels.</summary>
    public static int GetDefaultScaledFontSize()
    {
        if (EngineScreen.Width > EngineScreen.Height)
        {
            float t = (EngineScreen.Height - 400) / 700f;
            return (int)(13 + (32 - 13) * t);
        }

        Log.Warning("GetDefaultScaledFontSize - Portrait mode not handled yet");
        return 13;
    }

    public static GuiStyle GetDefaultScaledLabelStyle() => new(Gui.Skin.Label) { FontSize = GetDefaultScaledFontSize() };

    public static GuiStyle GetDefaultScaledButtonStyle() => new(Gui.Skin.Button) { FontSize = GetDefaultScaledFontSize() };

    public static GuiStyle GetDefaultScaledTextStyle() => new(Gui.Skin.TextArea) { FontSize = GetDefaultScaledFontSize() };

    public static GuiStyle GetMiniScaledButtonStyle() => new(Gui.Skin.GetStyle("minibutton")) { FontSize = GetDefaultScaledFontSize() - 5 };

    internal static void ResetForTests()
    {
        fixedWithBak = fixedWithThumbBak = 0;
        whiteBg = null;
    }

    /// <summary>Gives the shared styles the font size of the current screen.</summary>
    public static void OnScreenSizeChanged()
    {
        int size = GetDefaultScaledFontSize();
        defaultScaledLabelStyle.FontSize = size;
        defaultScaledButtonStyle.FontSize = size;
        defaultScaledTextStyle.FontSize = size;
        miniScaledButtonStyle.FontSize = size - 5;
    }

    public static GuiLayoutOption[] GetScreenLayoutRatio(float ratioX, float ratioY) => [GetScreenLayoutRatioX(ratioX), GetScreenLayoutRatioY(ratioY)];

    public static GuiLayoutOption GetScreenLayoutRatioX(float ratioX) => GuiLayout.Width(EngineScreen.Width * ratioX);

    public static GuiLayoutOption GetScreenLayoutRatioY(float ratioY) => GuiLayout.Height(EngineScreen.Height * ratioY);

    /// <summary>Begins a scroll view whose bar is 8 % of the screen wide; pair it with <see cref="EndScaledScrollView"/> in the same pass.</summary>
    public static Vector2 BeginScaledScrollView(Vector2 scroll)
    {
        GuiStyle bar = Gui.Skin.VerticalScrollbar, thumb = Gui.Skin.VerticalScrollbarThumb;
        fixedWithBak = bar.FixedWidth;
        fixedWithThumbBak = thumb.FixedWidth;
        bar.FixedWidth = thumb.FixedWidth = EngineScreen.Width * 0.08f;
        return GuiLayout.BeginScrollView(scroll);
    }

    public static void EndScaledScrollView()
    {
        GuiLayout.EndScrollView();
        Gui.Skin.VerticalScrollbar.FixedWidth = fixedWithBak;
        Gui.Skin.VerticalScrollbarThumb.FixedWidth = fixedWithThumbBak;
    }

    public static Texture2D CreateColorTexture(Color color) => MakeTex(1, 1, color);

    public static Texture2D MakeTex(int width, int height, Color col)
    {
        var texture = new Texture2D(width, height);
        var pixels = new Color32[width * height];
        Array.Fill(pixels, col);
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }

    public static Texture2D GetWhiteTexture() => whiteBg ??= CreateColorTexture(new Color(1, 1, 1, 0.1f));

    /// <summary>One row of buttons, each a share of the screen width and <paramref name="heightRatio"/> of its height.</summary>
    public static void HorizontalButtonLayout(DebugUIButtonInfo[] buttonInfoArray, float heightRatio)
    {
        GuiLayoutOption width = GetScreenLayoutRatioX(1f / Math.Max(1, buttonInfoArray.Length)), height = GetScreenLayoutRatioY(heightRatio);
        GuiLayout.BeginHorizontal();
        foreach (DebugUIButtonInfo info in buttonInfoArray)
        {
            if (GuiLayout.Button(info.content, defaultScaledButtonStyle, width, height))
            {
                info.callback?.Invoke();
            }
        }

        GuiLayout.EndHorizontal();
    }
}
