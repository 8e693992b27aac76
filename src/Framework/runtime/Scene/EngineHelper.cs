using System.Numerics;
using Tessaro.Engine;

namespace Framework.Helpers;

/// <summary>
/// Small operations on the engine's scene graph: clean clones of templates, safe destruction, finding
/// objects and children, transforms, rendered bounds, pivots, layer masks and component copies. Main
/// thread only. Every test for none here counts a destroyed engine object as none.
/// </summary>
public static partial class EngineHelper
{
    /// <summary>One shared ray-hit order.</summary>
    public static readonly RaycastHitComparer RaycastHitComparer = new();

    /// <summary>Always true: the application only ever runs in play.</summary>
    public static bool IsPlayingInEditorOrInBuild() => true;

    /// <summary>
    /// A clone of <paramref name="template"/> named exactly like it (no suffix), at local position zero
    /// with no local rotation and the template's scale; none for a missing template.
    /// </summary>
    public static SceneObject? InstantiateTemplateClone(SceneObject? template)
    {
        if (template == null)
        {
            return null;
        }

        SceneObject clone = EngineObject.Instantiate(template!);
        clone.Name = template!.Name;
        clone.Transform.LocalPosition = Vector3.Zero;
        clone.Transform.LocalRotation = Quaternion.Identity;
        return clone;
    }

    /// <summary>The clone above, then parented under <paramref name="parent"/> keeping its world placement (the world origin).</summary>
    public static SceneObject? InstantiateTemplateClone(SceneObject? template, Transform? parent)
    {
        SceneObject? clone = InstantiateTemplateClone(template);
        if (clone != null)
        {
            clone.Transform.SetParent(parent, true);
        }

        return clone;
    }

    public static void DestroySafely(EngineObject? obj)
    {
        if (obj != null)
        {
            EngineObject.Destroy(obj);
        }
    }

    /// <summary>True for none and for an engine object that has been destroyed.</summary>
    public static bool IsNull(EngineObject? obj) => obj == null;

    /// <summary>Destroys the object of every child; the engine removes them at the end of the frame.</summary>
    public static void Clear(Transform transform)
    {
        for (int i = 0; i < transform.ChildCount; i++)
        {
            EngineObject.Destroy(transform.GetChild(i).SceneObject);
        }
    }

    /// <summary>Whether one of the loaded scenes has exactly that name.</summary>
    public static bool IsSceneLoaded(string sceneName)
    {
        for (int i = 0; i < EngineScenes.SceneCount; i++)
        {
            Scene scene = EngineScenes.GetSceneAt(i);
            if (scene.IsLoaded && scene.Name == sceneName)
            {
                return true;
            }
        }

        return false;
    }
}
