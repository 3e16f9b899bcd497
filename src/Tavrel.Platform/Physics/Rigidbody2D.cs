using System.Numerics;

namespace Tavrel.Platform;

/// <summary>
/// A body that the physics step moves. <see cref="MovePosition"/> asks for a move that takes effect
/// during the current (or next) physics step, after the physics-step hooks have run.
/// </summary>
public sealed class Rigidbody2D : Component, IEngineListed
{
    private Vector2? _target;
    internal int Slot = -1;

    public Vector2 Position
    {
        get { var p = Transform.Position; return new Vector2(p.X, p.Y); }
    }

    public void MovePosition(Vector2 position) => _target = position;

    internal void ApplyMove()
    {
        if (_target is not { } target) return;
        _target = null;
        var p = Transform.Position;
        Transform.Position = new Vector3(target.X, target.Y, p.Z);
    }

    void IEngineListed.OnListed(bool listed)
    {
        if (listed) Engine.Physics.AddBody(this);
        else Engine.Physics.RemoveBody(this);
    }
}
