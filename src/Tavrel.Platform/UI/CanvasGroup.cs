namespace Tavrel.Platform;

/// <summary>
/// Settings over a whole subtree: its alpha multiplies the alpha of everything under it (nested
/// groups multiply); when not <see cref="Interactable"/> no button, toggle, slider or text input
/// under it reacts, though its elements still catch the pointer; when it does not
/// <see cref="BlocksRaycasts"/>, the pointer passes through every element under it.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    /// <summary>0..1; values outside are clamped.</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
}
