namespace Fletch.Platform;

/// <summary>Where a frame's input comes from: the window's devices, a script, or the autoplay player.</summary>
public interface IInputSource
{
    void Sample(ref InputState state);
}
