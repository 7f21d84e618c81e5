/*
 * Names the shapes a Voice's Wave can take; Sine is zero.
 */
namespace Fletch.Platform.Audio;

internal enum Waveform
{
    Sine,
    Square,
    Triangle,
    Saw,
    Noise,
}
