using System.Numerics;
using Tavrel.Platform;

/// <summary>
/// Interface elements placed the way every screen places them: a rect of a given size whose pivot
/// sits at an offset (canvas units, y up) from an anchor point of its parent. The anchor and the
/// pivot default to the centre.
/// </summary>
internal static class UiElements
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static SceneObject Rect(SceneBuilder scene, string name, Transform parent, Vector2 offset, Vector2 size, Vector2? anchor = null, Vector2? pivot = null)
    {
        var obj = scene.Create(name, parent);
        obj.AddComponent<RectTransform>(r =>
        {
            r.SetAnchor(anchor ?? Centre);
            r.Pivot = pivot ?? Centre;
            r.SizeDelta = size;
        });
        obj.Transform.LocalPosition = new Vector3(offset, 0f);
        return obj;
    }

    /// <summary>A text in the default interface style (white, middle-centre unless told otherwise).</summary>
    public static Text Label(SceneBuilder scene, string name, Transform parent, Vector2 offset, Vector2 size, string value, float fontSize,
        Vector2? anchor = null, TextAlignment alignment = TextAlignment.MiddleCenter) =>
        Rect(scene, name, parent, offset, size, anchor).AddComponent<Text>(t =>
        {
            t.Value = value;
            t.FontSize = fontSize;
            t.Alignment = alignment;
        });
}
