/*
 * Synthesises each sound effect as an array of mono float samples, looked up by resource name in
 * one table. Make finds the name and runs its synthesiser, which allocates a buffer, fills it
 * sample by sample from oscillators, filtered noise and envelopes, and passes it to Dsp.Finish
 * before returning it. The synthesisers share no running state: each creates its own seeded Rng
 * and its own filters, so a sound does not depend on which others were made before it. Within one
 * synthesiser the order of the rng calls is part of the result, since adding, removing or moving a
 * draw shifts every later random value.
 */
namespace Throwline.Tools.SoundGen;

/// <summary>
/// The game's sound effects, each made from oscillators, noise and filters with a fixed seed, so
/// every run writes the same samples.
/// </summary>
public static class Sounds
{
    public const int Rate = 44100;

    /// <summary>Resource names (under Sounds/) and their synthesisers.</summary>
    public static readonly IReadOnlyList<(string Name, Func<float[]> Make)> All = new (string, Func<float[]>)[]
    {
        ("Weapon_hit", WeaponHit),
        ("Boss_hit_BrokenEgg", BrokenEgg),
        ("Boss_Electric", BossElectric),
        ("Boss_Poison", BossPoison),
        ("Electric", Electric),
        ("Explode", Explode),
        ("breakingwindow", BreakingWindow),
        ("Weapon_Fly", WeaponFly),
        ("Grunt_what_male_3A", GruntWhat),
    };

    /// <summary>
    /// Follows the order of All, which is therefore also the order in which
    /// SoundGenProgram.Generate writes and logs the files.
    /// </summary>
    public static IEnumerable<string> Names => All.Select(s => s.Name);

    /// <summary>The finished samples (-1..1, mono, <see cref="Rate"/> Hz) of a named sound.</summary>
    public static float[] Make(string name)
    {
        // The match is exact and case-sensitive, and a null name matches nothing, so it ends in
        // the exception too. Nothing is cached: each call synthesises the sound again into a new
        // array.
        foreach (var (n, make) in All)
            if (n == name) return make();
        throw new ArgumentException($"no sound is called \"{name}\" (known: {string.Join(", ", Names)})", nameof(name));
    }

    /// <summary>
    /// The cast drops any fraction of a sample; 0.5 s gives 22050 samples.
    /// </summary>
    private static float[] Buffer(float seconds) => new float[(int)(seconds * Rate)];
    private static float T(int i) => i / (float)Rate;

