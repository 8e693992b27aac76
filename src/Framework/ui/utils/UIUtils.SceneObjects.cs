using System.Numerics;
using Framework.AssetManagement;
using Framework.Graphics;
using Framework.UI;
using Tessaro.Engine;

namespace QuilWin;

// Scene objects and UI elements: the element an object renders, positions and widths on screen, dynamic
// windows, and engine objects (templates, 3D objects) put into UI containers.
public static partial class UIUtils
{
    private const string UILayerName = "UI Layer";
    private const string TemplateSuffix = ".template";
    private const float ObjectInContainerZ = -130;
    private const int ObjectInContainerRenderQueue = 3000;

    /// <summary>
    /// The position of <paramref name="item"/> relative to <paramref name="from"/> in <paramref name="from"/>'s
    /// layout units: the world offset divided by the UI root's scale and by <paramref name="from"/>'s rendering scale.
    /// </summary>
    public static Vector2 GetRelativePos(QLWElement item, QLWElement from)
    {
        ArgumentNullException.ThrowIfNull(item);
        ArgumentNullException.ThrowIfNull(from);
        Vector3 d = WorldPosition(item) - WorldPosition(from);
        Vector3 rootScale = UIRootScale();
        return new Vector2(d.X / rootScale.X / from.localScaleX, d.Y / rootScale.Y / from.localScaleY);
    }

    /// <summary>The on-screen width of the element's widget in layout units, through the UI camera; 0 without a widget or camera.</summary>
    public static float GetRealWidth(QLWElement elt)
    {
        ArgumentNullException.ThrowIfNull(elt);
        QLWWindowManager? manager = QLWWindowManager.Instance;
        UICamera? camera = manager?.Camera ?? UICamera.Current;
        if (elt.Widget is not { } widget || camera == null)
        {
            return 0;
        }
        Span<Vector3> corners = stackalloc Vector3[4];
        widget.GetWorldCorners(corners);
        Vector3 topRight = camera.WorldToViewportPoint(corners[2]);
        Vector3 bottomLeft = camera.WorldToViewportPoint(corners[0]);
        return (topRight.X - bottomLeft.X) * (manager?.LayoutSize.X ?? 0);
    }

    /// <summary>
    /// The window element a scene object of the UI renders: an object right under the UI root is a window's
    /// root (the open window of that name); a deeper one is found by the path of names from its window root.
    /// None when the object is not under the UI root.
    /// </summary>
    public static QLWElement? GetQLWElement(SceneObject? obj)
    {
        if (obj == null || obj.Transform.Parent == null)
        {
            return null;
        }
        Transform? uiRoot = QLWWindowManager.Instance?.UIRoot?.Transform;
        if (uiRoot == null)
        {
            return null;
        }
        if (obj.Transform.Parent == uiRoot)
        {
            return UIManager.Instance.Get(obj.Name);
        }
        var names = new List<string> { obj.Name };
        Transform current = obj.Transform.Parent!;
        while (true)
        {
            Transform? parent = current.Parent;
            if (parent == null)
            {
                return null;
            }
            if (parent == uiRoot)
            {
                break;
            }
            names.Insert(0, current.Name);
            current = parent;
        }
        return UIManager.Instance.Get(current.Name) is { } window ? FindChildByPath(window, names) : null;
    }

    /// <summary>A window built under the dynamic UI root.</summary>
    public static QLWContainer CreateDynamicElement(string referenceWindow) =>
        (QLWWindowManager.Instance ?? throw new InvalidOperationException("There is no window manager.")).CreateDynamicWindow(referenceWindow);

    /// <summary>
    /// Clones the object template <paramref name="template"/> (".template" appended when missing) into the
    /// container, or a hidden cube in its place when the asset is missing. Returns the object.
    /// </summary>
    public static SceneObject? AddTemplateToContainer(string template, QLWContainer? container, bool clear, bool useSort, int renderQ)
    {
        object? asset = LoadTemplate(template);
        SceneObject? obj = asset == null
            ? MissingReference("MissingReference from AddTemplateToContainer")
            : asset is SceneObject prefab ? EngineObject.Instantiate(prefab) : null;
        return Contain(obj, container, clear, useSort, renderQ);
    }

