using System.Numerics;
using Tessaro.Engine;

namespace QuilWin;

// Layout values only store; they reach the scene object and its widgets at the next update, through the
// local rendering values computed from them (anchoring to the parent, aspect adaptation).
public abstract partial class QLWElement
{
    private const float ScreenRectReferenceHeight = 768;

    internal float localPosX;
    internal float localPosY;
    internal float localWidth;
    internal float localHeight;
    internal float localScaleX;
    internal float localScaleY;
    internal bool needLocalUpdate = true;
    private Stretch? _stretchComponent;

    public float X { get; set; }

    public float Y { get; set; }

    public float Width { get; set; } = 200;

    public float Height { get; set; } = 50;

    public float XScale { get; set; } = 1;

    public float YScale { get; set; } = 1;

    public float XRotation { get; set; }

    public float YRotation { get; set; }

    public float ZRotation { get; set; }

    public AnchorBitfield Anchor { get; set; }

    public float RightMargin { get; set; }

    public float LeftMargin { get; set; }

    public float TopMargin { get; set; }

    public float BottomMargin { get; set; }

    public float TouchTolerance { get; set; } = 1;

    /// <summary>Style of the stretch component; the model's style is not taken over.</summary>
    public QLWStretch StretchStyle { get; set; } = QLWStretch.Both;

    public int BorderXPadding { get; set; }

    public int BorderYPadding { get; set; }

    public float RealXScale => XScale * (Parent?.RealXScale ?? 1);

    public float RealYScale => YScale * (Parent?.RealYScale ?? 1);

    /// <summary>The X scale after aspect adaptation (only for models that scale with the aspect ratio).</summary>
    public float RenderXScale => Model is { AutoScaleWithAspectRatio: true } ? XScale * GetAspectRatioAdapter() : XScale;

    /// <summary>The Y scale after aspect adaptation (only for models that scale with the aspect ratio).</summary>
    public float RenderYScale => Model is { AutoScaleWithAspectRatio: true } ? YScale * GetAspectRatioAdapter() : YScale;

    public float RealX => Parent == null ? X : X * Parent.RealXScale + Parent.RealX;

    public float RealY => Parent == null ? Y : Y * Parent.RealYScale + Parent.RealY;

    public float RealWidth => Width * RealXScale;

    public float RealHeight => Height * RealYScale;

    /// <summary>The parent scene object of the element's scene object; setting it re-parents and re-places the scene object.</summary>
    public SceneObject? SceneObjectParent
    {
        get => _uiSceneObject?.Transform.Parent?.SceneObject;
        internal set
        {
            if (_uiSceneObject == null)
            {
                return;
            }
            Transform transform = _uiSceneObject.Transform;
            transform.SetParent(value?.Transform, false);
            transform.LocalPosition = new Vector3(localPosX, localPosY, 0);
            transform.LocalScale = new Vector3(XScale, YScale, transform.LocalScale.Z);
        }
    }

    public void MarkUpdatedNeeded() => needLocalUpdate = true;

    public void MarkUpdatedNeededRecursive()
    {
        MarkUpdatedNeeded();
        for (int i = 0; i < ChildrenCount; i++)
        {
            FindChild(i)?.MarkUpdatedNeededRecursive();
        }
    }

    public virtual void ResizeTo(float width, float height)
    {
        Width = width;
        Height = height;
    }

    /// <summary>The scene object's local scale becomes (ratioX, ratioY, 1).</summary>
    public virtual void ResizeBy(float ratioX, float ratioY)
    {
        if (_uiSceneObject != null)
        {
            _uiSceneObject.Transform.LocalScale = new Vector3(ratioX, ratioY, 1);
        }
    }

    /// <summary>With a model, the size and position go back to the model's.</summary>
    public virtual void ResetSize()
    {
        if (Model == null)
        {
            return;
        }
        Width = Model.Width;
        Height = Model.Height;
        X = Model.X;
        Y = Model.Y;
    }

    public void RestoreOriginalSize()
    {
        ResetSize();
        ResizeBy(XScale, YScale);
    }

    /// <summary>The layout rectangle from the world rendering values; zero without a scene object.</summary>
    public Rect GetLayoutRect()
    {
        if (_isDestroyed || _uiSceneObject == null)
        {
            return default;
        }
        float posX = 0, posY = 0, width = 0, height = 0, scaleX = 1, scaleY = 1;
        GetWorldRenderingInfo(ref posX, ref posY, ref width, ref height, ref scaleX, ref scaleY);
        return new Rect(posX - width * scaleX * 0.5f, posY - height * scaleY * 0.5f, width * scaleX, height * scaleY);
    }

