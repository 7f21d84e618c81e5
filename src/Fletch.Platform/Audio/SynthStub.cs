// Stand-in until the synthesiser lands; removed then.
namespace Fletch.Platform.Audio;

/// <summary>
/// Turns a JSON recipe into silence of the right length: Parse keeps just the length in seconds,
/// and Render allocates that many zeroed samples at SampleRate.
/// </summary>
public sealed class SoundPatchException(string message) : Exception(message);

public sealed class SoundPatch
{
    public double Length { get; private init; }
    public bool Loop { get; private init; }

    public static SoundPatch Parse(string json, string source)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(json);
            // A recipe without a length gets 0.1 seconds, which Render turns into 2205 samples.
            var len = doc.RootElement.TryGetProperty("length", out var l) ? l.GetDouble() : 0.1;
            return new SoundPatch { Length = len };
        }
        catch (System.Text.Json.JsonException e)
        {
            throw new SoundPatchException($"{source}: invalid JSON: {e.Message}");
        }
    }
}

public static class Synth
{
    public const int SampleRate = 22050;
    public static float[] Render(SoundPatch patch) => new float[(int)Math.Round(patch.Length * SampleRate)];
}
