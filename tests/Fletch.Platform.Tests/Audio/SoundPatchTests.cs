/*
 * Checks how SoundPatch.Parse reads recipe text, without rendering any sound. One theory covers
 * the length, declared or worked out from the patterns, one covers the notes a pattern expands to,
 * and the last covers the message for a recipe that is wrong. Each row is a complete JSON recipe;
 * where a row names no tempo, the expected times follow from 120 beats a minute.
 */
using Fletch.Platform.Audio;

namespace Fletch.Platform.Tests.Audio;

public class SoundPatchTests
{
    /// <summary>
    /// A valid voice to put into other recipes. It has to be a constant because attribute arguments
    /// must be, and under the $$ prefix only doubled braces interpolate, which leaves the JSON's
    /// own braces alone.
    /// </summary>
    private const string Tone = """{ "wave": "sine", "length": 0.1, "pitch": 440 }""";

    /// <summary>
    /// A derived length is the latest end of any voice: its start plus steps * step * 60 / tempo.
    /// For the second row that is 0.25 + 6 * 0.5 * 60 / 90 = 2.25. In the last row the list of
    /// patterns is read as one sequence of two steps, and both voices end at 1.5 s.
    /// </summary>
    [Theory]
    // Declared lengths are kept exactly.
    [InlineData($$"""{ "length": 0.45, "voices": [{{Tone}}] }""", 0.45)]
    // Derived: 6 eighths at 90 bpm is 2 s; the voice starting at 0.25 s pushes the end out.
    [InlineData("""{ "tempo": 90, "voices": [{ "wave": "saw", "step": 0.5, "start": 0.25, "pattern": "C4 D4 - . E4 F4" }] }""", 2.25)]
    // Groups and repeats count their expanded steps: 7 quarters at 120 bpm.
    [InlineData("""{ "voices": [{ "wave": "saw", "step": 1, "pattern": "(C4 D4)*3 E4" }] }""", 3.5)]
    // Thirds of a beat, longest voice wins: 6 x 1/3 beat at 80 bpm against 2 beats.
    [InlineData("""{ "tempo": 80, "voices": [{ "step": "1/3", "pattern": "k h h s h h" }, { "step": 1, "pattern": ["k", "s"] }] }""", 1.5)]
    public void Length_is_known_from_the_recipe_alone(string json, double seconds)
    {
        Assert.Equal(seconds, SoundPatch.Parse(json, "t.json").Length, 12);
    }

