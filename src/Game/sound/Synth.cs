namespace Cardfall.Game.Sound;

/// <summary>Small synthesis toolkit: every sound of the game is mixed from these parts into one buffer.</summary>
internal sealed class Synth
{
    private readonly float[] buf;
    private uint noiseState;

    public Synth(float seconds, uint seed)
    {
        buf = new float[(int)(seconds * SoundBank.SampleRate)];
        noiseState = seed == 0 ? 0x9E3779B9u : seed;
    }

    public float[] Samples => buf;
    public int Length => buf.Length;
    private static float Rate => SoundBank.SampleRate;

    /// <summary>Uniform noise in −1..1 from a fixed-seed xorshift, so every build sounds the same.</summary>
    public float NextNoise()
    {
        uint x = noiseState;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        noiseState = x;
        return x / (float)uint.MaxValue * 2f - 1f;
    }

    /// <summary>
    /// A burst of band-passed noise starting at <paramref name="start"/> seconds. Its centre frequency glides
    /// from <paramref name="fromHz"/> to <paramref name="toHz"/>; the envelope gives the loudness over time.
    /// </summary>
    public void Noise(float start, float duration, float fromHz, float toHz, float q, float gain, Func<float, float> envelope)
    {
        var filter = new Biquad();
        int s0 = (int)(start * Rate), n = (int)(duration * Rate);
        for (int i = 0; i < n && s0 + i < buf.Length; i++)
        {
            float t = i / Rate, u = (float)i / n;
            if ((i & 15) == 0) filter.BandPass(fromHz * MathF.Pow(toHz / fromHz, u), q);
            buf[s0 + i] += filter.Process(NextNoise()) * gain * envelope(t);
        }
    }

    /// <summary>
    /// An additive tone: partials at the given frequency ratios and amplitudes, each dying away with its
    /// own time constant (higher partials faster), with a short attack and a click-free release at the end.
    /// </summary>
    public void Tone(float start, float duration, float hz, float gain, float attack, float decay,
        (float Ratio, float Amp)[] partials, float vibratoHz = 0f, float vibratoDepth = 0f)
    {
        int s0 = (int)(start * Rate), n = (int)(duration * Rate);
        const float release = 0.02f;
        var phase = new double[partials.Length];
        for (int i = 0; i < n && s0 + i < buf.Length; i++)
        {
            float t = i / Rate;
            float vib = vibratoDepth > 0 ? 1f + vibratoDepth * MathF.Sin(2 * MathF.PI * vibratoHz * t) * Math.Clamp((t - 0.12f) * 5f, 0f, 1f) : 1f;
            float env = Math.Clamp(t / attack, 0f, 1f) * Math.Clamp((duration - t) / release, 0f, 1f);
            float v = 0;
            for (int p = 0; p < partials.Length; p++)
            {
                float f = hz * partials[p].Ratio * vib;
                if (f >= Rate * 0.45f) continue;
                phase[p] += 2 * Math.PI * f / Rate;
                float tau = decay / (1f + 0.6f * (partials[p].Ratio - 1f));
                v += partials[p].Amp * MathF.Sin((float)phase[p]) * MathF.Exp(-t / tau);
            }
            buf[s0 + i] += v * env * gain;
        }
    }

    /// <summary>A low-passed thump: a sine whose pitch drops quickly, for the body of a card hitting the table.</summary>
    public void Thump(float start, float hz, float gain, float decay)
    {
        int s0 = (int)(start * Rate), n = (int)(decay * 6 * Rate);
        double phase = 0;
        for (int i = 0; i < n && s0 + i < buf.Length; i++)
        {
            float t = i / Rate;
            phase += 2 * Math.PI * hz * (1f + 0.8f * MathF.Exp(-t / 0.01f)) / Rate;
            buf[s0 + i] += MathF.Sin((float)phase) * gain * Math.Clamp(t / 0.002f, 0f, 1f) * MathF.Exp(-t / decay);
        }
    }

    /// <summary>A light room: a few damped feedback delays blended under the dry sound.</summary>
    public void Reverb(float mix, float roomSeconds, float feedback)
    {
        int[] delays = [(int)(roomSeconds * Rate), (int)(roomSeconds * 1.37f * Rate), (int)(roomSeconds * 1.71f * Rate), (int)(roomSeconds * 2.13f * Rate)];
        var wet = new float[buf.Length];
        foreach (int d in delays)
        {
            var line = new float[buf.Length];
            float lp = 0;
            for (int i = 0; i < buf.Length; i++)
            {
                float back = i >= d ? line[i - d] : 0f;
                lp += (back - lp) * 0.45f;   // damping: each echo is a little duller
                line[i] = buf[i] + lp * feedback;
                wet[i] += lp;
            }
        }
        for (int i = 0; i < buf.Length; i++) buf[i] += wet[i] * mix / delays.Length;
    }

    /// <summary>Removes DC, fades both ends and scales the peak to <paramref name="peak"/>.</summary>
    public float[] Finish(float peak = 0.8f, float fadeIn = 0.002f, float fadeOut = 0.012f)
    {
        float prevIn = 0, prevOut = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            // One-pole high-pass at about 20 Hz.
            float x = buf[i];
            float y = x - prevIn + 0.997f * prevOut;
            prevIn = x;
            prevOut = y;
            buf[i] = y;
        }
        int nIn = (int)(fadeIn * Rate), nOut = (int)(fadeOut * Rate);
        for (int i = 0; i < nIn && i < buf.Length; i++) buf[i] *= Smooth(i / (float)nIn);
        for (int i = 0; i < nOut && i < buf.Length; i++) buf[buf.Length - 1 - i] *= Smooth(i / (float)nOut);
        float max = 0;
        foreach (float v in buf) max = MathF.Max(max, MathF.Abs(v));
        if (max > 0)
        {
            float k = peak / max;
            for (int i = 0; i < buf.Length; i++) buf[i] *= k;
        }
        return buf;
    }

    private static float Smooth(float t) => 0.5f - 0.5f * MathF.Cos(MathF.PI * Math.Clamp(t, 0f, 1f));

    /// <summary>Exponential decay with a linear attack: a plucked or struck loudness curve.</summary>
    public static Func<float, float> Strike(float attack, float decay) =>
        t => Math.Clamp(t / attack, 0f, 1f) * MathF.Exp(-Math.Max(0f, t - attack) / decay);

    /// <summary>Rises and falls like a sine hump over <paramref name="duration"/>: a swish.</summary>
    public static Func<float, float> Swell(float duration) =>
        t => { float s = MathF.Sin(MathF.PI * Math.Clamp(t / duration, 0f, 1f)); return s * s; };

    /// <summary>Two-pole filter in the usual audio cookbook form.</summary>
    private struct Biquad
    {
        private float b0, b1, b2, a1, a2, x1, x2, y1, y2;

        public void BandPass(float hz, float q)
        {
            float w = 2 * MathF.PI * Math.Clamp(hz, 20f, Rate * 0.45f) / Rate;
            float alpha = MathF.Sin(w) / (2 * q), cos = MathF.Cos(w), a0 = 1 + alpha;
            b0 = alpha / a0; b1 = 0; b2 = -alpha / a0;
            a1 = -2 * cos / a0; a2 = (1 - alpha) / a0;
        }

        public float Process(float x)
        {
            float y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = x; y2 = y1; y1 = y;
            return y;
        }
    }
}
