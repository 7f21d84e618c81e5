using System.Numerics;
using Fletch.Desktop.Hosting;
using Fletch.Desktop.Reporting;
using Fletch.Desktop.Window;
using Fletch.Platform;

namespace Fletch.Desktop.Scripting;

/// <summary>
/// Plays a script as the runtime's input source: each command sets what the next frame's input
/// sampling sees (pointer, "Fire1" edges, keys and the pad through the same
/// <see cref="KeyControls"/> the window's devices go through) and runs its frames through the
/// loop, so it drives the headless host and the window alike. Script coordinates are window pixels
/// from the top-left; the game's pointer is in pixels of the view from its bottom-left, so they go
/// through the view at the time of the command, as the window's own pointer does. The pointer stays
/// where the last command put it.
/// When the frame limit ends the run, the commands that need no frame (dump) right after the
/// last frame still run, so "frames N" then "dump" under --frames N prints frame N.
/// </summary>
internal sealed class ScriptRunner : IInputSource, IControlsSource
{
    private readonly string _file;
    private readonly IReadOnlyList<ScriptCommand> _commands;
    private readonly SnapshotWriter _snapshots;
    private readonly TextWriter _stdout;
    private Vector2 _pointer;
    private bool _held;
    private bool _down;
    private bool _up;
    private bool _pressLeftToKeys;
    private readonly Queue<ControlEvent> _controls = new();
    private Runtime? _runtime;

    public ScriptRunner(string file, IReadOnlyList<ScriptCommand> commands, SnapshotWriter snapshots, TextWriter stdout)
    {
        _file = file;
        _commands = commands;
        _snapshots = snapshots;
        _stdout = stdout;
    }

    public KeyControls Controls { get; } = new();

    public void Sample(ref InputState state)
    {
        if (_runtime is not null) Controls.BeginFrame(_runtime);
        // A press while the keys hold "Fire1" leaves it to them, and so does its release, as the mouse's do.
        if (_down && Controls.Holding) _pressLeftToKeys = true;
        bool mouse = !_pressLeftToKeys;
        state.Pointer = _pointer;
        state.FireDown = _down && mouse;
        state.FireUp = _up && mouse;
        state.FireHeld = _held && mouse;
        if (_up) _pressLeftToKeys = false;
        _down = _up = false;
        // A key whose edge does not fit this frame (a press after the script's own) waits, as the window's do.
        while (_controls.Count > 0 && Controls.TryApply(_controls.Peek(), ref state, state.FireHeld)) _controls.Dequeue();
        Controls.EndFrame(ref state, state.FireHeld);
    }

    /// <summary>Runs the script to its end or until the run ends.</summary>
    /// <exception cref="ScriptException">A command cannot be done (no such button shown, no such object, no screenshot headless).</exception>
    public void Run(FrameLoop loop) => Run(loop, _commands);

    /// <summary>Runs these commands on from where the script stands (pointer, keys held); the tests play a script in stages.</summary>
    internal void Run(FrameLoop loop, IReadOnlyList<ScriptCommand> commands)
    {
        _runtime = loop.Runtime;
        foreach (var c in commands)
        {
            switch (c.Kind)
            {
                case ScriptCommandKind.Frames:
                    for (long i = 0; i < c.Count; i++)
                        if (!loop.RunFrame()) return;
                    break;
                case ScriptCommandKind.Press:
                    if (!Press(loop, FromTopLeft(loop, c.X, c.Y))) return;
                    break;
                case ScriptCommandKind.Move:
                    if (!loop.CanRunFrame) return;
                    Controls.MouseUsed();
                    _pointer = FromTopLeft(loop, c.X, c.Y);
                    loop.RunFrame();
                    break;
                case ScriptCommandKind.Release:
                    if (!Release(loop, FromTopLeft(loop, c.X, c.Y))) return;
                    break;
                case ScriptCommandKind.Tap:
                    if (!Tap(loop, FromTopLeft(loop, c.X, c.Y))) return;
                    break;
                case ScriptCommandKind.Button:
                    if (!loop.CanRunFrame) return;
                    if (!Tap(loop, ButtonCentre(loop.Runtime, c))) return;
                    break;
                case ScriptCommandKind.TapObject:
                    if (!loop.CanRunFrame) return;
                    if (!Tap(loop, ObjectPoint(loop.Runtime, c))) return;
                    break;
                case ScriptCommandKind.Key:
                    if (!Control(loop, ControlEvent.Key((PlayerKey)c.Code, true), ControlEvent.Key((PlayerKey)c.Code, false))) return;
                    break;
                case ScriptCommandKind.KeyDown:
                case ScriptCommandKind.KeyUp:
                    if (!Control(loop, ControlEvent.Key((PlayerKey)c.Code, c.Kind == ScriptCommandKind.KeyDown))) return;
                    break;
                case ScriptCommandKind.Pad:
                    if (!Control(loop, ControlEvent.Pad((PadButton)c.Code, c.Down))) return;
                    break;
                case ScriptCommandKind.Stick:
                    if (!Control(loop, ControlEvent.StickAt(new Vector2(c.X, c.Y)))) return;
                    break;
                case ScriptCommandKind.Dump:
                    _stdout.WriteLine(_snapshots.Write(loop.Runtime));
                    break;
                case ScriptCommandKind.Screenshot:
                    Screenshot(loop, c);
                    break;
            }
        }
    }

