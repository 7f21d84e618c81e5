namespace Fletch.Desktop.Rendering;

/// <summary>How soon art is needed, which sets how many worker threads may work on it at once.</summary>
internal enum ArtUrgency
{
    /// <summary>A scene the current one may lead to: a few threads, so the frames drawn meanwhile keep their cores.</summary>
    Later = 0,

    /// <summary>The current scene at a new window size, drawn from the old textures until it is ready: half the threads.</summary>
    Soon = 1,

    /// <summary>A frame waits for it (a scene being loaded): every thread.</summary>
    Now = 2,
}
