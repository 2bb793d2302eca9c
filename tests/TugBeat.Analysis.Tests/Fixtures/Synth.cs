namespace TugBeat.Analysis.Tests;

/// <summary>The sound placed on each beat of a synthetic song.</summary>
public enum Hit
{
    /// <summary>A 15 ms tone burst.</summary>
    Click,

    /// <summary>A falling sine with a short attack click, like a bass drum.</summary>
    Kick,

    /// <summary>A kick on every other beat and a louder snare on the beats between: a backbeat.</summary>
    KickSnare,

    /// <summary>Drum-and-bass two-step: kick on beat 1 and after beat 3, a louder snare on 2 and 4, nothing on 3.</summary>
    TwoStep,
}

/// <summary>Synthetic songs whose beats are known exactly: a sound at each beat, optional noise and off-beat hats.</summary>
public static class Synth
{
    public const int Rate = 44100;

    /// <summary>Beat times of a tempo that moves linearly from <paramref name="startBpm"/> to <paramref name="endBpm"/> over <paramref name="seconds"/>.</summary>
    public static List<double> Beats(double startBpm, double endBpm, double offset, double seconds)
    {
        var beats = new List<double>();
        var t = offset;
        while (t < seconds - 0.3)
        {
            // Snap to the sample the sound starts on, so the truth is exact.
            beats.Add(Math.Round(t * Rate) / Rate);
            var bpm = startBpm + ((endBpm - startBpm) * t / seconds);
            t += 60 / bpm;
        }

        return beats;
    }

    /// <summary>Beat times of a tempo that steps: <paramref name="bpm"/> from the start, then each <paramref name="steps"/> tempo from its time on.</summary>
    public static List<double> StepBeats(double bpm, double offset, double seconds, params (double From, double Bpm)[] steps)
    {
        var beats = new List<double>();
        for (var t = offset; t < seconds - 0.3;)
        {
            beats.Add(Math.Round(t * Rate) / Rate);
            var now = steps.Where(s => s.From <= t).Select(s => s.Bpm).LastOrDefault(bpm);
            t += 60 / now;
        }

        return beats;
    }

    /// <param name="jitter">Each sound lands up to this many seconds early or late, as a drummer plays it.</param>
    public static float[] Render(IReadOnlyList<double> beats, Hit hit, double seconds, double noise, double offbeatHats, double offbeatStabs = 0, int seed = 7, double jitter = 0)
    {
        if (jitter > 0)
        {
            var shake = new Random(seed + 1);
            beats = beats.Select(b => Math.Max(0, b + (jitter * ((shake.NextDouble() * 2) - 1)))).ToList();
        }

        var samples = new float[(int)(seconds * Rate)];
        var random = new Random(seed);
        if (noise > 0)
        {
            for (var i = 0; i < samples.Length; i++)
            {
                samples[i] = (float)(noise * ((random.NextDouble() * 2) - 1));
            }
        }

        for (var k = 0; k < beats.Count; k++)
        {
            if (hit is Hit.KickSnare or Hit.TwoStep && k % 2 == 1)
            {
                AddSnare(samples, beats[k], 0.8, random);
            }
            else if (hit == Hit.TwoStep && k % 4 == 2)
            {
                if (k + 1 < beats.Count)
                {
                    Add(samples, (beats[k] + beats[k + 1]) / 2, Hit.Kick, 0.6);
                }
            }
            else
            {
                Add(samples, beats[k], hit is Hit.KickSnare or Hit.TwoStep ? Hit.Kick : hit, 0.6);
            }

            if (offbeatHats > 0 && k + 1 < beats.Count)
            {
                AddHat(samples, (beats[k] + beats[k + 1]) / 2, offbeatHats, random);
            }

            if (offbeatStabs > 0 && k + 1 < beats.Count)
            {
                AddStab(samples, (beats[k] + beats[k + 1]) / 2, offbeatStabs);
            }
        }

        return samples;
    }

