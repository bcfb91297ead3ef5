/*
 * Provides the pieces for synthesising sounds in float arrays: repeatable noise, a filter,
 * envelopes, a finishing pass and a measurement. Rng and Biquad carry state from call to call, so
 * the order of draws and samples is part of the result. Dsp.Finish rewrites the array in place,
 * while SoundStats.Measure only reads it and runs its Fourier transform on a zero-padded copy.
 */
namespace Throwline.Tools.SoundGen;

/// <summary>
/// A small seeded generator (PCG32). Our own rather than System.Random so the sounds stay the
/// same bytes whatever the runtime's generator does.
/// </summary>
public sealed class Rng
{
    private ulong _state;
    /// <summary>
    /// The increment must be odd for the generator to run through its full period.
    /// </summary>
    private const ulong Inc = 1442695040888963407UL;

    public Rng(ulong seed)
    {
        _state = 0;
        NextUInt();
        _state += seed;
        NextUInt();
    }

    public uint NextUInt()
    {
        ulong old = _state;
        _state = old * 6364136223846793005UL + Inc;
        uint xorShifted = (uint)(((old >> 18) ^ old) >> 27);
        int rot = (int)(old >> 59);
        // Rotates right by 0 to 31 bits. Masking the negated count keeps a rotation of 0 valid:
        // both halves are then the unshifted value.
        return (xorShifted >> rot) | (xorShifted << ((-rot) & 31));
    }

    /// <summary>0 ≤ x &lt; 1.</summary>
    public float Next() => (NextUInt() >> 8) * (1f / 16777216f);
    /// <summary>
    /// Takes exactly one draw, so adding or reordering calls changes the later values from the same
    /// generator.
    /// </summary>
    public float Range(float min, float max) => min + (max - min) * Next();
    /// <summary>White noise, -1..1.</summary>
    public float Noise() => Next() * 2f - 1f;
}

/// <summary>A biquad filter (RBJ cookbook forms); coefficients may be changed per sample for sweeps.</summary>
public sealed class Biquad
{
    /// <summary>
    /// These stay zero until a filter shape is chosen, and Process returns silence until then.
    /// </summary>
    private float _b0, _b1, _b2, _a1, _a2;
    /// <summary>
    /// The last two inputs and outputs. Retuning leaves them alone, which lets a sweep run on
    /// without a break, but each signal needs its own instance.
    /// </summary>
    private float _x1, _x2, _y1, _y2;
    private readonly int _rate;

    public Biquad(int rate) => _rate = rate;