    /// <summary>The layout rectangle in screen pixels (scaled by the screen height over the layout height).</summary>
    public Rect GetScreenRect()
    {
        Rect layout = GetLayoutRect();
        float layoutHeight = QLWWindowManager.Instance?.LayoutSize.Y ?? 0;
        float factor = layoutHeight > 0 ? EngineScreen.Height / layoutHeight : 0;
        return new Rect(layout.X * factor, layout.Y * factor, layout.Width * factor, layout.Height * factor);
    }

    /// <summary>The scene object's world position projected to the screen by the UI camera.</summary>
    public Vector3 GetScreenPos()
    {
        if (_isDestroyed || _uiSceneObject == null)
        {
            return Vector3.Zero;
        }
        UICamera? camera = QLWWindowManager.Instance?.Camera;
        Vector3 world = _uiSceneObject.Transform.Position;
        return camera == null ? world : camera.WorldToScreenPoint(world);
    }

    /// <summary>
    /// The touch rectangle in screen pixels around the projected position: the width scaled by the screen
    /// width over the root window's width, the height by the screen height over 768, both by the touch
    /// tolerance. Zero without a scene object or root window.
    /// </summary>
    public Rect CalculateScreenRect()
    {
        if (_isDestroyed || _uiSceneObject == null || RootWindow == null || RootWindow.Width == 0)
        {
            return default;
        }
        Vector3 p = GetScreenPos();
        float w = Width * (EngineScreen.Width / RootWindow.Width) * TouchTolerance;
        float h = Height * (EngineScreen.Height / ScreenRectReferenceHeight) * TouchTolerance;
        return new Rect(p.X - w * 0.5f, p.Y - h * 0.5f, w, h);
    }

    public virtual Rect GetBounding(float offsetX = 0, float offsetY = 0, float scaleX = 1, float scaleY = 1) =>
        new(RealX + offsetX - Width * RealXScale * 0.5f * scaleX, RealY + offsetY - Height * RealYScale * 0.5f * scaleY,
            Width * RealXScale * scaleX, Height * RealYScale * scaleY);

    public virtual Rect GetLocalBounding(float parentRealScaleX, float parentRealScaleY)
    {
        if (_widget != null)
        {
            float w = _widget.Width;
            float h = _widget.Height;
            return new Rect(X - XScale * w * 0.5f, Y - YScale * h * 0.5f, w * XScale, h * YScale);
        }
        return new Rect(X * parentRealScaleX - Width * 0.5f * RealXScale, Y * parentRealScaleY - Height * 0.5f * RealYScale, Width * RealXScale, Height * RealYScale);
    }

    /// <summary>Recomputes the local rendering values when marked.</summary>
    internal void UpdateLocalRenderingInfo()
    {
        if (!needLocalUpdate)
        {
            return;
        }
        float a = Model is { AutoScaleWithAspectRatio: true } ? GetAspectRatioAdapter() : 1;
        localPosX = X;
        localPosY = Y;
        localWidth = Width;
        localHeight = Height;
        localScaleX = a * XScale;
        localScaleY = a * YScale;
        QLWContainer? parent = Parent;
        if (Anchor != AnchorBitfield.None && parent != null)
        {
            float m = Model is { AutoPositionWithAspectRatio: true } ? a : 1;
            parent.UpdateLocalRenderingInfo();
            float pw = parent.localWidth;
            float ph = parent.localHeight;
            bool left = Anchor.IsAnchored(AnchorBitfield.Left);
            bool right = Anchor.IsAnchored(AnchorBitfield.Right);
            if (left && right)
            {
                float w = MathF.Max(1, pw - m * (LeftMargin + RightMargin));
                localPosX = (pw - w) * 0.5f - m * RightMargin;
                localWidth = w / localScaleX;
            }
            else if (left)
            {
                localPosX = -((pw - localWidth * localScaleX) * 0.5f - m * LeftMargin);
            }
            else if (right)
            {
                localPosX = (pw - localWidth * localScaleX) * 0.5f - m * RightMargin;
            }
            bool top = Anchor.IsAnchored(AnchorBitfield.Top);
            bool bottom = Anchor.IsAnchored(AnchorBitfield.Bottom);
            if (top && bottom)
            {
                float h = MathF.Max(1, ph - m * (TopMargin + BottomMargin));
                localHeight = h;
                localPosY = (ph - h) * 0.5f - m * TopMargin;
            }
            else if (top)
            {
                localPosY = (ph - localHeight * localScaleY) * 0.5f - m * TopMargin;
            }
            else if (bottom)
            {
                localPosY = -((ph - localHeight * localScaleY) * 0.5f - m * BottomMargin);
            }
        }
        UpdateLocalRenderingInfoSpecialized();
        needLocalUpdate = false;
    }

