namespace TugBeat.Analysis.Tests;

/// <summary>The sound of one event in a groove's bar.</summary>
public enum Sound
{
    Kick,
    Snare,
    Hat,
    Stab,
}

/// <summary>
/// A drum pattern one bar long, laid over known beats: each event sits at a position in beats from the bar's start
/// (1.667 is the swung eighth after the second beat), so the same bar follows a steady tempo, a step or a ramp.
/// </summary>
public sealed record Groove(string Name, int BeatsPerBar, (double At, Sound Sound, double Level)[] Events)
{
    /// <summary>Swing at 2:1: kick and snare on the beats, the ride on each beat and on the third triplet after it.</summary>
    public static Groove Swing21 { get; } = Swung("swing 2:1", 2.0 / 3);

    /// <summary>A lighter swing, 3:2: the off-beat ride at three fifths of the beat.</summary>
    public static Groove Swing32 { get; } = Swung("swing 3:2", 3.0 / 5);

    /// <summary>A 12/8 shuffle: four beats each split in three, the kick on 1 and 3, the snare on 2 and 4, hats on every triplet, accented on the beat.</summary>
    public static Groove Shuffle128 { get; } = new("12/8 shuffle", 4,
    [
        .. Every(4, 0, Sound.Hat, 0.9), .. Every(4, 1.0 / 3, Sound.Hat, 0.35), .. Every(4, 2.0 / 3, Sound.Hat, 0.6),
        (0, Sound.Kick, 0.7), (1, Sound.Snare, 0.7), (2, Sound.Kick, 0.7), (3, Sound.Snare, 0.7), (2.667, Sound.Kick, 0.3),
    ]);

    /// <summary>A waltz: the bass on one, chords on two and three.</summary>
    public static Groove Waltz { get; } = new("waltz 3/4", 3,
        [(0, Sound.Kick, 0.8), (1, Sound.Stab, 0.7), (2, Sound.Stab, 0.7), .. Every(3, 0, Sound.Hat, 0.3), (0.5, Sound.Hat, 0.15), (1.5, Sound.Hat, 0.15), (2.5, Sound.Hat, 0.15)]);

    /// <summary>Five beats a bar, grouped three and two: kicks on 1 and 4, snares on 3 and 5, a chord on 2.</summary>
    public static Groove FiveFour { get; } = new("5/4", 5,
    [
        (0, Sound.Kick, 0.8), (1, Sound.Stab, 0.5), (2, Sound.Snare, 0.7), (3, Sound.Kick, 0.8), (4, Sound.Snare, 0.7),
        .. Every(5, 0, Sound.Hat, 0.4), .. Every(5, 0.5, Sound.Hat, 0.25),
    ]);

    /// <summary>6/8: two dotted beats a bar, each of three eighths; the kick on one, the snare on the second beat, hats on every eighth.</summary>
    public static Groove SixEight { get; } = new("6/8", 2,
        [(0, Sound.Kick, 0.8), (1, Sound.Snare, 0.7), .. Every(2, 0, Sound.Hat, 0.5), .. Every(2, 1.0 / 3, Sound.Hat, 0.4), .. Every(2, 2.0 / 3, Sound.Hat, 0.4)]);

    /// <summary>A plain rock beat: kick on 1 and 3, snare on 2 and 4, straight eighth hats.</summary>
    public static Groove Straight { get; } = new("straight", 4,
        [(0, Sound.Kick, 0.8), (1, Sound.Snare, 0.7), (2, Sound.Kick, 0.8), (3, Sound.Snare, 0.7), .. Every(4, 0, Sound.Hat, 0.4), .. Every(4, 0.5, Sound.Hat, 0.4)]);

    public override string ToString() => Name;

    /// <summary>The groove played over <paramref name="beats"/> (the truth), bar after bar from the first beat, with a little noise.</summary>
    public float[] Render(IReadOnlyList<double> beats, double seconds, double noise = 0.01, int seed = 7)
    {
        ArgumentNullException.ThrowIfNull(beats);
        var samples = new float[(int)(seconds * Synth.Rate)];
        var random = new Random(seed);
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = (float)(noise * ((random.NextDouble() * 2) - 1));
        }

        for (var bar = 0; bar + BeatsPerBar <= beats.Count; bar += BeatsPerBar)
        {
            foreach (var (at, sound, level) in Events)
            {
                var k = bar + (int)Math.Floor(at);
                var fraction = at - Math.Floor(at);
                var gap = k + 1 < beats.Count ? beats[k + 1] - beats[k] : beats[k] - beats[k - 1];
                var time = beats[k] + (fraction * gap);
                switch (sound)
                {
                    case Sound.Kick: Synth.Add(samples, time, Hit.Kick, level); break;
                    case Sound.Snare: Synth.AddSnare(samples, time, level, random); break;
                    case Sound.Hat: Synth.AddHat(samples, time, level, random); break;
                    default: Synth.AddStab(samples, time, level); break;
                }
            }
        }

        return samples;
    }

    /// <summary>
    /// The swung off-beat is the loudest thing in the bar (a comping chord and the ride's accent push into the next beat),
    /// while the beat itself has the walking bass and the kick: the densest, brightest pulse is not the beat.
    /// </summary>
    private static Groove Swung(string name, double offbeat) => new(name, 4,
    [
        (0, Sound.Kick, 0.5), (1, Sound.Kick, 0.35), (2, Sound.Kick, 0.5), (3, Sound.Kick, 0.35), (1, Sound.Snare, 0.3), (3, Sound.Snare, 0.3),
        .. Every(4, 0, Sound.Hat, 0.5), .. Every(4, offbeat, Sound.Hat, 0.9), .. Every(4, offbeat, Sound.Stab, 0.8),
    ]);

    /// <summary>One event on every beat of the bar, at <paramref name="offset"/> beats after it.</summary>
    private static IEnumerable<(double, Sound, double)> Every(int beatsPerBar, double offset, Sound sound, double level) =>
        Enumerable.Range(0, beatsPerBar).Select(b => (b + offset, sound, level));
}
