/*
 * Parses recipe JSON and checks it field by field until it can build a SoundPatch, or throws a
 * SoundPatchException giving the JSON path, what was expected and what was found. Read parses the
 * text, ReadPatch takes the top-level fields, and ReadVoice turns each voice into note events
 * timed in seconds. Objects pass through Fields, which refuses unknown and repeated names, and
 * JSON numbers through Number or Integer, which hold the ranges. Tempo is read before the voices
 * because the length of a pattern step depends on it; the overall limits are checked after them,
 * once each voice's end and note count are known. The only state is the source name used in errors
 * and in the patch.
 */
using System.Globalization;
using System.Text.Json;

namespace Fletch.Platform.Audio;

/// <summary>Turns recipe JSON into a <see cref="SoundPatch"/>, refusing anything it does not understand.</summary>
internal sealed class RecipeReader
{
    /// <summary>
    /// Fields refuses any name missing from the list for its object, so a new field has to be added
    /// to its list as well as read below.
    /// </summary>
    private static readonly string[] TopFields = ["about", "length", "loop", "tempo", "volume", "voices"];
    private static readonly string[] CommonVoiceFields =
        ["about", "wave", "start", "volume", "envelope", "duty", "detune", "vibrato", "tremolo", "filter", "echo", "seed"];
    /// <summary>
    /// A voice is either a tone or a pattern, and the two lists keep the kinds apart: "pitch" or
    /// "length" beside "pattern" is refused as an unknown field.
    /// </summary>
    private static readonly string[] ToneFields = [.. CommonVoiceFields, "length", "pitch"];
    private static readonly string[] PatternFields = [.. CommonVoiceFields, "pattern", "step", "transpose", "gate"];
    private static readonly string[] EnvelopeFields = ["attack", "decay", "sustain", "release"];
    private static readonly string[] ModulationFields = ["rate", "depth", "ramp"];
    private static readonly string[] FilterFields = ["type", "cutoff", "q"];
    private static readonly string[] EchoFields = ["beats", "feedback", "repeats"];

    // Every clip is rendered in full when its scene loads, one buffer of samples per voice, so
    // these bound the stall and the memory of one load (the shipped music is under 30 s and six
    // voices); past them a recipe is almost certainly a typo (300 instead of 3.00).
    public const double LongestSound = 120;
    public const int MostVoices = 16;
    /// <summary>
    /// Counts the patch length once per voice: at 120 s it leaves room for 5 voices, and 16 voices
    /// can last 37.5 s.
    /// </summary>
    public const double MostVoiceSeconds = 600;
    /// <summary>
    /// Counted over all voices after repeats are expanded, with each chord note and drum on its
    /// own: "C4+E4+k" is three.
    /// </summary>
    public const int MostNotes = 4096;

    private const string Waves = "one of sine, square, triangle, saw, noise";
    /// <summary>
    /// These bound pitches and cutoffs written in Hz, and pattern notes after transposing.
    /// </summary>
    private const double HighestPitch = 10000;
    private const double LowestPitch = 10;

    private readonly string _source;

    public RecipeReader(string source)
    {
        _source = source;
    }

