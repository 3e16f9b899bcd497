using System.Numerics;

namespace Tavrel.Platform;

/// <summary>One element for the host to draw, in draw order.</summary>
/// <param name="Canvas">The root canvas the element belongs to.</param>
/// <param name="Element">The graphic; cast by <see cref="Kind"/> to read its sprite, fill, text or caret.</param>
/// <param name="CanvasRect">Drawn rect in canvas units (bottom-left corner, y up).</param>
/// <param name="ScreenRect">Drawn rect in screen pixels (top-left corner, y down).</param>
/// <param name="GroupAlpha">Product of the alphas of the canvas groups above, the element's own included.</param>
/// <param name="PixelScale">Screen pixels per canvas unit on each axis at this element, scales included (font sizes multiply by Y).</param>
public readonly record struct UiDrawItem(Canvas Canvas, Graphic Element, UiRect CanvasRect, UiRect ScreenRect, float GroupAlpha, Vector2 PixelScale)
{
    public UiElementKind Kind => Element.Kind;

    /// <summary>The alpha to draw with: the groups' alpha times the element colour's alpha.</summary>
    public float Alpha => GroupAlpha * Element.Color.A;
}

/// <summary>
/// The retained interface: canvases, the pointer raycast and its events, focus and typing, and the
/// immediate labels of the frame. Pointer events are dispatched once a frame, right after input is
/// latched and before any first-activity or every-frame hook, so those hooks see this frame's
/// clicks and focus already applied.
/// </summary>
public sealed partial class UiSystem
{
    private readonly Engine _engine;
    private readonly List<Canvas> _canvases = [];
    private readonly List<Canvas> _ordered = [];
    private readonly List<ImmediateLabel> _labels = [];
    private List<SceneObject> _hoverChain = [];
    private List<SceneObject> _nextChain = [];
    private readonly PointerEventData _event = new();
    private SceneObject? _downTarget;
    private SceneObject? _upTarget;
    private SceneObject? _clickTarget;
    private SceneObject? _dragTarget;

    internal UiSystem(Engine engine) => _engine = engine;

    /// <summary>The text input that takes typing, or null.</summary>
    public TextInput? Focused { get; private set; }

    /// <summary>
    /// True while the pointer is over a raycast-target element of an active canvas. Judged from
    /// the pointer's view coordinates in canvas units, so it is the same in any window size.
    /// </summary>
    public bool IsPointerOverInterface => RaycastView(_engine.Input.PointerView) is not null;

    /// <summary>Labels asked for this frame, in the order asked; cleared when the next frame begins.</summary>
    public IReadOnlyList<ImmediateLabel> Labels => _labels;

    /// <summary>
    /// The height of the screen that immediate labels are laid out for. A label's rect and font
    /// size are in pixels of such a screen (the canvases' portrait reference) and scale with the
    /// real one, so a label keeps its place and size in the picture at any window size; 0 takes
    /// them as screen pixels.
    /// </summary>
    public float LabelReferenceHeight { get; set; } = 1920f;

    /// <summary>Screen pixels per label unit, from the screen's height now.</summary>
    public float LabelScale => LabelReferenceHeight > 0 && _engine.Screen.Height > 0 ? _engine.Screen.Height / LabelReferenceHeight : 1f;

    /// <summary>
    /// Asks for a label this frame, drawn by the host after everything else. The rect (top-left
    /// corner, y down) and the style's font size are in label units (see
    /// <see cref="LabelReferenceHeight"/>); the label keeps them in screen pixels. The style's
    /// values are copied now.
    /// </summary>
    public void Label(UiRect rect, string text, TextStyle style)
    {
        ArgumentNullException.ThrowIfNull(style);
        float k = LabelScale;
        var screenRect = new UiRect(rect.X * k, rect.Y * k, rect.Width * k, rect.Height * k);
        _labels.Add(new ImmediateLabel(screenRect, text ?? "", style.FontSize * k, style.Color, style.Alignment));
    }

