using System.Buffers.Binary;
using System.Text.Json;
using Fletch.Platform;
using Fletch.Platform.Audio;

namespace Fletch.Desktop.Tests.Cli;

/// <summary>--audio-out: the run's whole mix as a WAV file, read back sample by sample.</summary>
public class AudioOutTests
{
    private const int Block = AudioMixer.SampleRate / 60;
    private const int Delay = PeakLimiter.Lookahead;

    /// <summary>A headless run of <paramref name="script"/> in <paramref name="scene"/>: the mix's left channel (the right is the same) and the trace.</summary>
    private static (short[] Mix, List<JsonElement> Trace) Play(TempFolder dir, string name, string scene, string? script, params string[] args)
    {
        var wav = dir[name + ".wav"];
        var trace = dir[name + ".trace"];
        string[] drive = script is null ? [] : ["--script", dir.Write(name + ".txt", script)];
        var r = CliRun.Run(["--headless", "--ads", "none", "--seed", "4", "--scene", scene, "--data-dir", dir[name + "-data"],
            "--trace", trace, "--audio-out", wav, .. drive, .. args]);
        Assert.True(r.ExitCode == 0, r.ToString());
        return (ReadStereo(File.ReadAllBytes(wav)), File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList());
    }

    /// <summary>The left channel of a 16-bit stereo PCM WAV at the mixer's rate, checking that it says so and that both channels agree.</summary>
    private static short[] ReadStereo(byte[] wav)
    {
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal((uint)(wav.Length - 8), BinaryPrimitives.ReadUInt32LittleEndian(wav.AsSpan(4)));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(20)));
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22)));
        Assert.Equal(AudioMixer.SampleRate, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(34)));
        int bytes = (int)BinaryPrimitives.ReadUInt32LittleEndian(wav.AsSpan(40));
        Assert.Equal(wav.Length - 44, bytes);
        var left = new short[bytes / 4];
        for (int i = 0; i < left.Length; i++)
        {
            left[i] = BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + 4 * i));
            Assert.Equal(left[i], BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(46 + 4 * i)));
        }
        return left;
    }

    private static long FrameOf(List<JsonElement> trace, string eventName, string key, string value) =>
        trace.First(e => e.GetProperty("event").GetString() == eventName && e.GetProperty(key).GetString() == value).GetProperty("frame").GetInt64();

    /// <summary>Where frame <paramref name="frame"/>'s sound starts in the mix (the limiter's look-ahead included).</summary>
    private static int StartOf(long frame) => (int)(frame - 1) * Block + Delay;

    private static double Rms(ReadOnlySpan<short> s)
    {
        double sum = 0;
        foreach (var x in s) sum += (double)x * x;
        return s.Length == 0 ? 0 : Math.Sqrt(sum / s.Length) / short.MaxValue;
    }

    private static int FirstDifference(short[] a, short[] b)
    {
        for (int i = 0; i < Math.Min(a.Length, b.Length); i++) if (a[i] != b[i]) return i;
        return -1;
    }

    [Fact]
    public void The_home_pages_music_is_in_the_mix_at_its_volume_for_the_runs_own_length()
    {
        using var dir = new TempFolder();
        var (mix, _) = Play(dir, "home", "HomePage", "frames 240\n");

        Assert.Equal(240 * Block, mix.Length);
        // The music keeper plays it at 0.3; nothing else sounds on the page until it is touched.
        var clip = new ContentLibrary(SceneLayoutContent).LoadClip("music_menu")!;
        var span = (From: AudioMixer.SampleRate, To: 4 * AudioMixer.SampleRate - Delay);
        int ClipIndex(int mixIndex) => (int)((long)mixIndex * Synth.SampleRate / AudioMixer.SampleRate);
        var clipSpan = clip.Samples.AsSpan(ClipIndex(span.From), ClipIndex(span.To - span.From));
        double clipRms = Math.Sqrt(clipSpan.ToArray().Average(x => (double)x * x));
        Assert.InRange(Rms(mix.AsSpan(span.From + Delay, span.To - span.From)) / clipRms, 0.3 * 0.97, 0.3 * 1.03);
    }

    private static string SceneLayoutContent => Support.SceneLayout.ShippedContent;

    [Fact]
    public void A_shot_in_level_1_puts_the_bows_draw_and_release_sounds_at_their_frames()
    {
        using var dir = new TempFolder();
        string Shot(int holdFrames) => $"""
            button SelectDog dog1
            frames 30
            press 400 400
            move 300 500
            frames {holdFrames}
            release 200 560
            frames 60
            """;
        var (shot, trace) = Play(dir, "shot", "Level1", Shot(10));
        var (later, laterTrace) = Play(dir, "later", "Level1", Shot(20));
        // The same frames with the pointer only moving: no draw, no release.
        var (none, _) = Play(dir, "none", "Level1", Shot(10).Replace("press 400 400", "move 400 400").Replace("release 200 560", "move 200 560"));

        long draw = FrameOf(trace, "sound", "clip", "bowdraw");
        long release = FrameOf(trace, "sound", "clip", "bowshoot");
        Assert.Equal(release + 10, FrameOf(laterTrace, "sound", "clip", "bowshoot"));
        // The first sample that differs from the run without a shot is in the draw's frame, and
        // from the run that lets go ten frames later, in the release's frame.
        Assert.InRange(FirstDifference(shot, none), StartOf(draw), StartOf(draw) + Block / 8);
        Assert.InRange(FirstDifference(shot, later), StartOf(release), StartOf(release) + Block / 8);
    }

    [Fact]
    public void The_music_switch_silences_the_music_from_the_next_frame_on()
    {
        using var dir = new TempFolder();
        // Sound effects off first, so the switch's own click is silent and only the music is left.
        var (mix, trace) = Play(dir, "switch", "HomePage", "seconds 3\nbutton IsSound\nframes 10\nbutton IsMusic\nframes 60\n");

        long off = FrameOf(trace, "button", "handler", "IsMusic");
        Assert.True(Rms(mix.AsSpan(StartOf(off - 10), 10 * Block)) > 0.02, "the music plays up to the switch");
        Assert.All(mix[StartOf(off + 1)..], s => Assert.Equal(0, s));
    }

    [Fact]
    public void A_busy_level_never_reaches_full_scale_and_the_same_seed_makes_the_same_mix()
    {
        using var dir = new TempFolder();
        var (first, _) = Play(dir, "a", "Level2", null, "--autoplay", "--frames", "1200");
        var (second, _) = Play(dir, "b", "Level2", null, "--autoplay", "--frames", "1200");

        Assert.Equal(first, second);
        Assert.InRange(first.Max(s => Math.Abs((int)s)), 1000, (int)(PeakLimiter.Ceiling * short.MaxValue) + 1);
    }

    [Support.WindowFact]
    public void A_window_run_at_the_fixed_frame_time_writes_the_same_mix_as_the_headless_run()
    {
        using var window = new Support.WindowRun();
        const string Script = "seconds 2\nbutton IsSound\nframes 30\nbutton IsSound\nframes 30\n";
        var windowed = window.Folder["window.wav"];
        window.Run(Script, 1280, 720, null, "--seed", "2", "--audio-out", windowed);
        var headless = window.Folder["headless.wav"];
        var r = CliRun.Run("--headless", "--seed", "2", "--data-dir", window.Folder["headless-data"], "--script", window.Folder.Write("again.txt", Script), "--audio-out", headless);
        Assert.True(r.ExitCode == 0, r.ToString());

        Assert.Equal(File.ReadAllBytes(headless), File.ReadAllBytes(windowed));
    }

    [Fact]
    public void A_sound_file_that_cannot_be_written_is_a_usage_error()
    {
        using var dir = new TempFolder();
        var blocker = dir.Write("blocker", "");

        var r = CliRun.Run("--headless", "--frames", "1", "--data-dir", dir["data"], "--audio-out", Path.Combine(blocker, "mix.wav"));

        Assert.Equal(2, r.ExitCode);
        Assert.StartsWith("fletch: --audio-out cannot write the sound file", r.StderrLines[0]);
    }
}