    public SoundPatch Read(string json)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions
            {
                AllowTrailingCommas = true,
                CommentHandling = JsonCommentHandling.Skip,
                MaxDepth = 32,
            });
        }
        catch (JsonException e)
        {
            // JsonException counts lines and bytes from 0, so both get 1 added. The column counts
            // bytes, so it runs ahead of the visible column after non-ASCII text.
            var where = e.LineNumber is { } line ? $" (line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1})" : "";
            // The exception's message ends with its own path and position, which are cut off
            // because the error already carries them.
            var reason = e.Message.Split(" Path:")[0].Split(" LineNumber:")[0].TrimEnd('.');
            throw new SoundPatchException(_source, (e.Path ?? "$") + where, "valid JSON", $"a syntax error ({reason})", e);
        }

        // A JsonElement cannot be read once its document is disposed, so everything the patch
        // keeps must be taken out as plain values before ReadPatch returns.
        using (document)
        {
            return ReadPatch(document.RootElement);
        }
    }

    private SoundPatch ReadPatch(JsonElement root)
    {
        var top = Fields(root, "$", "a recipe object", TopFields);
        // A missing "loop" means false, but one that is present with the wrong type throws rather
        // than counting as false.
        var loop = top.TryGetValue("loop", out var loopElement) && Bool(loopElement, "$.loop");
        var tempo = OptionalNumber(top, "tempo", "$", 120, "a tempo in beats per minute from 20 to 400", 20, 400);
        var volume = OptionalNumber(top, "volume", "$", 1, "a volume from 0 to 4", 0, 4);

        if (!top.TryGetValue("voices", out var voicesElement))
        {
            throw Fail("$.voices", "a list of voices", "nothing");
        }

        // The kind is tested first because GetArrayLength throws on anything but an array.
        if (voicesElement.ValueKind != JsonValueKind.Array || voicesElement.GetArrayLength() == 0)
        {
            throw Fail("$.voices", "a list of at least one voice", Describe(voicesElement));
        }

        if (voicesElement.GetArrayLength() > MostVoices)
        {
            throw Fail("$.voices", $"at most {MostVoices} voices", $"{voicesElement.GetArrayLength()} voices");
        }

        var drafts = new List<VoiceDraft>();
        var index = 0;
        foreach (var element in voicesElement.EnumerateArray())
        {
            drafts.Add(ReadVoice(element, $"$.voices[{index}]", index, tempo));
            index++;
        }

        double length;
        if (top.TryGetValue("length", out var lengthElement))
        {
            length = Number(lengthElement, "$.length", $"a length in seconds above 0 and at most {LongestSound}", 0, LongestSound, exclusiveMin: true);
        }
        else
        {
            // Only patterns can supply a missing length. A tone beside them does not stretch it;
            // it has to fit, or the last check below refuses it.
            var patterned = drafts.Where(d => d.IsPattern).ToList();
            if (patterned.Count == 0)
            {
                throw Fail("$.length", "a length in seconds (only recipes with a pattern can leave it out)", "nothing");
            }

            // Trailing rests count, because a pattern's End covers all its steps. The exact
            // comparison below finds the voice to blame because length is a copy of one of these
            // ends.
            length = patterned.Max(d => d.End);
            if (length > LongestSound)
            {
                throw Fail(patterned.First(d => d.End == length).EndPath, $"patterns lasting at most {LongestSound} s", $"{Seconds(length)} s");
            }
        }

        // Each voice is charged the full length however little it plays: 120 s with 6 voices makes
        // 720 and is refused.
        if (length * drafts.Count > MostVoiceSeconds)
        {
            throw Fail("$.length", $"at most {MostVoiceSeconds} s of voices in all (length x voices)", $"{Seconds(length)} s x {drafts.Count} voices");
        }

        var notes = drafts.Sum(d => d.Voice.Events.Count);
        if (notes > MostNotes)
        {
            throw Fail("$.voices", $"at most {MostNotes} notes and drum hits in all", $"{notes}");
        }

        // Runs last because the length may come from the voices themselves. End covers a tone's
        // length or a pattern's steps; release and echo are not counted in it.
        foreach (var draft in drafts)
        {
            // A hair of slack so that a length written as 1.6 still admits notes summing to 1.6000000000000003.
            if (draft.End > length + 1e-9)
            {
                var what = draft.IsPattern ? "notes that end by" : "a voice that ends (start + length) by";
                throw Fail(draft.EndPath, $"{what} {Seconds(length)} s", $"an end at {Seconds(draft.End)} s");
            }
        }

        return new SoundPatch(_source, length, loop, tempo, volume, drafts.Select(d => d.Voice).ToList());
    }

    private VoiceDraft ReadVoice(JsonElement element, string path, int index, double tempo)
    {
        // Fields makes the same test, but TryGetProperty comes first and throws its own exception
        // on anything but an object.
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw Fail(path, "a voice object", Describe(element));
        }

        // The mere presence of "pattern" decides the kind of voice and so the list of allowed
        // fields. A null or mistyped pattern still counts, and is refused later by
        // ReadPatternLines.
        var isPattern = element.TryGetProperty("pattern", out _);
        var fields = Fields(element, path, "a voice object", isPattern ? PatternFields : ToneFields);

        // Stays null when the field is missing, because whether that is allowed depends on the
        // voice: a pattern of drums alone needs no wave.
        Waveform? wave = null;
        if (fields.TryGetValue("wave", out var waveElement))
        {
            wave = ReadWave(waveElement, path + ".wave");
        }

        var start = OptionalNumber(fields, "start", path, 0, "a start time in seconds of 0 or more", 0, LongestSound);
        var volume = OptionalNumber(fields, "volume", path, 1, "a volume from 0 to 4", 0, 4);
        var envelope = fields.TryGetValue("envelope", out var envelopeElement)
            ? ReadEnvelope(envelopeElement, path + ".envelope")
            : Envelope.Default;
        var duty = OptionalNumber(fields, "duty", path, 0.5, "a pulse width from 0.05 to 0.95", 0.05, 0.95);
        // Looks for the field rather than its value, since duty has a default for all waves.
        // Writing "duty": 0.5 on a sine is therefore an error too.
        if (fields.ContainsKey("duty") && wave != Waveform.Square)
        {
            throw Fail(path + ".duty", "duty only on a square wave", "wave " + (wave?.ToString().ToLowerInvariant() ?? "missing"));
        }

        var detune = OptionalNumber(fields, "detune", path, 0, "a detune in cents from -100 to 100", -100, 100);
        if (fields.ContainsKey("detune") && wave == Waveform.Noise)
        {
            throw Fail(path + ".detune", "detune only on a pitched wave", "wave noise");
        }

        // Both wobbles share one reader and differ in the depth limit: cents up to an octave for
        // vibrato, a fraction of the volume for tremolo.
        var vibrato = fields.TryGetValue("vibrato", out var vibratoElement)
            ? ReadModulation(vibratoElement, path + ".vibrato", "a depth in cents from 0 to 1200", 1200)
            : null;
        var tremolo = fields.TryGetValue("tremolo", out var tremoloElement)
            ? ReadModulation(tremoloElement, path + ".tremolo", "a depth from 0 to 1", 1)
            : null;
        var filter = fields.TryGetValue("filter", out var filterElement) ? ReadFilter(filterElement, path + ".filter") : null;
        var echo = fields.TryGetValue("echo", out var echoElement) ? ReadEcho(echoElement, path + ".echo") : null;
        // Without a seed, the voice's place in the list makes one, wrapping at 32 bits: the first
        // voice gets 2654435761, the second 1013904226. The multiplier is odd, so different places
        // give different seeds. A voice moved within the list therefore changes its seed unless it
        // writes one.
        var seed = fields.TryGetValue("seed", out var seedElement)
            ? (uint)Integer(seedElement, path + ".seed", "a whole number from 0 to 4294967295", 0, uint.MaxValue)
            : unchecked((uint)(index + 1) * 2654435761u);

        List<NoteEvent> events;
        double end;
        string endPath;
        if (isPattern)
        {
            var lines = ReadPatternLines(fields["pattern"], path + ".pattern");
            var pattern = NotePattern.Parse(_source, lines);
            var step = fields.TryGetValue("step", out var stepElement) ? ReadStep(stepElement, path + ".step") : 0.5;
            var transpose = fields.TryGetValue("transpose", out var transposeElement)
                ? (int)Integer(transposeElement, path + ".transpose", "a whole number of semitones from -48 to 48", -48, 48)
                : 0;
            var gate = OptionalNumber(fields, "gate", path, 1, "a gate from 0 (exclusive) to 1", 0, 1, exclusiveMin: true);
            if (pattern.HasNotes && wave is null)
            {
                throw Fail(path + ".wave", Waves + " (the pattern has notes)", "nothing");
            }

            // 60 / tempo is one beat in seconds, so the default step of 0.5 at tempo 120 lasts
            // 0.25 s. With a start of 1, step 6 then begins at 2.5 s.
            var stepSeconds = step * 60.0 / tempo;
            events = [];
            foreach (var hit in pattern.Hits)
            {
                var onset = start + (hit.Step * stepSeconds);
                foreach (var midi in hit.Midi)
                {
                    // Transposing shifts the note number, so +12 doubles the frequency. The range
                    // has to be checked afterwards: C0 is about 16.4 Hz and passes, but an octave
                    // lower it is about 8.2 Hz and fails.
                    var hz = NotePattern.MidiToHertz(midi + transpose);
                    if (hz is > HighestPitch or < LowestPitch)
                    {
                        throw Fail(path + ".pattern", $"notes between {LowestPitch} Hz and {HighestPitch} Hz after transposing", $"{hz:0} Hz");
                    }

                    // The gate scales the whole held length, not just its last step: 2 steps of
                    // 0.25 s at gate 0.5 close after 0.25 s. Chord notes become separate events
                    // with the same onset and gain.
                    events.Add(new NoteEvent(onset, hit.Length * stepSeconds * gate, FrequencyCurve.Constant(hz), Drum.None, hit.Gain));
                }

                foreach (var drum in hit.Drums)
                {
                    // A drum carries no pitch and a gate of 0, so neither holding the step nor the
                    // "gate" field changes its event.
                    events.Add(new NoteEvent(onset, 0, null, drum, hit.Gain));
                }
            }

            // Counts steps rather than notes, so in "k . . ." the three rests belong to the voice
            // and can set the length of the patch.
            end = start + (pattern.Steps * stepSeconds);
            endPath = path + ".pattern";
        }
        else
        {
            if (wave is null)
            {
                throw Fail(path + ".wave", Waves, "nothing");
            }

            if (!fields.TryGetValue("length", out var lengthElement))
            {
                throw Fail(path + ".length", "a length in seconds", "nothing");
            }

            var length = Number(lengthElement, path + ".length", "a length in seconds above 0", 0, LongestSound, exclusiveMin: true);
            // Stays null only for noise, which may leave out its pitch; the other waves must give
            // one.
            FrequencyCurve? pitch = null;
            if (fields.TryGetValue("pitch", out var pitchElement))
            {
                pitch = ReadCurve(pitchElement, path + ".pitch", "a pitch", allowNotes: true);
            }
            else if (wave != Waveform.Noise)
            {
                throw Fail(path + ".pitch", "a pitch in Hz, a note such as A4, or a list of [seconds, pitch] points", "nothing");
            }

            // A tone is a pattern's simplest case, one event at normal gain, so both kinds of
            // voice leave here in the same form.
            events = [new NoteEvent(start, length, pitch, Drum.None, 1.0)];
            end = start + length;
            endPath = path + ".length";
        }

        // The wave is still null here only for a pattern without notes, so the sine merely fills
        // the field and no held tone plays it.
        var voice = new Voice
        {
            Path = path,
            Wave = wave ?? Waveform.Sine,
            Volume = volume,
            Envelope = envelope,
            Duty = duty,
            DetuneCents = detune,
            Vibrato = vibrato,
            Tremolo = tremolo,
            Filter = filter,
            Echo = echo,
            Seed = seed,
            Events = events,
            End = end,
        };
        return new VoiceDraft(voice, isPattern, end, endPath);
    }

    // Triplets and 6/8 need thirds of a beat, which no decimal writes exactly, so "1/3" is allowed too.
    private double ReadStep(JsonElement element, string path)
    {
        const string Expected = "a step length in beats above 0 and at most 16, such as 0.5 or \"1/3\"";
        if (element.ValueKind != JsonValueKind.String)
        {
            return Number(element, path, Expected, 0, 16, exclusiveMin: true);
        }

        // Only digits around a single slash are accepted, so "0.5" as a string, "-1/3" and "1 / 3"
        // are refused. The cast to double comes before the division; in whole numbers 1/3 would be
        // 0.
        var parts = element.GetString()!.Split('/');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var over)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var under)
            && over > 0 && under > 0 && (double)over / under <= 16)
        {
            return (double)over / under;
        }

        throw Fail(path, Expected, Describe(element));
    }

    /// <summary>
    /// Never returns an empty list, which NotePattern.Parse relies on. A single string keeps the
    /// field's own path, while lines in a list get an index, so an error names the line.
    /// </summary>
    private List<(string Text, string Path)> ReadPatternLines(JsonElement element, string path)
    {
        if (element.ValueKind == JsonValueKind.String)
        {
            return [(element.GetString()!, path)];
        }

        if (element.ValueKind == JsonValueKind.Array && element.GetArrayLength() > 0)
        {
            var lines = new List<(string, string)>();
            var i = 0;
            foreach (var line in element.EnumerateArray())
            {
                var linePath = $"{path}[{i++}]";
                if (line.ValueKind != JsonValueKind.String)
                {
                    throw Fail(linePath, "a line of pattern text", Describe(line));
                }

                lines.Add((line.GetString()!, linePath));
            }

            return lines;
        }

        throw Fail(path, "pattern text or a list of pattern lines", Describe(element));
    }

    /// <summary>
    /// Names match exactly, so "Sine" is refused.
    /// </summary>
    private Waveform ReadWave(JsonElement element, string path) => element.ValueKind == JsonValueKind.String
        ? element.GetString() switch
        {
            "sine" => Waveform.Sine,
            "square" => Waveform.Square,
            "triangle" => Waveform.Triangle,
            "saw" => Waveform.Saw,
            "noise" => Waveform.Noise,
            _ => throw Fail(path, Waves, Describe(element)),
        }
        : throw Fail(path, Waves, Describe(element));

    /// <summary>
    /// Each missing field falls back on its own, so an envelope that only writes "release" keeps
    /// the default attack, decay and sustain.
    /// </summary>
    private Envelope ReadEnvelope(JsonElement element, string path)
    {
        var fields = Fields(element, path, "an envelope object", EnvelopeFields);
        var d = Envelope.Default;
        return new Envelope(
            OptionalNumber(fields, "attack", path, d.Attack, "an attack in seconds from 0 to 10", 0, 10),
            OptionalNumber(fields, "decay", path, d.Decay, "a decay in seconds from 0 to 10", 0, 10),
            OptionalNumber(fields, "sustain", path, d.Sustain, "a sustain level from 0 to 1", 0, 1),
            OptionalNumber(fields, "release", path, d.Release, "a release in seconds from 0 to 10", 0, 10));
    }

    /// <summary>
    /// Rate and depth have no defaults and must both be written. The caller passes depthText and
    /// maxDepth, which have to state the same limit, since the text is what the error shows.
    /// </summary>
    private Modulation ReadModulation(JsonElement element, string path, string depthText, double maxDepth)
    {
        var fields = Fields(element, path, "an object with rate and depth", ModulationFields);
        if (!fields.TryGetValue("rate", out var rate))
        {
            throw Fail(path + ".rate", "a rate in Hz", "nothing");
        }

        if (!fields.TryGetValue("depth", out var depth))
        {
            throw Fail(path + ".depth", depthText, "nothing");
        }

        return new Modulation(
            Number(rate, path + ".rate", "a rate in Hz from 0.1 to 80", 0.1, 80),
            Number(depth, path + ".depth", depthText, 0, maxDepth),
            OptionalNumber(fields, "ramp", path, 0, "a ramp in seconds from 0 to 10", 0, 10));
    }

    private VoiceFilter ReadFilter(JsonElement element, string path)
    {
        var fields = Fields(element, path, "a filter object", FilterFields);
        if (!fields.TryGetValue("type", out var typeElement))
        {
            throw Fail(path + ".type", "one of lowpass, highpass, bandpass", "nothing");
        }

        // A value that is not a string and an unknown name both become null, so the one test below
        // refuses either.
        var kind = typeElement.ValueKind == JsonValueKind.String
            ? typeElement.GetString() switch
            {
                "lowpass" => FilterKind.Lowpass,
                "highpass" => FilterKind.Highpass,
                "bandpass" => FilterKind.Bandpass,
                _ => (FilterKind?)null,
            }
            : null;
        if (kind is null)
        {
            throw Fail(path + ".type", "one of lowpass, highpass, bandpass", Describe(typeElement));
        }

        if (!fields.TryGetValue("cutoff", out var cutoff))
        {
            throw Fail(path + ".cutoff", "a cutoff in Hz or a list of [seconds, Hz] points", "nothing");
        }

        // The cutoff may move over time like a pitch, but with allowNotes false a string such as
        // "A4" is refused.
        return new VoiceFilter(
            kind.Value,
            ReadCurve(cutoff, path + ".cutoff", "a cutoff", allowNotes: false),
            OptionalNumber(fields, "q", path, 0.707, "a q from 0.3 to 20", 0.3, 20));
    }

    /// <summary>
    /// The delay stays in beats here. The tempo needed to turn it into seconds goes to the
    /// SoundPatch beside the voices.
    /// </summary>
    private Echo ReadEcho(JsonElement element, string path)
    {
        var fields = Fields(element, path, "an echo object", EchoFields);
        if (!fields.TryGetValue("beats", out var beats))
        {
            throw Fail(path + ".beats", "a delay in beats", "nothing");
        }

        return new Echo(
            Number(beats, path + ".beats", "a delay in beats above 0 and at most 8", 0, 8, exclusiveMin: true),
            OptionalNumber(fields, "feedback", path, 0.35, "a feedback from 0 to 0.95", 0, 0.95),
            fields.TryGetValue("repeats", out var repeats)
                ? (int)Integer(repeats, path + ".repeats", "a whole number of repeats from 1 to 8", 1, 8)
                : 3);
    }

    /// <summary>
    /// A single value becomes a constant curve and a list becomes two arrays of equal length,
    /// paired by index: [[0, "A4"], [0.2, 220]] gives times 0 and 0.2 with 440 and 220 Hz.
    /// </summary>
    private FrequencyCurve ReadCurve(JsonElement element, string path, string what, bool allowNotes)
    {
        var single = allowNotes ? $"{what} in Hz or a note such as A4" : $"{what} in Hz";
        var expected = $"{single}, or a list of [seconds, {(allowNotes ? "pitch" : "Hz")}] points";
        if (element.ValueKind != JsonValueKind.Array)
        {
            return FrequencyCurve.Constant(Hertz(element, path, single, allowNotes));
        }

        if (element.GetArrayLength() == 0)
        {
            throw Fail(path, expected, "an empty list");
        }

        var times = new List<double>();
        var hertz = new List<double>();
        var i = 0;
        foreach (var point in element.EnumerateArray())
        {
            var pointPath = $"{path}[{i++}]";
            if (point.ValueKind != JsonValueKind.Array || point.GetArrayLength() != 2)
            {
                throw Fail(pointPath, "a [seconds, " + (allowNotes ? "pitch" : "Hz") + "] pair", Describe(point));
            }

            var time = Number(point[0], pointPath + "[0]", "a time in seconds of 0 or more", 0, LongestSound);
            // Times must not run backwards, but two points may share one. The first point does not
            // have to be at 0.
            if (times.Count > 0 && time < times[^1])
            {
                throw Fail(pointPath + "[0]", $"a time no earlier than the point before ({Seconds(times[^1])} s)", $"{Seconds(time)}");
            }

            times.Add(time);
            hertz.Add(Hertz(point[1], pointPath + "[1]", single, allowNotes));
        }

        return new FrequencyCurve(times.ToArray(), hertz.ToArray());
    }

    private double Hertz(JsonElement element, string path, string expected, bool allowNotes)
    {
        if (allowNotes && element.ValueKind == JsonValueKind.String)
        {
            // A note needs no range check: the lowest that parses, Cb0, is about 15.4 Hz and the
            // highest, B#8, about 8372 Hz, both within the limits.
            return NotePattern.TryParseNote(element.GetString()!, out var midi)
                ? NotePattern.MidiToHertz(midi)
                : throw Fail(path, expected, Describe(element));
        }

        // With allowNotes false, strings come here as well, and Number refuses them for not being
        // numbers.
        return Number(element, path, $"{expected} from {LowestPitch} to {HighestPitch}", LowestPitch, HighestPitch);
    }

    /// <summary>
    /// Gathers an object's properties by exact, case-sensitive name. The values still belong to the
    /// JsonDocument, so the dictionary is only of use while Read holds it open.
    /// </summary>
    private Dictionary<string, JsonElement> Fields(JsonElement element, string path, string what, string[] allowed)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw Fail(path, what, Describe(element));
        }

        var fields = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var property in element.EnumerateObject())
        {
            if (!allowed.Contains(property.Name))
            {
                throw Fail($"{path}.{property.Name}", "one of the fields " + string.Join(", ", allowed), Quote(property.Name));
            }

            // JsonDocument accepts a name written twice, so repeats have to be caught here or one
            // of the two values would be dropped silently.
            if (!fields.TryAdd(property.Name, property.Value))
            {
                throw Fail($"{path}.{property.Name}", "each field once", "a second " + Quote(property.Name));
            }
        }

        // The text of "about" is checked for its type and then dropped; nothing reads it into the
        // patch.
        if (fields.TryGetValue("about", out var about) && about.ValueKind != JsonValueKind.String)
        {
            throw Fail(path + ".about", "a note for people as a string", Describe(about));
        }

        return fields;
    }

    /// <summary>
    /// Only a missing field gets the fallback, which is not checked against the range. A field
    /// written as null is present, so it fails in Number.
    /// </summary>
    private double OptionalNumber(
        Dictionary<string, JsonElement> fields, string name, string path, double fallback,
        string expected, double min, double max, bool exclusiveMin = false) =>
        fields.TryGetValue(name, out var element)
            ? Number(element, $"{path}.{name}", expected, min, max, exclusiveMin)
            : fallback;

    private double Number(JsonElement element, string path, string expected, double min, double max, bool exclusiveMin = false)
    {
        // A literal such as 1e999 can be read as infinity, hence the test for a finite value.
        if (element.ValueKind != JsonValueKind.Number || !element.TryGetDouble(out var value) || !double.IsFinite(value))
        {
            throw Fail(path, expected, Describe(element));
        }

        // Both ends are allowed unless exclusiveMin is set, which refuses the minimum itself, so a
        // length of 0 fails while a start of 0 passes.
        if (value < min || value > max || (exclusiveMin && value == min))
        {
            throw Fail(path, expected, Describe(element));
        }

        return value;
    }

    /// <summary>
    /// A literal with a decimal point fails, even 2.0. Callers cast the result to int or uint, so
    /// the limits they pass must fit that type.
    /// </summary>
    private long Integer(JsonElement element, string path, string expected, long min, long max)
    {
        if (element.ValueKind != JsonValueKind.Number || !element.TryGetInt64(out var value) || value < min || value > max)
        {
            throw Fail(path, expected, Describe(element));
        }

        return value;
    }

    private bool Bool(JsonElement element, string path) => element.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Fail(path, "true or false", Describe(element)),
    };

    private SoundPatchException Fail(string path, string expected, string found) => new(_source, path, expected, found);

    /// <summary>
    /// Numbers are shown as they were written in the JSON, so the author can find the same text in
    /// the recipe.
    /// </summary>
    private static string Describe(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.String => Quote(element.GetString()!),
        JsonValueKind.Number => element.GetRawText(),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        _ => "nothing",
    };

    private static string Quote(string text) => "\"" + (text.Length > 40 ? text[..40] + "..." : text) + "\"";

    /// <summary>
    /// Rounds to six decimals, so a sum of 1.6000000000000003 reads as 1.6, and uses the invariant
    /// culture so the decimal point is the same on all machines.
    /// </summary>
    private static string Seconds(double seconds) => seconds.ToString("0.######", CultureInfo.InvariantCulture);

    /// <summary>
    /// Holds a voice together with what the checks on the whole recipe need: when it ends, and
    /// which field to blame if that is too late. Only the Voice goes on into the patch.
    /// </summary>
    private sealed record VoiceDraft(Voice Voice, bool IsPattern, double End, string EndPath);
}
