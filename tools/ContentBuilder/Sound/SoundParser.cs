/*
 * Parses sound definitions from text into a SoundDefinition, stopping at the first mistake with a
 * ContentException that carries the file and, where one applies, the line. Parse walks the lines
 * once, wrapping each in a Line that checks and converts its words, and remembers the open voice
 * or track so that the indented settings below it know their owner. Voice settings, filters,
 * events and notes each have their own method. Check runs last, because names may be used before
 * they are defined and some rules depend on the whole file.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Clinic.Tools.ContentBuilder.Diagnostics;

namespace Clinic.Tools.ContentBuilder.Sound;

/// <summary>
/// Reads the line-based ".sound" format (described in the builder's README): settings, voice
/// blocks, timed events for effects, tempo and note tracks for music.
/// </summary>
public static partial class SoundParser
{
    public const string Extension = ".sound";

    /// <summary>
    /// A word listed here ends the open voice or track block and must also have a case in Parse's
    /// switch; without one the line would be accepted and do nothing.
    /// </summary>
    private static readonly string[] TopKeywords = ["kind", "channels", "level", "length", "loop", "voice", "at", "tempo", "meter", "intro", "bars", "track"];
    private static readonly string[] VoiceKeywords = ["wave", "duty", "freq", "sweep", "glide", "vibrato", "adsr", "lowpass", "highpass", "bandpass", "onepole", "gain", "pan", "legato"];

    public static SoundDefinition ParseFile(string path)
    {
        // The full path is used from here on, so error messages and the definition's File name the
        // same absolute path however the caller wrote it.
        path = Path.GetFullPath(path);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (IOException e)
        {
            throw new ContentException(path, null, $"cannot read: {e.Message}");
        }
        return Parse(text, path);
    }

    /// <summary>
    /// Needs no file on disk: the file argument only supplies the sound's name and the path shown
    /// in errors. At most one of voice and track is set at any time, since each top-level word
    /// clears both.
    /// </summary>
    public static SoundDefinition Parse(string text, string file)
    {
        var def = new SoundDefinition { File = file, Name = Path.GetFileNameWithoutExtension(file) };
        Voice? voice = null;
        Track? track = null;
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            // Line numbers count from 1, as editors do. Blank and comment-only lines leave no
            // words and are skipped, but still count.
            var line = new Line(file, i + 1, Tokens(lines[i]));
            if (line.Count == 0) continue;
            var word = line.Word(0);
            if (TopKeywords.Contains(word))
            {
                voice = null;
                track = null;
                switch (word)
                {
                    case "kind":
                        line.Expect(2);
                        def.Kind = line.Word(1) switch
                        {
                            "effect" => SoundKind.Effect,
                            "music" => SoundKind.Music,
                            var k => throw line.Error($"kind \"{k}\" must be effect or music"),
                        };
                        break;
                    case "channels":
                        line.Expect(2);
                        def.Channels = line.Int(1, 1, 2);
                        break;
                    case "level":
                        line.Expect(2);
                        def.Level = line.Number(1, -40, 0);
                        break;
                    case "length":
                        line.Expect(2);
                        def.Length = line.Number(1, 0.01, 120);
                        break;
                    case "loop":
                        line.Expect(1);
                        def.Loop = true;
                        break;
                    case "voice":
                        line.Expect(2);
                        var name = line.Word(1);
                        if (def.Voices.ContainsKey(name)) throw line.Error($"voice \"{name}\" is defined twice");
                        voice = new Voice { Name = name, Line = line.Number1 };
                        def.Voices[name] = voice;
                        break;
                    case "at":
                        // The voice name is not looked up yet, so an "at" line may come before its
                        // voice block. Check does that at the end, as it does for tracks.
                        def.Events.Add(ParseEvent(line));
                        break;
                    case "tempo":
                        line.Expect(2);
                        def.Tempo = line.Number(1, 30, 300);
                        def.TempoLine = line.Number1;
                        break;
                    case "meter":
                        line.Expect(2);
                        def.Meter = line.Int(1, 1, 16);
                        break;
                    case "intro":
                        line.Expect(2);
                        def.IntroBars = line.Int(1, 0, 256);
                        break;
                    case "bars":
                        line.Expect(2);
                        def.Bars = line.Int(1, 1, 256);
                        break;
                    case "track":
                        track = new Track { Voice = line.Word(1, "a voice name"), Line = line.Number1 };
                        // The gain may stand on the track line itself, as in "track lead gain -6"
                        // with its four words, or on a line of its own below. Any other form goes
                        // to Expect, which names the missing or extra word.
                        if (line.Count == 4 && line.Word(2) == "gain") track.GainDb = line.Number(3, -60, 12);
                        else line.Expect(2);
                        def.Tracks.Add(track);
                        break;
                }
            }
            else if (word == "notes")
            {
                if (track is null) throw line.Error("\"notes\" belongs under a \"track\" line");
                // The meter is the one known at this point, 4 unless set above. A "meter" line
                // must come before the notes whose bar lines it should govern.
                ParseNotes(line, track, def.Meter);
            }
            else if (word == "gain" && track is not null)
            {
                // "gain" is also a voice keyword, so this branch has to come before the voice one;
                // otherwise a gain under a track would be refused as being outside a voice block.
                line.Expect(2);
                track.GainDb = line.Number(1, -60, 12);
            }
            else if (VoiceKeywords.Contains(word))
            {
                if (voice is null) throw line.Error($"\"{word}\" belongs inside a \"voice\" block");
                ParseVoiceLine(line, voice);
            }
            else
            {
                throw line.Error($"unknown word \"{word}\"");
            }
        }
        Check(def);
        return def;
    }

    /// <summary>
    /// Repeating a setting replaces the earlier value, except for filters, which add up in the
    /// order written. A new case here also needs its word in VoiceKeywords, or Parse reports it as
    /// unknown.
    /// </summary>
    private static void ParseVoiceLine(Line line, Voice v)
    {
        switch (line.Word(0))
        {
            case "wave":
                line.Expect(2);
                v.Wave = line.Word(1) switch
                {
                    "sine" => Wave.Sine,
                    "square" => Wave.Square,
                    "triangle" => Wave.Triangle,
                    "saw" => Wave.Saw,
                    "noise" => Wave.Noise,
                    var w => throw line.Error($"wave \"{w}\" must be sine, square, triangle, saw or noise"),
                };
                break;
            case "duty":
                line.Expect(2);
                v.Duty = line.Number(1, 0.05, 0.95);
                break;
            case "freq":
                line.Expect(2);
                v.Frequency = line.Pitch(1);
                break;
            case "sweep":
                // Expect is not called here because the curve is optional: CurveAt accepts a
                // missing fourth word and refuses a fifth. "sweep 200 0.3" and "sweep 200 0.3 exp"
                // mean the same.
                v.Sweep = (line.Pitch(1), line.Number(2, 0.001, 60), line.CurveAt(3));
                break;
            case "glide":
                v.Glide = (line.Number(1, -48, 48), line.Number(2, 0.001, 60), line.CurveAt(3));
                break;
            case "vibrato":
                line.Expect(3);
                v.Vibrato = (line.Number(1, 0.1, 40), line.Number(2, 0, 12));
                break;
            case "adsr":
                line.Expect(5);
                v.Attack = line.Number(1, 0, 10);
                v.Decay = line.Number(2, 0, 10);
                v.Sustain = line.Number(3, 0, 1);
                v.Release = line.Number(4, 0, 10);
                break;
            case "lowpass" or "highpass" or "bandpass" or "onepole":
                v.Filters.Add(ParseFilter(line));
                break;
            case "gain":
                line.Expect(2);
                v.GainDb = line.Number(1, -60, 12);
                break;
            case "pan":
                line.Expect(2);
                v.Pan = line.Number(1, -1, 1);
                break;
            case "legato":
                line.Expect(2);
                v.Legato = line.Number(1, 0.05, 1);
                break;
        }
    }

    // lowpass|highpass|bandpass HZ [q Q] [to HZ SECONDS]  |  onepole HZ
    private static FilterSettings ParseFilter(Line line)
    {
        // The caller passes only the four filter words, so whatever is left at the last arm is
        // "onepole".
        var type = line.Word(0) switch
        {
            "lowpass" => FilterType.Lowpass,
            "highpass" => FilterType.Highpass,
            "bandpass" => FilterType.Bandpass,
            _ => FilterType.OnePole,
        };
        var hz = line.Number(1, 10, 20000);
        var q = 0.707;
        (double, double)? sweep = null;
        var i = 2;
        // Options may come in either order, and the index jumps over each with its values. In
        // "lowpass 800 q 2 to 200 0.5" it goes from 2 to 4 to 7, the word count. A missing value
        // is caught when Line reads past the end.
        while (i < line.Count)
        {
            switch (line.Word(i))
            {
                // The condition sends a "q" after "onepole" to the default case, so it is reported
                // as unexpected.
                case "q" when type != FilterType.OnePole:
                    q = line.Number(i + 1, 0.1, 30);
                    i += 2;
                    break;
                case "to":
                    sweep = (line.Number(i + 1, 10, 20000), line.Number(i + 2, 0.001, 60));
                    i += 3;
                    break;
                default:
                    throw line.Error($"unexpected \"{line.Word(i)}\" in a filter (write: {line.Word(0)} HZ [q Q] [to HZ SECONDS])");
            }
        }
        return new FilterSettings(type, hz, q, sweep);
    }

    // at SECONDS VOICE [PITCH] [for SECONDS] [gain DB]
    private static SoundEvent ParseEvent(Line line)
    {
        var time = line.Number(1, 0, 120);
        var voice = line.Word(2, "a voice name");
        double? freq = null, hold = null;
        var gain = 0.0;
        var i = 3;
        // The word after the voice is a pitch unless it starts an option. Pitch and hold stay null
        // when not written, which keeps "not given" apart from a real value such as a hold of 0.
        if (i < line.Count && line.Word(i) is not ("for" or "gain"))
        {
            freq = line.Pitch(i++);
        }
        while (i < line.Count)
        {
            switch (line.Word(i))
            {
                case "for":
                    hold = line.Number(i + 1, 0, 60);
                    break;
                case "gain":
                    gain = line.Number(i + 1, -60, 12);
                    break;
                default:
                    throw line.Error($"unexpected \"{line.Word(i)}\" (write: at SECONDS VOICE [PITCH] [for SECONDS] [gain DB])");
            }
            // Both options are a word and one value, so the step is the same. If an option is
            // repeated, the last one counts.
            i += 2;
        }
        return new SoundEvent(time, voice, freq, hold, gain, line.Number1);
    }

    // notes C4/1 E4/0.5 C4+E4+G4/2 r/1 | ...   (durations in beats; a token without one repeats the last)
    private static void ParseNotes(Line line, Track track, int meter)
    {
        // The length carries from token to token, rests included, but starts again at one beat on
        // each "notes" line. From beat 0, "C4/0.5 E4 r/1 G4" starts C4 at 0, E4 at 0.5 and G4 at
        // 2, and ends at beat 3.
        var duration = 1.0;
        for (var i = 1; i < line.Count; i++)
        {
            var token = line.Word(i);
            if (token == "|")
            {
                // A bar line takes no time; it only checks the count so far. In a 4-beat bar, 8
                // beats leave 0 and pass, while 7.5 leave 3.5 and fail. Sums of fractions can fall
                // a hair short of a full bar and leave almost 4, so both ends are tested.
                var intoBar = track.Beats % meter;
                if (Math.Abs(intoBar) > 1e-9 && Math.Abs(intoBar - meter) > 1e-9)
                {
                    throw line.Error($"bar line after {track.Beats.ToString(CultureInfo.InvariantCulture)} beats, which is not the end of a {meter}-beat bar");
                }
                continue;
            }
            var slash = token.IndexOf('/');
            var pitches = slash < 0 ? token : token[..slash];
            if (slash >= 0)
            {
                if (!double.TryParse(token[(slash + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out duration) || duration <= 0 || duration > 64)
                {
                    throw line.Error($"\"{token}\": the length after '/' must be a number of beats");
                }
            }
            if (pitches is not ("r" or "-"))
            {
                // Notes joined by "+" share one start and length, and the position moves on once,
                // after the loop. At beat 4, "C4+E4+G4/2" adds three notes at 4 and moves to 6. A
                // rest skips the loop and only moves on.
                foreach (var p in pitches.Split('+'))
                {
                    var f = NoteFrequency(p) ?? throw line.Error($"\"{p}\" is not a note (C4, F#3, Bb5 ... or r for a rest)");
                    track.Notes.Add(new Note(track.Beats, duration, f, line.Number1));
                }
            }
            track.Beats += duration;
        }
    }

    /// <summary>
    /// Holds the rules that need the whole definition. Voice names are checked for both kinds;
    /// effects then return early, so everything after that return applies to music only and may
    /// rely on the tempo and bars found there.
    /// </summary>
    private static void Check(SoundDefinition def)
    {
        foreach (var e in def.Events)
        {
            if (!def.Voices.ContainsKey(e.Voice)) throw new ContentException(def.File, e.Line, $"no voice \"{e.Voice}\"");
        }
        foreach (var t in def.Tracks)
        {
            if (!def.Voices.ContainsKey(t.Voice)) throw new ContentException(def.File, t.Line, $"no voice \"{t.Voice}\"");
        }
        if (def.Kind == SoundKind.Effect)
        {
            // The error points at the first track if there is one, otherwise at the tempo line.
            if (def.Tracks.Count > 0 || def.Tempo is not null) throw new ContentException(def.File, def.Tracks.FirstOrDefault()?.Line ?? def.TempoLine, "tracks and tempo are for \"kind music\"");
            if (def.Events.Count == 0) throw new ContentException(def.File, null, "an effect needs at least one \"at\" line");
            if (def.Loop && def.Length is null) throw new ContentException(def.File, null, "a looping effect needs a \"length\"");
            return;
        }
        if (def.Events.Count > 0) throw new ContentException(def.File, def.Events[0].Line, "music plays tracks of notes, not \"at\" lines");
        if (def.Tempo is not { } tempo) throw new ContentException(def.File, null, "music needs a \"tempo\"");
        if (def.Bars is not { } bars) throw new ContentException(def.File, null, "music needs \"bars\" (the length of the loop)");
        if (def.Tracks.Count == 0) throw new ContentException(def.File, null, "music needs at least one \"track\"");
        if (def.Length is not null) throw new ContentException(def.File, null, "music takes its length from tempo, meter, intro and bars; drop \"length\"");
        // Seamless loops need the loop to be a whole number of samples long.
        var samplesPerBar = SoundDefinition.SampleRate * 60.0 * def.Meter / tempo;
        // Whole sections are tested, not single bars. At tempo 120 in 4 a bar is 44100 * 60 * 4 /
        // 120 = 88200 samples, so any count fits. At 110 a bar is about 96218.18, so 8 bars fail
        // but 11 give 1058400 and pass. The intro is held to the same rule since the loop begins
        // where it ends; an intro of 0 bars passes.
        foreach (var (what, count) in new[] { ("intro", def.IntroBars), ("loop", bars) })
        {
            var samples = samplesPerBar * count;
            // The small tolerance absorbs floating-point error in the division and product above.
            if (Math.Abs(samples - Math.Round(samples)) > 1e-6)
            {
                throw new ContentException(def.File, def.TempoLine,
                    $"at tempo {tempo.ToString(CultureInfo.InvariantCulture)} the {count}-bar {what} is {samples.ToString("0.###", CultureInfo.InvariantCulture)} samples, not a whole number; pick a tempo such as 90, 96, 100, 105 or 120");
            }
        }
        // Track beats include the intro, so the limit does too: 2 intro bars and 8 loop bars in 4
        // allow 40 beats. A shorter track is accepted.
        var totalBeats = (def.IntroBars + bars) * def.Meter;
        foreach (var t in def.Tracks)
        {
            if (t.Beats > totalBeats + 1e-9)
            {
                // Points at the last note, where the surplus most likely is, or at the track line
                // when the track holds only rests.
                throw new ContentException(def.File, t.Notes.LastOrDefault()?.Line ?? t.Line,
                    $"track \"{t.Voice}\" is {t.Beats.ToString(CultureInfo.InvariantCulture)} beats long, more than the piece's {totalBeats}");
            }
        }
        // Music loops whether or not the text has a "loop" line.
        def.Loop = true;
    }

    /// <summary>
    /// Returns null for anything that is not a note name, and the callers differ in what follows:
    /// ParseNotes reports an error, while Line.Pitch goes on to try a plain number.
    /// </summary>
    internal static double? NoteFrequency(string name)
    {
        var m = NotePattern().Match(name);
        if (!m.Success) return null;
        // A letter's position in this string is its distance in semitones from C, the spaces
        // standing for the black keys: C is 0, E 4, F 5, A 9, B 11.
        var semitone = "C D EF G A B".IndexOf(char.ToUpperInvariant(m.Groups[1].Value[0]));
        semitone += m.Groups[2].Value switch { "#" => 1, "b" => -1, _ => 0 };
        // A4 gives 12 * 5 + 9 = 69, the reference of 440 Hz, and C4 gives 60, about 261.63 Hz. A
        // flat may go below the octave's C: Cb4 is 59, the same as B3.
        var midi = (12 * (int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture) + 1)) + semitone;
        return 440 * Math.Pow(2, (midi - 69) / 12.0);
    }

    private static List<string> Tokens(string line)
    {
        var result = new List<string>();
        foreach (var t in line.Split([' ', '\t', '\r'], StringSplitOptions.RemoveEmptyEntries))
        {
            if (t.StartsWith('#')) break; // a comment starts a word; "F#4" is a note
            result.Add(t);
        }
        return result;
    }

    /// <summary>
    /// Either letter case is accepted, and a "b" in second place is a flat, so "bb3" is B flat. The
    /// octave is one digit with an optional minus. Plain numbers such as "440" don't match, which
    /// lets Pitch tell the two apart.
    /// </summary>
    [GeneratedRegex("^([A-Ga-g])([#b]?)(-?[0-9])$")]
    private static partial Regex NotePattern();

    private sealed class Line(string file, int number, List<string> tokens)
    {
        public int Number1 => number;

        public int Count => tokens.Count;

        public ContentException Error(string message) => new(file, number, message);

        /// <summary>
        /// The message quotes the first word, so a Line must have at least one before this is
        /// called with an index out of range; Parse skips empty lines for that reason.
        /// </summary>
        public string Word(int i, string what = "a value") =>
            i < tokens.Count ? tokens[i] : throw Error($"\"{tokens[0]}\" needs {what} here");

        /// <summary>
        /// The count includes the keyword: Expect(2) means the word and exactly one value.
        /// </summary>
        public void Expect(int count)
        {
            if (tokens.Count < count) throw Error($"\"{tokens[0]}\" needs {count - 1} value(s)");
            if (tokens.Count > count) throw Error($"unexpected \"{tokens[count]}\" after \"{tokens[0]}\"");
        }

        /// <summary>
        /// Both bounds are allowed values, and the decimal sign is a point whatever the machine's
        /// language.
        /// </summary>
        public double Number(int i, double min, double max)
        {
            var t = Word(i, "a number");
            if (!double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var v))
            {
                throw Error($"\"{t}\" is not a number");
            }
            if (v < min || v > max)
            {
                throw Error($"{t} is outside {min.ToString(CultureInfo.InvariantCulture)}..{max.ToString(CultureInfo.InvariantCulture)}");
            }
            return v;
        }

        public int Int(int i, int min, int max)
        {
            var v = Number(i, min, max);
            // Goes by value, not spelling: "2.0" is accepted as 2, while "2.5" is refused.
            return v == Math.Floor(v) ? (int)v : throw Error($"{Word(i)} must be a whole number");
        }

        public double Pitch(int i)
        {
            var t = Word(i, "a pitch");
            // A note name is tried first, so "A4" and "440" give the same pitch. The 10 to 20000
            // bounds apply to plain numbers only.
            if (NoteFrequency(t) is { } f) return f;
            return Number(i, 10, 20000);
        }

        public Curve CurveAt(int i)
        {
            // The curve is the last word of its line, so this also does the check for extra words
            // that Expect does elsewhere. Left out, it is exponential.
            if (i >= tokens.Count) return Curve.Exponential;
            if (i + 1 < tokens.Count) throw Error($"unexpected \"{tokens[i + 1]}\"");
            return tokens[i] switch
            {
                "lin" => Curve.Linear,
                "exp" => Curve.Exponential,
                var c => throw Error($"curve \"{c}\" must be lin or exp"),
            };
        }
    }
}
