using System.Collections;
using System.Numerics;
using Framework.AssetManagement;
using QuilWin;
using Tessaro.Engine;

#pragma warning disable IDE0130 // behaviours are found by name in this namespace
namespace Behaviors;
#pragma warning restore IDE0130

/// <summary>
/// Puts a masking quad behind the element, sized to it, so that 3D content drawn there is clipped to the
/// element. The quad has no collider, so it never takes touches. The mask material is loaded in the
/// background and its reference is given back when the behaviour is destroyed.
/// </summary>
public class Clip3DElements : QLWAbstractBehaviour
{
    public const string MaskMaterialId = "Material/UIMaskMat.mat";
    public const string ClippingPlaneName = "Clip3DElement";

    // The quad sits this far behind the element, along its local Z.
    private const float Depth = 200;
    private const int ClippingLayer = 5;

    private static readonly WaitForEndOfFrame EndOfFrame = new();

    private SceneObject? _clippingPlane;
    private Material? _material;
    private bool _materialLoaded;
    private bool _destroyed;

    /// <summary>The masking quad.</summary>
    public SceneObject? ClippingPlane => _clippingPlane;

    /// <summary>The mask material, once loaded.</summary>
    public Material? MaskMaterial => _material;

    public override void OnInit()
    {
        // A forced re-initialisation keeps the quad and the material reference it already has.
        if (_clippingPlane != null)
        {
            return;
        }
        _clippingPlane = MeshRenderer.CreatePrimitive(PrimitiveType.Quad);
        _clippingPlane.Layer = ClippingLayer;
        _clippingPlane.Name = ClippingPlaneName;
        if (AssetManager.Instance is { } assets)
        {
            assets.GetAssetAsync(MaskMaterialId, new AssetHandler(OnMaterialLoaded));
        }
        EngineObject.Destroy(_clippingPlane.GetComponent<Collider>());
    }

    protected internal override void Start() => StartRoutine(Place());

    protected internal override void OnDestroy()
    {
        _destroyed = true;
        if (_materialLoaded)
        {
            ReleaseMaterial();
        }
        // A quad not yet placed under the element would be left behind at the scene's root.
        if (_clippingPlane != null && (Element?.UISceneObject == null || _clippingPlane.Transform.Parent != Element.UISceneObject.Transform))
        {
            EngineObject.Destroy(_clippingPlane);
        }
    }

    private void OnMaterialLoaded(LoadAssetResult result)
    {
        _materialLoaded = true;
        if (_destroyed)
        {
            // The load ended after the behaviour went: its reference is given back at once.
            ReleaseMaterial();
            return;
        }
        _material = result.Get(MaskMaterialId) as Material;
        if (_material != null && _clippingPlane != null && _clippingPlane.GetComponent<MeshRenderer>() is { } renderer)
        {
            renderer.SharedMaterials = [_material];
        }
    }

    private void ReleaseMaterial()
    {
        _material = null;
        AssetManager.Instance?.Release(MaskMaterialId);
    }

    // Waits, checking at the end of each frame, until the element has its scene object and the quad has
    // lost its collider, then puts the quad under the element once.
    private IEnumerator Place()
    {
        while (Element?.UISceneObject == null || _clippingPlane == null || _clippingPlane.GetComponent<Collider>() != null)
        {
            yield return EndOfFrame;
        }
        SceneObject owner = Element.UISceneObject;
        _clippingPlane.Transform.SetParent(owner.Transform, false);
        _clippingPlane.Transform.LocalPosition = new Vector3(0, 0, owner.Transform.LocalPosition.Z + Depth);
        _clippingPlane.Transform.LocalScale = new Vector3(Element.Width, Element.Height, 1);
    }
}
