using System.Numerics;
using Framework.AssetManagement;
using Tessaro.Engine;

namespace QuilWin;

/// <summary>
/// An element that shows a 3D object: it instantiates an object template (or copies a given object) in
/// front of a camera of its own, far from the scene under "UI QLWTemplate Root", renders that camera into
/// a temporary render texture of the element's on-screen size and shows it through its texture widget.
/// A static element renders once; a live one every frame. Each live element has a slot that places its
/// render root 20 units above the previous one, so renders never see each other.
/// </summary>
public class QLWTemplate : QLWContainer
{
    public const string RootName = "UI QLWTemplate Root";
    public const string NotFoundName = "Template not found";
    public const string RenderLayer = "Rendering3D";
    public const float SlotSpacing = 20f;

    /// <summary>The largest render texture side: sizes from UI files are bounded, a larger element shows a stretched picture.</summary>
    public const int MaxRenderSize = 4096;

    /// <summary>The slot table of live template elements; a free slot holds null.</summary>
    public static readonly List<QLWTemplate?> Renders = new();

    private static SceneObject? _renders;

    private Texture2D? _texture;
    private RenderTexture? _rt;
    private readonly TextureWidget? _textureComponent;
    private SceneObject? _root;
    private Camera? cam;
    private SceneObject? _displayObject;
    private string _template = "";
    private float _fov;
    private QLWCameraMode _cameraMode;
    private float _scale;
    private Vector3 _position;
    private Vector3 _rotation;
    private bool _isStatic = true;
    private Color _backgroundColor;
    private readonly bool _initialized;
    private bool _isRendering;
    private bool _keepSceneObject;

    public QLWTemplate()
        : this(null, null, null)
    {
    }

    public QLWTemplate(QLWElementModel? model)
        : this(null, model, null)
    {
    }

    public QLWTemplate(QLWElement? element)
        : this(null, null, element)
    {
    }

    public QLWTemplate(SceneObject? sceneObject, QLWElementModel? model, QLWElement? element)
        : base(sceneObject, model, SameKind<QLWTemplate>(element))
    {
        if (model != null)
        {
            if (model is QLWTemplateModel templateModel)
            {
                InitializeFromModel(templateModel);
            }
        }
        else if (element != null)
        {
            InitializeFromElement(element);
        }

        if (UISceneObject is { } own)
        {
            own.AddComponent<QLWTemplateComponent>().Initialize(this);
            _textureComponent = own.GetComponent<TextureWidget>();
        }

        InsertInList();
        StartRendering(null, RenderLayer);
        _initialized = true;
    }

    /// <summary>The shared root every render root is placed under (made on first use).</summary>
    public static SceneObject? QLWTemplateRenders => _renders;

    /// <summary>The object template's asset path; setting it restarts the render.</summary>
    public string Template
    {
        get => _template;
        set
        {
            _template = value ?? "";
            StartRendering(null, RenderLayer);
        }
    }

    public Vector3 SceneObjectPosition
    {
        get => _position;
        set
        {
            _position = value;
            if (DisplayedChild() is { } child)
            {
                child.LocalPosition = value;
            }
        }
    }

    /// <summary>Local Euler angles of the displayed object, degrees.</summary>
    public Vector3 SceneObjectRotation
    {
        get => _rotation;
        set
        {
            _rotation = value;
            if (DisplayedChild() is { } child)
            {
                child.LocalEulerAngles = value;
            }
        }
    }

    public float Scale
    {
        get => _scale;
        set
        {
            _scale = value;
            if (DisplayedChild() is { } child)
            {
                child.LocalScale = new Vector3(value, value, value);
            }
        }
    }

    public QLWCameraMode CameraMode
    {
        get => _cameraMode;
        set
        {
            _cameraMode = value;
            if (RootCamera() is { } camera)
            {
                camera.Orthographic = value == QLWCameraMode.Ortographic;
            }
        }
    }

    /// <summary>Field of view in degrees; the orthographic size for an orthographic camera.</summary>
    public float FOV
    {
        get => _fov;
        set
        {
            _fov = value;
            if (RootCamera() is { } camera)
            {
                if (camera.Orthographic)
                {
                    camera.OrthographicSize = value;
                }
                else
                {
                    camera.FieldOfView = value;
                }
            }
        }
    }

    public Color BackgroundColor
    {
        get => _backgroundColor;
        set
        {
            _backgroundColor = value;
            if (RootCamera() is { } camera)
            {
                camera.BackgroundColor = value;
            }
        }
    }

    /// <summary>Render once (true) or every frame; a change renders nothing at once.</summary>
    public bool IsStatic
    {
        get => _isStatic;
        set
        {
            _isStatic = value;
            if (RootCamera() is { } camera)
            {
                camera.Enabled = !value;
            }
        }
    }

    /// <summary>The render root: holds the camera and the displayed object.</summary>
    public SceneObject? RootObject => _root;

    /// <summary>Keep the render root and its picture while the element's scene object is disabled.</summary>
    public bool KeepObject
    {
        get => _keepSceneObject;
        set => _keepSceneObject = value;
    }

