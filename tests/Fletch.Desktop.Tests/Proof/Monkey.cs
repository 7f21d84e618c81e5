using System.Numerics;
using Fletch.Platform;

namespace Fletch.Desktop.Tests.Proof;

/// <summary>
/// A seeded random player: presses, drags, releases and taps anywhere on the screen, presses the
/// back key and presses shown buttons (interactable or not), through the same pointer input a
/// player has. It counts what it did and remembers its last few inputs, for the report of a run
/// that fails, and notes every scene change the game's table of where scenes lead
/// (<see cref="Fletch.Game.SceneFlow"/>) does not list.
/// </summary>
internal sealed class Monkey(Runtime runtime, Random random, Dictionary<string, long> counts, Queue<string> recent, HashSet<string> scenes, List<string> unlisted) : IInputSource
{
    private string? _scene;

    private readonly Queue<InputState> _planned = new();
    private Vector2 _pointer;
    private bool _held;

    public long Frames { get; private set; }

    public void Sample(ref InputState state)
    {
        Frames++;
        var scene = runtime.CurrentSceneName;
        scenes.Add(scene);
        if (_scene is not null && scene != _scene && !Fletch.Game.SceneFlow.From(_scene).Contains(scene)) unlisted.Add($"{_scene} -> {scene}");
        _scene = scene;
        if (_planned.Count == 0) Plan();
        state = _planned.Count > 0 ? _planned.Dequeue() : new InputState { Pointer = _pointer };
        if (state.FireDown) _held = true;
        if (state.FireUp) _held = false;
        state.FireHeld = _held;
        _pointer = state.Pointer;
    }

    private void Plan()
    {
        var screen = runtime.Screen;
        var anywhere = new Vector2(random.NextSingle() * screen.Width, random.NextSingle() * screen.Height);
        int roll = random.Next(100);
        if (roll < 30) return; // a frame with nothing new
        if (roll < 40) Do("press", new InputState { Pointer = anywhere, FireDown = true });
        else if (roll < 50) Do("move", new InputState { Pointer = _pointer + new Vector2(random.Next(-80, 81), random.Next(-80, 81)) });
        else if (roll < 60) Do("release", new InputState { Pointer = anywhere, FireUp = true });
        else if (roll < 68) Tap("tap", anywhere);
        else if (roll < 83) Drag(anywhere);
        else if (roll < 86) Do("back", new InputState { Pointer = _pointer, BackReleased = true });
        else ShownButton();
    }

    /// <summary>A press, a pull over several frames, and a release: how the bow is drawn.</summary>
    private void Drag(Vector2 from)
    {
        var to = from + new Vector2(random.Next(-500, 501), random.Next(-400, 401));
        int steps = random.Next(1, 25);
        Do("drag", new InputState { Pointer = from, FireDown = true });
        for (int k = 1; k <= steps; k++) _planned.Enqueue(new InputState { Pointer = Vector2.Lerp(from, to, k / (float)steps) });
        _planned.Enqueue(new InputState { Pointer = to, FireUp = true });
    }

    private void ShownButton()
    {
        var shown = new List<Button>();
        foreach (var b in runtime.Interface.Buttons)
            if (b.IsShown && b.Object.GetComponent<RectPlacement>() is not null) shown.Add(b);
        if (shown.Count == 0)
        {
            Tap("tap", _pointer);
            return;
        }
        var button = shown[random.Next(shown.Count)];
        Tap("button " + button.handler, button.Object.GetComponent<RectPlacement>()!.ScreenRect.Centre);
    }

    private void Tap(string kind, Vector2 at)
    {
        Do(kind, new InputState { Pointer = at, FireDown = true });
        _planned.Enqueue(new InputState { Pointer = at, FireUp = true });
    }

    private void Do(string kind, InputState first)
    {
        var key = kind.StartsWith("button ", StringComparison.Ordinal) ? "button" : kind;
        counts[key] = counts.GetValueOrDefault(key) + 1;
        recent.Enqueue($"frame {Frames} {runtime.CurrentSceneName}: {kind} at ({first.Pointer.X:0}, {first.Pointer.Y:0})");
        while (recent.Count > 12) recent.Dequeue();
        _planned.Enqueue(first);
    }
}
