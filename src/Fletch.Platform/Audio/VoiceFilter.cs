/*
 * Carries a voice's optional filter settings, compared by value as records are.
 */
namespace Fletch.Platform.Audio;

internal sealed record VoiceFilter(FilterKind Kind, FrequencyCurve Cutoff, double Q);
