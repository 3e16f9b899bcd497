using System.Numerics;

namespace Tavrel.Platform;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. World values are
/// composed on demand from the chain of parents, so moving a parent moves its children.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = [];
    private Vector3 _localScale = Vector3.One;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }
    public Transform? Parent { get; private set; }
    /// <summary>The children in order; walking it with foreach allocates nothing.</summary>
    public ChildList Children => new(_children);

    /// <summary>Makes room for <paramref name="count"/> children, so gaining up to that many allocates nothing.</summary>
    internal void EnsureChildCapacity(int count) => _children.EnsureCapacity(count);

    public Vector3 LocalPosition { get; set; }
    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;
    public Vector3 LocalScale { get => _localScale; set => _localScale = value; }

    // Placing and moving go through Affine, never System.Numerics' fused arithmetic: where things
    // are decides a run, and a run must come out the same on every processor.

    /// <summary>Local-to-world matrix (row vectors: v * M).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            var local = Affine.Compose(_localScale, LocalRotation, LocalPosition);
            return Parent is null ? local : Affine.Multiply(local, Parent.LocalToWorld);
        }
    }

    public Vector3 Position
    {
        get => Parent is null ? LocalPosition : Affine.TransformPoint(LocalPosition, Parent.LocalToWorld);
        set
        {
            if (Parent is null) { LocalPosition = value; return; }
            Affine.Invert(Parent.LocalToWorld, out var inverse);
            LocalPosition = Affine.TransformPoint(value, inverse);
        }
    }

    public Quaternion Rotation
    {
        // Hamilton order: the child's own turn is applied first, then the parent's.
        get => Parent is null ? LocalRotation : Affine.Multiply(Parent.Rotation, LocalRotation);
        set => LocalRotation = Parent is null ? value : Affine.Multiply(Affine.Inverse(Parent.Rotation), value);
    }

    /// <summary>Scale accumulated through the parents (ignores rotation shear).</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : _localScale * Parent.LossyScale;

    public Vector3 Up => Affine.Rotate(Vector3.UnitY, Rotation);
    public Vector3 Right => Affine.Rotate(Vector3.UnitX, Rotation);

    /// <summary>Moves by <paramref name="delta"/> expressed in this transform's own axes.</summary>
    public void TranslateSelf(Vector3 delta) => LocalPosition += Affine.Rotate(delta, LocalRotation);

    public void Translate(Vector3 delta, Space space)
    {
        if (space == Space.Self) { TranslateSelf(delta); return; }
        Position += delta;
    }

    /// <summary>
    /// Re-parents this transform. With <paramref name="keepWorld"/> the world position and rotation
    /// stay as they were; otherwise the local values are kept.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorld = false)
    {
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this) throw new InvalidOperationException("A transform cannot be parented to its own descendant.");
        }
        var worldPos = Position;
        var worldRot = Rotation;
        if (Parent is not null)
        {
            // The most recently added child is the likeliest to leave (pools hand out the last parked).
            int at = Parent._children.LastIndexOf(this);
            if (at >= 0) Parent._children.RemoveAt(at);
        }
        Parent = parent;
        parent?._children.Add(this);
        if (keepWorld) { Position = worldPos; Rotation = worldRot; }
        SceneObject.OnParentChanged();
    }

    public Transform? Find(string name)
    {
        foreach (var child in _children)
        {
            if (child.SceneObject.Name == name) return child;
        }
        return null;
    }
}

public enum Space { Self, World }

/// <summary>A read-only view of a transform's children with an allocation-free enumerator.</summary>
public readonly struct ChildList(List<Transform> items) : IReadOnlyList<Transform>
{
    public int Count => items.Count;
    public Transform this[int index] => items[index];
    public List<Transform>.Enumerator GetEnumerator() => items.GetEnumerator();
    IEnumerator<Transform> IEnumerable<Transform>.GetEnumerator() => items.GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => items.GetEnumerator();
}
