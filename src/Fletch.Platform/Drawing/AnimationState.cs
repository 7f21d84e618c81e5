namespace Fletch.Platform;

/// <summary>One state of a frame animation: shown while all its conditions (bool parameters) are true.</summary>
public sealed class AnimationState
{
    public string name = "";
    /// <summary>Bool parameters that must all be true; a state with none is the fallback.</summary>
    public string[] when = Array.Empty<string>();
    public Sprite?[] frames = Array.Empty<Sprite?>();
    public float fps = 10f;
    public bool loop = true;
}
