namespace Fletch.Platform;

/// <summary>
/// What the world draws with: drawables (sprites, lines, trails, particles) and cameras in
/// creation order, and the frame animations, particles and trails that move on in scaled time.
/// </summary>
public sealed class DrawingSystem
{
    internal readonly List<Drawable> Drawables = new();
    internal readonly List<FrameAnimation> Animations = new();
    internal readonly List<Camera> Cameras = new();
    // Kept apart from the drawables so the frame advances them without sorting through the rest.
    internal readonly List<ParticleBurst> Bursts = new();
    internal readonly List<Trail> Trails = new();

    internal DrawingSystem() { }

    /// <summary>The first active camera in creation order.</summary>
    public Camera? MainCamera
    {
        get
        {
            for (int i = 0; i < Cameras.Count; i++)
                if (Cameras[i].IsActive) return Cameras[i];
            return null;
        }
    }

    /// <summary>Animations set their sprites, particles fly and trails record, by this frame's scaled time.</summary>
    internal void Advance(float deltaTime, double time)
    {
        for (int i = 0; i < Animations.Count; i++) Animations[i].Advance(deltaTime);
        for (int i = 0; i < Bursts.Count; i++) Bursts[i].Advance(deltaTime);
        for (int i = 0; i < Trails.Count; i++) Trails[i].Advance(time);
    }
}
