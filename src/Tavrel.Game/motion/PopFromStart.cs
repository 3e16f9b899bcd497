using System.Numerics;
using Tavrel.Platform;

/// <summary>
/// Puts an element back at its start scale whenever it is hidden, so that showing it again pops it
/// in. Without it an element hidden straight away (a pause panel switched off by its screen at the
/// start) has already grown to full size out of sight, and every later show appears at once.
/// </summary>
public sealed class PopFromStart : Component
{
    public Vector3 startScale = Vector3.One;

    protected override void OnDisable()
    {
        Tweens.CancelAll(SceneObject);
        Transform.LocalScale = startScale;
    }
}
