using System.Numerics;
using Tavrel.Platform;

/// <summary>
/// One scrolling backdrop layer: slides down at <see cref="speed"/> and jumps back home once it is
/// more than one texture length away. The length is measured along the texture's width, so a layer
/// wraps seamlessly only when its art repeats at that distance (square tiles).
/// </summary>
public sealed class ParallaxBackground : Component
{
    public float speed;
    public float textureUnitSizeY;
    public Vector3 lastPos;
    public float dist;
    /// <summary>Scroll in game time (stops while paused) rather than real time.</summary>
    public bool IsPausable;

    protected override void OnStart()
    {
        if (GetComponent<SpriteRenderer>()?.Sprite is { } sprite)
            textureUnitSizeY = Transform.LocalScale.Y * sprite.Texture.Width / sprite.PixelsPerUnit;
        lastPos = Transform.LocalPosition;
    }

    protected override void OnLateUpdate()
    {
        float dt = IsPausable ? Time.DeltaTime : Time.RealDeltaTime;
        Transform.Translate(new Vector3(0, -speed * dt, 0), Space.Self);
        dist = MathF.Abs(Transform.LocalPosition.Y - lastPos.Y);
        // The overshoot of the frame is dropped: the layer lands exactly home.
        if (dist > textureUnitSizeY) Transform.LocalPosition = lastPos;
    }
}
