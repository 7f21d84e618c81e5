using System.Numerics;

namespace Fletch.Platform;

/// <summary>
/// The interface's input rules. Only buttons take presses; images, labels and panels never block
/// them. Of the shown buttons under the pointer (not where a scroll area cuts them off) the topmost takes a press if it is interactable
/// and gets the focus; otherwise nobody takes it and the focus is cleared. A release clicks the
/// button that took the press if the pointer is still over it and it is still shown and
/// interactable. The focus changes only on a press and on a scene load: hiding or disabling the
/// focused button keeps it, so the release that clicks "resume" is not also a release on the field.
/// </summary>
public sealed class InterfaceSystem
{
    /// <summary>A drag longer than this (reference units) scrolls instead of clicking.</summary>
    public const float DragThreshold = 12f;

    private readonly Runtime _runtime;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Button> _buttons = new();
    private readonly List<ScrollArea> _scrollAreas = new();
    private readonly List<Canvas> _sortedCanvases = new();
    private readonly List<Button> _hitOrder = new();
    private ScrollArea? _dragging;
    private Vector2 _lastPointer;
    private float _dragTravel;

    internal InterfaceSystem(Runtime runtime)
    {
        _runtime = runtime;
        Navigator = new FocusNavigator(this);
    }

    /// <summary>The keyboard's and the pad's focus, kept apart from <see cref="Focus"/>, which only presses change.</summary>
    public FocusNavigator Navigator { get; }

    /// <summary>The button that took the current press, if any.</summary>
    public Button? Pressed { get; private set; }

    /// <summary>The control holding the input focus, if any.</summary>
    public Button? Focus { get; private set; }

    /// <summary>Whether a control holds the input focus.</summary>
    public bool HasFocus => Focus is not null;

    public IReadOnlyList<Canvas> Canvases => _canvases;
    public IReadOnlyList<Button> Buttons => _buttons;

    internal void Add(Canvas c) => _canvases.Add(c);
    internal void Remove(Canvas c) => _canvases.Remove(c);
    internal void Add(Button b) => _buttons.Add(b);
    internal void Remove(Button b)
    {
        _buttons.Remove(b);
        if (Pressed == b) Pressed = null;
    }
    internal void Add(ScrollArea s) => _scrollAreas.Add(s);
    internal void Remove(ScrollArea s)
    {
        _scrollAreas.Remove(s);
        if (_dragging == s) _dragging = null;
    }

    internal void ClearFocus()
    {
        Focus = null;
        Pressed = null;
        _dragging = null;
        Navigator.Reset();
    }

    /// <summary>The canvas an interface object belongs to (its nearest canvas ancestor).</summary>
    public Canvas? CanvasOf(SceneObject o)
    {
        for (var p = o; p is not null; p = p.Parent)
        {
            var c = p.GetComponent<Canvas>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Canvases in drawing order: by order, then creation.</summary>
    public IReadOnlyList<Canvas> SortedCanvases()
    {
        _sortedCanvases.Clear();
        for (int i = 0; i < _canvases.Count; i++) _sortedCanvases.Add(_canvases[i]);
        _sortedCanvases.Sort(static (a, b) => a.order != b.order ? a.order.CompareTo(b.order) : a.CreationIndex.CompareTo(b.CreationIndex));
        return _sortedCanvases;
    }

    /// <summary>The topmost shown button under a point of the screen (view pixels, bottom-left origin), interactable or not.</summary>
    public Button? TopmostButtonAt(Vector2 pixel)
    {
        _hitOrder.Clear();
        var canvases = SortedCanvases();
        for (int i = 0; i < canvases.Count; i++)
        {
            if (!canvases[i].IsShown) continue;
            CollectButtons(canvases[i].Object);
        }
        float scale = _runtime.View.CanvasScale;
        var refPoint = pixel / scale;
        for (int i = _hitOrder.Count - 1; i >= 0; i--)
        {
            var b = _hitOrder[i];
            var rp = b.Object.GetComponent<RectPlacement>();
            if (rp is not null && rp.WorldRect.Contains(refPoint) && !ClippedAt(b.Object, refPoint)) return b;
        }
        return null;
    }

    /// <summary>Whether a scroll area around <paramref name="o"/> cuts it off at this point, as drawing does.</summary>
    private static bool ClippedAt(SceneObject o, Vector2 refPoint)
    {
        for (var p = o.Parent; p is not null; p = p.Parent)
        {
            if (p.GetComponent<ScrollArea>() is not { Enabled: true }) continue;
            var view = p.GetComponent<RectPlacement>();
            if (view is not null && !view.WorldRect.Contains(refPoint)) return true;
        }
        return false;
    }

    private void CollectButtons(SceneObject o)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var b = o.GetComponent<Button>();
        if (b is not null && b.Enabled) _hitOrder.Add(b);
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) CollectButtons(children[i]);
    }

    /// <summary>The first shown button (in drawing order) whose click calls <paramref name="handler"/> with <paramref name="arg"/> when given.</summary>
    public Button? FindShownButton(string handler, string? arg)
    {
        _hitOrder.Clear();
        var canvases = SortedCanvases();
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i].IsShown) CollectButtons(canvases[i].Object);
        for (int i = 0; i < _hitOrder.Count; i++)
        {
            var b = _hitOrder[i];
            if (b.handler == handler && (arg is null || b.arg == arg)) return b;
        }
        return null;
    }

    /// <summary>Frame step 2: presses, drags, clicks and focus.</summary>
    internal void ProcessEvents(in InputState input)
    {
        var pointer = input.Pointer;
        float scale = _runtime.View.CanvasScale;
        if (input.FireDown)
        {
            var b = TopmostButtonAt(pointer);
            if (b is not null && b.Interactable)
            {
                Pressed = b;
                Focus = b;
            }
            else
            {
                Pressed = null;
                Focus = null;
            }
            _dragging = ScrollAreaAt(pointer / scale);
            _dragTravel = 0f;
            _lastPointer = pointer;
        }
        if (_dragging is not null && input.FireHeld && pointer != _lastPointer)
        {
            float dx = (pointer.X - _lastPointer.X) / scale;
            _dragTravel += MathF.Abs(dx);
            _dragging.ScrollBy(dx);
            _lastPointer = pointer;
            if (_dragTravel > DragThreshold) Pressed = null;
        }
        if (input.Wheel != 0f)
        {
            var area = ScrollAreaAt(pointer / scale);
            area?.ScrollBy(input.Wheel * area.wheelStep);
        }
        if (input.FireUp)
        {
            var pressed = Pressed;
            Pressed = null;
            _dragging = null;
            if (pressed is not null && !pressed.IsRemoved && pressed.IsShown && pressed.Interactable)
            {
                var rp = pressed.Object.GetComponent<RectPlacement>();
                if (rp is not null && rp.WorldRect.Contains(pointer / scale) && !ClippedAt(pressed.Object, pointer / scale)) Click(pressed);
            }
        }
    }

    private ScrollArea? ScrollAreaAt(Vector2 refPoint)
    {
        for (int i = _scrollAreas.Count - 1; i >= 0; i--)
        {
            var s = _scrollAreas[i];
            if (!s.IsActive) continue;
            var rp = s.Object.GetComponent<RectPlacement>();
            if (rp is not null && rp.WorldRect.Contains(refPoint)) return s;
        }
        return null;
    }

    /// <summary>Runs a button's handler now, as a click does.</summary>
    internal void Click(Button b)
    {
        _runtime.Observer?.OnButton(b.handler, b.arg, b.Object.Name);
        _runtime.Handlers.Invoke(b.Target, b.handler, b.arg);
    }
}
