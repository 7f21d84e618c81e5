namespace Fletch.Platform;

/// <summary>The window's logical size in pixels (the virtual screen when headless).</summary>
public readonly record struct ScreenSize(int Width, int Height)
{
    public float Aspect => Height == 0 ? 1f : (float)Width / Height;
    public override string ToString() => $"{Width}x{Height}";
}
