using Tessaro.Engine;

namespace Framework.Graphics;

public static class RenderQueueExtensions
{
    /// <summary>
    /// Moves every material of the object's renderers (its own and its active descendants', particle
    /// renderers included) to <paramref name="newRenderQueue"/>, one more for materials whose "RenderType"
    /// is "Transparent". Each renderer gets its own material copies first.
    /// </summary>
    public static SceneObject SetRenderQueue(this SceneObject sceneObject, int newRenderQueue)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        var renderers = new List<Renderer>();
        if (sceneObject.GetComponent<Renderer>() is { } own)
        {
            renderers.Add(own);
        }

        var descendants = new List<Renderer>();
        sceneObject.GetComponentsInChildren(false, descendants);
        renderers.AddRange(descendants);
        foreach (Renderer renderer in renderers)
        {
            foreach (Material material in renderer.Materials)
            {
                material.RenderQueue = newRenderQueue + (material.GetTag("RenderType", true, string.Empty) == "Transparent" ? 1 : 0);
            }
        }

        return sceneObject;
    }
}
