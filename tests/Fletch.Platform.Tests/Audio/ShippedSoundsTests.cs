/*
 * Renders the sound recipes in the content folder and holds them to the table of clip names and
 * loop flags. Load reads and parses one recipe, Synth turns it into samples, and the tests look at
 * length, loudness, the loop seam and duplicates. The theory over Clips fails for a name without a
 * file, and the folder test fails for a file without a name, so table and folder must match.
 */
using Fletch.Platform.Audio;

namespace Fletch.Platform.Tests.Audio;

public class ShippedSoundsTests
{
    // Every clip the game asks for by name, and whether it is played as a loop.
    public static readonly TheoryData<string, bool> Clips = new()
    {
        { "click", false },
        { "bowdraw", false },
        { "bowshoot", false },
        { "hit", false },
        { "chirp", true },
        { "quack", false },
        { "splash", false },
        { "bark1", false },
        { "bark2", false },
        { "coin", false },
        { "horse", true },
        { "music_menu", true },
        { "music_level1", true },
        { "music_level2", true },
        { "music_level3", true },
        { "music_level4", true },
    };

    /// <summary>
    /// Static fields are initialised in the order they are written, so this one has to stay below
    /// Clips, which it reads.
    /// </summary>
    public static readonly TheoryData<string> Loops = [.. Clips.Where(row => (bool)row[1]).Select(row => (string)row[0])];

    /// <summary>
    /// The search runs once, on first use, so a failure shows up in the test that needs the folder
    /// and not while the class is being initialised.
    /// </summary>
    private static readonly Lazy<string> SoundsFolder = new(FindSoundsFolder);

    [Theory]
    [MemberData(nameof(Clips))]
    public void Clip_renders_its_declared_length_audibly_and_within_range(string name, bool loop)
    {
        var patch = Load(name);
        var samples = Synth.Render(patch);

        Assert.Equal(loop, patch.Loop);
        Assert.Equal((int)Math.Round(patch.Length * Synth.SampleRate), samples.Length);
        Assert.All(samples, s => Assert.InRange(s, -1f, 1f));
        Assert.True(Rms(samples) > 0.02, $"{name} is nearly silent (RMS {Rms(samples):0.0000})");
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void Looping_clip_wraps_without_a_jump(string name)
    {
        var samples = Synth.Render(Load(name));
        var steps = new float[samples.Length - 1];
        for (var i = 1; i < samples.Length; i++)
        {
            steps[i - 1] = Math.Abs(samples[i] - samples[i - 1]);
        }

        Array.Sort(steps);
        // The step that 99% of the clip's steps do not exceed: 22050 samples give 22049 steps, and
        // index 21828 is taken. Using the largest step instead would let one sharp attack excuse
        // an audible jump at the seam.
        var ordinary = steps[(int)(steps.Length * 0.99)];
        // In a loop the first sample follows the last, so these two are neighbours.
        Assert.True(Math.Abs(samples[0] - samples[^1]) <= ordinary, $"{name} jumps at its seam");
    }

    [Fact]
    public void No_two_clips_sound_the_same()
    {
        // Each clip is rendered once up front, as every one of the 16 takes part in 15 of the 120
        // comparisons.
        var rendered = Clips.Select(row => (Name: (string)row[0], Samples: Synth.Render(Load((string)row[0])))).ToList();
        for (var a = 0; a < rendered.Count; a++)
        {
            for (var b = a + 1; b < rendered.Count; b++)
            {
                Assert.False(
                    rendered[a].Samples.AsSpan().SequenceEqual(rendered[b].Samples),
                    $"{rendered[a].Name} and {rendered[b].Name} are identical");
            }
        }
    }

    [Fact]
    public void Every_recipe_in_the_folder_is_one_the_game_knows()
    {
        var known = Clips.Select(row => (string)row[0]).ToHashSet();
        var files = Directory.GetFiles(SoundsFolder.Value, "*.json").Select(f => Path.GetFileNameWithoutExtension(f)!);
        Assert.All(files, file => Assert.Contains(file, known));
    }

    /// <summary>
    /// Also used by SynthTests. A missing file or a broken recipe throws and fails the calling
    /// test.
    /// </summary>
    internal static SoundPatch Load(string name)
    {
        var file = Path.Combine(SoundsFolder.Value, name + ".json");
        return SoundPatch.Parse(File.ReadAllText(file), name + ".json");
    }

    /// <summary>
    /// Root of the mean square; a steady 0.02 would give 0.02. Average throws on an empty array, so
    /// a clip without samples fails too.
    /// </summary>
    private static double Rms(float[] samples) => Math.Sqrt(samples.Average(s => (double)s * s));

    /// <summary>
    /// Climbs from the test binaries' folder to the first one holding the solution file, so it does
    /// not depend on how deep the build output lies. Above the root Parent is null, which ends the
    /// loop and leads to the exception.
    /// </summary>
    private static string FindSoundsFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Fletch.sln")))
            {
                return Path.Combine(dir.FullName, "content", "sounds");
            }
        }

        throw new InvalidOperationException("No folder holding Fletch.sln above " + AppContext.BaseDirectory);
    }
}
