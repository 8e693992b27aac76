using System.Numerics;

namespace Tessaro.Engine;

/// <summary>
/// Position, rotation and scale of a scene object, and its place in the hierarchy. Every scene object
/// has exactly one, made with it. World values are computed through the parent chain.
/// </summary>
public class Transform : Component
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            Transform t = this;
            while (t._parent is not null)
            {
                t = t._parent;
            }

            return t;
        }
    }

    public int ChildCount => _children.Count;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkDrawChanged();
            OnTransformChanged();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            MarkDrawChanged();
            OnTransformChanged();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDrawChanged();
            OnTransformChanged();
        }
    }

    /// <summary>Local rotation as angles in degrees around x, y and z (applied z, x, y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => EulerMath.ToEuler(_localRotation);
        set => LocalRotation = EulerMath.FromEuler(value);
    }

    public Vector3 EulerAngles
    {
        get => EulerMath.ToEuler(Rotation);
        set => Rotation = EulerMath.FromEuler(value);
    }

    public Vector3 Position
    {
        get => _parent is null ? _localPosition : _parent.TransformPoint(_localPosition);
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => _parent is null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    /// <summary>The world scale, as far as a scale can be told apart from rotation.</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>Local to world matrix (row vectors: world = local * matrix).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            Matrix4x4 local = LocalMatrix;
            return _parent is null ? local : local * _parent.LocalToWorldMatrix;
        }
    }

    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out Matrix4x4 inverse) ? inverse : Matrix4x4.Identity;

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocalMatrix);

    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, LocalToWorldMatrix);

    public Vector3 InverseTransformVector(Vector3 vector) => Vector3.TransformNormal(vector, WorldToLocalMatrix);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void Translate(Vector3 translation) => Position += translation;

    public Transform GetChild(int index) => _children[index];

    /// <summary>A direct child by name, or a descendant by a "a/b" path of direct-child names; null when none.</summary>
    public Transform? Find(string nameOrPath)
    {
        ArgumentNullException.ThrowIfNull(nameOrPath);
        Transform? current = this;
        foreach (string part in nameOrPath.Split('/'))
        {
            if (current is null)
            {
                return null;
            }

            if (part.Length == 0)
            {
                continue;
            }

            Transform? next = null;
            foreach (Transform child in current._children)
            {
                if (child.SceneObject.Name == part)
                {
                    next = child;
                    break;
                }
            }

            current = next;
        }

        return current;
    }

    public bool IsChildOf(Transform? other)
    {
        for (Transform? t = this; t is not null; t = t._parent)
        {
            if (ReferenceEquals(t, other))
            {
                return true;
            }
        }

        return false;
    }

    public int GetSiblingIndex() => _parent is null ? SceneObject.Scene?.RootIndexOf(SceneObject) ?? 0 : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent is null)
        {
            SceneObject.Scene?.MoveRoot(SceneObject, index);
            return;
        }

        List<Transform> siblings = _parent._children;
        _parent.MarkDrawChanged();
        siblings.Remove(this);
        siblings.Insert(System.Math.Clamp(index, 0, siblings.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void DetachChildren()
    {
        for (int i = _children.Count - 1; i >= 0; i--)
        {
            _children[i].SetParent(null, true);
        }
    }

    /// <summary>
    /// Moves this object under <paramref name="parent"/> (to the root of its scene when null). With
    /// <paramref name="worldPositionStays"/> the world position, rotation and scale are kept.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent is not null && parent.IsDestroyed)
        {
            parent = null;
        }

        if (ReferenceEquals(parent, _parent))
        {
            return;
        }

        if (parent is not null && parent.IsChildOf(this))
        {
            throw new InvalidOperationException("A transform cannot become a child of itself or of its own descendant.");
        }

        Vector3 position = Position;
        Quaternion rotation = Rotation;
        Vector3 scale = LossyScale;
        MarkDrawStructure();
        parent?.MarkDrawChanged();
        bool wasActive = SceneObject.ActiveInHierarchy;

        if (_parent is null)
        {
            SceneObject.Scene?.RemoveRoot(SceneObject);
        }
        else
        {
            _parent._children.Remove(this);
        }

        _parent = parent;
        if (parent is null)
        {
            (SceneObject.Scene ?? EngineLoop.World.SceneForNewObjects)?.AddRoot(SceneObject);
        }
        else
        {
            parent._children.Add(this);
            SceneObject.SetSceneRecursive(parent.SceneObject.Scene);
        }

        if (worldPositionStays)
        {
            _localPosition = parent is null ? position : parent.InverseTransformPoint(position);
            _localRotation = parent is null ? rotation : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rotation);
            Vector3 parentScale = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(
                parentScale.X == 0 ? scale.X : scale.X / parentScale.X,
                parentScale.Y == 0 ? scale.Y : scale.Y / parentScale.Y,
                parentScale.Z == 0 ? scale.Z : scale.Z / parentScale.Z);
        }

        OnParentChanged();
        if (wasActive != SceneObject.ActiveInHierarchy)
        {
            EngineLoop.World.PropagateActivation(SceneObject);
        }
    }

    internal List<Transform> Children => _children;

    /// <summary>
    /// The transform whose <see cref="DrawVersion"/> counts the changes of the UI drawing this transform
    /// is part of (the node of its panel or root), set by the draw-list build; null outside any UI drawn.
    /// </summary>
    internal Transform? DrawRegion;

    /// <summary>Grows on every change inside the panel (or root) this transform is the node of; draw lists rebuild a panel when it moved on.</summary>
    internal int DrawVersion;

    /// <summary>Local to parent matrix (row vectors), as <see cref="LocalToWorldMatrix"/> builds it.</summary>
    internal Matrix4x4 LocalMatrix => Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>
    /// Grows on every change of a transform, of what an object holds (components, activation) or of what
    /// decides a UI hit (widget depths, panels, colliders) anywhere; a UI ray cast at an unchanged point
    /// is not made again while it stands still. A widget's text, colour or sprite do not count.
    /// </summary>
    internal static int SceneChanges;

    /// <summary>Grows when a widget below this panel (or root) node changed only what it draws itself.</summary>
    internal int WidgetVersion;

    /// <summary>On a panel (or root) node: the widgets of the last changes, at <see cref="WidgetVersion"/> modulo its length.</summary>
    internal Widget?[]? ChangedWidgets;

    /// <summary>Tells the drawing this transform is part of that <paramref name="widget"/> on it changed only what it draws itself.</summary>
    internal void MarkWidgetChanged(Widget widget)
    {
        if (DrawRegion is { } region)
        {
            region.WidgetVersion++;
            (region.ChangedWidgets ??= new Widget?[16])[region.WidgetVersion & 15] = widget;
        }
    }

    /// <summary>Tells the drawing this transform is part of that it changed.</summary>
    internal void MarkDrawChanged()
    {
        SceneChanges++;
        if (DrawRegion is { } region)
        {
            region.DrawVersion++;
        }
    }

    /// <summary>A change of what is drawn here at all (activation, components, parent): the parent's drawing is told too.</summary>
    internal void MarkDrawStructure()
    {
        MarkDrawChanged();
        _parent?.MarkDrawChanged();
    }

    internal void CopyLocalFrom(Transform source)
    {
        _localPosition = source._localPosition;
        _localRotation = source._localRotation;
        _localScale = source._localScale;
        MarkDrawChanged();
    }

    /// <summary>Called after the local position, rotation or scale changed.</summary>
    protected virtual void OnTransformChanged()
    {
    }

    /// <summary>Called after the parent changed.</summary>
    protected virtual void OnParentChanged()
    {
    }

    internal void RemoveChildLink(Transform child)
    {
        MarkDrawChanged();
        _children.Remove(child);
    }

    internal void ClearParentLink() => _parent = null;
}
