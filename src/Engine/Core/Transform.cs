using System.Numerics;

namespace Engine;

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent. The world axes are
/// x right, y up and z forward; a rotation turns the local forward (0, 0, 1) into <see cref="Forward"/>.
/// Children are kept in the order they were attached (their sibling order).
/// </summary>
/// <remarks>
/// The world matrix and rotation are kept once worked out, and worked out again only after this
/// transform's local pose or parent changed, or an ancestor's did: a change marks the transform and
/// everything below it stale. A stale transform always has only stale transforms below it, so marking
/// stops where it finds one already stale.
/// </remarks>
public class Transform : Component
{
    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private Matrix4x4 _localToWorld;
    private Matrix4x4 _worldToLocal;
    private Quaternion _worldRotation;
    private bool _worldStale = true;
    private bool _inverseStale = true;

    public Transform? Parent
    {
        get => ParentInternal;
        set => SetParent(value, true);
    }

    public int ChildCount => _children.Count;

    public IReadOnlyList<Transform> Children => _children;

    public Transform Root => ParentInternal is null ? this : ParentInternal.Root;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            // Many hooks write a pose every frame that did not change: the kept world pose stays good.
            if (_localPosition == value)
            {
                return;
            }

            _localPosition = value;
            MarkWorldStale();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            var rotation = Quaternion.Normalize(value);
            if (_localRotation == rotation)
            {
                return;
            }

            _localRotation = rotation;
            MarkWorldStale();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (_localScale == value)
            {
                return;
            }

            _localScale = value;
            MarkWorldStale();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => Mathf.ToEuler(_localRotation);
        set => LocalRotation = Mathf.Euler(value);
    }

    public Vector3 Position
    {
        get => ParentInternal is null ? _localPosition : Vector3.Transform(_localPosition, ParentInternal.LocalToWorldMatrix);
        set
        {
            LocalPosition = ParentInternal is null ? value : Vector3.Transform(value, ParentInternal.WorldToLocalMatrix);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            RefreshWorld();
            return _worldRotation;
        }

        set => LocalRotation = ParentInternal is null ? value : Quaternion.Inverse(ParentInternal.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Mathf.ToEuler(Rotation);
        set => Rotation = Mathf.Euler(value);
    }

    /// <summary>The world scale, ignoring skew from rotated non-uniform parents.</summary>
    public Vector3 LossyScale => ParentInternal is null ? _localScale : ParentInternal.LossyScale * _localScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Mathf.LookRotation(value);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Local to world, in the row-vector form of System.Numerics (scale, rotate, translate, then the parent's).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            RefreshWorld();
            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            RefreshWorld();
            if (_inverseStale)
            {
                Matrix4x4.Invert(_localToWorld, out _worldToLocal);
                _inverseStale = false;
            }

            return _worldToLocal;
        }
    }

    /// <summary>Setting it marks this transform and everything below it stale.</summary>
    internal Transform? ParentInternal
    {
        get => _parent;
        set
        {
            _parent = value;
            MarkWorldStale();
        }
    }

    /// <summary>True while the kept world matrix waits to be worked out again (for tests of the cache).</summary>
    internal bool IsWorldStale => _worldStale;

    public Transform GetChild(int index) => _children[index];

    public int GetSiblingIndex() =>
        ParentInternal is not null ? ParentInternal._children.IndexOf(this) : gameObject.Scene?.RootIndexOf(gameObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (ParentInternal is not null)
        {
            ParentInternal._children.Remove(this);
            ParentInternal._children.Insert(Math.Clamp(index, 0, ParentInternal._children.Count), this);
        }
        else
        {
            gameObject.Scene?.MoveRoot(gameObject, index);
        }
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>
    /// Attaches this transform under <paramref name="parent"/> (or makes it a root of its scene).
    /// With <paramref name="worldPositionStays"/> the world pose is kept, otherwise the local pose.
    /// The object moves into the parent's scene; activation hooks run when its active-in-hierarchy state changes.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == ParentInternal)
        {
            return;
        }

        if (parent is not null && (parent == this || parent.IsChildOf(this)))
        {
            throw new InvalidOperationException($"Cannot parent {Name} under its own descendant {parent.Name}.");
        }

        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;
        bool wasActive = gameObject.ActiveInHierarchy;

        if (ParentInternal is not null)
        {
            ParentInternal._children.Remove(this);
        }
        else
        {
            gameObject.Scene?.RemoveRoot(gameObject);
        }

        ParentInternal = parent;
        if (parent is not null)
        {
            parent._children.Add(this);
            gameObject.MoveToScene(parent.gameObject.Scene, parent.gameObject.IsTemplate);
        }
        else
        {
            gameObject.Scene?.AddRoot(gameObject);
        }

        if (worldPositionStays)
        {
            Position = position;
            Rotation = rotation;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(SafeDivide(scale.X, parentScale.X), SafeDivide(scale.Y, parentScale.Y), SafeDivide(scale.Z, parentScale.Z));
        }

        gameObject.OnHierarchyActivityMaybeChanged(wasActive);
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = ParentInternal; t is not null; t = t.ParentInternal)
        {
            if (t == other)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Finds a descendant by a slash-separated path of child names ("Cabin/Hook").</summary>
    public Transform? Find(string path)
    {
        Transform? current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            current = current?._children.FirstOrDefault(c => c.gameObject.Name == part && !c.IsDestroyRequested);
            if (current is null)
            {
                return null;
            }
        }

        return current;
    }

    public Vector3 TransformPoint(Vector3 localPoint) => Vector3.Transform(localPoint, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 worldPoint) => Vector3.Transform(worldPoint, WorldToLocalMatrix);

    public Vector3 TransformDirection(Vector3 localDirection) => Vector3.Transform(localDirection, Rotation);

    public Vector3 InverseTransformDirection(Vector3 worldDirection) => Vector3.Transform(worldDirection, Quaternion.Inverse(Rotation));

    public void Translate(Vector3 worldOffset) => Position += worldOffset;

    /// <summary>Turns the object by Euler angles in degrees about its own axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * Mathf.Euler(eulerDegrees);

    public void LookAt(Vector3 worldPoint) => Forward = worldPoint - Position;

    internal void RemoveChildInternal(Transform child) => _children.Remove(child);

    internal void AddChildInternal(Transform child) => _children.Add(child);

    /// <summary>Marks the kept world pose stale here and below; a stale transform has only stale ones below it.</summary>
    private void MarkWorldStale()
    {
        if (_worldStale)
        {
            return;
        }

        _worldStale = true;
        _inverseStale = true;
        foreach (var child in _children)
        {
            child.MarkWorldStale();
        }
    }

    private void RefreshWorld()
    {
        if (!_worldStale)
        {
            return;
        }

        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = local * _parent.LocalToWorldMatrix;
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }

        _worldStale = false;
        _inverseStale = true;
    }

    private static float SafeDivide(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;
}