    /// <summary>A hook at the end of the local computation.</summary>
    protected virtual void UpdateLocalRenderingInfoSpecialized()
    {
    }

    /// <summary>The first ancestor's adapter that is not 1, else the window manager's.</summary>
    internal float GetAspectRatioAdapter()
    {
        for (QLWElement? e = Parent; e != null; e = e.Parent)
        {
            if (e.LocalScaleAdapter != 1)
            {
                return e.LocalScaleAdapter;
            }
        }
        return QLWWindowManager.Instance?.LayoutAspectAdapter ?? 1;
    }

    internal void ResetDimensions()
    {
        needLocalUpdate = true;
        UpdateLocalRenderingInfo();
        if (_widget != null)
        {
            if (!string.IsNullOrEmpty(Color))
            {
                _widget.Color = QLWUtils.ColorFromString(Color, Opacity);
            }
            _widget.Alpha = Opacity;
            if (!_widget.IsAnchoredHorizontally)
            {
                _widget.Width = (int)localWidth;
            }
            if (!_widget.IsAnchoredVertically)
            {
                _widget.Height = (int)localHeight;
            }
        }
        if (_panel != null)
        {
            _panel.Alpha = Opacity;
            _panel.BaseClipRegion = new Vector4(0, 0, localWidth, localHeight);
        }
    }

    /// <summary>Applies the layout to the scene object: visibility, size and colour, rotation, scale, collider, position, interaction.</summary>
    internal void ResetUIParams()
    {
        if (_uiSceneObject == null)
        {
            return;
        }
        if (_uiSceneObject.ActiveSelf != Visible)
        {
            _uiSceneObject.SetActive(Visible);
        }
        ResetDimensions();
        Transform transform = _uiSceneObject.Transform;
        transform.LocalEulerAngles = new Vector3(XRotation, YRotation, ZRotation);
        ResizeBy(localScaleX, localScaleY);
        if (_collider != null)
        {
            _collider.Size = new Vector3(localWidth * TouchTolerance, localHeight * TouchTolerance, _collider.Size.Z);
        }
        if (transform.Parent != null && !IsAnimating)
        {
            transform.LocalPosition = new Vector3(localPosX, localPosY, transform.LocalPosition.Z);
        }
        ManageEnabled();
    }

    /// <summary>The local rendering values, with the parents' positions added and their scales multiplied in.</summary>
    internal void GetWorldRenderingInfo(ref float _posX, ref float _posY, ref float _width, ref float _height, ref float _scaleX, ref float _scaleY)
    {
        UpdateLocalRenderingInfo();
        _posX = localPosX;
        _posY = localPosY;
        _width = localWidth;
        _height = localHeight;
        _scaleX = localScaleX;
        _scaleY = localScaleY;
        QLWContainer? parent = Parent;
        if (parent == null)
        {
            return;
        }
        float px = 0, py = 0, pw = 0, ph = 0, psx = 1, psy = 1;
        parent.GetWorldRenderingInfo(ref px, ref py, ref pw, ref ph, ref psx, ref psy);
        _posX += px;
        _posY += py;
        _scaleX *= psx;
        _scaleY *= psy;
    }

    /// <summary>A stretch component while <see cref="StretchId"/> is set, none otherwise; a template's own one is left alone.</summary>
    private void ManageStretchComponent()
    {
        if (_uiSceneObject == null)
        {
            return;
        }
        if (string.IsNullOrEmpty(_stretchId))
        {
            if (_stretchComponent != null)
            {
                EngineObject.Destroy(_stretchComponent);
                _stretchComponent = null;
            }
            return;
        }
        if (_stretchComponent == null && _uiSceneObject.GetComponent<Stretch>() == null)
        {
            _stretchComponent = _uiSceneObject.AddComponent<Stretch>();
        }
    }

    private void UpdateStretch()
    {
        if (_stretchComponent == null || string.IsNullOrEmpty(_stretchId) || FindChild(_stretchId, true) is not { UISceneObject: { } target })
        {
            return;
        }
        _stretchComponent.BorderPadding = new Vector2(BorderXPadding, BorderYPadding);
        _stretchComponent.Target = target;
        _stretchComponent.RunOnlyOnce = false;
        _stretchComponent.Style = QLWUtils.ConvertStretch(StretchStyle);
    }
}