    public Biquad LowPass(float freq, float q = 0.7071f)
    {
        Prepare(freq, q, out float cos, out float alpha);
        Set((1 - cos) / 2, 1 - cos, (1 - cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
        return this;
    }

    public Biquad HighPass(float freq, float q = 0.7071f)
    {
        Prepare(freq, q, out float cos, out float alpha);
        // The three input weights add up to zero, so a constant offset dies away.
        Set((1 + cos) / 2, -(1 + cos), (1 + cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
        return this;
    }

    /// <summary>Band pass with 0 dB gain at the centre.</summary>
    public Biquad BandPass(float freq, float q)
    {
        Prepare(freq, q, out float cos, out float alpha);
        Set(alpha, 0, -alpha, 1 + alpha, -2 * cos, 1 - alpha);
        return this;
    }

    private void Prepare(float freq, float q, out float cos, out float alpha)
    {
        // Keeps the frequency below half the sample rate, at most 19845 Hz at 44100, so the sine
        // in alpha stays positive. The caller must pass a q above zero.
        float f = Math.Clamp(freq, 10f, _rate * 0.45f);
        float w = 2f * MathF.PI * f / _rate;
        cos = MathF.Cos(w);
        alpha = MathF.Sin(w) / (2f * q);
    }

    private void Set(float b0, float b1, float b2, float a0, float a1, float a2)
    {
        _b0 = b0 / a0; _b1 = b1 / a0; _b2 = b2 / a0; _a1 = a1 / a0; _a2 = a2 / a0;
    }

    public float Process(float x)
    {
        float y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        // Older values move first; the other order would overwrite them before they are copied.
        _x2 = _x1; _x1 = x; _y2 = _y1; _y1 = y;
        return y;
    }
}

public static class Dsp
{
    /// <summary>Peak level the sounds are normalised to: about −1 dBFS.</summary>
    public const float TargetPeak = 0.8913f;

    /// <summary>
    /// Zero before the start, so a delayed layer can pass t minus its start time. At t equal to tau
    /// it has fallen to about 0.37.
    /// </summary>
    public static float Exp(float t, float tau) => t < 0 ? 0 : MathF.Exp(-t / tau);

    /// <summary>0 → 1 over <paramref name="attack"/> seconds (smooth), then 1.</summary>
    public static float Attack(float t, float attack) =>
        t <= 0 ? 0 : t >= attack ? 1 : 0.5f - 0.5f * MathF.Cos(MathF.PI * t / attack);

    /// <summary>
    /// The finishing pass every sound gets: DC removed, raised-cosine fades at both ends (no
    /// clicks), peak normalised to <see cref="TargetPeak"/>.
    /// </summary>
    public static void Finish(float[] s, int rate, float fadeIn = 0.003f, float fadeOut = 0.03f)
    {
        var hp = new Biquad(rate).HighPass(25f);
        for (int i = 0; i < s.Length; i++) s[i] = hp.Process(s[i]);
        // At 44100 Hz the defaults give 132 and 1323 samples. The minimum of 1 avoids dividing by
        // zero below.
        int fi = Math.Max(1, (int)(fadeIn * rate)), fo = Math.Max(1, (int)(fadeOut * rate));
        for (int i = 0; i < fi && i < s.Length; i++) s[i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / fi);
        for (int i = 0; i < fo && i < s.Length; i++) s[s.Length - 1 - i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / fo);
        // The peak is taken last because the filter and the fades both change it.
        float peak = 0;
        foreach (var v in s) peak = Math.Max(peak, Math.Abs(v));
        // An empty array ends here too, before the division.
        if (peak <= 0) throw new InvalidOperationException("the synthesised sound is silent");
        float g = TargetPeak / peak;
        for (int i = 0; i < s.Length; i++) s[i] *= g;
    }
}

/// <summary>Level and spectrum figures of a sound, for checking without listening.</summary>
public readonly record struct SoundStats(float Seconds, float PeakDb, float RmsDb, float Low, float Mid, float High, float CentroidHz)
{
    /// <summary>Band edges of <see cref="Low"/> (below), <see cref="Mid"/> and <see cref="High"/> (above).</summary>
    public const float LowEdge = 500f, HighEdge = 2000f;

    public override string ToString() =>
        $"{Seconds:0.000} s, peak {PeakDb:0.0} dBFS, RMS {RmsDb:0.0} dBFS, energy <500 Hz {Low:P0}, 500-2000 Hz {Mid:P0}, >2000 Hz {High:P0}, centroid {CentroidHz:0} Hz";

    public static SoundStats Measure(float[] s, int rate)
    {
        float peak = 0; double sum = 0;
        foreach (var v in s) { peak = Math.Max(peak, Math.Abs(v)); sum += (double)v * v; }
        double rms = Math.Sqrt(sum / Math.Max(1, s.Length));
        // The transform needs a power of two: 1000 samples are padded to 1024.
        int n = 1;
        while (n < s.Length) n <<= 1;
        var re = new double[n];
        var im = new double[n];
        for (int i = 0; i < s.Length; i++) re[i] = s[i];
        Fft(re, im);
        double low = 0, mid = 0, high = 0, weighted = 0;
        // Bin 0, the offset, is skipped, and so is the upper half, which mirrors the lower for
        // real input.
        for (int k = 1; k < n / 2; k++)
        {
            double p = re[k] * re[k] + im[k] * im[k];
            double f = (double)k * rate / n;
            if (f < LowEdge) low += p; else if (f < HighEdge) mid += p; else high += p;
            weighted += p * f;
        }
        // The floor gives a silent sound shares of 0 instead of a division by zero.
        double total = Math.Max(1e-30, low + mid + high);
        return new SoundStats(s.Length / (float)rate, Db(peak), Db(rms),
            (float)(low / total), (float)(mid / total), (float)(high / total), (float)(weighted / total));
    }

    private static float Db(double v) => v <= 0 ? float.NegativeInfinity : (float)(20 * Math.Log10(v));

    private static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        // Puts the samples in bit-reversed order, as the in-place passes below expect. With 8
        // samples, index 1 swaps with 4 and 3 with 6; the test i < j stops a pair from being
        // swapped back.
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) { (re[i], re[j]) = (re[j], re[i]); (im[i], im[j]) = (im[j], im[i]); }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double ang = -2 * Math.PI / len;
            double wr = Math.Cos(ang), wi = Math.Sin(ang);
            for (int i = 0; i < n; i += len)
            {
                double cr = 1, ci = 0;
                for (int k = 0; k < len / 2; k++)
                {
                    int a = i + k, b = a + len / 2;
                    double tr = re[b] * cr - im[b] * ci, ti = re[b] * ci + im[b] * cr;
                    re[b] = re[a] - tr; im[b] = im[a] - ti;
                    re[a] += tr; im[a] += ti;
                    // Held in a temporary because the next line still needs the old cr.
                    double nr = cr * wr - ci * wi;
                    ci = cr * wi + ci * wr;
                    cr = nr;
                }
            }
        }
    }
}
