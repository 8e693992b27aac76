using Tessaro.Engine;

namespace Framework.Graphics;

public static class GLHelper
{
    /// <summary>Draws one quad over <paramref name="rect"/> in <paramref name="color"/>, in the GUI pass's pixels; the material is not applied.</summary>
    public static void DrawQuad(Rect rect, Material? mat, Color color)
    {
        GL.Begin(GL.QUADS);
        GL.Color(color);
        GL.Vertex3(rect.XMin, rect.YMin, 0f);
        GL.Vertex3(rect.XMin, rect.YMax, 0f);
        GL.Vertex3(rect.XMax, rect.YMax, 0f);
        GL.Vertex3(rect.XMax, rect.YMin, 0f);
        GL.End();
    }
}
