namespace Curbside.Platform;

/// <summary>The game's sounds, synthesised at start so no recordings ship: loops are whole numbers of periods
/// long so they repeat without clicks; one-shots end in silence. Results are deterministic and cached.</summary>
public static class AudioSynth
{
    public const int Rate = 44100;
    private static readonly Dictionary<string, AudioClip> cache = new();

    private static AudioClip Cached(string key, Func<AudioClip> make)
    {
        lock (cache)
        {
            if (!cache.TryGetValue(key, out var c)) cache[key] = c = make();
            return c;
        }
    }

    /// <summary>A running engine at a firing frequency in Hz: a few harmonics with a rough edge. Sources vary
    /// its pitch with the revs; a car mixes several of these for low, mid and high revs.</summary>
    public static AudioClip EngineLoop(float firingHz = 55f) => Cached("engine" + firingHz, () =>
    {
        firingHz = Math.Clamp(firingHz, 10, 2000);
        int periods = Math.Max(1, (int)MathF.Round(firingHz * 0.5f));
        int n = (int)MathF.Round(periods * Rate / firingHz);
        var s = new float[n];
        var rng = new Random(7);
        float noise = 0;
        for (int i = 0; i < n; i++)
        {
            double ph = (double)i / n * periods * Math.Tau;
            noise = noise * 0.9f + ((float)rng.NextDouble() * 2 - 1) * 0.1f;
            float v = (float)(0.55 * Math.Sin(ph) + 0.3 * Math.Sin(2 * ph + 0.3) + 0.18 * Math.Sin(3 * ph + 1.1) + 0.1 * Math.Sin(0.5 * ph));
            // Each firing pulse is a little louder at its start.
            float pulse = 0.75f + 0.25f * (float)Math.Max(0, Math.Cos(ph));
            s[i] = (v * pulse + noise * 0.25f) * 0.6f;
        }
        return new AudioClip("Engine " + firingHz.ToString(System.Globalization.CultureInfo.InvariantCulture), s);
    });

    /// <summary>An engine off the throttle at a firing frequency in Hz: softer and rounder than the loop under
    /// load, with a faint irregular burble. Pairs with <see cref="EngineLoop"/> at the same frequency.</summary>
    public static AudioClip EngineOverrun(float firingHz = 55f) => Cached("overrun" + firingHz, () =>
    {
        firingHz = Math.Clamp(firingHz, 10, 2000);
        // An even number of firing periods, so the half-frequency throb closes the loop too.
        int periods = 2 * Math.Max(1, (int)MathF.Round(firingHz * 0.25f));
        int n = (int)MathF.Round(periods * Rate / firingHz);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            double loop = (double)i / n * Math.Tau;
            double ph = loop * periods;
            // The burble wanders at whole multiples of the loop's own length, so it joins without a click.
            double burble = 0.12 * Math.Sin(3 * loop) + 0.08 * Math.Sin(7 * loop + 1.3) + 0.05 * Math.Sin(17 * loop + 0.4);
            double v = 0.6 * Math.Sin(ph) + 0.15 * Math.Sin(2 * ph + 0.7) + 0.12 * Math.Sin(0.5 * ph);
            s[i] = (float)((v * (1 + burble) + burble * 0.3) * 0.45);
        }
        return new AudioClip("Overrun " + firingHz.ToString(System.Globalization.CultureInfo.InvariantCulture), s);
    });

    public static AudioClip Horn() => Cached("horn", () =>
    {
        int n = (int)(Rate * 0.6f);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Rate;
            double v = Square(t * 410) * 0.5 + Square(t * 500) * 0.5;
            s[i] = (float)(v * Envelope(i, n, 0.01, 0.05) * 0.35);
        }
        return new AudioClip("Horn", s);
    });

    /// <summary>A rising and falling wail, one cycle long, to loop while the emergency lights run.</summary>
    public static AudioClip Siren() => Cached("siren", () =>
    {
        int n = Rate * 2;
        var s = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / n;
            double f = 650 + 500 * (0.5 - 0.5 * Math.Cos(t * Math.Tau));
            phase += f / Rate;
            s[i] = (float)((Math.Sin(phase * Math.Tau) * 0.7 + Math.Sin(phase * 2 * Math.Tau) * 0.2) * 0.4);
        }
        // Close the loop exactly: the phase after one cycle is not a whole number of turns.
        int fade = 256;
        for (int i = 0; i < fade; i++) { float k = i / (float)fade; s[n - fade + i] *= 1 - k; s[i] *= k; }
        return new AudioClip("Siren", s);
    });

    public static AudioClip TyreSqueal() => Cached("squeal", () =>
    {
        int n = Rate;
        var s = new float[n];
        var rng = new Random(11);
        float lp = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Rate;
            lp = lp * 0.6f + ((float)rng.NextDouble() * 2 - 1) * 0.4f;
            double tone = Math.Sin(t * Math.Tau * 1200 + 3 * Math.Sin(t * Math.Tau * 7));
            s[i] = (float)((tone * 0.5 + lp * 0.5) * 0.3);
        }
        int fade = 512;
        for (int i = 0; i < fade; i++) { float k = i / (float)fade; s[n - fade + i] *= 1 - k; s[i] *= k; }
        return new AudioClip("TyreSqueal", s);
    });

    public static AudioClip Crash() => Cached("crash", () =>
    {
        int n = (int)(Rate * 0.8f);
        var s = new float[n];
        var rng = new Random(3);
        float lp = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Rate;
            lp = lp * 0.75f + ((float)rng.NextDouble() * 2 - 1) * 0.25f;
            double thump = Math.Sin(t * Math.Tau * (90 - 40 * t)) * Math.Exp(-t * 12);
            s[i] = (float)((lp * 1.6 * Math.Exp(-t * 5) + thump * 0.8) * 0.6);
        }
        return new AudioClip("Crash", s);
    });

    public static AudioClip Bell() => Cached("bell", () =>
    {
        int n = (int)(Rate * 1.2f);
        var s = new float[n];
        double[] partials = { 1, 2.0, 2.76, 5.4, 8.9 };
        double[] gains = { 0.5, 0.3, 0.22, 0.12, 0.06 };
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Rate, v = 0;
            for (int k = 0; k < partials.Length; k++) v += Math.Sin(t * Math.Tau * 880 * partials[k]) * gains[k] * Math.Exp(-t * (2 + k * 1.5));
            s[i] = (float)(v * Envelope(i, n, 0.002, 0.05) * 0.5);
        }
        return new AudioClip("Bell", s);
    });

    public static AudioClip Click() => Cached("click", () =>
    {
        int n = (int)(Rate * 0.03f);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Rate;
            s[i] = (float)(Math.Sin(t * Math.Tau * 2200) * Math.Exp(-t * 250) * 0.5);
        }
        return new AudioClip("Click", s);
    });

    private static double Square(double cycles) => (cycles - Math.Floor(cycles)) < 0.5 ? 1 : -1;

    private static double Envelope(int i, int n, double attack, double release)
    {
        double t = (double)i / Rate, left = (double)(n - i) / Rate;
        return Math.Min(1, Math.Min(t / attack, left / release));
    }
}
