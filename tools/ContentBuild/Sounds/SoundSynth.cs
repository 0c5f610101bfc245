/*
 * Renders a recipe in two stages: raw samples are summed without regard to level, then one gain
 * brings the loudest to the wanted peak. Effects add up repeated voices, each computing a waveform
 * sample by sample under an envelope; patterns add notes and drum hits into a loop-sized buffer by
 * modulo indexing. Both paths share the oscillator, envelope and filter helpers. Oscillator phase,
 * noise state and filter history belong to the voice, note, hit or filter run that created them,
 * so calls share no mutable state, but within one of these the samples must be computed in order.
 */
namespace Vexil.ContentBuild.Sounds;

/// <summary>
/// Turns a checked recipe into mono samples at <see cref="SoundSpec.SampleRate"/>, peak-normalised to the
/// recipe's volume (so nothing clips). Deterministic: the noise comes from a seeded xorshift generator.
/// Patterns are rendered into a buffer of exactly one loop, and note tails that run past its end wrap round to
/// its start, so the loop joins without a click.
/// </summary>
internal static class SoundSynth
{
    private const int Rate = SoundSpec.SampleRate;
    /// <summary>
    /// Full volume peaks at 0.95, not 1.
    /// </summary>
    private const double Headroom = 0.95;
    /// <summary>
    /// Samples between coefficient updates of a moving filter, which spares the trigonometry on
    /// every sample.
    /// </summary>
    private const int FilterUpdate = 32;

    /// <summary>
    /// Normalising comes last because overlapping voices and filter gain can push the raw sum to
    /// any level. The mix constants below therefore set only the balance between parts, not the
    /// final loudness.
    /// </summary>
    public static double[] Render(SoundSpec spec)
    {
        var samples = spec.IsPattern ? RenderPattern(spec) : RenderEffect(spec);
        Normalise(samples, spec.Volume * Headroom);
        return samples;
    }

    private static double[] RenderEffect(SoundSpec s)
    {
        var result = new double[s.SampleCount];
        for (int i = 0; i < s.Repeat; i++)
        {
            // Each repeat shifts pitch by Step semitones: with Step 12 the third sounding (i = 2)
            // plays at four times the frequency. The seed changes too, so repeats do not share the
            // same noise.
            var voice = RenderVoice(s, Math.Pow(2, s.Step * i / 12.0), unchecked(s.Seed + (uint)i * 7919u));
            int offset = (int)Math.Round(i * s.Gap * Rate);
            // Voices longer than the gap overlap and add; whatever would pass the end of the
            // buffer is dropped.
            for (int j = 0; j < voice.Length && offset + j < result.Length; j++) result[offset + j] += voice[j];
        }
        return result;
    }

