namespace Fletch.Platform;

/// <summary>Text drawn in its rectangle; sizes in reference units. Labels never block presses.</summary>
public sealed class TextLabel : Component
{
    private string _text = "";

    public float fontSize = 36f;
    public Colour32 colour = Colour32.White;
    public TextAlign align = TextAlign.Centre;
    /// <summary>Outline drawn around the glyphs for legibility over busy art; transparent for none.</summary>
    public Colour32 outline = new(43, 45, 66, 255);

    private object? _drawn;

    /// <summary>The window renderer's own note of how it last laid the label out (content cannot set it). The platform never reads it.</summary>
    public ref object? Drawn => ref _drawn;

    /// <summary>The words shown; null reads as none.</summary>
    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }
}