    public static void Add(float[] samples, double at, Hit hit, double level)
    {
        var start = (int)Math.Round(at * Rate);
        var length = hit == Hit.Click ? (int)(0.015 * Rate) : (int)(0.25 * Rate);
        var phase = 0.0;
        for (var i = 0; i < length && start + i < samples.Length; i++)
        {
            var t = (double)i / Rate;
            double v;
            if (hit == Hit.Click)
            {
                v = Math.Sin(2 * Math.PI * 1500 * t) * Math.Exp(-t / 0.005);
            }
            else
            {
                var freq = 50 + (110 * Math.Exp(-t / 0.03));
                phase += 2 * Math.PI * freq / Rate;
                v = (Math.Sin(phase) * Math.Exp(-t / 0.09)) + (t < 0.003 ? 0.3 * Math.Sin(2 * Math.PI * 3000 * t) : 0);
            }

            samples[start + i] += (float)(level * v);
        }
    }

    /// <summary>
    /// A plucked note of MIDI pitch <paramref name="midi"/>: four harmonics, a 5 ms attack, then a decay over about
    /// <paramref name="decay"/> seconds (a long decay holds the note, like an organ), cut at <paramref name="length"/>.
    /// </summary>
    public static void AddTone(float[] samples, double at, int midi, double level, double length = 0.4, double decay = 0.15)
    {
        var start = (int)Math.Round(at * Rate);
        var hz = 440 * Math.Pow(2, (midi - 69) / 12.0);
        for (var i = 0; i < (int)(length * Rate) && start + i < samples.Length; i++)
        {
            var t = (double)i / Rate;
            var v = 0.0;
            for (var h = 1; h <= 4; h++)
            {
                v += Math.Sin(2 * Math.PI * hz * h * t) / h;
            }

            var envelope = Math.Min(1, t / 0.005) * Math.Exp(-t / decay) * Math.Min(1, (length - t) / 0.01);
            samples[start + i] += (float)(level * 0.5 * v * envelope);
        }
    }

    /// <summary>A short chord in the mid range, as house music puts on its off-beats.</summary>
    public static void AddStab(float[] samples, double at, double level)
    {
        var start = (int)Math.Round(at * Rate);
        for (var i = 0; i < (int)(0.12 * Rate) && start + i < samples.Length; i++)
        {
            var t = (double)i / Rate;
            var chord = Math.Sin(2 * Math.PI * 392 * t) + Math.Sin(2 * Math.PI * 494 * t) + Math.Sin(2 * Math.PI * 587 * t) + Math.Sin(2 * Math.PI * 784 * t);
            samples[start + i] += (float)(level * 0.25 * chord * Math.Exp(-t / 0.05));
        }
    }

    /// <summary>A snare: a short low-mid tone under a burst of noise.</summary>
    public static void AddSnare(float[] samples, double at, double level, Random random)
    {
        var start = (int)Math.Round(at * Rate);
        for (var i = 0; i < (int)(0.15 * Rate) && start + i < samples.Length; i++)
        {
            var t = (double)i / Rate;
            var body = Math.Sin(2 * Math.PI * 190 * t) * Math.Exp(-t / 0.02);
            var noise = ((random.NextDouble() * 2) - 1) * Math.Exp(-t / 0.04);
            samples[start + i] += (float)(level * ((0.4 * body) + (0.6 * noise)));
        }
    }

    public static void AddHat(float[] samples, double at, double level, Random random)
    {
        var start = (int)Math.Round(at * Rate);
        var previous = 0.0;
        for (var i = 0; i < (int)(0.04 * Rate) && start + i < samples.Length; i++)
        {
            // Differenced noise: bright, like a hat.
            var white = (random.NextDouble() * 2) - 1;
            var v = white - previous;
            previous = white;
            samples[start + i] += (float)(level * 0.5 * v * Math.Exp(-i / (0.012 * Rate)));
        }
    }
}