    /// <summary>One sounding of an effect, <see cref="SoundSpec.Duration"/> long, its pitch scaled.</summary>
    private static double[] RenderVoice(SoundSpec s, double pitch, uint seed)
    {
        int n = (int)Math.Round(s.Duration * Rate);
        var buf = new double[n];
        var noise = new Noise(seed);
        // Capped after the pitch scaling, so a rising series of repeats stops climbing at 11000
        // Hz.
        double f1 = Math.Min(s.Frequency * pitch, 11000), f2 = Math.Min(s.Frequency2 * pitch, 11000);
        double phase = 0, phase2 = 0;
        var filter = new Biquad();
        for (int j = 0; j < n; j++)
        {
            double t = (double)j / Rate;
            // Runs from 0 on the first sample to exactly 1 on the last; the test avoids 0/0 for a
            // single sample.
            double u = n > 1 ? (double)j / (n - 1) : 0;
            double env = Envelope(s, t, s.Duration);
            // Geometric glide, equal musical intervals in equal times: 800 to 200 Hz passes 400 Hz
            // halfway, not 500.
            double sweep = f1 * Math.Pow(f2 / f1, u);
            double x;
            switch (s.Kind)
            {
                case SoundKind.Tone:
                case SoundKind.Chirp:
                case SoundKind.Laser:
                    x = Oscillator(s.Wave, ref phase, Vibrato(s, sweep, t));
                    break;
                case SoundKind.Coin:
                    // Two steady pitches, changing 30% of the way in. The phase carries over, so
                    // the wave has no jump at the change.
                    x = Oscillator(s.Wave, ref phase, Vibrato(s, u < 0.3 ? f1 : f2, t));
                    break;
                case SoundKind.Noise:
                    x = noise.Next();
                    break;
                case SoundKind.Whoosh:
                    // j = 0 satisfies the test, so the coefficients are set before the first
                    // Process; without them the filter outputs zeros. Later updates keep its
                    // history, so the noise runs on unbroken.
                    if (j % FilterUpdate == 0) filter.BandPass(sweep, 1.2);
                    x = filter.Process(noise.Next()) * 2.5;
                    break;
                case SoundKind.Click:
                    x = 0.6 * noise.Next() + 0.8 * Math.Sin(2 * Math.PI * Advance(ref phase, f1));
                    break;
                // The exponent reaches 1 at u = 0.5, after which the thump stays at f2.
                case SoundKind.Gunshot:
                    // a noise crack over a falling thump that settles in the first half
                    double thumpFreq = f1 * Math.Pow(f2 / f1, Math.Min(1, 2 * u));
                    x = 0.65 * noise.Next() + 0.9 * Math.Sin(2 * Math.PI * Advance(ref phase, thumpFreq)) * Math.Exp(-t / 0.06);
                    break;
                case SoundKind.Explosion:
                    // rumbling noise whose brightness dies away, over a deep falling thump
                    if (j % FilterUpdate == 0) filter.LowPass(3500 * Math.Pow(150.0 / 3500, u), 0.8);
                    x = 1.4 * filter.Process(noise.Next()) + 0.8 * Math.Sin(2 * Math.PI * Advance(ref phase2, sweep)) * Math.Exp(-t / 0.25);
                    break;
                default:
                    throw new InvalidOperationException(s.Kind.ToString());
            }
            buf[j] = x * env;
        }
        PostFilter(s, buf, passes: 1);
        return buf;
    }

    /// <summary>
    /// The step length stays fractional and each start is rounded on its own, so rounding errors do
    /// not add up along the loop.
    /// </summary>
    private static double[] RenderPattern(SoundSpec s)
    {
        var buf = new double[s.SampleCount];
        double stepSamples = s.StepSeconds * Rate;
        foreach (var note in s.Melody) RenderNote(s, buf, note, s.Wave, 0.5, stepSamples);
        foreach (var note in s.Bass) RenderNote(s, buf, note, s.BassWave, 0.6, stepSamples);
        foreach (var hit in s.Drums) RenderDrum(s, buf, hit, stepSamples);
        // a first pass settles the filters on the loop's end, so the second one joins the loop smoothly
        PostFilter(s, buf, passes: 2);
        return buf;
    }

    /// <summary>
    /// The gate is the held time in seconds, and the release is added after it, unlike in Envelope,
    /// where the release lies inside the length.
    /// </summary>
    private static void RenderNote(SoundSpec s, double[] loop, PatternNote note, Wave wave, double level, double stepSamples)
    {
        int start = (int)Math.Round(note.Step * stepSamples);
        double gate = note.Gate * stepSamples / Rate;
        double release = Math.Max(s.Release, 0.005);
        int n = (int)Math.Ceiling((gate + release) * Rate);
        double phase = 0;
        for (int j = 0; j < n; j++)
        {
            double t = (double)j / Rate;
            // The release fades from the level reached at the gate, so a note let go during its
            // attack does not jump. With a gate of 0.1 s and a release of 0.05 s, t = 0.125 gives
            // half that level.
            double env = t < gate ? Level(s, t) : Level(s, gate) * Math.Max(0, 1 - (t - gate) / release);
            double x = Oscillator(wave, ref phase, Vibrato(s, note.Frequency, t));
            // In a loop of 1000 samples, a note starting at 900 writes its sample 150 to index 50.
            loop[(start + j) % loop.Length] += level * x * Shape(env, s.Curve);
        }
    }