    private ScriptException Error(ScriptCommand c, string problem) => new(_file, c.Line, c.Text, problem);

    /// <summary>Saves the window; whatever stops it (the path, the disk, the drawing) is this line's error, never the program's end.</summary>
    private void Screenshot(FrameLoop loop, ScriptCommand c)
    {
        if (!loop.Host.CanScreenshot) throw Error(c, "screenshots need the window; this run is headless");
        if (loop.Frames == 0) throw Error(c, "nothing has been drawn yet; run a frame before the first screenshot");
        if (Directory.Exists(c.Name)) throw Error(c, $"cannot save the screenshot: '{c.Name}' is a folder");
        try
        {
            loop.Host.SaveScreenshot(c.Name);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw Error(c, $"cannot save the screenshot: {e.Message.Replace('\n', ' ')}");
        }
    }

    private static Vector2 FromTopLeft(FrameLoop loop, float x, float y) => loop.Runtime.View.FromWindow(new Vector2(x, y));

    /// <summary>Keys or pad events for the next frame, then that frame.</summary>
    private bool Control(FrameLoop loop, ControlEvent first, ControlEvent? second = null)
    {
        if (!loop.CanRunFrame) return false;
        _controls.Enqueue(first);
        if (second is { } s) _controls.Enqueue(s);
        return loop.RunFrame();
    }

    private bool Press(FrameLoop loop, Vector2 at)
    {
        if (!loop.CanRunFrame) return false;
        Controls.MouseUsed();
        _pointer = at;
        _down = true;
        _held = true;
        return loop.RunFrame();
    }

    private bool Release(FrameLoop loop, Vector2 at)
    {
        if (!loop.CanRunFrame) return false;
        Controls.MouseUsed();
        _pointer = at;
        _up = true;
        _held = false;
        return loop.RunFrame();
    }

    /// <summary>A press frame, then a release frame at the same point.</summary>
    private bool Tap(FrameLoop loop, Vector2 at) => Press(loop, at) && Release(loop, at);

    private Vector2 ButtonCentre(Runtime runtime, ScriptCommand c)
    {
        var button = runtime.Interface.FindShownButton(c.Name, c.Arg);
        if (button is null)
            throw Error(c, c.Arg is null ? $"no shown button calls '{c.Name}'" : $"no shown button calls '{c.Name}' with '{c.Arg}'");
        var rect = button.Object.GetComponent<RectPlacement>();
        if (rect is null) throw Error(c, $"the button '{button.Object.Name}' has no placement to press");
        return rect.ScreenRect.Centre;
    }

    private Vector2 ObjectPoint(Runtime runtime, ScriptCommand c)
    {
        var o = runtime.Find(c.Name);
        if (o is null) throw Error(c, $"no active object named '{c.Name}'");
        var camera = runtime.MainCamera;
        if (camera is null) throw Error(c, "no camera to find the object on screen");
        return camera.WorldToScreen(o.Position);
    }
}
