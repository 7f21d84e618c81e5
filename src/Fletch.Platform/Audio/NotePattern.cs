/*
 * Turns lines of step notation into a step count and a list of hits, each placed by its step
 * number. Parse works in three passes: Tokenize cuts all the lines into one token list, Expand
 * flattens groups and repeats into one token per step, and a last loop turns words into hits,
 * lengthens a hit on '-' and lets '.' end it. The lines are joined before expansion, so a group or
 * a hold may run from one line into the next. Tokens keep the path and column they were written
 * at, so an error found after expansion still points at the source text. Time plays no part here;
 * RecipeReader turns steps into seconds.
 */
using System.Globalization;
using System.Text;

namespace Fletch.Platform.Audio;

/// <summary>
/// The step notation used by music voices: "C4 E4 G4 - . A4+C5 | (k h s h)*4".
/// One whitespace-separated token per step; see content/sounds/README.md for the full grammar.
/// </summary>
internal sealed class NotePattern
{
    // Generous for a song, small enough that a typo like "*99999" cannot eat the heap.
    public const int MaxSteps = 20000;

    /// <summary>
    /// A trailing '!' or '?' sets the gain of the whole step, so "C4+k!" raises the note and the
    /// drum alike.
    /// </summary>
    public const double AccentGain = 1.3;
    public const double GhostGain = 0.5;

    /// <summary>
    /// Only Parse calls this, after it has checked that there is at least one step.
    /// </summary>
    private NotePattern(int steps, IReadOnlyList<PatternHit> hits)
    {
        Steps = steps;
        Hits = hits;
    }

    public int Steps { get; }

    /// <summary>
    /// In step order, with no entry for rests or holds: "C4 - . k" has 4 steps but two hits, one at
    /// step 0 with Length 2 and one at step 3 with Length 1.
    /// </summary>
    public IReadOnlyList<PatternHit> Hits { get; }

    /// <summary>
    /// False for a pattern of drums alone, which is how RecipeReader knows that the voice may leave
    /// out its wave.
    /// </summary>
    public bool HasNotes => Hits.Any(h => h.Midi.Length > 0);

    /// <summary>Parses one or more lines of notation; each line is reported by its own JSON path.</summary>
    public static NotePattern Parse(string source, IReadOnlyList<(string Text, string Path)> lines)
    {
        var tokens = Tokenize(source, lines);
        var index = 0;
        var steps = new List<Token>();
        Expand(source, tokens, ref index, steps, open: null);
        // Blank lines, bars alone and an empty "()" all end up here. Reading lines[0] needs at
        // least one line, which RecipeReader's ReadPatternLines guarantees.
        if (steps.Count == 0)
        {
            throw new SoundPatchException(source, lines[0].Path, "at least one step", "an empty pattern");
        }

        var hits = new List<PatternHit>();
        PatternHit? held = null;
        for (var step = 0; step < steps.Count; step++)
        {
            var token = steps[step];
            switch (token.Text)
            {
                case ".":
                    held = null;
                    break;
                case "-":
                    // A hold needs a sounding pitch: it fails at the start, after a rest and after
                    // drums alone ("k -"), while "C4+k -" is accepted because of the C4.
                    if (held is null || held.Midi.Length == 0)
                    {
                        throw token.Fail(source, "a note or chord before '-' to hold", Quote(token.Text) + token.Where);
                    }

                    // The longer copy must replace the list entry as well as held. The last entry
                    // is the right one because a rest clears held, so "C4 - -" ends as one hit of
                    // Length 3.
                    hits[^1] = held = held with { Length = held.Length + 1 };
                    break;
                default:
                    held = ParseHit(source, token, step);
                    hits.Add(held);
                    break;
            }
        }

        return new NotePattern(steps.Count, hits);
    }

    public static bool TryParseNote(string text, out int midi)
    {
        midi = 0;
        if (text.Length is < 2 or > 3)
        {
            return false;
        }

        int semitone = text[0] switch
        {
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            'B' => 11,
            _ => -1,
        };
        // Tested before the accidental is applied, because the flat in "Cb4" also brings semitone
        // to -1, and that is a valid note.
        if (semitone < 0)
        {
            return false;
        }

        var at = 1;
        if (text.Length == 3)
        {
            switch (text[1])
            {
                case '#':
                    semitone++;
                    break;
                case 'b':
                    semitone--;
                    break;
                default:
                    return false;
            }

            at = 2;
        }

        // The range test also refuses characters that are not digits, since they land below 0 or
        // above 8.
        var octave = text[at] - '0';
        if (octave is < 0 or > 8)
        {
            return false;
        }

        // C4 is 60, and "F#3" gives 12 * 4 + 6 = 54. Accidentals may cross the octave: "Cb4" is 59
        // and "B#4" is 72.
        midi = (12 * (octave + 1)) + semitone;
        return true;
    }

    /// <summary>
    /// Twelve semitones double the frequency: 69 gives 440 Hz and 57 gives 220 Hz.
    /// </summary>
    public static double MidiToHertz(double midi) => 440.0 * Math.Pow(2.0, (midi - 69.0) / 12.0);

