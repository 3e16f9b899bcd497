using System.Numerics;

namespace Tavrel.Platform;

/// <summary>
/// The pointer as the interface saw it for one event. One instance is reused for every event, so
/// read it inside the handler and do not keep it.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>Screen pixels, origin top left, y down.</summary>
    public Vector2 ScreenPosition { get; internal set; }

    /// <summary>The element the raycast hit this frame, or null.</summary>
    public SceneObject? Hit { get; internal set; }

    /// <summary>The object that received the pointer-down of the current press, or null.</summary>
    public SceneObject? PressTarget { get; internal set; }
}

// A handler is found by walking up from the element under the pointer to the first object with a
// component that implements the interface; only active and enabled components are called.

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }

public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }

/// <summary>Called on the object that received the pointer-down, wherever the pointer is released.</summary>
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }

/// <summary>Called when the pointer went down and came up on the same element.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }

/// <summary>Called every frame the pointer stays held after a press on this object.</summary>
public interface IDragHandler { void OnDrag(PointerEventData e); }