    private static void RenderDrum(SoundSpec s, double[] loop, DrumHit hit, double stepSamples)
    {
        int start = (int)Math.Round(hit.Step * stepSamples);
        // Seeded by step and drum, so hits on different steps get different noise while the same
        // recipe still renders identically.
        var noise = new Noise(unchecked(s.Seed + (uint)hit.Step * 31u + hit.Drum));
        var filter = new Biquad();
        double seconds = hit.Drum switch { 'k' => 0.25, 's' => 0.18, _ => 0.05 };
        if (hit.Drum == 's') filter.HighPass(1500, 0.7);
        else if (hit.Drum == 'h') filter.HighPass(7000, 0.7);
        int n = (int)Math.Round(seconds * Rate);
        double phase = 0;
        for (int j = 0; j < n; j++)
        {
            double t = (double)j / Rate;
            // A 1 ms rise avoids a click at the start, and the linear fall brings the hit to
            // nearly zero at its last sample, whatever the exponentials below have left.
            double fade = Math.Min(1, t / 0.001) * (1 - (double)j / n);
            // Only the chosen arm runs, so only its phase or noise moves on. The kick's pitch
            // drops from 155 Hz towards 45 Hz and is near 85 Hz after 0.03 s.
            double x = hit.Drum switch
            {
                'k' => 0.9 * Math.Sin(2 * Math.PI * Advance(ref phase, 45 + 110 * Math.Exp(-t / 0.03))) * Math.Exp(-t / 0.07),
                's' => 0.35 * filter.Process(noise.Next()) * Math.Exp(-t / 0.05) + 0.25 * Math.Sin(2 * Math.PI * Advance(ref phase, 190)) * Math.Exp(-t / 0.04),
                _ => 0.18 * filter.Process(noise.Next()) * Math.Exp(-t / 0.012),
            };
            loop[(start + j) % loop.Length] += x * fade;
        }
    }

    /// <summary>Attack, decay to the sustain level, then a release that ends at <paramref name="length"/>; raised to the curve.</summary>
    public static double Envelope(SoundSpec s, double t, double length)
    {
        // With length 0.5 and release 0.1, t = 0.45 leaves a tail of 0.05 and halves the level; a
        // curve of 2 then makes that a quarter. A release longer than the length scales the sound
        // down from its start.
        double level = Level(s, t);
        double release = Math.Max(s.Release, 0.002);
        double tail = length - t;
        if (tail < release) level *= Math.Max(0, tail / release);
        return Shape(level, s.Curve);
    }

    private static double Shape(double level, double curve) => curve == 1 ? level : curve == 2 ? level * level : Math.Pow(level, curve);

    /// <summary>
    /// Attack 0.01, decay 0.1 and sustain 0.4 give 0.7 at t = 0.06. The minimum attack prevents
    /// division by zero, and a zero decay skips its branch, so it is not divided by either.
    /// </summary>
    private static double Level(SoundSpec s, double t)
    {
        double attack = Math.Max(s.Attack, 0.001);
        if (t < attack) return t / attack;
        if (t < attack + s.Decay) return 1 - (1 - s.Sustain) * (t - attack) / s.Decay;
        return s.Sustain;
    }

    /// <summary>
    /// Depth is in semitones either way: 12 would swing between half and double the frequency.
    /// </summary>
    private static double Vibrato(SoundSpec s, double freq, double t) =>
        s.Vibrato > 0 && s.Depth > 0 ? freq * Math.Pow(2, s.Depth / 12 * Math.Sin(2 * Math.PI * s.Vibrato * t)) : freq;

    /// <summary>Returns the phase (in cycles) and moves it on by one sample of <paramref name="freq"/>.</summary>
    private static double Advance(ref double phase, double freq)
    {
        // The old phase is returned, so a wave starts at 0. Wrapping to [0, 1) keeps precision on
        // long sounds, and accumulating lets the frequency change without a jump in the wave.
        double p = phase;
        phase += freq / Rate;
        phase -= Math.Floor(phase);
        return p;
    }

    /// <summary>One sample of the wave at the phase, which then moves on; square and saw are band-limited (polyBLEP) against aliasing.</summary>
    private static double Oscillator(Wave wave, ref double phase, double freq)
    {
        // The cap keeps Blep's two correction zones, at the start and end of the cycle, from
        // overlapping.
        double dt = Math.Min(freq / Rate, 0.5);
        double p = Advance(ref phase, freq);
        // The square has a second, downward edge at 0.5, hence the correction shifted by half a
        // cycle and subtracted. The triangle has no jumps and needs none.
        return wave switch
        {
            Wave.Sine => Math.Sin(2 * Math.PI * p),
            Wave.Square => 0.7 * ((p < 0.5 ? 1 : -1) + Blep(p, dt) - Blep(p < 0.5 ? p + 0.5 : p - 0.5, dt)),
            Wave.Triangle => 1 - 4 * Math.Abs(p - 0.5),
            _ => 0.8 * (2 * p - 1 - Blep(p, dt)),
        };
    }

