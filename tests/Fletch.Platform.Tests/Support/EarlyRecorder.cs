/*
 * Adds only a run order of -5 to Recorder.
 */
namespace Fletch.Platform.Tests.Support;

[RunOrder(-5)]
public sealed class EarlyRecorder : Recorder;