    /// <summary>
    /// The numbers come in threes: start, length held and MIDI note. "C4 - - . E4" gives C4 at 0
    /// held for 3, because each dash extends the note, then a rest at 3 and E4 at 4. Notes joined
    /// by + share start and length, and a bar line takes no time.
    /// </summary>
    [Theory]
    [InlineData("C4 - - . E4", new[] { 0, 3, 60, 4, 1, 64 })]
    [InlineData("A4+C#5 - Bb3", new[] { 0, 2, 69, 0, 2, 73, 2, 1, 58 })]
    [InlineData("(C4 .)*2 | C4", new[] { 0, 1, 60, 2, 1, 60, 4, 1, 60 })]
    public void Pattern_steps_become_notes(string pattern, int[] stepLengthMidi)
    {
        // At tempo 60 a step of one beat lasts one second, so step numbers can be read as seconds.
        var patch = SoundPatch.Parse($$"""{ "tempo": 60, "voices": [{ "wave": "sine", "step": 1, "pattern": "{{pattern}}" }] }""", "t.json");
        // MIDI note 69 is 440 Hz and each semitone multiplies by the twelfth root of two, so 60
        // comes to about 261.6 Hz.
        var expected = stepLengthMidi.Chunk(3).Select(n => (Start: (double)n[0], Gate: (double)n[1], Hz: 440 * Math.Pow(2, (n[2] - 69) / 12.0)));
        var actual = patch.Voices[0].Events.Select(e => (e.Start, e.Gate, Hz: e.Pitch!.First));
        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// Each row gives a recipe, the path of the faulty element and the start of what was found
    /// there. Unknown and repeated names are errors, not ignored. Positions inside a pattern count
    /// from 1, and in a list of patterns they restart with each entry: "H4" in "E4 H4" is at
    /// character 4 of pattern[1]. Times are worked out first: three steps of half a second end at
    /// 1.5 s, beyond the declared 1 s.
    /// </summary>
    [Theory]
    [InlineData("{ \"length\": 1, ", "$ (line 1, column 16)", "a syntax error")]
    [InlineData("[1, 2]", "$", "a list")]
    [InlineData("""{ "voices": [{ "wave": "sqare", "length": 0.1, "pitch": 440 }], "length": 1 }""", "$.voices[0].wave", "\"sqare\"")]
    [InlineData($$"""{ "length": -1, "voices": [{{Tone}}] }""", "$.length", "-1")]
    [InlineData($$"""{ "voices": [{{Tone}}] }""", "$.length", "nothing")]
    [InlineData($$"""{ "length": 1, "length": 2, "voices": [{{Tone}}] }""", "$.length", "a second \"length\"")]
    [InlineData($$"""{ "length": 1, "loop": "yes", "voices": [{{Tone}}] }""", "$.loop", "\"yes\"")]
    [InlineData("""{ "length": 1, "voices": [] }""", "$.voices", "a list")]
    [InlineData("""{ "length": 1, "voices": [{ "wave": "sine", "lenght": 0.1, "pitch": 440 }] }""", "$.voices[0].lenght", "\"lenght\"")]
    [InlineData("""{ "length": 0.5, "voices": [{ "wave": "sine", "start": 0.4, "length": 0.2, "pitch": 440 }] }""", "$.voices[0].length", "an end at 0.6 s")]
    [InlineData("""{ "length": 1, "voices": [{ "wave": "sine", "length": 0.1, "pitch": 440, "envelope": { "sustain": 2 } }] }""", "$.voices[0].envelope.sustain", "2")]
    [InlineData("""{ "length": 1, "voices": [{ "wave": "sine", "length": 0.1, "pitch": [[0.2, 440], [0.1, 220]] }] }""", "$.voices[0].pitch[1][0]", "0.1")]
    [InlineData("""{ "length": 1, "voices": [{ "wave": "sine", "length": 0.1, "pitch": "H4" }] }""", "$.voices[0].pitch", "\"H4\"")]
    [InlineData("""{ "length": 1, "voices": [{ "wave": "noise", "length": 0.1, "detune": 5 }] }""", "$.voices[0].detune", "wave noise")]
    [InlineData("""{ "length": 1, "voices": [{ "wave": "saw", "step": 1, "pattern": "C4 D4 E4" }] }""", "$.voices[0].pattern", "an end at 1.5 s")]
    [InlineData("""{ "voices": [{ "wave": "saw", "pattern": ["C4 D4", "E4 H4"] }] }""", "$.voices[0].pattern[1]", "\"H4\" at character 4")]
    [InlineData("""{ "voices": [{ "wave": "saw", "pattern": "- C4" }] }""", "$.voices[0].pattern", "\"-\" at character 1")]
    [InlineData("""{ "voices": [{ "pattern": "k -" }] }""", "$.voices[0].pattern", "\"-\" at character 3")]
    [InlineData("""{ "voices": [{ "wave": "saw", "pattern": "(C4 D4" }] }""", "$.voices[0].pattern", "the end of the pattern")]
    [InlineData("""{ "voices": [{ "wave": "saw", "pattern": "C4*0" }] }""", "$.voices[0].pattern", "\"*0\"")]
    [InlineData("""{ "voices": [{ "wave": "saw", "pattern": " | " }] }""", "$.voices[0].pattern", "an empty pattern")]
    [InlineData("""{ "voices": [{ "pattern": "C4 k" }] }""", "$.voices[0].wave", "nothing")]
    [InlineData("""{ "voices": [{ "wave": "saw", "step": "1/0", "pattern": "C4" }] }""", "$.voices[0].step", "\"1/0\"")]
    public void Broken_recipe_is_named_in_one_line(string json, string path, string found)
    {
        // Assert.Throws accepts this exact type only, so a JSON syntax error must also arrive as a
        // SoundPatchException.
        var error = Assert.Throws<SoundPatchException>(() => SoundPatch.Parse(json, "broken.json"));

        Assert.DoesNotContain('\n', error.Message);
        Assert.StartsWith($"broken.json: {path}: expected ", error.Message);
        Assert.Contains("found " + found, error.Message);
    }
}