    private static PatternHit ParseHit(string source, Token token, int step)
    {
        var body = token.Text;
        var gain = 1.0;
        // Only one mark is taken off, so "C4!?" leaves "C4!", which is then refused as a note.
        if (body.EndsWith('!'))
        {
            gain = AccentGain;
            body = body[..^1];
        }
        else if (body.EndsWith('?'))
        {
            gain = GhostGain;
            body = body[..^1];
        }

        var midi = new List<int>();
        var drums = new List<Drum>();
        // A stray plus, as in "C4+", leaves an empty part that fails below; the error then quotes
        // the whole token. Drum letters are lower case and note letters upper case, so no part can
        // be both.
        foreach (var part in body.Split('+'))
        {
            var drum = DrumFor(part);
            if (drum != Drum.None)
            {
                drums.Add(drum);
            }
            else if (TryParseNote(part, out var note))
            {
                midi.Add(note);
            }
            else
            {
                throw token.Fail(
                    source,
                    "a note such as C4, F#3 or Bb2 (octaves 0 to 8), a drum (k s h o w z c), '-' or '.'",
                    Quote(part.Length == 0 ? token.Text : part) + token.Where);
            }
        }

        return new PatternHit(step, 1, midi.ToArray(), drums.ToArray(), gain);
    }

    private static Drum DrumFor(string part) => part switch
    {
        "k" => Drum.Kick,
        "s" => Drum.Snare,
        "h" => Drum.ClosedHat,
        "o" => Drum.OpenHat,
        "w" => Drum.Wood,
        "z" => Drum.Shaker,
        "c" => Drum.Clap,
        _ => Drum.None,
    };

    /// <summary>
    /// Appends the steps of one nesting level to into. With open set, it returns with index on the
    /// matching ')', and the caller steps past it; with open null, it runs to the last token or
    /// throws.
    /// </summary>
    private static void Expand(string source, List<Token> tokens, ref int index, List<Token> into, Token? open)
    {
        while (index < tokens.Count)
        {
            var token = tokens[index];
            if (token.Kind == TokenKind.Close)
            {
                if (open is null)
                {
                    throw token.Fail(source, "a '(' before this ')'", "')'" + token.Where);
                }

                return;
            }

            // A repeat that follows an item is consumed together with it further down, so one met
            // here has nothing to repeat, as at the start of a group or in "k*2*2".
            if (token.Kind == TokenKind.Repeat)
            {
                throw token.Fail(source, "a step or a ')' before " + Quote(token.Text), Quote(token.Text) + token.Where);
            }

            var item = new List<Token>();
            if (token.Kind == TokenKind.Open)
            {
                index++;
                Expand(source, tokens, ref index, item, token);
                if (index >= tokens.Count)
                {
                    throw token.Fail(source, "a ')' closing this '('", "the end of the pattern");
                }
            }
            else
            {
                item.Add(token);
            }

            index++;
            var times = 1;
            if (index < tokens.Count && tokens[index].Kind == TokenKind.Repeat)
            {
                var repeat = tokens[index];
                // NumberStyles.None takes digits only. A bare "*", "*0" and a count too large for
                // an int all fail here.
                if (!int.TryParse(repeat.Text.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out times) || times < 1)
                {
                    throw repeat.Fail(source, "a repeat count of at least 1 such as *4", Quote(repeat.Text) + repeat.Where);
                }

                index++;
            }

            // Checked before anything is copied, and in long so that the product cannot wrap.
            // Nested repeats are caught too: "(k*200)*200" passes with 200 steps inside, then
            // fails at 40000.
            if ((long)into.Count + ((long)item.Count * times) > MaxSteps)
            {
                throw token.Fail(source, $"a pattern of at most {MaxSteps} steps", "more" + token.Where);
            }

            for (var i = 0; i < times; i++)
            {
                into.AddRange(item);
            }
        }

        if (open is not null)
        {
            throw open.Fail(source, "a ')' closing this '('", "the end of the pattern");
        }
    }

    private static List<Token> Tokenize(string source, IReadOnlyList<(string Text, string Path)> lines)
    {
        var tokens = new List<Token>();
        foreach (var (text, path) in lines)
        {
            var i = 0;
            while (i < text.Length)
            {
                var c = text[i];
                if (char.IsWhiteSpace(c) || c == '|')
                {
                    i++;
                    continue;
                }

                var start = i;
                if (c is '(' or ')')
                {
                    tokens.Add(new Token(c == '(' ? TokenKind.Open : TokenKind.Close, c.ToString(), path, start));
                    i++;
                    continue;
                }

                if (c == '*')
                {
                    i++;
                    while (i < text.Length && char.IsAsciiDigit(text[i]))
                    {
                        i++;
                    }

                    tokens.Add(new Token(TokenKind.Repeat, text[start..i], path, start));
                    continue;
                }

                // A word ends at a space, bar, bracket or star, so "k*4" splits without spaces.
                // Its letters are not checked until ParseHit.
                var word = new StringBuilder();
                while (i < text.Length && !char.IsWhiteSpace(text[i]) && text[i] is not ('|' or '(' or ')' or '*'))
                {
                    word.Append(text[i]);
                    i++;
                }

                tokens.Add(new Token(TokenKind.Word, word.ToString(), path, start));
            }
        }

        return tokens;
    }

    private static string Quote(string text) => "\"" + (text.Length > 24 ? text[..24] + "..." : text) + "\"";

    private enum TokenKind
    {
        Word,
        Open,
        Close,
        Repeat,
    }

    /// <summary>
    /// Column counts from 0 within its own line; Where adds 1 for the reader.
    /// </summary>
    private sealed record Token(TokenKind Kind, string Text, string Path, int Column)
    {
        public string Where => $" at character {Column + 1}";

        public SoundPatchException Fail(string source, string expected, string found) =>
            new(source, Path, expected, found);
    }
}
