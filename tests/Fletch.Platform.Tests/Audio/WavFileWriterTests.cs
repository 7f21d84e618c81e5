/*
 * Writes a small stereo WAV file to a temporary folder and reads its bytes back, then checks how a
 * path that cannot be created is reported. WavFileWriter.Open returns a writer, or null with the
 * reason in its out argument.
 */
using System.Buffers.Binary;
using Fletch.Platform.Audio;

namespace Fletch.Platform.Tests.Audio;

public class WavFileWriterTests
{
    [Fact]
    public void The_wav_file_says_what_it_holds()
    {
        // The unique folder does not exist yet, so Open has to create it.
        var path = Path.Combine(Path.GetTempPath(), $"fletch-mix-{Guid.NewGuid():N}", "run.wav");
        try
        {
            var wav = WavFileWriter.Open(path, out var problem) ?? throw new Xunit.Sdk.XunitException(problem);
            wav.Write([1, -1, 2, -2]);
            wav.Write([300, 300]);
            // Disposing comes before reading, so that the header sizes are final and the file is
            // closed.
            wav.Dispose();

            var bytes = File.ReadAllBytes(path);
            // Six 16-bit values in two writes make 12 bytes after the 44-byte header.
            Assert.Equal(44 + 12, bytes.Length);
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
            Assert.Equal((uint)(bytes.Length - 8), BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(4)));
            Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(22)));
            Assert.Equal(AudioMixer.SampleRate, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24)));
            Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(34)));
            Assert.Equal(12u, BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(40)));
            // Offset 52 is 44 plus four values of two bytes, the first value of the second write,
            // which shows that blocks are appended.
            Assert.Equal(300, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(52)));
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        }
    }

    [Fact]
    public void A_wav_file_that_cannot_be_made_is_a_reason_not_an_exception()
    {
        // An ordinary file stands where the path needs a folder, so the sound file cannot be
        // created below it.
        var blocker = Path.GetTempFileName();
        try
        {
            Assert.Null(WavFileWriter.Open(Path.Combine(blocker, "run.wav"), out var problem));
            Assert.Contains("cannot write the sound file", problem);
        }
        finally
        {
            File.Delete(blocker);
        }
    }
}
