using System.Numerics;

namespace Tavrel.Platform;

/// <summary>
/// A trigger shape. While enabled on an active object it reports contact begins, once per overlap,
/// to the components of both objects, with the other collider (whose object carries the tag).
/// </summary>
public abstract class Collider2D : Component, IEngineListed
{
    private static int s_nextId;
    internal readonly int Id = Interlocked.Increment(ref s_nextId);
    internal int Slot = -1;
    private Vector2 _offset;

    // The physics step computes bounds from its own copy of each shape, and it knows two kinds.
    private protected Collider2D() { }

    public Vector2 Offset { get => _offset; set { _offset = value; ShapeChanged(); } }

    public string Tag => SceneObject.Tag;
    public bool CompareTag(string tag) => SceneObject.Tag == tag;

    /// <summary>World-space bounds: (min, max).</summary>
    public abstract (Vector2 Min, Vector2 Max) GetBounds();

    /// <summary>Whether the two shapes overlap now (touching edges count).</summary>
    public abstract bool Overlaps(Collider2D other);

    internal Vector2 WorldCenter
    {
        get
        {
            var p = Affine.TransformPoint(new Vector3(Offset, 0), Transform.LocalToWorld);
            return new Vector2(p.X, p.Y);
        }
    }

    /// <summary>Keeps the physics step's copy of the shape (see <see cref="Physics2D"/>) in step with a change.</summary>
    private protected void ShapeChanged()
    {
        if (Slot >= 0) Engine.Physics.RefreshCollider(this);
    }

    void IEngineListed.OnListed(bool listed)
    {
        if (listed) Engine.Physics.AddCollider(this);
        else Engine.Physics.RemoveCollider(this);
    }
}