    /// <summary>The texture shown (the render's texture while rendering); setting it shows it at once.</summary>
    public Texture2D? Texture
    {
        get => _texture;
        set
        {
            _texture = value;
            ResetTexture();
        }
    }

    /// <summary>The render camera, while a render root with a camera exists.</summary>
    public Camera? RenderCamera => _root ? cam : null;

    internal void InitializeFromModel(QLWTemplateModel model)
    {
        _template = model.Template ?? "";
        _position = new Vector3(model.OffsetX, model.OffsetY, model.OffsetZ);
        _rotation = new Vector3(model.RotationX, model.RotationY, model.RotationZ);
        _scale = model.Scale;
        _cameraMode = model.CameraMode;
        _fov = MathF.Max(model.FOV, 0.01f);
        _isStatic = model.Static;
        _backgroundColor = new Color(0, 0, 0, 0);
    }

    internal void InitializeFromElement(QLWElement? element)
    {
        if (element is not QLWTemplate source)
        {
            throw new ArgumentException("Invalid argument, element is not a QLWTemplate", nameof(element));
        }

        _template = source._template;
        _position = source._position;
        _rotation = source._rotation;
        _scale = source._scale;
        _cameraMode = source._cameraMode;
        _fov = MathF.Max(source._fov, 0.01f);
        _isStatic = source._isStatic;
        _backgroundColor = new Color(0, 0, 0, 0);
    }

    /// <summary>Takes the first free slot of <see cref="Renders"/>, or a new one at the end.</summary>
    public void InsertInList()
    {
        if (Renders.Contains(this))
        {
            return;
        }

        int free = Renders.IndexOf(null);
        if (free >= 0)
        {
            Renders[free] = this;
        }
        else
        {
            Renders.Add(this);
        }
    }

    public void RemoveFromList()
    {
        int slot = Renders.IndexOf(this);
        if (slot >= 0)
        {
            Renders[slot] = null;
        }
    }

    /// <summary>
    /// (Re)builds the render of <paramref name="templateToRender"/>, else of the template at
    /// <see cref="Template"/>; <paramref name="cullingMask"/> names the layer the camera draws and the
    /// object's renderers are put on (empty: the defaults stay). True when an object is displayed. A
    /// missing template, or an on-screen size that rounds to zero pixels, leaves the placeholder root
    /// "Template not found" and answers false; the next call tries again.
    /// </summary>
    public bool StartRendering(SceneObject? templateToRender, string? cullingMask)
    {
        if (!_renders)
        {
            _renders = new SceneObject(RootName);
            _renders.Transform.LocalPosition = Vector3.Zero;
        }

        StopRender();

        SceneObject? template = templateToRender;
        if (template == null && _template.Length > 0)
        {
            template = AssetManager.Instance?.TryGetAsset(_template, true) as SceneObject;
        }

        Rect rect = GetScreenRect();
        int width = (int)System.Math.Min(MathF.Round(rect.Width), MaxRenderSize);
        int height = (int)System.Math.Min(MathF.Round(rect.Height), MaxRenderSize);
        if (template == null || width < 1 || height < 1)
        {
            _root = new SceneObject(NotFoundName);
            return false;
        }

        _rt = RenderTexture.GetTemporary(width, height, 24);
        _root = new SceneObject("Render: " + _template);
        _root.Transform.LocalScale = Vector3.One;
        cam = _root.AddComponent<Camera>();
        _root.AddComponent<QLWTemplateCamera>();
        cam.TargetTexture = _rt;
        cam.NearClipPlane = 0.2f;
        cam.FarClipPlane = 10f;
        cam.BackgroundColor = _backgroundColor;
        cam.Orthographic = _cameraMode == QLWCameraMode.Ortographic;
        cam.FieldOfView = _fov;
        cam.OrthographicSize = _fov;
        _root.Transform.SetParent(_renders!.Transform, false);
        _root.Transform.EulerAngles = Vector3.Zero;
        _root.Transform.LocalPosition = new Vector3(0, SlotSpacing * System.Math.Max(0, Renders.IndexOf(this)), 0);

        _displayObject = EngineObject.Instantiate(template, _root.Transform);
        Transform shown = _displayObject.Transform;
        shown.LocalPosition = _position;
        shown.LocalEulerAngles = _rotation;
        shown.LocalScale *= _scale;

        var cameras = new List<Camera>();
        _displayObject.GetComponentsInChildren(false, cameras);
        for (int i = cameras.Count - 1; i >= 0; i--)
        {
            EngineObject.DestroyImmediate(cameras[i].SceneObject);
        }

        _texture = _rt.Texture;
        ResetTexture();

        int layer = LayerMask.NameToLayer(cullingMask);
        if (layer >= 0)
        {
            cam.CullingMask = 1 << layer;
            Apply(layer);
        }

        if (_isStatic)
        {
            cam.Enabled = false;
            cam.Render();
        }

        _isRendering = true;
        return true;
    }

    public void SetSceneObject(SceneObject? objectToRender, string? cullingMask) => StartRendering(objectToRender, cullingMask);

    /// <summary>The displayed object while rendering, else null.</summary>
    public SceneObject? GetDisplayedObject() => _isRendering && _displayObject ? _displayObject : null;

