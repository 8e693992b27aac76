using System.Numerics;

namespace Tessaro.Engine;

/// <summary>
/// Something drawn for a scene object. The desktop host draws only the widget toolkit, so a renderer
/// here carries its box and its enabled flag: <see cref="LocalBounds"/> is set by whoever builds the
/// object (a unit box around the object's origin by default) and <see cref="Bounds"/> is that box in
/// the world, through the object's transform.
/// </summary>
public class Renderer : Behaviour
{
    private Material[] _sharedMaterials = [];
    private bool _ownsMaterials;

    public Bounds LocalBounds { get; set; } = new(Vector3.Zero, Vector3.One);

    /// <summary>The materials, possibly shared with other renderers.</summary>
    public Material[] SharedMaterials
    {
        get => _sharedMaterials;
        set
        {
            _sharedMaterials = value ?? [];
            _ownsMaterials = false;
        }
    }

    /// <summary>This renderer's own copies of its materials, made on the first request (it stops sharing them).</summary>
    public Material[] Materials
    {
        get
        {
            if (!_ownsMaterials)
            {
                _sharedMaterials = Array.ConvertAll(_sharedMaterials, m => new Material(m));
                _ownsMaterials = true;
            }

            return _sharedMaterials;
        }
    }

    /// <summary>True while some camera sees the renderer, as the drawing side last reported it.</summary>
    public bool IsVisible { get; private set; }

    /// <summary>
    /// Records whether any camera sees the renderer; on a change, the live behaviours of its object hear
    /// <see cref="Behaviour.OnBecameVisible"/> or <see cref="Behaviour.OnBecameInvisible"/>.
    /// </summary>
    internal void ReportVisibility(bool visible)
    {
        if (visible == IsVisible)
        {
            return;
        }

        IsVisible = visible;
        foreach (Component component in SceneObject.Components.ToArray())
        {
            if (component is Behaviour { IsActiveAndEnabled: true } behaviour)
            {
                try
                {
                    if (visible)
                    {
                        behaviour.OnBecameVisible();
                    }
                    else
                    {
                        behaviour.OnBecameInvisible();
                    }
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e);
                }
            }
        }
    }

    /// <summary>The world-space box around the local box as placed by the transform.</summary>
    public Bounds Bounds => LocalBounds.TransformedBy(Transform.LocalToWorldMatrix);
}