    /// <summary>As <see cref="AddTemplateToContainer"/>, cloning through <paramref name="instanciateFunc"/>.</summary>
    public static SceneObject? AddTemplateToContainerCustom(Func<object, SceneObject?>? instanciateFunc, string template, QLWContainer? container, bool clear, bool useSort, int renderQ)
    {
        object? asset = LoadTemplate(template);
        SceneObject? obj = instanciateFunc == null || asset == null ? null : instanciateFunc(asset);
        if (obj == null)
        {
            obj = MissingReference("MissingReference from AddTemplateToContainerCustom");
        }
        return Contain(obj, container, clear, useSort, renderQ);
    }

    public static void AddSceneObjectToContainer(SceneObject obj, QLWContainer? container) => AddSceneObjectToContainer(obj, container, true, 0);

    /// <summary>
    /// Puts an engine object into a UI container: under its scene object, scaled against the UI root, in front
    /// (z −130, render queue 3000), on the UI layer with all its descendants, and, with <paramref name="useSort"/>,
    /// kept in front of the container's 3D layer by a sort behaviour. The queue is 3000 whatever
    /// <paramref name="renderQ"/> says.
    /// </summary>
    public static void AddSceneObjectToContainer(SceneObject obj, QLWContainer? container, bool useSort, int renderQ)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (PlaceInContainer(obj, container, new Vector3(0, 0, ObjectInContainerZ)))
        {
            obj.SetRenderQueue(ObjectInContainerRenderQueue);
        }
        AddAllChildrenToUI(obj);
        if (useSort && obj.GetComponent<QLWSortBehavior>() == null)
        {
            QLWSortBehavior sort = obj.AddComponent<QLWSortBehavior>();
            sort.Target = container;
            sort.Type = QLWSortBehavior.RenderType.FRONT;
        }
    }

    /// <summary>Puts an engine object into a UI container at <paramref name="localPosition"/>; no render queue, no sort behaviour.</summary>
    public static void AddSceneObjectToContainer(SceneObject obj, QLWContainer? container, Vector3 localPosition)
    {
        ArgumentNullException.ThrowIfNull(obj);
        PlaceInContainer(obj, container, localPosition);
        AddAllChildrenToUI(obj);
    }

    /// <summary>Puts every descendant of the object (not the object itself) on the UI layer.</summary>
    public static void AddAllChildrenToUI(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        SetChildrenLayer(obj.Transform, LayerMask.NameToLayer(UILayerName));
    }

    private static void SetChildrenLayer(Transform transform, int layer)
    {
        for (int i = 0; i < transform.ChildCount; i++)
        {
            Transform child = transform.GetChild(i);
            child.SceneObject.Layer = layer;
            SetChildrenLayer(child, layer);
        }
    }

    /// <summary>Parents, scales and places the object in a live container; false (nothing done) without one.</summary>
    private static bool PlaceInContainer(SceneObject obj, QLWContainer? container, Vector3 localPosition)
    {
        Vector3 rootScale = UIRootScale();
        Vector3 scale = obj.Transform.LocalScale / rootScale;
        if (container == null || container.IsDestroyed || container.UISceneObject is not { } parent)
        {
            return false;
        }
        obj.Transform.SetParent(parent.Transform, false);
        obj.Transform.LocalScale = scale;
        obj.Transform.LocalPosition = localPosition;
        obj.Layer = LayerMask.NameToLayer(UILayerName);
        return true;
    }

    private static SceneObject? Contain(SceneObject? obj, QLWContainer? container, bool clear, bool useSort, int renderQ)
    {
        if (clear)
        {
            ClearContainer(container);
        }
        if (obj != null)
        {
            AddSceneObjectToContainer(obj, container, useSort, renderQ);
        }
        return obj;
    }

    private static object? LoadTemplate(string template)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!template.EndsWith(TemplateSuffix, StringComparison.Ordinal))
        {
            template += TemplateSuffix;
        }
        AssetManager? assets = AssetManager.Instance;
        if (assets == null)
        {
            return null;
        }
        assets.GetAsset(template, true);
        return assets.TryGetAsset(template, true);
    }

    private static SceneObject MissingReference(string name)
    {
        SceneObject cube = MeshRenderer.CreatePrimitive(PrimitiveType.Cube);
        cube.Name = name;
        cube.SetActive(false);
        return cube;
    }

    private static Vector3 UIRootScale() => QLWWindowManager.Instance?.UIRoot?.Transform.LocalScale ?? Vector3.One;

    private static Vector3 WorldPosition(QLWElement elt) =>
        elt.UISceneObject?.Transform.Position ?? throw new InvalidOperationException("The element " + elt.Id + " has no scene object.");
}