    /// <summary>Focuses a text input (caret at its end), or drops the focus with null.</summary>
    public void Focus(TextInput? input)
    {
        if (input is not null && !input.IsActiveAndEnabled) input = null;
        if (input is not null) _selected = null;
        if (Focused == input) return;
        Focused = input;
        if (input is not null) input.CaretPosition = input.Text.Length;
    }

    /// <summary>The topmost raycast-target element under a screen point (pixels, top left), or null.</summary>
    public Graphic? Raycast(Vector2 screenPosition)
    {
        var visitor = new RaycastVisitor(screenPosition, inView: false);
        Walk(ref visitor);
        return visitor.Hit;
    }

    /// <summary>The topmost raycast-target element under a view position ((0, 0) top left, (1, 1) bottom right), or null.</summary>
    public Graphic? RaycastView(Vector2 viewPosition)
    {
        var visitor = new RaycastVisitor(viewPosition, inView: true);
        Walk(ref visitor);
        return visitor.Hit;
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) with every drawn element of every active canvas, bottom first.</summary>
    public void GetDrawList(List<UiDrawItem> into)
    {
        into.Clear();
        var visitor = new DrawVisitor(into);
        Walk(ref visitor);
    }

    // ---- the frame ----------------------------------------------------------------------------

    internal void BeginStep() => _labels.Clear();

    internal void DispatchPointer()
    {
        var input = _engine.Input;
        if (Focused is { IsActiveAndEnabled: false }) Focused = null;

        var hitGraphic = RaycastView(input.PointerView); // what a press hits must not follow the window's pixels
        var hit = hitGraphic?.SceneObject;
        _event.ScreenPosition = input.PointerPosition;
        _event.Hit = hit;
        _event.PressTarget = _downTarget;

        UpdateHover(hit);

        if (input.PointerDown)
        {
            _downTarget = FindUp<IPointerDownHandler>(hit);
            _upTarget = FindUp<IPointerUpHandler>(hit);
            _clickTarget = FindUp<IPointerClickHandler>(hit);
            _dragTarget = FindUp<IDragHandler>(hit);
            _event.PressTarget = _downTarget;
            _selected = null; // the pointer takes over from the keys
            var field = FindUp<TextInput>(hit)?.GetComponent<TextInput>();
            Focus(field is not null && field.IsInteractable() ? field : null);
            Send<IPointerDownHandler>(_downTarget, static (c, e) => ((IPointerDownHandler)c).OnPointerDown(e));
        }
        else if (input.PointerHeld && _dragTarget is not null)
        {
            Send<IDragHandler>(_dragTarget, static (c, e) => ((IDragHandler)c).OnDrag(e));
        }

        if (input.PointerUp)
        {
            Send<IPointerUpHandler>(_upTarget, static (c, e) => ((IPointerUpHandler)c).OnPointerUp(e));
            if (_clickTarget is not null && FindUp<IPointerClickHandler>(hit) == _clickTarget)
                Send<IPointerClickHandler>(_clickTarget, static (c, e) => ((IPointerClickHandler)c).OnPointerClick(e));
            _downTarget = _upTarget = _clickTarget = _dragTarget = null;
        }

        DispatchKeys(input);
    }

    private void UpdateHover(SceneObject? hit)
    {
        _nextChain.Clear();
        for (var t = hit?.Transform; t is not null; t = t.Parent) _nextChain.Add(t.SceneObject);
        for (int i = 0; i < _hoverChain.Count; i++)
        {
            var obj = _hoverChain[i];
            if (!_nextChain.Contains(obj)) Send<IPointerExitHandler>(obj, static (c, e) => ((IPointerExitHandler)c).OnPointerExit(e));
        }
        for (int i = _nextChain.Count - 1; i >= 0; i--)
        {
            var obj = _nextChain[i];
            if (!_hoverChain.Contains(obj)) Send<IPointerEnterHandler>(obj, static (c, e) => ((IPointerEnterHandler)c).OnPointerEnter(e));
        }
        (_hoverChain, _nextChain) = (_nextChain, _hoverChain);
    }

