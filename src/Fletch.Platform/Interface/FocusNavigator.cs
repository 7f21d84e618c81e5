using System.Numerics;

namespace Fletch.Platform;

/// <summary>A direction the keyboard's arrows or a pad's d-pad move the focus in.</summary>
public enum FocusMove
{
    Up,
    Down,
    Left,
    Right,
}

/// <summary>
/// The keyboard's and the pad's focus: the button that Enter or the pad's south button clicks.
/// It lives beside the pointer's rules and never changes them: the interface's own focus (what
/// the game reads as "a control holds the focus") still changes only on a press, and a click by
/// key is a press and a release at the focused button's centre, made by whoever feeds the input.
/// </summary>
/// <remarks>
/// The focus moves among the buttons in use: shown, enabled and interactable, on the topmost shown
/// canvas that has any (a dialog's buttons, not the screen's under its dim). A button marked
/// <see cref="Button.main"/> that comes into use (a screen opening, a dialog's close button, the
/// home page's play button once it unlocks) takes the focus; one that stays in use does not take
/// it back. Arrows go to the nearest button in their direction, Tab and Shift+Tab through the
/// buttons in drawing order. The highlight is shown after key or pad input and hidden when the
/// mouse is used; the focus itself is kept, and what it settles on while hidden is where the next
/// key starts. Only while it is shown does the focus scroll a scroll area to keep its button in
/// view, so a mouse player never sees a strip move on its own. A scene load clears the focus.
/// </remarks>
public sealed class FocusNavigator
{
    /// <summary>How much a step across the direction counts against one along it, when choosing the nearest button.</summary>
    private const float AcrossWeight = 2f;

    private readonly InterfaceSystem _ui;
    private List<Button> _inUse = new();
    private List<Button> _wasInUse = new();

    internal FocusNavigator(InterfaceSystem ui) => _ui = ui;

    /// <summary>The focused button, whether or not it is in use now (a screen that closed keeps it until another takes it).</summary>
    public Button? Focus { get; private set; }

    /// <summary>Whether the focus is drawn: after key or pad input, until the mouse is used.</summary>
    public bool Shown { get; private set; }

    /// <summary>The focused button if a key could click it now; null otherwise (nothing focused, or its screen closed).</summary>
    public Button? Target => Focus is not null && _inUse.Contains(Focus) ? Focus : null;

    /// <summary>The buttons the focus moves among, as of the last <see cref="Refresh"/>, in drawing order.</summary>
    public IReadOnlyList<Button> InUse => _inUse;

    /// <summary>
    /// Takes stock of the buttons in use and lets a main button that has just come into use take
    /// the focus. The runtime calls it as each frame's input is sampled, before the input source.
    /// </summary>
    internal void Refresh()
    {
        (_wasInUse, _inUse) = (_inUse, _wasInUse);
        _inUse.Clear();
        var canvases = _ui.SortedCanvases();
        for (int i = canvases.Count - 1; i >= 0 && _inUse.Count == 0; i--)
            if (canvases[i].IsShown) Collect(canvases[i].Object);
        for (int i = 0; i < _inUse.Count; i++)
        {
            var b = _inUse[i];
            if (!b.main || _wasInUse.Contains(b)) continue;
            if (b != Focus) SetFocus(b);
            break;
        }
    }

    private void Collect(SceneObject o)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        if (o.GetComponent<Button>() is { Enabled: true, Interactable: true } b && b.Object.GetComponent<RectPlacement>() is not null) _inUse.Add(b);
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i]);
    }

    /// <summary>Shows the highlight; with nothing in use focused, focuses the main button in use (else the first).</summary>
    public void Show()
    {
        Shown = true;
        if (Target is null && _inUse.Count > 0) SetFocus(MainOrFirst());
        else KeepInView();
    }

    /// <summary>Hides the highlight (the mouse was used); the focus stays where it is.</summary>
    public void Hide() => Shown = false;

    /// <summary>Leaves the buttons (the player went back to the play field); the next key focuses one again.</summary>
    public void Clear() => Focus = null;

    /// <summary>
    /// Moves the focus to the nearest button in use in that direction. A hidden highlight, or one
    /// on nothing in use, is only shown by the first key (see <see cref="Show"/>), so the player
    /// sees where they are before anything moves. Nothing in that direction leaves it where it is.
    /// </summary>
    public void Move(FocusMove direction)
    {
        if (!Shown || Target is null)
        {
            Show();
            return;
        }
        var from = Centre(Focus!);
        var d = direction switch
        {
            // Interface y grows towards the top of the screen.
            FocusMove.Up => new Vector2(0f, 1f),
            FocusMove.Down => new Vector2(0f, -1f),
            FocusMove.Left => new Vector2(-1f, 0f),
            _ => new Vector2(1f, 0f),
        };
        Button? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _inUse.Count; i++)
        {
            var b = _inUse[i];
            if (b == Focus) continue;
            var v = Centre(b) - from;
            float along = Vector2.Dot(v, d);
            if (along <= 1f) continue;
            float across = MathF.Abs(v.X * d.Y - v.Y * d.X);
            float score = along + AcrossWeight * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = b;
            }
        }
        if (best is not null) SetFocus(best);
    }

    /// <summary>
    /// Tab (<paramref name="step"/> 1) or Shift+Tab (-1): the next or previous button in use in
    /// drawing order. Past either end it goes round when <paramref name="wrap"/> is set; otherwise
    /// it stays and says so (false), for a caller that has somewhere else to go (the play field).
    /// </summary>
    public bool Step(int step, bool wrap)
    {
        if (_inUse.Count == 0) return false;
        if (Target is null)
        {
            Shown = true;
            SetFocus(step > 0 ? _inUse[0] : _inUse[^1]);
            return true;
        }
        Shown = true;
        int next = _inUse.IndexOf(Focus!) + Math.Sign(step);
        if (next < 0 || next >= _inUse.Count)
        {
            if (!wrap) return false;
            next = (next + _inUse.Count) % _inUse.Count;
        }
        SetFocus(_inUse[next]);
        return true;
    }

    /// <summary>Where a key clicks a button: its centre, in the pointer's pixels (origin bottom-left).</summary>
    public static Vector2 ClickPoint(Button b) => b.Object.GetComponent<RectPlacement>()!.ScreenRect.Centre;

    internal void Reset()
    {
        Focus = null;
        _inUse.Clear();
        _wasInUse.Clear();
    }

    private Button MainOrFirst()
    {
        for (int i = 0; i < _inUse.Count; i++)
            if (_inUse[i].main) return _inUse[i];
        return _inUse[0];
    }

    private void SetFocus(Button b)
    {
        Focus = b;
        KeepInView();
    }

    private static Vector2 Centre(Button b) => b.Object.GetComponent<RectPlacement>()!.WorldRect.Centre;

    /// <summary>Scrolls every scroll area around the focused button so it stands in the middle of the view (as far as the strip goes).</summary>
    private void KeepInView()
    {
        if (!Shown || Focus is null) return;
        for (var p = Focus.Object.Parent; p is not null; p = p.Parent)
        {
            if (p.GetComponent<ScrollArea>() is not { Enabled: true } area) continue;
            var view = p.GetComponent<RectPlacement>();
            if (view is null) continue;
            var r = Focus.Object.GetComponent<RectPlacement>()!.WorldRect;
            var v = view.WorldRect;
            if (r.X >= v.X && r.Right <= v.Right) continue;
            area.ScrollBy(v.Centre.X - r.Centre.X);
        }
    }
}
