/*
 * DrumKit.Voice picks one per drum to shape its noise.
 */
namespace Fletch.Platform.Audio;

internal enum FilterKind
{
    Lowpass,
    Highpass,
    Bandpass,
}
