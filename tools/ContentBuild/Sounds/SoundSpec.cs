/*
 * Turns a parsed recipe into checked, typed numbers and note lists for the synthesiser. From
 * creates the object and runs Read, which settles the kind, lays the recipe's settings over that
 * kind's defaults, reads the values common to all kinds and then hands over to ReadEffect or
 * ReadPattern. Faults go through Fail, which reports them and sets m_Failed; reading continues
 * past a bad value so that several can be reported at once, but stops before any step that would
 * combine bad values. A spec with any fault is discarded by From, so callers only receive complete
 * ones.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Vexil.ContentBuild.Sounds;

/// <summary>
/// The names in lower case are the words accepted by kind=, and Read casts an index in Kinds
/// straight to this enum. The values must therefore stay consecutive from zero.
/// </summary>
internal enum SoundKind { Tone, Chirp, Noise, Click, Gunshot, Explosion, Laser, Coin, Whoosh, Pattern }

internal enum Wave { Sine, Square, Triangle, Saw }

/// <summary>A note of a pattern: its first step, how many steps it is held, and its pitch.</summary>
internal readonly record struct PatternNote(int Step, int Gate, double Frequency);

/// <summary>A drum hit of a pattern: 'k' kick, 's' snare, 'h' hi-hat.</summary>
internal readonly record struct DrumHit(int Step, char Drum);

/// <summary>
/// A checked recipe: every setting read, defaulted by its kind and within range. Effects (world and UI sounds)
/// last at most <see cref="MaxEffectSeconds"/>; music is always a <c>pattern</c>, a loop of a few seconds.
/// </summary>
internal sealed class SoundSpec
{
    /// <summary>
    /// Half of this rate is 11025 Hz, the highest frequency such samples can represent;
    /// MaxFrequency stays just below it.
    /// </summary>
    public const int SampleRate = 22050;
    public const double MaxEffectSeconds = 1.5;
    public const double MinMusicSeconds = 2;
    public const double MaxMusicSeconds = 30;
    private const double MaxFrequency = 11000;

    public static readonly string[] Kinds = Enum.GetNames<SoundKind>().Select(n => n.ToLowerInvariant()).ToArray();

    /// <summary>
    /// The parser rejects any key not listed here, so a new setting has to be added before a recipe
    /// can use it. The like key is resolved by the parser and does not reach this class.
    /// </summary>
    public static readonly string[] Keys =
    {
        "kind", "like", "dur", "freq", "freq2", "wave", "attack", "decay", "sustain", "release", "curve", "volume",
        "lowpass", "highpass", "seed", "repeat", "gap", "step", "vibrato", "depth",
        "bpm", "steps", "melody", "bass", "drums", "basswave",
    };

    /// <summary>
    /// These two lists are checked against the settings of the recipe, inherited ones included, but
    /// not against the defaults below.
    /// </summary>
    private static readonly string[] s_PatternOnly = { "bpm", "steps", "melody", "bass", "drums", "basswave" };
    private static readonly string[] s_EffectOnly = { "dur", "repeat", "gap", "step", "freq", "freq2" };
    /// <summary>
    /// A letter in either case, an optional sharp or flat, and one octave digit. In "bb2" the first
    /// b is the note and the second the flat.
    /// </summary>
    private static readonly Regex s_Note = new(@"^([A-Ga-g])([#b]?)(\d)$", RegexOptions.CultureInvariant);

    /// <summary>
    /// Written as key=value pairs with exactly one space between them, because Read splits on that.
    /// Each kind needs an entry, and each entry needs attack, decay, sustain and release, plus dur
    /// for effects or bpm for patterns: those are read without a fallback and would become NaN if
    /// missing.
    /// </summary>
    private static readonly Dictionary<SoundKind, string> s_Defaults = new()
    {
        [SoundKind.Tone] = "dur=0.2 freq=440 wave=sine attack=0.005 decay=0.05 sustain=0.7 release=0.05",
        [SoundKind.Chirp] = "dur=0.25 freq=440 freq2=880 wave=sine attack=0.005 decay=0.05 sustain=0.7 release=0.05",
        [SoundKind.Noise] = "dur=0.3 attack=0.002 decay=0.1 sustain=0.4 release=0.1",
        [SoundKind.Click] = "dur=0.03 freq=2500 attack=0.001 decay=0.03 sustain=0 release=0 curve=2 highpass=400",
        [SoundKind.Gunshot] = "dur=0.35 freq=160 freq2=50 attack=0.001 decay=0.3 sustain=0 release=0 curve=3 lowpass=5000",
        [SoundKind.Explosion] = "dur=1.2 freq=70 freq2=30 attack=0.005 decay=1.1 sustain=0 release=0.1 curve=2",
        [SoundKind.Laser] = "dur=0.25 freq=1800 freq2=250 wave=square attack=0.002 decay=0.2 sustain=0.2 release=0.05 vibrato=30 depth=0.5",
        [SoundKind.Coin] = "dur=0.25 freq=988 freq2=1319 wave=square attack=0.002 decay=0.2 sustain=0.3 release=0.05",
        [SoundKind.Whoosh] = "dur=0.4 freq=300 freq2=2500 attack=0.15 decay=0.05 sustain=0.8 release=0.2",
        [SoundKind.Pattern] = "bpm=120 steps=2 wave=square basswave=triangle attack=0.005 decay=0.1 sustain=0.5 release=0.08",
    };

    private readonly SoundRecipe m_Recipe;
    private readonly Action<string, int, int, string> m_Error;
    /// <summary>
    /// Once set it stays set; From then returns null whatever else was read.
    /// </summary>
    private bool m_Failed;

    private SoundSpec(SoundRecipe recipe, Action<string, int, int, string> error)
    {
        m_Recipe = recipe;
        m_Error = error;
        Name = recipe.Name;
    }

    public string Name { get; }

    public SoundKind Kind { get; private set; }

    /// <summary>
    /// Seconds of a single repeat, not of the whole sound; it stays 0 for patterns, whose length
    /// comes from LoopSteps.
    /// </summary>
    public double Duration { get; private set; }

    public double Frequency { get; private set; }

    public double Frequency2 { get; private set; }

    public Wave Wave { get; private set; }

    public double Attack { get; private set; }

    public double Decay { get; private set; }

    public double Sustain { get; private set; }

    public double Release { get; private set; }

    public double Curve { get; private set; } = 1;

    /// <summary>Peak level of the finished sound, 1 being full scale less a little headroom.</summary>
    public double Volume { get; private set; }

    /// <summary>Cut-off of the low-pass filter in Hz, 0 for none.</summary>
    public double LowPass { get; private set; }

    /// <summary>
    /// In Hz, with 0 standing for a setting that is absent. A written 0 is rejected, since the
    /// accepted range starts at 20.
    /// </summary>
    public double HighPass { get; private set; }

    public uint Seed { get; private set; }

    public int Repeat { get; private set; } = 1;

    /// <summary>
    /// Seconds from the start of one repeat to the start of the next, as LengthSeconds counts it,
    /// not the silence between them.
    /// </summary>
    public double Gap { get; private set; }

    /// <summary>Semitones added to the pitch of each repeat.</summary>
    public double Step { get; private set; }

    public double Vibrato { get; private set; }

    /// <summary>Vibrato depth in semitones.</summary>
    public double Depth { get; private set; }

    public double Bpm { get; private set; }

    public int StepsPerBeat { get; private set; }

    public Wave BassWave { get; private set; }

    /// <summary>
    /// Steps count from 0 at the start of the loop. After ReadPattern the list covers the full
    /// loop, with shorter parts already repeated.
    /// </summary>
    public List<PatternNote> Melody { get; } = new();

    public List<PatternNote> Bass { get; } = new();

    public List<DrumHit> Drums { get; } = new();

    public int LoopSteps { get; private set; }

    /// <summary>
    /// At 120 bpm and 2 steps per beat a step lasts 60 / 120 / 2 = 0.25 s. Meaningful for patterns
    /// only, as Bpm stays 0 for effects.
    /// </summary>
    public double StepSeconds => 60.0 / Bpm / StepsPerBeat;

    public bool IsPattern => Kind == SoundKind.Pattern;

    /// <summary>
    /// An effect with dur=0.2, repeat=3 and gap=0.1 lasts 0.2 + 2 * 0.1 = 0.4 s; a pattern of 16
    /// steps of 0.25 s lasts 4 s.
    /// </summary>
    public double LengthSeconds => IsPattern ? LoopSteps * StepSeconds : Duration + (Repeat - 1) * Gap;

    /// <summary>Samples in the file: a pattern is a whole number of samples per loop, an effect its length.</summary>
    public int SampleCount => (int)Math.Round(LengthSeconds * SampleRate);

    /// <summary>Checks a recipe; faults go to <paramref name="error"/> at the place of the value, and the result is then null.</summary>
    public static SoundSpec? From(SoundRecipe recipe, Action<string, int, int, string> error)
    {
        var spec = new SoundSpec(recipe, error);
        spec.Read();
        return spec.m_Failed ? null : spec;
    }

    private void Fail(RecipeValue at, string problem)
    {
        m_Failed = true;
        m_Error(at.File, at.Line, at.Column, problem);
    }

    private void Read()
    {
        var kindAt = m_Recipe.Settings["kind"];
        // The match is case-sensitive and its index is the enum value: "laser" is found at 6,
        // which is SoundKind.Laser.
        int kindIndex = Array.IndexOf(Kinds, kindAt.Text);
        if (kindIndex < 0)
        {
            Fail(kindAt, $"kind: '{kindAt.Text}' is not a sound kind; expected one of {string.Join(", ", Kinds)}");
            return;
        }
        Kind = (SoundKind)kindIndex;
        if (m_Recipe.Folder.IsMusic && !IsPattern)
        {
            Fail(kindAt, $"music loops are made from note patterns: expected kind=pattern, found '{kindAt.Text}'");
            return;
        }

        // the kind's defaults, placed at the kind so that a fault in them would point somewhere useful
        var values = new Dictionary<string, RecipeValue>(StringComparer.Ordinal);
        foreach (var pair in s_Defaults[Kind].Split(' '))
        {
            int eq = pair.IndexOf('=');
            values[pair[..eq]] = kindAt with { Text = pair[(eq + 1)..] };
        }
        // Runs after the defaults so that the recipe's values replace them. For a setting of the
        // wrong kind the column is moved back from the value to its key: a value at column 13
        // under freq gives 13 - 4 - 1 = 8.
        foreach (var (key, value) in m_Recipe.Settings)
        {
            if (IsPattern && s_EffectOnly.Contains(key))
                Fail(value with { Column = Math.Max(1, value.Column - key.Length - 1) }, $"'{key}' is not a setting of a pattern (its length comes from bpm, steps and its notes)");
            else if (!IsPattern && s_PatternOnly.Contains(key))
                Fail(value with { Column = Math.Max(1, value.Column - key.Length - 1) }, $"'{key}' is only a setting of kind=pattern");
            values[key] = value;
        }
        // Misplaced settings end the reading here, before their values could cause further
        // reports.
        if (m_Failed) return;

        Wave = ReadWave(values, "wave");
        Attack = Number(values, "attack", 0, 10);
        Decay = Number(values, "decay", 0, 10);
        Sustain = Number(values, "sustain", 0, 1);
        Release = Number(values, "release", 0, 10);
        Curve = Number(values, "curve", 1, 4, 1);
        Volume = Number(values, "volume", 0.01, 1, 0.8);
        // The fallback of 0 lies below the minimum on purpose of meaning "no filter"; Number does
        // not range-check fallbacks.
        LowPass = Number(values, "lowpass", 20, MaxFrequency, 0);
        HighPass = Number(values, "highpass", 20, MaxFrequency, 0);
        Vibrato = Number(values, "vibrato", 0, 50, 0);
        Depth = Number(values, "depth", 0, 12, 0);
        // A seed copied through like is shared with the parent; without one, each recipe derives
        // its own from its name. The upper limit of int.MaxValue fits both the double and the cast
        // to uint.
        Seed = values.ContainsKey("seed") ? (uint)Number(values, "seed", 0, int.MaxValue, 0, integer: true) : NameSeed(Name);

        if (IsPattern) ReadPattern(values);
        else ReadEffect(values);
    }

    private void ReadEffect(Dictionary<string, RecipeValue> values)
    {
        Duration = Number(values, "dur", 0.005, MaxEffectSeconds);
        // The fallback of 440 serves kinds whose defaults name no freq, such as noise.
        Frequency = Number(values, "freq", 20, MaxFrequency, 440);
        // Falls back to the first frequency, so a recipe without freq2 has equal start and end
        // values.
        Frequency2 = Number(values, "freq2", 20, MaxFrequency, Frequency);
        Repeat = (int)Number(values, "repeat", 1, 16, 1, integer: true);
        Gap = Number(values, "gap", 0.005, MaxEffectSeconds, 0.1);
        Step = Number(values, "step", -24, 24, 0);
        // A rejected value has been replaced by its minimum, so the combined checks below would
        // judge numbers nobody wrote.
        if (m_Failed) return;
        // Each repeat is shifted by step semitones, so the last is shifted repeat - 1 times. With
        // freq=880 and step=12, four repeats end at 7040 Hz and pass, while five end at 14080 Hz
        // and fail. A negative step counts as 0 because the first repeat is then the highest.
        if (Frequency * Math.Pow(2, Math.Max(0, Step) * (Repeat - 1) / 12.0) > MaxFrequency && values.TryGetValue("step", out var stepAt))
            Fail(stepAt, $"step: the last repeat would rise above {MaxFrequency} Hz");
        // The small tolerance keeps rounding in the sum from rejecting a sound of exactly the
        // maximum length.
        if (LengthSeconds > MaxEffectSeconds + 1e-9)
        {
            var at = values.TryGetValue("repeat", out var r) ? r : values["dur"];
            Fail(at, $"the sound lasts {LengthSeconds.ToString("0.###", CultureInfo.InvariantCulture)} s; effects last at most {MaxEffectSeconds.ToString(CultureInfo.InvariantCulture)} s");
        }
    }

    private void ReadPattern(Dictionary<string, RecipeValue> values)
    {
        Bpm = Number(values, "bpm", 30, 300);
        StepsPerBeat = (int)Number(values, "steps", 1, 8, 2, integer: true);
        BassWave = ReadWave(values, "basswave");
        // Holds only the parts the recipe gives. A later Find for an absent part yields a step
        // count of 0, which Fill ignores.
        var lengths = new List<(string Key, int Steps)>();
        if (values.TryGetValue("melody", out var melody)) lengths.Add(("melody", ReadNotes(melody, "melody", Melody)));
        if (values.TryGetValue("bass", out var bass)) lengths.Add(("bass", ReadNotes(bass, "bass", Bass)));
        if (values.TryGetValue("drums", out var drums)) lengths.Add(("drums", ReadDrums(drums)));
        if (m_Failed) return;
        var kindAt = values["kind"];
        if (lengths.Count == 0)
        {
            Fail(kindAt, "a pattern needs melody=…, bass=… or drums=…");
            return;
        }
        // The longest part sets the loop, and the others must fit into it a whole number of times:
        // beside 16 steps, a part of 4 is accepted and a part of 6 is refused. The remainder is
        // safe to take because Items yields at least one item, so steps is never 0.
        LoopSteps = lengths.Max(l => l.Steps);
        foreach (var (key, steps) in lengths)
        {
            if (LoopSteps % steps != 0)
                Fail(values[key], $"{key}: its {steps} steps do not divide the loop of {LoopSteps} steps");
        }
        if (m_Failed) return;
        // shorter parts repeat to fill the loop
        Fill(Melody, lengths.Find(l => l.Key == "melody").Steps);
        Fill(Bass, lengths.Find(l => l.Key == "bass").Steps);
        // Does for drum hits what Fill does for notes. With no hits there is nothing to repeat,
        // and the test also avoids dividing by 0 when drums is absent.
        if (Drums.Count > 0)
        {
            int n = lengths.Find(l => l.Key == "drums").Steps;
            var one = Drums.ToArray();
            for (int k = 1; k < LoopSteps / n; k++) Drums.AddRange(one.Select(d => d with { Step = d.Step + k * n }));
        }

        double length = LengthSeconds;
        // The length follows from tempo and step count together; it is reported at bpm, which sits
        // at the kind's place when it comes from the defaults.
        var at = values.TryGetValue("bpm", out var b) ? b : kindAt;
        var text = length.ToString("0.###", CultureInfo.InvariantCulture);
        // Both music limits are inclusive. With the default tempo and steps, music needs at least
        // 8 steps for 2 s, and an effect pattern may have at most 6 for 1.5 s.
        if (m_Recipe.Folder.IsMusic && (length < MinMusicSeconds || length > MaxMusicSeconds))
            Fail(at, $"the loop lasts {text} s; music loops last {MinMusicSeconds.ToString(CultureInfo.InvariantCulture)} to {MaxMusicSeconds.ToString(CultureInfo.InvariantCulture)} s");
        else if (!m_Recipe.Folder.IsMusic && length > MaxEffectSeconds + 1e-9)
            Fail(at, $"the loop lasts {text} s; effects last at most {MaxEffectSeconds.ToString(CultureInfo.InvariantCulture)} s");
    }

    private void Fill(List<PatternNote> notes, int steps)
    {
        if (notes.Count == 0 || steps == 0) return;
        // Copies the notes first, because the list grows while the copies are added. With 4 steps
        // in a loop of 16, a note at step 2 is repeated at 6, 10 and 14, its Gate unchanged.
        var one = notes.ToArray();
        for (int k = 1; k < LoopSteps / steps; k++) notes.AddRange(one.Select(n => n with { Step = n.Step + k * steps }));
    }

    /// <summary>Reads "C4,E4,_,.,G#3": a note starts a step, '_' holds the one before, '.' is a rest. Returns the number of steps.</summary>
    private int ReadNotes(RecipeValue value, string key, List<PatternNote> notes)
    {
        int step = 0;
        foreach (var (item, column) in Items(value))
        {
            if (item == ".")
            {
            }
            else if (item == "_")
            {
                // Holding is allowed only if the last note ends exactly where this step begins. In
                // "C4,_" the note has 0 + 1 == 1 and its Gate becomes 2; in "C4,.,_" the sum is
                // still 1 at step 2, so it fails. The message counts steps from 1.
                if (notes.Count == 0 || notes[^1].Step + notes[^1].Gate != step)
                    Fail(value with { Column = column }, $"{key}: '_' holds the note before it, but step {step + 1} follows a rest");
                else notes[^1] = notes[^1] with { Gate = notes[^1].Gate + 1 };
            }
            else
            {
                var m = s_Note.Match(item);
                if (!m.Success)
                {
                    Fail(value with { Column = column }, $"{key}: expected a note such as C4, F#3 or Bb2, '_' or '.', found '{item}'");
                    notes.Add(new PatternNote(step, 1, 440)); // keeps a following '_' from reporting the same fault again
                }
                else
                {
                    // The position in the string is the semitone above C, the blanks standing for
                    // the black keys: C is 0, E 4, F 5, A 9 and B 11.
                    int semitone = "C D EF G A B".IndexOf(char.ToUpperInvariant(m.Groups[1].Value[0]));
                    // May leave the range 0 to 11, which the next sum absorbs: Cb4 becomes 60 - 1
                    // = 59, the same pitch as B3.
                    semitone += m.Groups[2].Value == "#" ? 1 : m.Groups[2].Value == "b" ? -1 : 0;
                    // Gives MIDI numbers with C4 at 60 and A4 at 69, the 440 Hz reference of the
                    // next line; G#3 is 4 * 12 + 8 = 56.
                    int midi = (m.Groups[3].Value[0] - '0' + 1) * 12 + semitone;
                    double freq = 440 * Math.Pow(2, (midi - 69) / 12.0);
                    // The limit is 5500 Hz, so E8 at about 5274 Hz is the highest note accepted
                    // and F8 at about 5588 Hz is refused.
                    if (freq > MaxFrequency / 2) Fail(value with { Column = column }, $"{key}: the note {item} is too high");
                    notes.Add(new PatternNote(step, 1, freq));
                }
            }
            step++;
        }
        return step;
    }

    /// <summary>Reads "k,h,s,h" or "kh,.,s,.": each step holds any of k, s, h, or '.' for none.</summary>
    private int ReadDrums(RecipeValue value)
    {
        int step = 0;
        foreach (var (item, column) in Items(value))
        {
            if (item != ".")
            {
                // Each letter adds its own hit on the same step, so "kh" sounds two drums
                // together, and a wrong letter is reported at its own column.
                for (int i = 0; i < item.Length; i++)
                {
                    if (item[i] is 'k' or 's' or 'h') Drums.Add(new DrumHit(step, item[i]));
                    else Fail(value with { Column = column + i }, $"drums: expected k (kick), s (snare), h (hi-hat) or '.', found '{item[i]}'");
                }
            }
            step++;
        }
        return step;
    }

    /// <summary>The comma-separated items of a value, each with the column it starts at.</summary>
    private static IEnumerable<(string Item, int Column)> Items(RecipeValue value)
    {
        int start = 0;
        var text = value.Text;
        // Runs one position past the end so that the last item is also returned. For "C4,E4" at
        // column 10 the items are placed at 10 and 13; empty items are returned too, for the
        // caller to judge.
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != ',') continue;
            yield return (text[start..i], value.Column + start);
            start = i + 1;
        }
    }

    private Wave ReadWave(Dictionary<string, RecipeValue> values, string key)
    {
        if (!values.TryGetValue(key, out var v)) return Wave.Sine;
        // Compares names instead of using Enum.TryParse, which would also accept numbers such as
        // "1".
        foreach (var w in Enum.GetValues<Wave>())
            if (string.Equals(v.Text, w.ToString(), StringComparison.OrdinalIgnoreCase)) return w;
        Fail(v, $"{key}: expected sine, square, triangle or saw, found '{v.Text}'");
        return Wave.Sine;
    }

    private double Number(Dictionary<string, RecipeValue> values, string key, double min, double max, double fallback = double.NaN, bool integer = false)
    {
        // The fallback is returned unchecked, so it may lie outside the range; a key read without
        // one must be present in the kind's defaults.
        if (!values.TryGetValue(key, out var v)) return fallback;
        var range = $"{min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}";
        // Parsing accepts forms such as 1e3, and also NaN and Infinity, which the finite test
        // removes. A whole number may be written as 3.0.
        if (!double.TryParse(v.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var x) || !double.IsFinite(x) || (integer && x != Math.Floor(x)))
        {
            Fail(v, $"{key}: expected {(integer ? "a whole number" : "a number")} from {range}, found '{v.Text}'");
            // Only lets reading go on to find more faults; the spec is already marked as failed.
            return min;
        }
        if (x < min || x > max)
        {
            Fail(v, $"{key}: {v.Text} is out of range; expected {range}");
            return min;
        }
        return x;
    }

    /// <summary>A noise seed from the name (FNV-1a), so sounds without a seed still differ from each other.</summary>
    private static uint NameSeed(string name)
    {
        uint h = 2166136261;
        // Depends on uint multiplication wrapping around at 32 bits. Unlike string.GetHashCode,
        // the result is the same in each run, so a name keeps its seed between builds.
        foreach (char c in name) h = (h ^ c) * 16777619;
        return h;
    }
}
