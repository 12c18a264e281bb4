/*
 * Keeps a tree of parent and child nodes and works out a node's world matrix only when it is read.
 * Setters store local values and mark the node and those below it dirty; reading LocalToWorld then
 * rebuilds through the parent chain and clears the flag, and WorldToLocal derives its inverse from
 * that on demand. SetParentInternal moves a node between parents or the scene's root list, keeping
 * links, child lists and version counts in step. Code that writes the local fields directly has to
 * see to the dirty marking itself.
 */
using System.Numerics;

namespace Orvanta.Engine;

/// <summary>Placement of a scene object: local position, rotation and scale under a parent,
/// with the world matrix cached until something above it changes.</summary>
public class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    [NotCopied] private Transform? _parent;
    [NotCopied] private readonly List<Transform> _children = [];
    [NotCopied] private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    [NotCopied] private bool _worldDirty = true;
    [NotCopied] private Matrix4x4 _worldToLocal = Matrix4x4.Identity;
    /// <summary>
    /// True while _worldToLocal matches _localToWorld. Only a rebuild in LocalToWorld clears it, so
    /// it says nothing until that getter has run.
    /// </summary>
    [NotCopied] private bool _inverseKnown;
    [NotCopied] private int _childrenVersion;

    public Transform? Parent => _parent;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null)
                t = t._parent;
            return t;
        }
    }

    /// <summary>
    /// The live list, not a copy: editing it directly skips the parent link, the version count and
    /// the dirty marking.
    /// </summary>
    internal List<Transform> ChildList => _children;

    /// <summary>Changes whenever a child is added, removed, moved among its siblings or switched
    /// on or off, so that layout can tell an unchanged list of children without walking it.</summary>
    internal int ChildrenVersion => _childrenVersion;

    internal void NoteChildrenChanged() => _childrenVersion++;

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    public virtual Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkWorldDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = value;
            MarkWorldDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkWorldDirty();
        }
    }

    /// <summary>Rotation as angles in degrees about x, y and z (applied z, x, y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => EulerMath.ToEuler(_localRotation);
        set => LocalRotation = EulerMath.FromEuler(value);
    }

    /// <summary>World rotation as angles in degrees about x, y and z (applied z, x, y).</summary>
    public Vector3 EulerAngles
    {
        get => EulerMath.ToEuler(Rotation);
        set => Rotation = EulerMath.FromEuler(value);
    }

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set
        {
            if (_parent is null)
            {
                LocalPosition = value;
                return;
            }
            // Undoes the parent's placement. Under a parent at (10,0,0) with scale 2, a world
            // position of (16,0,0) is stored as (3,0,0).
            LocalPosition = Vector3.Transform(value, _parent.WorldToLocal);
        }
    }

    public Quaternion Rotation
    {
        get => _parent is null ? _localRotation : _localRotation * _parent.Rotation;
        set => LocalRotation = _parent is null ? value : value * Quaternion.Inverse(_parent.Rotation);
    }

    /// <summary>
    /// Multiplies scales axis by axis and ignores rotation, so it can differ from the matrix: under
    /// a parent scaled (2,1,1), a child turned 90 degrees about z still reports 2 on x, though its
    /// x axis now lies along the parent's unscaled y.
    /// </summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _localScale * _parent.LossyScale;

    /// <summary>
    /// Vectors are rows here, so the leftmost factor applies first: scale, then rotation, then
    /// translation. It reads the virtual LocalPosition, so an override's position is the one used.
    /// </summary>
    public Matrix4x4 LocalMatrix
        => Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation)
           * Matrix4x4.CreateTranslation(LocalPosition);

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_worldDirty)
            {
                if (_localRotation == Quaternion.Identity && _localScale == Vector3.One)
                {
                    // most UI nodes only move: the parent's matrix, moved, without three products
                    var position = LocalPosition;
                    if (_parent is null)
                    {
                        _localToWorld = Matrix4x4.CreateTranslation(position);
                    }
                    else
                    {
                        var world = _parent.LocalToWorld;
                        // Moving does not alter the parent's axes, so only the translation row
                        // differs. With a parent at (10,0,0) scaled by 2, a local (3,0,0) lands at
                        // (16,0,0).
                        world.Translation = Vector3.Transform(position, world);
                        _localToWorld = world;
                    }
                }
                else
                {
                    var local = LocalMatrix;
                    _localToWorld = _parent is null ? local : local * _parent.LocalToWorld;
                }
                _worldDirty = false;
                _inverseKnown = false;
            }
            return _localToWorld;
        }
    }

    /// <summary>The inverse of <see cref="LocalToWorld"/>, kept until that matrix changes.</summary>
    public Matrix4x4 WorldToLocal
    {
        get
        {
            // Must come before the flag is tested, because a rebuild in this getter is what marks
            // the old inverse as stale.
            var world = LocalToWorld;
            if (!_inverseKnown)
            {
                // A matrix with no inverse, such as one with a zero scale on an axis, yields
                // identity, so InverseTransformPoint then returns its input unchanged.
                _worldToLocal = Matrix4x4.Invert(world, out var inverse) ? inverse : Matrix4x4.Identity;
                _inverseKnown = true;
            }
            return _worldToLocal;
        }
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    /// <summary>Invalidates the cached world matrix here and below. A dirty node's subtree is
    /// already dirty, so the walk stops there.</summary>
    protected void MarkWorldDirty()
    {
        // Only a childless dirty node can return here; one with children still visits them, and
        // each child stops by itself if already dirty.
        if (_worldDirty && _children.Count == 0)
            return;
        _worldDirty = true;
        for (var i = 0; i < _children.Count; i++)
            _children[i].MarkWorldDirtyFromParent();
    }

    internal virtual void MarkWorldDirtyFromParent()
    {
        // Stopping early relies on LocalToWorld reading the parent's matrix before it cleans a
        // node, so a read further down does not leave this one dirty.
        if (_worldDirty)
            return;
        _worldDirty = true;
        for (var i = 0; i < _children.Count; i++)
            _children[i].MarkWorldDirtyFromParent();
    }

    public void SetParent(Transform? parent, bool worldPositionStays = true)
        => SetParentInternal(parent, worldPositionStays, notify: true);

    internal void SetParentInternal(Transform? parent, bool worldPositionStays, bool notify)
    {
        if (ReferenceEquals(parent, _parent))
            return;
        // Walks from the new parent up to its root, which also catches parenting to itself. It
        // runs before any list is touched, so a throw leaves the tree as it was.
        for (var p = parent; p is not null; p = p._parent)
        {
            if (ReferenceEquals(p, this))
                throw new InvalidOperationException($"'{Name}' cannot be parented under its own descendant");
        }
        // Has to be captured while the old parent is still linked, since the getter goes through
        // _parent.
        var world = worldPositionStays ? LocalToWorld : default;
        var scene = GameObject.World?.Scene;
        if (_parent is null)
        {
            scene?.RemoveRoot(GameObject);
        }
        else
        {
            _parent._children.Remove(this);
            _parent._childrenVersion++;
        }
        _parent = parent;
        if (parent is null)
        {
            scene?.AddRoot(GameObject);
        }
        else
        {
            parent._children.Add(this);
            parent._childrenVersion++;
        }
        // The hook sees the new parent already linked, but local values not yet adjusted.
        OnParentChanged();
        if (worldPositionStays)
            ApplyWorldMatrix(world);
        _worldDirty = false;
        // ApplyWorldMatrix writes fields without marking anything, so this walk does it for the
        // whole subtree, passing through nodes that are already dirty.
        MarkWorldDirtyFromParentForce();
        if (notify)
            GameObject.RefreshActiveInHierarchy();
    }

    private void MarkWorldDirtyFromParentForce()
    {
        _worldDirty = true;
        for (var i = 0; i < _children.Count; i++)
            _children[i].MarkWorldDirtyFromParentForce();
    }

    private protected virtual void OnParentChanged() { }

    /// <summary>Chooses local values that keep the given world placement under the new parent.</summary>
    private protected virtual void ApplyWorldMatrix(Matrix4x4 world)
    {
        // Cancels the parent's matrix: a world x of 12 under an unscaled, unrotated parent at x 10
        // becomes a local x of 2.
        var local = _parent is null ? world : world * _parent.WorldToLocal;
        if (Matrix4x4.Decompose(local, out var scale, out var rotation, out var translation))
        {
            _localScale = scale;
            _localRotation = rotation;
        }
        else
        {
            // A matrix that won't split into scale, rotation and translation keeps the old scale
            // and rotation; only the position carries over.
            translation = local.Translation;
        }
        SetLocalPositionAfterReparent(translation);
    }

    private protected virtual void SetLocalPositionAfterReparent(Vector3 position) => _localPosition = position;

    /// <summary>
    /// Unlinks only: the node does not join the scene's roots, no hook runs and no cache is marked.
    /// </summary>
    internal void DetachFromParentForDestroy()
    {
        if (_parent is not null)
        {
            _parent._children.Remove(this);
            _parent._childrenVersion++;
        }
        _parent = null;
    }

    public int GetSiblingIndex()
    {
        if (_parent is not null)
            return _parent._children.IndexOf(this);
        return GameObject.World?.Scene.IndexOfRoot(GameObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent is null)
        {
            GameObject.World?.Scene.MoveRoot(GameObject, index);
            return;
        }
        var list = _parent._children;
        list.Remove(this);
        // The index counts among the remaining siblings, as this node is already out. In A, B, C,
        // moving A to 1 gives B, A, C, and int.MaxValue clamps to 2, the end.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        _parent._childrenVersion++;
        OnSiblingOrderChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    private protected virtual void OnSiblingOrderChanged() { }

    /// <summary>A descendant by a "/"-separated path of child names, or null.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        var start = 0;
        while (start <= path.Length)
        {
            var end = path.IndexOf('/', start);
            if (end < 0)
                end = path.Length;
            var part = path.AsSpan(start, end - start);
            // Empty parts are skipped, so "a//b" equals "a/b" and an empty path returns this node.
            if (part.Length > 0)
            {
                Transform? next = null;
                foreach (var child in current._children)
                {
                    if (part.SequenceEqual(child.GameObject.NameSpan))
                    {
                        next = child;
                        // The first child with the name wins and there is no going back: if it
                        // lacks the next part, the result is null even when a later namesake has
                        // it.
                        break;
                    }
                }
                if (next is null)
                    return null;
                current = next;
            }
            start = end + 1;
        }
        return current;
    }

    /// <summary>
    /// A node counts as a child of itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
        {
            if (ReferenceEquals(t, other))
                return true;
        }
        return false;
    }

    /// <summary>Copies placement from a template's transform (children are copied by the caller).</summary>
    internal virtual void CopyPlacementFrom(Transform source)
    {
        _localPosition = source._localPosition;
        _localRotation = source._localRotation;
        _localScale = source._localScale;
        // Marks this node alone, without walking its descendants.
        _worldDirty = true;
    }

    internal override void DestroyNow()
    {
        if (IsAlive)
            GameObject.DestroyNow();
    }
}
