namespace Sulvaret.Tool.Sound;

/// <summary>
/// A small mono synthesiser: a sample buffer that voices are added into (sines, FM bells, plucked
/// strings, filtered noise), with envelopes and a final level. Everything is seeded, so a clip
/// comes out the same on every run.
/// </summary>
public sealed class Synth
{
    public const int Rate = 22050;
    public float[] Data;
    readonly Random random;

    public Synth(double seconds, int seed)
    {
        Data = new float[Math.Max(1, (int)(seconds * Rate))];
        random = new Random(seed);
    }

    public double Seconds => Data.Length / (double)Rate;
    int At(double t) => (int)(t * Rate);
    public float Noise() => (float)(random.NextDouble() * 2 - 1);
    public double Uniform(double a, double b) => a + random.NextDouble() * (b - a);

    /// <summary>Adds a voice from time t for a duration: f(time since start) → sample.</summary>
    public void Add(double t, double duration, Func<double, double> f, double gain = 1)
    {
        int s0 = Math.Max(0, At(t)), n = At(duration);
        for (int i = 0; i < n && s0 + i < Data.Length; i++) Data[s0 + i] += (float)(f(i / (double)Rate) * gain);
    }

    // ---- envelopes ----
    /// <summary>Linear attack, then exponential decay with the given time constant.</summary>
    public static double Pluck(double t, double attack, double decay) => t < attack ? t / attack : Math.Exp(-(t - attack) / decay);
    /// <summary>A smooth hump over the duration, peaking at the given fraction.</summary>
    public static double Hump(double t, double duration, double peak = 0.4)
    {
        double x = Math.Clamp(t / duration, 0, 1);
        return x < peak ? Math.Sin(x / peak * Math.PI / 2) : Math.Cos((x - peak) / (1 - peak) * Math.PI / 2);
    }

    static double Tau => 2 * Math.PI;

    // ---- voices ----
    public void Tone(double t, double freq, double duration, double gain = 0.5, double attack = 0.005, double decay = 0.15, double harmonics = 0)
    {
        Add(t, duration, x =>
        {
            double v = Math.Sin(Tau * freq * x);
            if (harmonics > 0) v += harmonics * Math.Sin(Tau * 2 * freq * x) * 0.5 + harmonics * Math.Sin(Tau * 3 * freq * x) * 0.25;
            return v * Pluck(x, attack, decay) * Fade(x, duration);
        }, gain);
    }

    /// <summary>A tone whose pitch glides exponentially from f0 to f1.</summary>
    public void Sweep(double t, double f0, double f1, double duration, double gain = 0.5, double attack = 0.005, double decay = 0.2, bool square = false)
    {
        double phase = 0;
        Add(t, duration, x =>
        {
            double f = f0 * Math.Pow(f1 / f0, x / duration);
            phase += Tau * f / Rate;
            double v = Math.Sin(phase);
            if (square) v = Math.Tanh(v * 3) * 0.8;
            return v * Pluck(x, attack, decay) * Fade(x, duration);
        }, gain);
    }

    /// <summary>An FM bell: inharmonic partials that fade with the strike.</summary>
    public void Bell(double t, double freq, double duration, double gain = 0.4, double ratio = 3.5, double index = 2.5, double decay = 0.5)
    {
        Add(t, duration, x =>
        {
            double env = Pluck(x, 0.002, decay);
            double mod = index * Math.Exp(-x / (decay * 0.6)) * Math.Sin(Tau * freq * ratio * x);
            return Math.Sin(Tau * freq * x + mod) * env * Fade(x, duration);
        }, gain);
    }

    /// <summary>A plucked string (Karplus–Strong): the guitar of the music and of many effects.</summary>
    public void String(double t, double freq, double duration, double gain = 0.5, double brightness = 0.5, double damping = 0.996)
    {
        int period = Math.Max(2, (int)Math.Round(Rate / freq));
        var line = new float[period];
        float last = 0;
        for (int i = 0; i < period; i++)
        {
            // a softened noise burst as the pluck
            float nz = Noise();
            last = (float)(last * (1 - brightness) + nz * brightness);
            line[i] = last;
        }
        float mean = line.Average();
        for (int i = 0; i < period; i++) line[i] -= mean;
        int s0 = At(t), n = At(duration), idx = 0;
        float prev = 0;
        for (int i = 0; i < n; i++)
        {
            float cur = line[idx];
            int next = (idx + 1) % period;
            line[idx] = (float)(damping * 0.5 * (cur + line[next]));
            idx = next;
            float outv = (cur + prev) * 0.5f;
            prev = cur;
            int k = s0 + i;
            if (k >= 0 && k < Data.Length) Data[k] += (float)(outv * gain * Fade(i / (double)Rate, duration));
            else if (k >= Data.Length) break;
        }
    }

