namespace Tessaro.Engine;

/// <summary>Draws a camera's view into a render texture; the window host installs one.</summary>
public interface ICameraRenderer
{
    void Render(Camera camera, RenderTexture target);
}

/// <summary>A component of a camera's object that processes the camera's image after it was drawn.</summary>
public interface IImageEffect
{
    void OnRenderImage(RenderTexture source, RenderTexture destination);
}

/// <summary>A component of a camera's object told just before and just after the camera draws.</summary>
public interface ICameraRenderCallbacks
{
    void OnPreRender();

    void OnPostRender();
}

/// <summary>The renderer cameras draw through (none: headless).</summary>
public static class CameraRendering
{
    public static ICameraRenderer? Renderer { get; set; }
}
