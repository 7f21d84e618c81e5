namespace Fletch.Platform;

/// <summary>
/// A renderer's note of the texture it last drew a sprite renderer or an interface image with,
/// kept on the component so the next frame finds it without a trip through the sprite. The
/// platform never reads it.
/// </summary>
public struct DrawnTexture
{
    /// <summary>The sprite and the scale the texture was made for, and the renderer's count of dropped textures then.</summary>
    public Sprite? Sprite;
    public float Scale;
    public int Generation;

    public nint Texture;
    public float HalfWidth;
    public float HalfHeight;
}
