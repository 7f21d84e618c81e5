namespace Fletch.Platform;

/// <summary>A drawing material for lines and trails, loaded from content/resources/PATH.json.</summary>
public sealed class Material
{
    public string Path { get; set; } = "";
    public Colour32 colour = Colour32.White;
    /// <summary>Optional end colour for lines and trails; the start colour when unset.</summary>
    public Colour32? endColour;

    public override string ToString() => Path;
}