    /// <summary>The first object from <paramref name="start"/> upwards with an active, enabled component of type T.</summary>
    private static SceneObject? FindUp<T>(SceneObject? start) where T : class
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is T && components[i].IsActiveAndEnabled) return t.SceneObject;
            }
        }
        return null;
    }

    /// <summary>Calls <paramref name="handler"/> on every active, enabled component of the object that is a T.</summary>
    private void Send<T>(SceneObject? target, Action<Component, PointerEventData> handler) where T : class
    {
        if (target is null || target.IsDestroyed) return;
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is T && c.IsActiveAndEnabled) Engine.Invoke(c, _event, handler);
        }
    }

    // ---- canvases and the walk ----------------------------------------------------------------

    internal void SetListed(Canvas canvas, bool listed)
    {
        if (listed) { if (!_canvases.Contains(canvas)) _canvases.Add(canvas); }
        else _canvases.Remove(canvas);
    }

    /// <summary>True unless a canvas group on the object or above it is not interactable.</summary>
    internal static bool GroupsAllowInteraction(Transform transform)
    {
        for (var t = transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is CanvasGroup { IsActiveAndEnabled: true, Interactable: false }) return false;
            }
        }
        return true;
    }

    private interface IVisitor
    {
        void Visit(Canvas canvas, Graphic graphic, in UiResolved resolved, float alpha, bool blocksRaycasts);
    }

    private void Walk<TVisitor>(ref TVisitor visitor) where TVisitor : struct, IVisitor
    {
        // Stable by sort order, then by the order the canvases were enabled.
        _ordered.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.IsActiveAndEnabled || !c.IsRoot) continue;
            int at = _ordered.Count;
            while (at > 0 && _ordered[at - 1].SortOrder > c.SortOrder) at--;
            _ordered.Insert(at, c);
        }
        for (int i = 0; i < _ordered.Count; i++)
        {
            var canvas = _ordered[i];
            WalkObject(ref visitor, canvas, canvas.SceneObject, UiLayout.Root(canvas), 1f, true);
        }
    }

    private static void WalkObject<TVisitor>(ref TVisitor visitor, Canvas canvas, SceneObject obj, in UiResolved resolved, float alpha, bool blocks)
        where TVisitor : struct, IVisitor
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is CanvasGroup { IsActiveAndEnabled: true } group)
            {
                alpha *= group.Alpha;
                blocks &= group.BlocksRaycasts;
            }
        }
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { IsActiveAndEnabled: true } graphic) visitor.Visit(canvas, graphic, resolved, alpha, blocks);
        }
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.SceneObject.ActiveInHierarchy || child.SceneObject.IsDestroyed) continue;
            var r = UiLayout.Child(child, resolved);
            WalkObject(ref visitor, canvas, child.SceneObject, r, alpha, blocks);
        }
    }

    private struct RaycastVisitor(Vector2 position, bool inView) : IVisitor
    {
        private Canvas? _canvas;
        private Vector2 _point;
        public Graphic? Hit;

        public void Visit(Canvas canvas, Graphic graphic, in UiResolved resolved, float alpha, bool blocksRaycasts)
        {
            if (!graphic.RaycastTarget || !blocksRaycasts) return;
            if (canvas != _canvas)
            {
                _canvas = canvas;
                _point = inView ? canvas.ViewToCanvas(position) : canvas.ScreenToCanvas(position);
            }
            var r = resolved.Canvas;
            if (r.Width > 0 && r.Height > 0 && r.Contains(_point)) Hit = graphic; // later is on top
        }
    }

    private readonly struct DrawVisitor(List<UiDrawItem> into) : IVisitor
    {
        public void Visit(Canvas canvas, Graphic graphic, in UiResolved resolved, float alpha, bool blocksRaycasts)
        {
            float k = canvas.ScaleFactor;
            into.Add(new UiDrawItem(canvas, graphic, resolved.Canvas, canvas.CanvasToScreen(resolved.Canvas), alpha, resolved.Mapping.Scale * k));
        }
    }

}
