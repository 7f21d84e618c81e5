namespace Fletch.Platform;

/// <summary>How an interface image's sprite goes into its rectangle.</summary>
public enum ImageFit
{
    /// <summary>The sprite fills the rectangle exactly, taking its shape.</summary>
    Stretch,

    /// <summary>All of the sprite at its own aspect, as large as fits, centred (a picture on a card).</summary>
    Contain,

    /// <summary>
    /// The sprite at its own aspect covering the whole rectangle, centred, what spills over cut
    /// off (a page backdrop, on any window shape).
    /// </summary>
    Cover,
}