    /// <summary>The polynomial correction of a unit step at phase 0, spread over one sample either side.</summary>
    private static double Blep(double p, double dt)
    {
        // Just after the step the correction climbs from -1 to 0, and just before it from 0 to 1.
        // A square at p = 0 thus gives 1 - 1 = 0, the middle of its jump. When dt is 0 neither
        // test passes, so nothing is divided by it.
        if (p < dt)
        {
            p /= dt;
            return p + p - p * p - 1;
        }
        if (p > 1 - dt)
        {
            p = (p - 1) / dt;
            return p * p + p + p + 1;
        }
        return 0;
    }

    private static void PostFilter(SoundSpec s, double[] buf, int passes)
    {
        // A cutoff of zero or less turns that filter off. A Q of 0.7071 gives a flat response
        // without a peak at the cutoff.
        if (s.HighPass > 0) Run(buf, f => f.HighPass(s.HighPass, 0.7071), passes);
        if (s.LowPass > 0) Run(buf, f => f.LowPass(s.LowPass, 0.7071), passes);
    }

    private static void Run(double[] buf, Action<Biquad> setup, int passes)
    {
        var filter = new Biquad();
        setup(filter);
        // Warm-up passes discard their output and leave the buffer untouched; only the filter's
        // history matters. With one pass the filter starts from silence.
        for (int pass = 1; pass < passes; pass++)
            foreach (var x in buf) filter.Process(x);
        for (int j = 0; j < buf.Length; j++) buf[j] = filter.Process(buf[j]);
    }

    private static void Normalise(double[] buf, double peak)
    {
        double max = 0;
        foreach (var x in buf) max = Math.Max(max, Math.Abs(x));
        // Silence stays silent instead of being divided by zero.
        if (max <= 0) return;
        double gain = peak / max;
        for (int j = 0; j < buf.Length; j++) buf[j] *= gain;
    }

    /// <summary>White noise in [-1, 1) from xorshift32.</summary>
    private struct Noise
    {
        private uint m_State;

        /// <summary>
        /// Xorshift never leaves state zero, so a zero seed is replaced. This is a mutable struct:
        /// a copy would repeat the same sequence.
        /// </summary>
        public Noise(uint seed) => m_State = seed == 0 ? 0x9E3779B9u : seed;

        public double Next()
        {
            m_State ^= m_State << 13;
            m_State ^= m_State >> 17;
            m_State ^= m_State << 5;
            return m_State / 2147483648.0 - 1;
        }
    }

    /// <summary>A second-order filter (the usual cookbook low-, high- and band-pass forms).</summary>
    private sealed class Biquad
    {
        private double m_B0, m_B1, m_B2, m_A1, m_A2, m_X1, m_X2, m_Y1, m_Y2;

        public void LowPass(double freq, double q) => Set(freq, q, 0);

        public void HighPass(double freq, double q) => Set(freq, q, 1);

        public void BandPass(double freq, double q) => Set(freq, q, 2);

        /// <summary>
        /// Changes coefficients only, never the history, which is what allows retuning in
        /// mid-sound. The type is 0 for low-pass, 1 for high-pass, anything else for band-pass. The
        /// clamp keeps the frequency above zero and below half the sample rate, where the formulas
        /// hold.
        /// </summary>
        private void Set(double freq, double q, int type)
        {
            double w = 2 * Math.PI * Math.Clamp(freq, 10, Rate * 0.45) / Rate;
            double cos = Math.Cos(w), alpha = Math.Sin(w) / (2 * q), a0 = 1 + alpha;
            (double b0, double b1, double b2) = type switch
            {
                0 => ((1 - cos) / 2, 1 - cos, (1 - cos) / 2),
                1 => ((1 + cos) / 2, -(1 + cos), (1 + cos) / 2),
                _ => (alpha, 0.0, -alpha),
            };
            m_B0 = b0 / a0;
            m_B1 = b1 / a0;
            m_B2 = b2 / a0;
            m_A1 = -2 * cos / a0;
            m_A2 = (1 - alpha) / a0;
        }

        public double Process(double x)
        {
            double y = m_B0 * x + m_B1 * m_X1 + m_B2 * m_X2 - m_A1 * m_Y1 - m_A2 * m_Y2;
            // The older value must be moved before the newer one is overwritten.
            m_X2 = m_X1;
            m_X1 = x;
            m_Y2 = m_Y1;
            m_Y1 = y;
            return y;
        }
    }
}
