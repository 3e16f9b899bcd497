using System.Numerics;

namespace Tavrel.Platform;

/// <summary>
/// Keyboard and gamepad focus. One element at a time holds it: a text input (<see cref="Focused"/>,
/// which takes typing) or a button, toggle or slider (<see cref="Selected"/>, which Enter operates
/// and the host draws a ring around). Focus stops only on elements the player could click now:
/// interactable, navigable, and not covered by another element where the pointer would land on
/// them, so a panel or cover on top takes the keys with the pointer.
/// <list type="bullet">
/// <item>Tab and Shift+Tab go round every such element in hierarchy order, text inputs included:
/// from the last field Tab goes on to the buttons after it rather than back to the first field.</item>
/// <item>Up and Down, and Left and Right outside a text input, go to the nearest element that way
/// on the screen; Left and Right on a slider move its value instead.</item>
/// <item>A text input keeps Left, Right, Home, End and Enter for itself; Escape drops its focus.</item>
/// <item>With nothing focused, any of these keys takes the first element. Enter operates the
/// selected element; Escape clears the selection. A pointer press clears it too.</item>
/// </list>
/// </summary>
public sealed partial class UiSystem
{
    private readonly List<(Component Target, UiRect Screen)> _candidates = [];
    private Selectable? _selected;

    /// <summary>The button, toggle or slider that holds the keyboard focus, or null.</summary>
    public Selectable? Selected => _selected is { IsActiveAndEnabled: true } s ? s : null;

    /// <summary>Gives a button, toggle or slider the keyboard focus (dropping a text input's), or clears it with null.</summary>
    public void Select(Selectable? selectable)
    {
        if (selectable is not null && !selectable.IsInteractable()) selectable = null;
        _selected = selectable;
        if (selectable is not null) Focused = null;
    }

    private enum Step { Next, Previous, Up, Down, Left, Right }

    private void DispatchKeys(InputState input)
    {
        if (Focused is not null && !Focused.IsInteractable()) Focused = null;
        if (_selected is not null && !_selected.IsInteractable()) _selected = null;
        Focused?.Type(input.TypedText);
        var keys = input.EditKeys;
        for (int i = 0; i < keys.Count; i++)
        {
            var key = keys[i];
            switch (key)
            {
                case EditKey.Tab: Navigate(input.ShiftHeld ? Step.Previous : Step.Next); break;
                case EditKey.Up: Navigate(Step.Up); break;
                case EditKey.Down: Navigate(Step.Down); break;
                case EditKey.Escape:
                    Focus(null);
                    _selected = null;
                    break;
                default:
                    if (Focused is not null) Focused.Edit(key);
                    else if (key is EditKey.Left or EditKey.Right) MoveOrNavigate(key == EditKey.Left ? -1 : 1);
                    else if (key == EditKey.Enter) SubmitSelected();
                    break;
            }
        }
    }

    private void MoveOrNavigate(int step)
    {
        if (_selected is not null && IsReachable(_selected))
        {
            bool used = false;
            Engine.Invoke(_selected, step, (c, s) => used = ((Selectable)c).Move(s));
            if (used) return;
        }
        Navigate(step < 0 ? Step.Left : Step.Right);
    }

    private void SubmitSelected()
    {
        if (_selected is null || !IsReachable(_selected)) return;
        Engine.Invoke(_selected, static c => ((Selectable)c).Submit());
    }

    private bool IsReachable(Component target)
    {
        CollectCandidates();
        foreach (var (c, _) in _candidates)
        {
            if (c == target) return true;
        }
        return false;
    }

    private void Navigate(Step step)
    {
        CollectCandidates();
        if (_candidates.Count == 0) return;
        Component? current = (Component?)Focused ?? _selected;
        int at = -1;
        for (int i = 0; i < _candidates.Count; i++)
        {
            if (_candidates[i].Target == current) at = i;
        }
        int next = at < 0 ? (step == Step.Previous ? _candidates.Count - 1 : 0) : step switch
        {
            Step.Next => (at + 1) % _candidates.Count,
            Step.Previous => (at - 1 + _candidates.Count) % _candidates.Count,
            _ => Nearest(at, step),
        };
        if (next < 0) return;
        switch (_candidates[next].Target)
        {
            case TextInput input: Focus(input); break;
            case Selectable selectable: Select(selectable); break;
        }
    }

    /// <summary>The candidate nearest to candidate <paramref name="at"/> in a screen direction, favouring those in line with it; -1 when there is none.</summary>
    private int Nearest(int at, Step step)
    {
        var direction = step switch
        {
            Step.Up => new Vector2(0, -1),   // screen y runs down
            Step.Down => new Vector2(0, 1),
            Step.Left => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        var from = Centre(_candidates[at].Screen);
        int best = -1;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _candidates.Count; i++)
        {
            if (i == at) continue;
            var offset = Centre(_candidates[i].Screen) - from;
            float along = Vector2.Dot(offset, direction);
            if (along <= 0.5f) continue;
            float across = MathF.Abs(offset.X * direction.Y - offset.Y * direction.X);
            float score = along + 2f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = i;
            }
        }
        return best;
    }

    private static Vector2 Centre(UiRect r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);

    /// <summary>Fills the candidates, in hierarchy order: focusable elements that the pointer would reach at their centre.</summary>
    private void CollectCandidates()
    {
        _candidates.Clear();
        var visitor = new NavigationVisitor(_candidates);
        Walk(ref visitor);
        for (int i = _candidates.Count - 1; i >= 0; i--)
        {
            var (target, screen) = _candidates[i];
            var hit = Raycast(Centre(screen));
            bool reached = false;
            for (var t = hit?.Transform; t is not null && !reached; t = t.Parent) reached = t == target.Transform;
            if (!reached) _candidates.RemoveAt(i);
        }
    }

    private readonly struct NavigationVisitor(List<(Component, UiRect)> into) : IVisitor
    {
        public void Visit(Canvas canvas, Graphic graphic, in UiResolved resolved, float alpha, bool blocksRaycasts)
        {
            if (!graphic.RaycastTarget || !blocksRaycasts) return;
            Component? target = graphic is TextInput input
                ? (input.IsInteractable() ? input : null)
                : graphic.SceneObject.GetComponent<Selectable>() is { Navigable: true } s && s.IsInteractable() ? s : null;
            if (target is null) return;
            var screen = canvas.CanvasToScreen(resolved.Canvas);
            if (screen.Width <= 0 || screen.Height <= 0) return;
            foreach (var (known, _) in into)
            {
                if (known == target) return;
            }
            into.Add((target, screen));
        }
    }
}
