using System.Numerics;
using Tavrel.Platform;

/// <summary>
/// Moves the ship sideways in every physics step at <see cref="sideSpeed"/> times the current
/// command, through the body (never a direct placement), kept between the x limits of
/// <see cref="shipBounds"/>. The ship never moves vertically.
/// </summary>
public sealed class PlayerMotor : Component
{
    public Rigidbody2D? rbody;
    /// <summary>x is the smallest allowed world x, y the largest.</summary>
    public Vector2 shipBounds;
    public float sideSpeed = 5f;
    public float xMov;
    public Vector2 newPosition;

    protected override void OnStart() => rbody ??= GetComponent<Rigidbody2D>();

    protected override void OnPhysicsStep()
    {
        if (rbody is null) return;
        var position = rbody.Position;
        float x = Clamp(position.X + xMov * Time.DeltaTime * sideSpeed, shipBounds.X, shipBounds.Y);
        newPosition = new Vector2(x, position.Y);
        rbody.MovePosition(newPosition);
    }

    public void SetMove(float x) => xMov = x;

    // Limits come from the editor: a crossed pair must pin the ship, not throw in every step.
    private static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;
}