    /// <summary>A thunk: a short low-passed noise burst over a falling sine thump.</summary>
    private static float[] WeaponHit()
    {
        var rng = new Rng(101);
        var s = Buffer(0.35f);
        var lp = new Biquad(Rate);
        float phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            // The cutoff slides from 3100 Hz at the start towards 500 Hz, passing about 1456 Hz at
            // 0.04 s, so the burst loses its brightness as it fades.
            lp.LowPass(2600f * MathF.Exp(-t / 0.04f) + 500f, 0.9f);
            float noise = lp.Process(rng.Noise()) * Dsp.Exp(t, 0.025f);
            float f = 55f + 110f * MathF.Exp(-t / 0.03f);
            // The pitch changes with every sample, from 165 Hz down towards 55 Hz, so the phase is
            // summed step by step. Computing sin(2πft) from the current f would bend the pitch
            // wrongly.
            phase += 2 * MathF.PI * f / Rate;
            float thump = MathF.Sin(phase) * Dsp.Exp(t, 0.07f) * Dsp.Attack(t, 0.002f);
            s[i] = 0.9f * thump + 0.7f * noise;
        }
        Dsp.Finish(s, Rate, 0.001f, 0.05f);
        return s;
    }

    /// <summary>A comic egg hit: a few dry shell cracks, then a wet, wobbling squelch.</summary>
    private static float[] BrokenEgg()
    {
        var rng = new Rng(202);
        var s = Buffer(0.7f);
        float[] cracks = { 0f, 0.011f, 0.024f, 0.041f, 0.063f };
        var crackBand = new Biquad(Rate).BandPass(3200f, 1.2f);
        var crackHp = new Biquad(Rate).HighPass(1500f);
        var squelch = new Biquad(Rate);
        var squelchLp = new Biquad(Rate).LowPass(1800f);
        float bloop = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            float crackEnv = 0;
            // Later cracks are weaker: the weights run 1, 0.88, 0.76, 0.64 and 0.52. Before a
            // crack's start time the argument is negative, so the sum depends on how Dsp.Exp
            // treats negative times.
            for (int c = 0; c < cracks.Length; c++) crackEnv += Dsp.Exp(t - cracks[c], 0.004f) * (1f - 0.12f * c);
            float crack = crackBand.Process(crackHp.Process(rng.Noise())) * crackEnv * 2.2f;

            // The squelch has its own clock, starting at 0.07 s, just after the last crack at
            // 0.063 s. Until then its filters are not run and draw no noise.
            float ts = t - 0.07f;
            float sq = 0;
            if (ts > 0)
            {
                // the resonance rises and sinks like something soft being squashed
                float centre = 350f + 900f * MathF.Sin(MathF.PI * Math.Min(1f, ts / 0.35f)) * MathF.Exp(-ts / 0.5f);
                // The centre starts at 350 Hz, is about 984 Hz at ts = 0.175 s, and is back at 350
                // Hz from 0.35 s on, where Math.Min holds the sine at its end.
                squelch.BandPass(centre, 6f);
                // Swings the level between 0.2 and 1.0, 23 times a second.
                float wobble = 0.6f + 0.4f * MathF.Sin(2 * MathF.PI * 23f * ts);
                sq = squelch.Process(squelchLp.Process(rng.Noise())) * 3.5f * wobble * Dsp.Attack(ts, 0.02f) * Dsp.Exp(ts, 0.18f);
                // A second, tonal layer whose pitch drops from 460 Hz towards 140 Hz; its phase is
                // accumulated because the frequency keeps moving.
                bloop += 2 * MathF.PI * (140f + 320f * MathF.Exp(-ts / 0.06f)) / Rate;
                sq += 0.35f * MathF.Sin(bloop) * Dsp.Attack(ts, 0.01f) * Dsp.Exp(ts, 0.09f);
            }
            s[i] = crack + sq;
        }
        Dsp.Finish(s, Rate, 0.001f, 0.06f);
        return s;
    }

    /// <summary>A buzzing zap: saw and square voices jumping between random pitches, with crackle and mains hum.</summary>
    private static float[] BossElectric()
    {
        var rng = new Rng(303);
        var s = Buffer(1.0f);
        float f = 120f, next = 0;
        float saw = 0, sq = 0;
        var crackleHp = new Biquad(Rate).HighPass(2500f);
        var tone = new Biquad(Rate).LowPass(5000f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            // As next starts at 0, the first sample already draws a pitch. Each pitch then holds
            // for 25 to 70 ms.
            if (t >= next)
            {
                f = rng.Range(70f, 240f);
                next = t + rng.Range(0.025f, 0.07f);
            }
            // The phases are kept in cycles, wrapped to 0..1, and carry over when f changes, so a
            // pitch jump bends the wave without restarting it.
            saw = (saw + f / Rate) % 1f;
            // The factor 2.01 puts the square slightly above the saw's octave. At f = 100 Hz it
            // runs at 201 Hz against the saw's 200 Hz harmonic, which beats once a second.
            sq = (sq + 2.01f * f / Rate) % 1f;
            float voice = (saw * 2f - 1f) * 0.6f + (sq < 0.5f ? 0.35f : -0.35f);
            float hum = 0.65f + 0.35f * MathF.Sin(2 * MathF.PI * 50f * t);
            // The second draw happens only when a spark fires, so the number of random values used
            // varies from sample to sample. If rng.Next is even over 0..1, about 176 sparks fire
            // per second.
            float spark = rng.Next() < 0.004f ? rng.Noise() * 6f : 0f;
            float crackle = crackleHp.Process(spark + rng.Noise() * 0.15f);
            // Full level is held until 0.75 s, where the decay takes over with its clock restarted
            // at zero.
            float env = Dsp.Attack(t, 0.01f) * (t > 0.75f ? Dsp.Exp(t - 0.75f, 0.08f) : 1f);
            s[i] = (tone.Process(voice * hum) * 0.7f + crackle * 0.6f) * env;
        }
        Dsp.Finish(s, Rate, 0.003f, 0.05f);
        return s;
    }

    /// <summary>A bubbly gurgle: rising sine blips (as bubbles sound) over a low murky noise.</summary>
    private static float[] BossPoison()
    {
        var rng = new Rng(404);
        var s = Buffer(1.2f);
        const int count = 14;
        var start = new float[count]; var f0 = new float[count]; var rise = new float[count];
        var len = new float[count]; var amp = new float[count]; var phase = new float[count];
        for (int b = 0; b < count; b++)
        {
            // Bubbles are spaced about 0.068 s apart, and the random shift spans only 0.05 s, so
            // they stay in order. The last starts by about 0.932 s and lasts at most 0.25 s, which
            // still fits in the 1.2 s buffer.
            start[b] = 0.02f + 0.95f * b / count + rng.Range(-0.02f, 0.03f);
            f0[b] = rng.Range(260f, 820f);
            rise[b] = rng.Range(1.6f, 2.8f);
            len[b] = rng.Range(0.04f, 0.1f);
            amp[b] = rng.Range(0.5f, 1f);
        }
        var murk = new Biquad(Rate).LowPass(380f, 1.4f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            float v = 0;
            for (int b = 0; b < count; b++)
            {
                float tb = t - start[b];
                // Skips bubbles that are not sounding. The cut at 2.5 lengths comes after about
                // 5.6 of the decay times passed to Dsp.Exp below.
                if (tb < 0 || tb > len[b] * 2.5f) continue;
                // The pitch climbs by the factor rise over one length and then holds. With f0 =
                // 400 and rise = 2 it is about 566 Hz halfway and 800 Hz from the end of the
                // length on.
                float f = f0[b] * MathF.Pow(rise[b], Math.Min(1f, tb / len[b]));
                phase[b] += 2 * MathF.PI * f / Rate;
                v += MathF.Sin(phase[b]) * amp[b] * Dsp.Attack(tb, 0.004f) * Dsp.Exp(tb, len[b] * 0.45f);
            }
            // The inner sine varies the speed of the outer one, so the gurgle pulses between
            // roughly 4.3 and 9.7 times a second instead of at a steady 7.
            float lfo = 0.5f + 0.5f * MathF.Sin(2 * MathF.PI * 7f * t + 1.3f * MathF.Sin(2 * MathF.PI * 2.1f * t));
            float gurgle = murk.Process(rng.Noise()) * 2.2f * lfo;
            float env = Dsp.Attack(t, 0.05f) * (t > 0.95f ? Dsp.Exp(t - 0.95f, 0.08f) : 1f);
            s[i] = (v * 0.6f + gurgle * 0.5f) * env;
        }
        Dsp.Finish(s, Rate, 0.005f, 0.06f);
        return s;
    }

    /// <summary>A short crackle: dense bright sparks with bursts of a jittering high buzz.</summary>
    private static float[] Electric()
    {
        var rng = new Rng(505);
        var s = Buffer(0.4f);
        var band = new Biquad(Rate).BandPass(4200f, 0.9f);
        var buzzLp = new Biquad(Rate).LowPass(6000f);
        float saw = 0, burstUntil = 0, nextBurst = 0, f = 1400f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            // Schedules a burst of 8 to 30 ms followed by a gap of 5 to 40 ms, with a new pitch
            // for each burst. The first starts on the first sample.
            if (t >= nextBurst)
            {
                burstUntil = t + rng.Range(0.008f, 0.03f);
                nextBurst = burstUntil + rng.Range(0.005f, 0.04f);
                f = rng.Range(900f, 2200f);
            }
            float spark = rng.Next() < 0.02f ? rng.Noise() * 4f : 0f;
            float crackle = band.Process(spark + rng.Noise() * 0.2f);
            // The step is disturbed afresh on every sample, which roughens the tone. The phase
            // also runs on through the gaps.
            saw = (saw + f * (1f + 0.05f * rng.Noise()) / Rate) % 1f;
            // During a gap the filter is still fed, with silence, so the tail of the last burst
            // rings out and its state stays continuous.
            float buzz = t < burstUntil ? buzzLp.Process(saw * 2f - 1f) * 0.5f : buzzLp.Process(0f);
            s[i] = (crackle + buzz) * Dsp.Attack(t, 0.002f) * Dsp.Exp(t, 0.16f);
        }
        Dsp.Finish(s, Rate, 0.001f, 0.04f);
        return s;
    }

    /// <summary>A boom: a bright transient, then low rumbling noise and a sine falling in pitch, decaying long.</summary>
    private static float[] Explode()
    {
        var rng = new Rng(606);
        var s = Buffer(1.5f);
        var rumble = new Biquad(Rate);
        var rumble2 = new Biquad(Rate);
        var crack = new Biquad(Rate).LowPass(3000f);
        float phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            float cutoff = 120f + 900f * MathF.Exp(-t / 0.12f);
            // Both filters get the same cutoff and run in series, which gives a steeper slope than
            // one; retune them together. The cutoff falls from 1020 Hz towards 120 Hz.
            rumble.LowPass(cutoff, 0.8f);
            rumble2.LowPass(cutoff, 0.8f);
            float noise = rumble2.Process(rumble.Process(rng.Noise())) * 2.5f * Dsp.Attack(t, 0.004f) * Dsp.Exp(t, 0.4f);
            // Falls from 98 Hz towards 28 Hz, with about 54 Hz reached at 0.25 s.
            float f = 28f + 70f * MathF.Exp(-t / 0.25f);
            phase += 2 * MathF.PI * f / Rate;
            float thump = MathF.Sin(phase) * Dsp.Attack(t, 0.003f) * Dsp.Exp(t, 0.35f);
            float transient = crack.Process(rng.Noise()) * Dsp.Exp(t, 0.008f) * 0.5f;
            s[i] = noise * 0.8f + thump * 0.8f + transient;
        }
        Dsp.Finish(s, Rate, 0.001f, 0.15f);
        return s;
    }

    /// <summary>Glass shattering: a bright noise burst, then many short high sine tinkles thinning out.</summary>
    private static float[] BreakingWindow()
    {
        var rng = new Rng(707);
        var s = Buffer(1.2f);
        const int count = 60;
        var start = new float[count]; var freq = new float[count]; var decay = new float[count]; var amp = new float[count];
        for (int k = 0; k < count; k++)
        {
            float u = rng.Next();
            start[k] = 0.005f + 0.95f * u * u; // most shards fall early
            freq[k] = rng.Range(2300f, 7800f);
            decay[k] = rng.Range(0.015f, 0.06f);
            // Reads start[k], so it must come after that is set. A shard at 0.955 s, the latest
            // possible, keeps about 43% of its drawn level.
            amp[k] = rng.Range(0.3f, 1f) * (1f - 0.6f * start[k]);
        }
        var burstHp = new Biquad(Rate).HighPass(2800f);
        var burstHp2 = new Biquad(Rate).HighPass(2800f);
        var grainHp = new Biquad(Rate).HighPass(4000f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            float burst = burstHp2.Process(burstHp.Process(rng.Noise())) * Dsp.Exp(t, 0.05f) * 1.3f;
            float tink = 0;
            for (int k = 0; k < count; k++)
            {
                float tk = t - start[k];
                if (tk < 0 || tk > decay[k] * 8f) continue;
                // Each shard keeps one frequency, so its phase can come straight from the elapsed
                // time, with no running sum.
                float p = 2 * MathF.PI * freq[k] * tk;
                // two slightly inharmonic partials give each shard a glassy ring
                tink += (MathF.Sin(p) + 0.4f * MathF.Sin(p * 1.53f)) * amp[k] * Dsp.Attack(tk, 0.0008f) * Dsp.Exp(tk, decay[k]);
            }
            // The filter runs on every sample, mostly on zeros, so each grain rings on after its
            // single-sample impulse.
            float grains = grainHp.Process(rng.Next() < 0.01f ? rng.Noise() * 3f : 0f) * Dsp.Exp(t, 0.4f);
            s[i] = burst + tink * 0.35f + grains * 0.5f;
        }
        Dsp.Finish(s, Rate, 0.001f, 0.08f);
        return s;
    }

    /// <summary>A whoosh: band-passed noise whose centre rises then falls, swelling and fading.</summary>
    private static float[] WeaponFly()
    {
        var rng = new Rng(808);
        var s = Buffer(0.6f);
        var bp = new Biquad(Rate);
        var bp2 = new Biquad(Rate);
        // Must equal the length given to Buffer. With a longer buffer x would pass 1, the sine in
        // swell would turn negative, and raising it to 1.6 would give NaN.
        const float len = 0.6f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            float x = t / len;
            // The exponent moves the peak of 1950 Hz forward to x ≈ 0.42, about 0.25 s, while the
            // loudness peaks later, at 0.3 s.
            float centre = 450f + 1500f * MathF.Sin(MathF.PI * MathF.Pow(x, 0.8f));
            bp.BandPass(centre, 2.2f);
            bp2.BandPass(centre * 1.02f, 2.2f);
            float swell = MathF.Pow(MathF.Sin(MathF.PI * x), 1.6f);
            s[i] = bp2.Process(bp.Process(rng.Noise())) * swell;
        }
        Dsp.Finish(s, Rate, 0.005f, 0.05f);
        return s;
    }

    /// <summary>
    /// A male "huh?": a breathy onset, then a voiced /ʌ/ (formants near 600, 1200 and 2500 Hz)
    /// whose pitch rises from about 105 to 165 Hz at the end, like a puzzled question.
    /// </summary>
    private static float[] GruntWhat()
    {
        var rng = new Rng(909);
        const float len = 0.5f;
        var s = Buffer(len);
        (float F, float Q, float Gain)[] formants = { (620f, 7f, 1f), (1180f, 10f, 0.5f), (2500f, 12f, 0.35f), (3400f, 14f, 0.15f) };
        // Voice and breath need separate filters for each formant, because a filter carries state
        // from one sample to the next and the two sources have different envelopes.
        var voiced = formants.Select(f => new Biquad(Rate).BandPass(f.F, f.Q)).ToArray();
        // Half the Q doubles the bandwidth: the 620 Hz formant goes from about 89 Hz wide to 177
        // Hz, so the breath sounds less pitched.
        var breathy = formants.Select(f => new Biquad(Rate).BandPass(f.F, f.Q * 0.5f)).ToArray();
        var tilt = new Biquad(Rate).LowPass(3800f, 0.6f);
        float phase = 0, lastPulse = 0;
        float jitter = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            const float voiceStart = 0.05f, voiceEnd = 0.46f;
            // Progress through the voiced part, held at 0 before it and 1 after. The pitch below
            // is 108 Hz at x = 0, 102 at 0.3, 108 again at 0.6 and 170 at 1; its two pieces meet
            // at 0.6 without a jump.
            float x = Math.Clamp((t - voiceStart) / (voiceEnd - voiceStart), 0f, 1f);
            // level at first, a small dip, then the questioning rise in the last third
            float f0 = 108f - 6f * MathF.Sin(MathF.PI * Math.Min(1f, x / 0.6f)) + (x > 0.6f ? 62f * MathF.Pow((x - 0.6f) / 0.4f, 1.5f) : 0f);
            // A new pitch deviation of up to 1.2% about every 5 ms, including the first sample.
            if (i % 220 == 0) jitter = rng.Range(-0.012f, 0.012f);
            phase += f0 * (1f + jitter) / Rate;
            // One subtraction is enough, since a step is below 0.004 of a cycle.
            if (phase >= 1f) phase -= 1f;
            // a glottal pulse (slow opening, sharp closure, then rest); its slope stands for the
            // lip radiation that lifts the upper harmonics
            const float open = 0.42f, close = 0.16f;
            // Rises from 0 to 1 by phase 0.42, falls back to 0 by 0.58 and rests for the
            // remainder: 0.5 at phase 0.21, about 0.71 at 0.5.
            float pulse = phase < open ? 0.5f * (1f - MathF.Cos(MathF.PI * phase / open))
                : phase < open + close ? MathF.Cos(0.5f * MathF.PI * (phase - open) / close) : 0f;
            float source = tilt.Process((pulse - lastPulse) * 40f);
            lastPulse = pulse;
            float voiceEnv = Dsp.Attack(t - voiceStart, 0.04f) * (t > voiceEnd - 0.08f ? Dsp.Exp(t - (voiceEnd - 0.08f), 0.035f) : 1f);
            // Full breath until 0.04 s, then a decay as the voice comes in. The small share of
            // voiceEnv keeps some breath under the vowel.
            float breathEnv = Dsp.Attack(t, 0.03f) * (t < 0.04f ? 1f : Dsp.Exp(t - 0.04f, 0.03f)) + 0.05f * voiceEnv;
            // Drawn once per sample and shared by all the formants; drawing inside the loop would
            // use four values and change the sound.
            float noise = rng.Noise();
            float v = 0;
            for (int k = 0; k < formants.Length; k++)
                v += voiced[k].Process(source * voiceEnv) * formants[k].Gain + breathy[k].Process(noise * breathEnv) * formants[k].Gain * 0.35f;
            s[i] = v;
        }
        Dsp.Finish(s, Rate, 0.004f, 0.03f);
        return s;
    }
}
