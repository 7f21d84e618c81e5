using System.Numerics;
using Fletch.Platform;
using Raylib_cs;

namespace Fletch.Desktop.Window;

/// <summary>The window's mouse (or touch, which raylib reports as the left button) and the Escape key as the back key.</summary>
internal sealed class WindowInput : IInputSource
{
    public void Sample(ref InputState state)
    {
        var p = Raylib.GetMousePosition();
        int h = Raylib.GetScreenHeight();
        // The platform's pixels start at the bottom-left.
        state.Pointer = new Vector2(p.X, h - p.Y);
        state.FireDown = Raylib.IsMouseButtonPressed(MouseButton.Left);
        state.FireUp = Raylib.IsMouseButtonReleased(MouseButton.Left);
        state.FireHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        state.BackReleased = Raylib.IsKeyReleased(KeyboardKey.Escape);
        state.Wheel = Raylib.GetMouseWheelMove();
    }
}