    /// <summary>Noise through a band-pass filter whose centre glides from f0 to f1, shaped by an envelope.</summary>
    public void NoiseBand(double t, double duration, double f0, double f1, double q, Func<double, double> envelope, double gain = 0.5)
    {
        // A state-variable filter run twice per sample, which keeps it stable up to a quarter of the rate.
        double low = 0, band = 0, damp = 1 / Math.Max(0.7, q);
        Add(t, duration, x =>
        {
            double f = Math.Min(f0 * Math.Pow(f1 / f0, x / duration), Rate / 4.0);
            double fc = 2 * Math.Sin(Math.PI * f / (2.0 * Rate));
            double input = Noise();
            for (int k = 0; k < 2; k++)
            {
                double high = input - low - damp * band;
                band += fc * high;
                low += fc * band;
            }
            return band * envelope(x);
        }, gain);
    }

    /// <summary>Noise through a one-pole low-pass (a dull thud or rumble when low).</summary>
    public void NoiseLow(double t, double duration, double cutoff, Func<double, double> envelope, double gain = 0.5)
    {
        double y = 0, a = 1 - Math.Exp(-Tau * cutoff / Rate);
        Add(t, duration, x => { y += a * (Noise() - y); return y * envelope(x); }, gain);
    }

    /// <summary>A short click: a few milliseconds of bright noise and a decaying high tone.</summary>
    public void Click(double t, double freq = 2000, double gain = 0.5, double length = 0.03)
    {
        NoiseBand(t, length, freq * 1.5, freq, 1.2, x => Math.Exp(-x / 0.004), gain);
        Tone(t, freq, length, gain * 0.5, 0.0005, 0.008);
    }

    /// <summary>A wooden knock: a damped low tone with a little noise.</summary>
    public void Knock(double t, double freq = 180, double gain = 0.6)
    {
        Tone(t, freq, 0.16, gain, 0.001, 0.035, harmonics: 0.6);
        NoiseBand(t, 0.05, 900, 600, 1.5, x => Math.Exp(-x / 0.008), gain * 0.6);
    }

    /// <summary>A card sliding off the deck: a band of noise with a quick rise and a soft fall.</summary>
    public void CardSlide(double t, double duration = 0.14, double gain = 0.5)
    {
        NoiseBand(t, duration, 2500, 5200, 0.9, x => Hump(x, duration, 0.15), gain);
        NoiseLow(t + duration * 0.7, 0.04, 1200, x => Math.Exp(-x / 0.01), gain * 0.8);
    }

    public void Whoosh(double t, double duration, double f0, double f1, double gain = 0.6, double peak = 0.45, double q = 1.4) =>
        NoiseBand(t, duration, f0, f1, q, x => Hump(x, duration, peak), gain);

    static double Fade(double x, double duration)
    {
        double left = duration - x;
        return left < 0.01 ? Math.Max(0, left / 0.01) : 1;
    }

    public static double Note(int semitonesFromA4) => 440 * Math.Pow(2, semitonesFromA4 / 12.0);

    /// <summary>Scales the clip to the given peak, with short fades at both ends.</summary>
    public float[] Finish(double peak = 0.85, bool loop = false)
    {
        float max = 0;
        for (int i = 0; i < Data.Length; i++)
        {
            if (!float.IsFinite(Data[i])) Data[i] = 0;
            max = Math.Max(max, Math.Abs(Data[i]));
        }
        float k = max > 1e-6f ? (float)(peak / max) : 0;
        int fadeIn = loop ? 0 : Math.Min(Data.Length / 4, Rate / 1000), fadeOut = loop ? 0 : Math.Min(Data.Length / 4, Rate / 200);
        var o = new float[Data.Length];
        for (int i = 0; i < Data.Length; i++)
        {
            float g = k;
            if (i < fadeIn) g *= i / (float)fadeIn;
            if (fadeOut > 0 && i >= Data.Length - fadeOut) g *= (Data.Length - 1 - i) / (float)fadeOut;
            o[i] = Data[i] * g;
        }
        return o;
    }

    /// <summary>For loops: folds everything past the loop length back onto its start, so tails ring across the seam.</summary>
    public void FoldInto(int loopSamples)
    {
        if (loopSamples >= Data.Length) return;
        var o = new float[loopSamples];
        for (int i = 0; i < Data.Length; i++) o[i % loopSamples] += Data[i];
        Data = o;
    }
}
