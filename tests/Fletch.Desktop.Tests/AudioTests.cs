/*
 * Checks WAV parsing and the audio output against files built in memory. Wav.Build writes a valid
 * file by default, and its arguments bend one property at a time, so each rejection can be tied to
 * one reason. WavInfo.Parse is tested alone first; the output tests then pass the same bytes
 * through LoadSound and LoadLoop, whose handles must behave alike with or without a sound device
 * and go quiet once the output is disposed.
 */
using Fletch.Desktop.Audio;

namespace Fletch.Desktop.Tests;

internal static class Wav
{
    /// <summary>A 16-bit mono PCM WAV of a quiet sine, with optional extra chunks and a faked header.</summary>
    public static byte[] Build(
        int frames = 2205, int rate = 22050, short formatTag = 1, short channels = 1, short bits = 16,
        byte[]? chunkBeforeData = null, int? dataSizeClaim = null, bool fmtFirst = true)
    {
        // The two chunks are built apart so that they can be joined in either order, with another
        // chunk placed before the data.
        var fmt = new MemoryStream();
        var f = new BinaryWriter(fmt);
        f.Write("fmt "u8);
        // The size of the fields that follow: 2 + 2 + 4 + 4 + 2 + 2 bytes.
        f.Write(16);
        f.Write(formatTag);
        f.Write(channels);
        f.Write(rate);
        // Bytes per second, then bytes per frame: the defaults give 44100 and 2.
        f.Write(rate * channels * bits / 8);
        f.Write((short)(channels * bits / 8));
        f.Write(bits);

        var data = new MemoryStream();
        var d = new BinaryWriter(data);
        int bytes = frames * channels * bits / 8;
        d.Write("data"u8);
        // Only the size field takes the claim; the samples written stay the same, which is how a
        // file cut short is imitated.
        d.Write(dataSizeClaim ?? bytes);
        for (int i = 0; i < frames * channels; i++)
        {
            var sample = (short)(Math.Sin(i * 0.1) * 1000);
            // Any width but 16 writes one byte per sample. The 24-bit file so holds 2205 data
            // bytes under a size of 6615, and its test expects the layout to be the reason given.
            if (bits == 16)
                d.Write(sample);
            else
                d.Write((byte)(128 + sample / 256));
        }

        var body = new MemoryStream();
        body.Write(fmtFirst ? fmt.ToArray() : []);
        body.Write(chunkBeforeData ?? []);
        body.Write(data.ToArray());
        body.Write(fmtFirst ? [] : fmt.ToArray());

        var file = new MemoryStream();
        var w = new BinaryWriter(file);
        w.Write("RIFF"u8);
        // The RIFF size counts the four letters of WAVE and the chunks, but not the eight bytes
        // before them.
        w.Write((int)(4 + body.Length));
        w.Write("WAVE"u8);
        w.Write(body.ToArray());
        return file.ToArray();
    }
}

public class WavInfoTests
{
    [Fact]
    public void Reads_the_layout_of_a_mono_16_bit_file()
    {
        var info = WavInfo.Parse(Wav.Build(frames: 4410, rate: 22050));

        // 4410 frames of one 2-byte sample make 8820 bytes, and 4410 / 22050 is 0.2 s.
        Assert.Equal(new WavInfo(1, 22050, 16, 8820), info);
        Assert.Equal(4410, info.FrameCount);
        Assert.Equal(0.2, info.Seconds, 6);
    }

    [Fact]
    public void Skips_other_chunks_including_the_pad_byte_after_an_odd_one()
    {
        // A LIST chunk of 3 bytes is followed by one pad byte before the data chunk.
        byte[] list = [.. "LIST"u8, 3, 0, 0, 0, (byte)'a', (byte)'b', (byte)'c', 0];

        // A parser that moved on by only the 3 bytes the chunk declares would start one byte early
        // and never see the data chunk's name.
        var info = WavInfo.Parse(Wav.Build(frames: 100, chunkBeforeData: list));

        Assert.Equal(200, info.DataBytes);
    }

    public static TheoryData<string, byte[], string> Broken => new()
    {
        { "not RIFF", [.. "RIFX"u8, 0, 0, 0, 0, .. "WAVE"u8], "not a RIFF/WAVE" },
        { "too short", [.. "RIFF"u8], "not a RIFF/WAVE" },
        { "float samples", Wav.Build(formatTag: 3, bits: 16), "not plain PCM" },
        { "24-bit", Wav.Build(bits: 24), "unsupported PCM layout" },
        { "six channels", Wav.Build(channels: 6), "unsupported PCM layout" },
        { "data before fmt", Wav.Build(fmtFirst: false), "before the fmt chunk" },
        { "data cut short", Wav.Build(frames: 10, dataSizeClaim: 5000), "claims 5000 bytes" },
        { "no samples", Wav.Build(frames: 0), "empty" },
        { "header only", [.. "RIFF"u8, 4, 0, 0, 0, .. "WAVE"u8], "no fmt chunk" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Rejects_what_raylib_could_not_play_saying_why(string _, byte[] wav, string reason)
    {
        var e = Assert.Throws<InvalidDataException>(() => WavInfo.Parse(wav));

        Assert.Contains(reason, e.Message);
    }
}

public class AudioOutputTests
{
    [Fact]
    public void Sounds_and_loops_work_the_same_with_or_without_a_device()
    {
        // Machines without a sound card (CI) get the silent path; a developer's gets the
        // real one, turned all the way down.
        using var audio = AudioOutput.Open();
        audio.SetMasterVolume(0f);

        using var clip = audio.LoadSound(Wav.Build(), "click");
        using var loop = audio.LoadLoop(Wav.Build(frames: 11025), "wind");
        clip.SetVolume(2f);
        clip.Play();
        loop.Play();
        loop.SetVolume(-1f);
        audio.Update();

        Assert.Equal(1f, clip.Volume); // clamped
        Assert.Equal(0f, loop.Volume);
        // The playing state must hold on the silent path too, so callers need not ask whether a
        // device exists.
        Assert.True(loop.IsPlaying);
        loop.Stop();
        clip.Stop();
        Assert.False(loop.IsPlaying);
        Assert.Equal(2205, clip.Info.FrameCount);
    }

    [Fact]
    public void A_broken_sound_fails_with_its_name_even_with_no_device()
    {
        using var audio = AudioOutput.Open();

        // The file is checked at load time whatever the hardware, so a bad sound also fails on a
        // machine that could not play it.
        var e = Assert.Throws<InvalidDataException>(() => audio.LoadSound(Wav.Build(formatTag: 3), "arrow-hit"));
        Assert.Contains("arrow-hit", e.Message);
        Assert.Throws<InvalidDataException>(() => audio.LoadLoop([1, 2, 3], "river"));
    }

    [Fact]
    public void After_dispose_handles_are_inert_and_loading_is_refused()
    {
        var audio = AudioOutput.Open();
        var loop = audio.LoadLoop(Wav.Build(), "wind");
        loop.Play();

        audio.Dispose();
        // Disposing twice must do no harm. The loop is still held, and playing it below must
        // neither throw nor need a device.
        audio.Dispose();

        Assert.False(audio.IsAvailable);
        Assert.False(loop.IsPlaying);
        loop.Play();
        audio.Update();
        Assert.Throws<ObjectDisposedException>(() => audio.LoadSound(Wav.Build()));
    }
}