    public SceneObject? SetDisplayedObject() => GetDisplayedObject();

    /// <summary>Puts every active object with a renderer in the displayed object on the render layer.</summary>
    public void Apply() => Apply(LayerMask.NameToLayer(RenderLayer));

    private void Apply(int layer)
    {
        if (!_displayObject || layer < 0)
        {
            return;
        }

        var renderers = new List<Renderer>();
        _displayObject!.GetComponentsInChildren(false, renderers);
        foreach (Renderer renderer in renderers)
        {
            renderer.SceneObject.Layer = layer;
        }
    }

    /// <summary>Shows the texture on the texture widget (whole UV rect), then re-applies the element's size.</summary>
    public void ResetTexture()
    {
        if (_texture == null)
        {
            return;
        }

        if (_textureComponent != null)
        {
            _textureComponent.MainTexture = _texture;
            _textureComponent.UvRect = new Rect(0, 0, 1, 1);
        }

        ResetDimensions();
    }

    /// <summary>Told by the element's scene object: enabled rebuilds the render, disabled drops it (unless it is kept).</summary>
    public void SetActive(bool state)
    {
        if (!_initialized)
        {
            return;
        }

        if (state)
        {
            if (!_keepSceneObject)
            {
                StartRendering(null, RenderLayer);
            }

            return;
        }

        if (!_isRendering)
        {
            return;
        }

        if (!_keepSceneObject)
        {
            EngineObject.DestroyImmediate(_root);
            _root = null;
        }

        _isRendering = false;
        ShowNothing();
        if (!_keepSceneObject)
        {
            ReleaseRenderTexture();
        }
    }

    public override void Destroy()
    {
        if (_root)
        {
            EngineObject.DestroyImmediate(_root);
        }

        _root = null;
        _isRendering = false;
        ShowNothing();
        ReleaseRenderTexture();
        RemoveFromList();
        base.Destroy();
    }

    /// <summary>The element keeps its place whatever its parent.</summary>
    protected override void OnParentSet(QLWContainer? parent)
    {
    }

    /// <summary>Drops the current render: its picture, its render texture and its root (at the end of the frame).</summary>
    private void StopRender()
    {
        if (_rt != null)
        {
            ShowNothing();
            ReleaseRenderTexture();
        }

        _isRendering = false;
        if (_root)
        {
            EngineObject.Destroy(_root);
        }

        _root = null;
        _displayObject = null;
    }

    private void ShowNothing()
    {
        _texture = null;
        if (_textureComponent != null && _rt != null && _textureComponent.MainTexture == _rt.Texture)
        {
            _textureComponent.MainTexture = null;
        }
    }

    /// <summary>Frees the texture the element made and returns the render texture to the temporary pool.</summary>
    private void ReleaseRenderTexture()
    {
        if (_rt == null)
        {
            return;
        }

        _rt.Release();
        RenderTexture.ReleaseTemporary(_rt);
        _rt = null;
    }

    private Transform? DisplayedChild() => _root && _root!.Transform.ChildCount > 0 ? _root.Transform.GetChild(0) : null;

    private Camera? RootCamera() => _root ? _root!.GetComponent<Camera>() : null;

    internal static void ResetRendersForTests()
    {
        Renders.Clear();
        _renders = null;
    }
}

/// <summary>Starts and stops its element's render when the element's scene object is enabled, disabled or destroyed.</summary>
public sealed class QLWTemplateComponent : Behaviour
{
    private QLWTemplate? _template;

    public void Initialize(QLWTemplate template) => _template = template;

    protected internal override void OnEnable() => _template?.SetActive(true);

    protected internal override void OnDisable() => _template?.SetActive(false);

    protected internal override void OnDestroy() => _template?.SetActive(false);
}

/// <summary>An ambient sky colour a template camera renders with.</summary>
public readonly struct AmbientSetting
{
    public readonly Color AmbientColor;

    public AmbientSetting(Color ambientColor) => AmbientColor = ambientColor;
}

/// <summary>
/// Sits on a template element's camera: swaps the scene's ambient sky colour for its own while the camera
/// renders, and renders a live (enabled) camera every frame.
/// </summary>
public sealed class QLWTemplateCamera : Behaviour, ICameraRenderCallbacks
{
    private AmbientSetting _sceneSettings;
    private AmbientSetting _baseSettings;

    protected internal override void Start() => _sceneSettings = new AmbientSetting(new Color(0, 0, 0, 1));

    protected internal override void LateUpdate()
    {
        if (SceneObject.GetComponent<Camera>() is { Enabled: true } camera)
        {
            camera.Render();
        }
    }

    public void SetSceneSettings() => ApplySettings(_sceneSettings);

    public void Revert() => ApplySettings(_baseSettings);

    public void ApplySettings(AmbientSetting settings) => RenderSettings.AmbientSkyColor = settings.AmbientColor;

    void ICameraRenderCallbacks.OnPreRender()
    {
        _baseSettings = new AmbientSetting(RenderSettings.AmbientSkyColor);
        SetSceneSettings();
    }

    void ICameraRenderCallbacks.OnPostRender() => Revert();
}
