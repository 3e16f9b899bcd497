using System.Numerics;
using Tavrel.Platform;

/// <summary>
/// The world every scene is laid out on: the camera centred at (0, 4) with half-height 5 (visible
/// y -1..9, x about ±2.8); spawners at (0, 4) spawning at world y 10, so an enemy's local y of -5 is
/// the bottom edge; enemies spawn and ships sway between x = ±2.2; the ship near y 0.3, steering
/// within x = ±2.5; a boundary just above the top edge where bullets return.
/// </summary>
public static class WorldFrame
{
    public static readonly Vector3 CameraPosition = new(0, 4, -10);
    /// <summary>Half-height of the main camera's view in world units.</summary>
    public const float CameraHalfHeight = 5f;
    public static readonly Vector3 SpawnerPosition = new(0, 4, 0);
    public const float SpawnY = 10f;
    public static readonly Vector2 SpawnBoundsX = new(-2.2f, 2.2f);
    public static readonly Vector3 ShipPosition = new(0, 0.3f, 0);
    public static readonly Vector2 ShipBounds = new(-2.5f, 2.5f);
    public static readonly Vector3 BoundaryPosition = new(0, 11f, 0);
    public static readonly Vector2 BoundarySize = new(12f, 1f);

    /// <summary>The main camera on this frame; every scene has one, so the star field and the screens line up across scenes.</summary>
    public static void Camera(SceneBuilder b)
    {
        var cam = b.Create("Main Camera");
        cam.Transform.LocalPosition = CameraPosition;
        cam.AddComponent<Camera>(c =>
        {
            c.IsMain = true;
            c.OrthographicSize = CameraHalfHeight;
            c.BackgroundColor = new Color(0.015f, 0.02f, 0.06f);
        });
    }
}
