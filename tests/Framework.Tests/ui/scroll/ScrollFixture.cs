using System.Text;
using QuilWin;
using Tessaro.Framework.Tests.ui.Support;

namespace Tessaro.Framework.Tests.ui.scroll;

/// <summary>A UI file of item windows and a vertical or horizontal area bound to a list.</summary>
internal static class ScrollFixture
{
    public const string Recording =
        "void OnDataBind(QLWContainer sender, QLWContainer window, object data) { UIRecorder.AddValue(\"bind\", sender, data); }"
        + " void OnDestroy(QLWContainer sender, QLWContainer window) { UIRecorder.AddElement(\"destroy\", sender); }";

    /// <summary>Registers one window per (id, width, height), each holding one item container of that size with the recording script.</summary>
    public static void RegisterItems(UIScope scope, params (string Id, float Width, float Height)[] windows)
    {
        var text = new StringBuilder("<?xml version=\"1.0\" encoding=\"utf-8\"?><ArrayOfContainer>");
        foreach ((string id, float width, float height) in windows)
        {
            text.Append($"<Container id=\"{id}\"><Children><Container id=\"{id}Item\" width=\"{width}\" height=\"{height}\">")
                .Append("<script><![CDATA[").Append(Recording).Append("]]></script></Container></Children></Container>");
        }
        text.Append("</ArrayOfContainer>");
        scope.Load("UI/Items.qlw", text.ToString());
        UIRecorder.Calls.Clear();
    }

    public static QLWScrollArea Area(float width, float height, QLWScrollMovement movement = QLWScrollMovement.Vertical, QLWAnchorPoint anchor = QLWAnchorPoint.TopLeft)
    {
        var area = new QLWScrollArea(new QLWScrollAreaModel { Id = "List", Width = width, Height = height, ScrollMovement = movement, ContentAnchorPoint = anchor });
        area.Content.DisplayDelay = 0;
        area.Update();
        return area;
    }

    /// <summary>The data of the visible run.</summary>
    public static object[] Visible(QLWScrollArea area) => [.. area.Content.VisibleItems.Select(i => i.Data)];
}
