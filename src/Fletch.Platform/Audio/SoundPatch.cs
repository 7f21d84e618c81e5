namespace Fletch.Platform.Audio;

/// <summary>
/// A sound recipe from content/sounds/NAME.json, checked and ready to render. Everything the game
/// needs to schedule the sound (its length, whether it loops) is known here, before any sample
/// exists; the format is described in content/sounds/README.md.
/// </summary>
public sealed class SoundPatch
{
    internal SoundPatch(string source, double length, bool loop, double tempo, double volume, IReadOnlyList<Voice> voices)
    {
        Source = source;
        Length = length;
        Loop = loop;
        Tempo = tempo;
        Volume = volume;
        Voices = voices;
    }

    /// <summary>The name given to <see cref="Parse"/>, for log lines.</summary>
    public string Source { get; }

    /// <summary>Seconds, as declared or as long as the longest pattern.</summary>
    public double Length { get; }

    /// <summary>The sound is meant to repeat seamlessly (music, ambient loops).</summary>
    public bool Loop { get; }

    internal double Tempo { get; }

    internal double Volume { get; }

    internal IReadOnlyList<Voice> Voices { get; }

    /// <summary>Reads a recipe. Throws <see cref="SoundPatchException"/> naming <paramref name="source"/> and the bad field.</summary>
    public static SoundPatch Parse(string json, string source)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(source);
        return new RecipeReader(source).Read(json);
    }
}
