/*
 * Turns a song plan and a seed into a Song: sections plus note and voice events timed in sixteenth
 * steps, with no audio made here. Compose picks a bar count and has Form split it into sections,
 * while ComposeLoop supplies one fixed section. Both pass the song to Fill, which writes two
 * melodies first, then walks the sections, adding drums, bass and chords bar by bar and lead and
 * voice per section. Melodies and chords travel as scale degrees until LeadMidi and ChordMidi make
 * pitches of them. Random choices come from seeded generators, so adding, dropping or reordering a
 * draw changes what is drawn after it.
 */
using TugBeat.AssetForge.Util;

namespace TugBeat.AssetForge.Audio;

public enum SectionKind { Intro, Verse, Chorus, Break, Outro }

/// <summary>
/// Bars count from zero, and Form starts each section where the one before it ends. Fill multiplies
/// StartBar by 16 to get the section's first step.
/// </summary>
public sealed record Section(SectionKind Kind, int StartBar, int Bars);

public enum Part { Drums, Bass, Comp, Pad, Lead }

/// <summary>One note, timed in sixteenth steps from the start of the song.</summary>
public sealed record NoteEvent(Part Part, Inst Inst, double Step, double Steps, float Midi, float Vel);

/// <summary>One sung note of the voice line.</summary>
public sealed record SungNote(double Step, double Steps, float Midi, Vowel Vowel, float Vel);

/// <summary>A composed song: its form, its notes and its voice line, before rendering.</summary>
public sealed class Song
{
    public required SongPlan Plan { get; init; }
    public required List<Section> Sections { get; init; }
    /// <summary>
    /// Not in time order: Fill appends the drums, bass and chords of a whole section before that
    /// section's lead, so a reader that needs sorted events must sort them.
    /// </summary>
    public List<NoteEvent> Notes { get; } = [];
    public List<SungNote> Voice { get; } = [];
    public int Bars => Sections.Sum(s => s.Bars);
    /// <summary>
    /// A beat has four steps: at 120 BPM a beat lasts 0.5 s and a step 0.125 s. The value stays
    /// fractional, because rounding every step would add up to an audible drift over a song.
    /// </summary>
    public double StepSamples => Dsp.Sr * 60.0 / Plan.Bpm / 4.0;
    public int BarSamples => (int)Math.Round(StepSamples * 16);

    /// <summary>
    /// Bars of the intro that play without drums and bass: as many whole bars as end by the countdown's "GO!",
    /// three seconds after the track starts, so the beat comes in with the battle instead of seconds after it.
    /// </summary>
    public int QuietIntroBars => Math.Clamp((int)Math.Floor(3.05 * Dsp.Sr / BarSamples), 0, 2);
}

/// <summary>
/// Writes the music: a verse/chorus form with a break, chord progressions per section, bass lines
/// and comping that follow the chords, a lead melody built from two-bar phrases (statement,
/// answer, varied statement, cadence), a drum groove with fills at phrase ends, and an ending.
/// </summary>
public static class Composer
{
    /// <summary>
    /// The same plan and seed give the same song. The plan's name is part of the generator's key,
    /// so two plans with one seed still draw from different streams.
    /// </summary>
    public static Song Compose(SongPlan plan, int seed)
    {
        var rng = Rng.For(seed, "song:" + plan.Name);
        double barSec = 240.0 / plan.Bpm;
        // Rounds the wanted length to a multiple of four bars, which Form relies on. At 120 BPM a
        // bar lasts 2 s, so a 90 s target gives 90 / 2 / 4 = 11.25, rounded to 11, hence 44 bars.
        // The loops below move in fours as well, holding bars plus 1.2 s of extra time between 62
        // and 118 s.
        int bars = Math.Max(16, (int)Math.Round(plan.TargetSeconds / barSec / 4.0) * 4);
        while (bars * barSec + 1.2 > 118) bars -= 4;
        while (bars * barSec + 1.2 < 62) bars += 4;
        var song = new Song { Plan = plan, Sections = Form(bars) };
        Fill(song, rng, ending: true);
        return song;
    }

    /// <summary>A single chorus-like eight-bar pass for the seamless home loop.</summary>
    public static Song ComposeLoop(SongPlan plan, int seed)
    {
        var rng = Rng.For(seed, "loop:" + plan.Name);
        var song = new Song { Plan = plan, Sections = [new Section(SectionKind.Chorus, 0, 8)] };
        // With no ending, the last bar is an ordinary bar with a drum fill, which leads back into
        // bar 0 when the loop repeats.
        Fill(song, rng, ending: false);
        return song;
    }

    /// <summary>
    /// Splits the bars into a four-bar intro, a verse and chorus, whatever middle sections fit, and
    /// a four-bar outro. For 44 bars the rest is 44 - 8 - 16 = 20: a second verse and chorus take
    /// 16 and the last 4 become a chorus tag. The required parts alone make 24 bars, so that is the
    /// shortest form.
    /// </summary>
    private static List<Section> Form(int bars)
    {
        var list = new List<Section> { new(SectionKind.Intro, 0, 4) };
        int middle = bars - 8;
        var kinds = new List<(SectionKind, int)> { (SectionKind.Verse, 8), (SectionKind.Chorus, 8) };
        int rest = middle - 16;
        if (rest >= 16) { kinds.Add((SectionKind.Verse, 8)); kinds.Add((SectionKind.Chorus, 8)); rest -= 16; }
        // A break is added only together with the chorus after it, and the snare roll that Drums
        // writes at the end of a break depends on that order.
        if (rest >= 12) { kinds.Add((SectionKind.Break, 4)); kinds.Add((SectionKind.Chorus, 8)); rest -= 12; }
        while (rest >= 8) { kinds.Add((SectionKind.Chorus, 8)); rest -= 8; }
        // Four bars left over: a chorus tag (its first half again) before the outro.
        if (rest == 4) kinds.Add((SectionKind.Chorus, 4));
        // The intro fills bars 0 to 3, so the middle sections start at bar 4, and each one pushes
        // the start of the next along by its own length.
        int at = 4;
        foreach (var (k, n) in kinds)
        {
            list.Add(new Section(k, at, n));
            at += n;
        }
        list.Add(new Section(SectionKind.Outro, at, 4));
        return list;
    }

    /// <summary>
    /// Writes all events of the song. Both melodies are composed once, up front, so each verse
    /// repeats one tune and each chorus the other.
    /// </summary>
    private static void Fill(Song song, Rng rng, bool ending)
    {
        var plan = song.Plan;
        var verseMelody = Melody(plan, plan.VerseChords, rng, cadenceOnTonic: false);
        var chorusMelody = Melody(plan, plan.ChorusChords, rng, cadenceOnTonic: true);
        // The drums get a generator of their own, seeded from the main one. Changing how many
        // draws the fills use therefore leaves the vowel choices, which still come from the main
        // generator, as they were.
        var drumRng = Rng.For((int)rng.NextULong(), "drums");
        foreach (var sec in song.Sections)
        {
            var chords = sec.Kind is SectionKind.Verse or SectionKind.Intro ? plan.VerseChords : plan.ChorusChords;
            bool last = ending && sec.Kind == SectionKind.Outro;
            for (int b = 0; b < sec.Bars; b++)
            {
                int bar = sec.StartBar + b;
                // Progressions repeat every four bars, so both chord arrays need at least four
                // entries.
                int chord = chords[b % 4];
                bool finalBar = last && b == sec.Bars - 1;
                // The last bar of the outro gets a single closing hit in place of the usual
                // patterns, so the song stops on a held chord.
                if (finalBar)
                {
                    FinalHit(song, bar);
                    continue;
                }
                Drums(song, sec, b, bar, drumRng);
                Bass(song, sec, b, bar, chord);
                Chords(song, sec, b, bar, chord);
            }
            var melody = sec.Kind switch
            {
                SectionKind.Verse => verseMelody,
                SectionKind.Chorus => chorusMelody,
                SectionKind.Outro => chorusMelody.Where(n => n.Step < 24).ToList(),
                _ => [],
            };
            // Melody steps count from the start of the section. Notes that start past its end are
            // skipped and longer ones are cut at its edge, which is how a four-bar chorus tag
            // plays just the first half of the eight-bar tune.
            double baseStep = sec.StartBar * 16.0;
            int limit = sec.Bars * 16;
            foreach (var n in melody)
            {
                if (n.Step >= limit) continue;
                song.Notes.Add(new NoteEvent(Part.Lead, plan.Lead, baseStep + n.Step, Math.Min(n.Steps, limit - n.Step), LeadMidi(plan, n.Degree), n.Vel));
                if (sec.Kind == SectionKind.Chorus && plan.HasVoice)
                {
                    // Backing vocal: the hook a diatonic third below, an octave down.
                    float vm = LeadMidi(plan, n.Degree - 2) - 12;
                    song.Voice.Add(new SungNote(baseStep + n.Step, Math.Min(n.Steps, limit - n.Step), vm, VowelFor(n.Degree, rng), 0.9f));
                }
            }
            // The "or" belongs to the "is" pattern, so HasVoice guards both the verse and the
            // break.
            if (plan.HasVoice && sec.Kind is SectionKind.Verse or SectionKind.Break)
            {
                // Long "ooh"/"ah" notes on chord tones: the verse's second half and the break.
                int from = sec.Kind == SectionKind.Verse ? sec.Bars / 2 : 0;
                // Each held note starts from the previous degree and moves to the nearest tone of
                // the new chord, so the line glides by small steps instead of jumping from root to
                // root.
                int prev = 2;
                for (int b = from; b < sec.Bars; b++)
                {
                    int chord = (sec.Kind == SectionKind.Verse ? plan.VerseChords : plan.ChorusChords)[b % 4];
                    int deg = NearestChordTone(prev, chord);
                    prev = deg;
                    song.Voice.Add(new SungNote((sec.StartBar + b) * 16.0, 15, LeadMidi(plan, deg) - 12, sec.Kind == SectionKind.Verse ? Vowel.Oo : Vowel.Ah, 0.7f));
                }
            }
        }
        if (ending && plan.HasVoice)
        {
            int lastBar = song.Bars - 1;
            song.Voice.Add(new SungNote(lastBar * 16.0, 14, LeadMidi(plan, 0) - 12, Vowel.Ah, 0.9f));
        }
    }

    private static Vowel VowelFor(int degree, Rng rng)
    {
        Vowel[] v = [Vowel.Ah, Vowel.Oh, Vowel.Ah, Vowel.Eh, Vowel.Oh, Vowel.Ah];
        // Adding 14 keeps the index from going negative for degrees down to -14. For degree -2 and
        // a draw of 0 it is 12 % 6 = 0, an "Ah"; a draw of 1 gives the next vowel.
        return v[(degree + 14 + rng.Int(0, 2)) % v.Length];
    }

    /// <summary>
    /// Turns a scale degree, which may be negative or above 6, into a MIDI pitch. The root is first
    /// moved by octaves into 67 to 78, twelve values, so each key has exactly one place there. The
    /// scale needs seven entries.
    /// </summary>
    private static float LeadMidi(SongPlan plan, int degree)
    {
        int leadRoot = plan.Root;
        while (leadRoot < 67) leadRoot += 12;
        while (leadRoot > 78) leadRoot -= 12;
        // Floor rather than integer division, which would round towards zero and leave a negative
        // index. Degree -2 gives octave -1 and index 5, the sixth note of the scale one octave
        // down; degree 9 gives octave 1 and index 2.
        int oct = (int)Math.Floor(degree / 7.0);
        int idx = degree - oct * 7;
        return leadRoot + 12 * oct + plan.Scale[idx];
    }

    /// <summary>
    /// Pitch of a chord tone, where tone 0, 1 or 2 is the root, third or fifth, stacked in steps of
    /// two degrees. The result is folded into the twelve semitones from low upwards, so tones may
    /// come out inverted. Degree 5 with tone 2 gives d = 9: one octave up, scale index 2. Degrees
    /// must not be negative.
    /// </summary>
    private static float ChordMidi(SongPlan plan, int chordDegree, int tone, int low)
    {
        int d = chordDegree + tone * 2;
        int oct = d / 7;
        int semis = plan.Root + 12 * oct + plan.Scale[d % 7];
        while (semis < low) semis += 12;
        while (semis >= low + 12) semis -= 12;
        return semis;
    }

    /// <summary>
    /// Finds the closest degree that is a root, third or fifth of the chord in any octave. No
    /// degree is more than one away from such a tone, so the search window is wide enough. On a tie
    /// the lower one wins, as only a strictly smaller distance replaces it: degree 3 over chord 0
    /// gives 2, not 4.
    /// </summary>
    private static int NearestChordTone(int deg, int chord)
    {
        int best = deg, bestDist = 99;
        for (int d = deg - 3; d <= deg + 3; d++)
        {
            // The double modulo maps degrees below the chord's root into 0 to 6 too, as % alone
            // keeps the sign in C#.
            int m = ((d - chord) % 7 + 7) % 7;
            if (m is 0 or 2 or 4 && Math.Abs(d - deg) < bestDist)
            {
                best = d;
                bestDist = Math.Abs(d - deg);
            }
        }
        return best;
    }

    /// <summary>
    /// Step counts from the start of the eight-bar melody, and Degree is a scale degree for
    /// LeadMidi, not a pitch.
    /// </summary>
    private sealed record MelodyNote(double Step, double Steps, int Degree, float Vel);

    /// <summary>
    /// Rhythms of a two-bar phrase as start step and length, in steps from 0 to 32. Starts must
    /// rise, since the last entry is taken as the phrase's closing note, and the pitches are chosen
    /// in Melody.
    /// </summary>
    private static readonly (int s, int d)[][] Cells =
    [
        [(0, 4), (4, 2), (6, 2), (8, 4), (12, 4), (16, 6), (22, 2), (24, 8)],
        [(0, 2), (2, 2), (4, 4), (8, 2), (10, 2), (12, 4), (16, 8), (28, 4)],
        [(2, 2), (4, 2), (6, 4), (10, 2), (12, 4), (16, 3), (19, 3), (22, 2), (24, 8)],
        [(0, 6), (6, 2), (8, 8), (16, 4), (20, 4), (24, 8)],
        [(0, 3), (3, 3), (6, 2), (8, 3), (11, 3), (14, 2), (16, 8), (26, 2), (28, 4)],
        [(0, 2), (2, 2), (4, 2), (6, 2), (8, 4), (12, 2), (14, 2), (16, 2), (18, 2), (20, 4), (24, 8)],
    ];

    /// <summary>An eight-bar melody in scale degrees over a four-bar progression played twice.</summary>
    private static List<MelodyNote> Melody(SongPlan plan, int[] chords, Rng rng, bool cadenceOnTonic)
    {
        // From 140 BPM up, each rhythm is stretched to twice its length so the tune does not rush:
        // two phrases of four bars instead of four phrases of two. Either way the result spans
        // eight bars.
        int phraseBars = plan.Bpm >= 140 ? 4 : 2;
        int scale = phraseBars / 2;
        int phraseSteps = phraseBars * 16;
        int phrases = 8 / phraseBars;
        var a = Cells[rng.Int(0, Cells.Length)];
        var b = Cells[rng.Int(0, Cells.Length)];
        // Drawn even when there are two phrases and it goes unused, so the number of draws up to
        // here does not depend on the tempo.
        var c = Cells[rng.Int(0, Cells.Length)];
        var result = new List<MelodyNote>();
        List<MelodyNote>? first = null;
        int deg = NearestChordTone(rng.Int(2, 5), chords[0]);
        for (int p = 0; p < phrases; p++)
        {
            bool cadence = p == phrases - 1;
            bool repeat = phrases == 4 ? p == 2 : false;
            // Four phrases run a, b, a with a new tail, c; two phrases run a, b. The last one is
            // the cadence in both cases.
            var cell = phrases == 4 ? (p == 1 ? b : cadence ? c : a) : (cadence ? b : a);
            int start = p * phraseSteps;
            if (repeat && first != null)
            {
                // The varied statement: same start, a new tail.
                for (int i = 0; i < first.Count; i++)
                {
                    var n = first[i];
                    // All but the last two notes keep their degrees. They still fit the harmony,
                    // because this phrase starts at bar 4, where the four-bar progression begins
                    // again.
                    if (i < first.Count - 2) result.Add(n with { Step = n.Step + start });
                    else
                    {
                        int bar = (int)((n.Step + start) / 16);
                        deg = NearestChordTone(deg + rng.Int(-2, 3), chords[bar % 4]);
                        result.Add(n with { Step = n.Step + start, Degree = deg });
                    }
                }
                continue;
            }
            var phrase = new List<MelodyNote>();
            for (int i = 0; i < cell.Length; i++)
            {
                var (s, d) = cell[i];
                double step = start + s * scale;
                double len = d * scale;
                int bar = (int)(step / 16);
                int chord = chords[bar % 4];
                // Notes on a half-bar or lasting six steps or more land on a chord tone; the
                // others may pass between. The test uses stretched values, so the entry (4, 2) is
                // weak at normal length but strong when doubled, as it then starts on step 8.
                bool strong = s * scale % 8 == 0 || d * scale >= 6;
                // Contour: rise through the first half of a phrase, fall back in the second.
                int bias = s < 16 ? 1 : -1;
                if (strong) deg = NearestChordTone(deg + rng.Int(-1, 2) + bias, chord);
                else
                {
                    int[] moves = [1, -1, 1, -1, 2, -2, 0];
                    deg += moves[rng.Int(0, moves.Length)] * (rng.Chance(0.65) ? 1 : -1) + (rng.Chance(0.3) ? bias : 0);
                }
                // Folds the line back at the edges of -2 to 9 instead of clamping it, so it turns
                // round rather than sticking to the limit: 11 becomes 7 and -4 becomes 0.
                if (deg > 9) deg = 9 - (deg - 9);
                if (deg < -2) deg = -2 + (-2 - deg);
                if (cadence && i == cell.Length - 1)
                {
                    // Degrees 0 and 7 are the same tonic an octave apart, and the nearer register
                    // is used. The verse only settles on a chord tone, which leaves it open for
                    // the chorus.
                    deg = cadenceOnTonic ? (deg > 3 ? 7 : 0) : NearestChordTone(deg, chord);
                    len = Math.Max(len, phraseSteps - s * scale - 2);
                }
                float vel = strong ? 0.95f : 0.8f;
                phrase.Add(new MelodyNote(step, Math.Max(1, len - 0.3), deg, vel));
            }
            if (p == 0) first = phrase.Select(n => n with { Step = n.Step - start }).ToList();
            result.AddRange(phrase);
        }
        return result;
    }

    /// <summary>
    /// One bar of drums as strings with a character per sixteenth step, whose loudness V gives.
    /// Drums reads indexes 0 to 15, so each string needs 16 characters.
    /// </summary>
    private sealed record Groovebook(string Kick, string Snare, Inst SnareInst, string Hat, string Open, string Extra, Inst ExtraInst);

    private static Groovebook Book(Groove g) => g switch
    {
        Groove.Soft => new("x.......x.o.....", "....o.......o...", Inst.Rim, "o.o.o.o.o.o.o.o.", "................", "..o...o...o...o.", Inst.Shaker),
        Groove.Funk => new("X..x..x...X..x..", "....X..o.o..X..o", Inst.Snare, "xoxoxoxoxoxoxoxo", "..............x.", "................", Inst.Shaker),
        Groove.House => new("X...X...X...X...", "....X.......X...", Inst.Clap, "o.o.o.o.o.o.o.o.", "..x...x...x...x.", "o.oo.o.oo.o.o.oo", Inst.Shaker),
        Groove.Electro => new("X.....x...X.....", "....X.......X...", Inst.Snare, "x.x.x.x.x.x.x.x.", "......x.......x.", "..o.....o.....o.", Inst.Rim),
        Groove.Breakbeat => new("X.x.......X..x..", "....X..o.o..X...", Inst.Snare, "x.x.x.x.x.x.x.x.", "..............x.", "................", Inst.Shaker),
        Groove.Drive => new("X...x...X...x...", "....X.......X...", Inst.Snare, "xoxoxoxoxoxoxoxo", "................", "................", Inst.Shaker),
        Groove.Chip => new("X.......X.x.....", "....X.......X...", Inst.Snare, "x.x.x.x.x.x.x.x.", "................", "......o.......o.", Inst.Rim),
        _ => new("X.........x.....", "....X.......X...", Inst.Snare, "x.xxx.xxx.xxx.xx", "................", "................", Inst.Shaker),
    };

    private static float V(char c) => c switch { 'X' => 1f, 'x' => 0.75f, 'o' => 0.4f, _ => 0f };

    /// <summary>
    /// Writes one bar of drums. Here b is the bar within the section, which decides crashes and
    /// fills, while bar is its place in the song, which sets the time.
    /// </summary>
    private static void Drums(Song song, Section sec, int b, int bar, Rng rng)
    {
        var book = Book(song.Plan.Groove);
        double at = bar * 16.0;
        bool soft = song.Plan.Groove == Groove.Soft;
        float level = sec.Kind switch { SectionKind.Verse => 0.85f, SectionKind.Chorus => 1f, SectionKind.Intro => 0.7f, SectionKind.Break => 0.6f, _ => 0.9f };
        bool lastOfBlock = b == sec.Bars - 1 || b % 8 == 7;
        // Scales each hit by the section's level. Unpitched drums carry MIDI 0, and the toms of
        // the fill are added directly because each needs its own pitch.
        void Hit(Inst inst, int step, float v) => song.Notes.Add(new NoteEvent(Part.Drums, inst, at + step, 1, inst == Inst.Tom ? 45 : 0, v * level));

        if (b == 0 && sec.Kind is SectionKind.Verse or SectionKind.Chorus or SectionKind.Outro) Hit(Inst.Crash, 0, soft ? 0.4f : 0.75f);
        // Kick and snare wait for the quiet intro bars to pass and drop out in a break, while the
        // closed hat keeps going in both. At 120 BPM a bar lasts 2 s, so floor(3.05 / 2) leaves
        // one quiet bar.
        bool kick = sec.Kind switch { SectionKind.Intro => b >= song.QuietIntroBars, SectionKind.Break => false, _ => true };
        bool snare = sec.Kind switch { SectionKind.Intro => b >= song.QuietIntroBars, SectionKind.Break => false, _ => true };
        // In the last bar of a block the kick and snare patterns stop at step 8, leaving the
        // second half free for the fill.
        int fillFrom = lastOfBlock && sec.Kind != SectionKind.Break ? 8 : 16;
        for (int s = 0; s < 16; s++)
        {
            if (kick && s < fillFrom && V(book.Kick[s]) > 0) Hit(Inst.Kick, s, V(book.Kick[s]) * (soft ? 0.7f : 1f));
            if (snare && s < fillFrom && V(book.Snare[s]) > 0) Hit(book.SnareInst, s, V(book.Snare[s]) * (soft ? 0.8f : 0.9f));
            // In a chorus the open hat replaces the closed one on the steps they share, so the two
            // do not sound together.
            if (V(book.Hat[s]) > 0 && !(sec.Kind == SectionKind.Chorus && V(book.Open[s]) > 0)) Hit(Inst.HatClosed, s, V(book.Hat[s]) * 0.55f);
            if (sec.Kind == SectionKind.Chorus && V(book.Open[s]) > 0) Hit(Inst.HatOpen, s, V(book.Open[s]) * 0.5f);
            if (sec.Kind != SectionKind.Intro && V(book.Extra[s]) > 0) Hit(book.ExtraInst, s, V(book.Extra[s]) * 0.5f);
        }
        // The roll hits every second step up to 8 and then every step, twelve hits in all. Its
        // velocity climbs from 0.3 to 0.9 before the break's level of 0.6 is applied.
        if (sec.Kind == SectionKind.Break && b == sec.Bars - 1)
        {
            // The build back into the chorus: a snare roll that grows.
            for (int s = 0; s < 16; s += s < 8 ? 2 : 1) Hit(Inst.Snare, s, 0.3f + 0.6f * s / 15f);
        }
        else if (fillFrom == 8 && (kick || snare))
        {
            // The draw is made before the soft check, so each fill uses up one random number
            // whatever the groove. The toms fall from 52 to 41 while getting slightly louder.
            if (rng.Chance(0.5) && !soft)
            {
                song.Notes.Add(new NoteEvent(Part.Drums, Inst.Tom, at + 8, 1, 52, 0.8f * level));
                song.Notes.Add(new NoteEvent(Part.Drums, Inst.Tom, at + 10, 1, 48, 0.8f * level));
                song.Notes.Add(new NoteEvent(Part.Drums, Inst.Tom, at + 12, 1, 45, 0.85f * level));
                song.Notes.Add(new NoteEvent(Part.Drums, Inst.Tom, at + 14, 1, 41, 0.9f * level));
                Hit(Inst.Snare, 15, 0.8f);
                Hit(Inst.Kick, 8, 0.9f);
            }
            else
            {
                Hit(Inst.Kick, 8, 0.9f);
                int[] steps = soft ? [8, 12, 14] : [8, 10, 12, 13, 14, 15];
                for (int i = 0; i < steps.Length; i++) Hit(soft ? Inst.Rim : Inst.Snare, steps[i], 0.45f + 0.45f * i / steps.Length);
            }
        }
    }

    /// <summary>
    /// One bar per groove: R is the root, O the root an octave up, F the fifth, a dash holds the
    /// note before it and a dot is a rest. The lookup throws for a groove without an entry, so a
    /// new groove needs a line here.
    /// </summary>
    private static readonly Dictionary<Groove, string> BassLines = new()
    {
        [Groove.Soft] = "R-------F-------",
        [Groove.Funk] = "R..R..O...R.F.O.",
        [Groove.House] = "..R...R...R...R.",
        [Groove.Electro] = "R.RR.R.RO.R.R.RF",
        [Groove.Breakbeat] = "R--.R.F.R--.O.F.",
        [Groove.Drive] = "R.O.R.O.R.O.R.O.",
        [Groove.Chip] = "R.O.R.O.F.O.F.O.",
        [Groove.DrumBass] = "R-----.R--F---O-",
    };

    private static void Bass(Song song, Section sec, int b, int bar, int chord)
    {
        var plan = song.Plan;
        if (sec.Kind == SectionKind.Intro && b < song.QuietIntroBars) return;
        float root = ChordMidi(plan, chord, 0, 33);
        // Passing the root as the lower limit places the fifth above it, within the same octave.
        float fifth = ChordMidi(plan, chord, 2, (int)root);
        if (sec.Kind == SectionKind.Break)
        {
            song.Notes.Add(new NoteEvent(Part.Bass, plan.Bass, bar * 16.0, 15.5, root, 0.6f));
            return;
        }
        string line = BassLines[plan.Groove];
        for (int s = 0; s < 16; s++)
        {
            char c = line[s];
            if (c is '.' or '-') continue;
            // Counts the dashes after the note to get its length. The first note of
            // "R-------F-------" spans 8 steps and sounds for 7.75; a single step would give 0.75
            // and is raised to 0.8.
            int len = 1;
            while (s + len < 16 && line[s + len] == '-') len++;
            float m = c switch { 'O' => root + 12, 'F' => fifth, _ => root };
            float vel = s % 4 == 0 ? 0.95f : 0.8f;
            song.Notes.Add(new NoteEvent(Part.Bass, plan.Bass, bar * 16.0 + s, Math.Max(0.8, len - 0.25), m, vel));
        }
    }

    private static void Chords(Song song, Section sec, int b, int bar, int chord)
    {
        var plan = song.Plan;
        double at = bar * 16.0;
        // Each tone is folded into 55 to 66 on its own, so chords stay in one register as the
        // harmony moves, but the three values are not sorted by pitch.
        var tones = new[] { ChordMidi(plan, chord, 0, 55), ChordMidi(plan, chord, 1, 55), ChordMidi(plan, chord, 2, 55) };
        void Chord(Part part, Inst inst, double step, double len, float vel)
        {
            foreach (var t in tones) song.Notes.Add(new NoteEvent(part, inst, at + step, len, t, vel));
        }
        // A pad lies under the chorus, break and intro unless the comping is itself a pad, which
        // would double it. In a break the pad then plays alone.
        bool padUnder = sec.Kind is SectionKind.Chorus or SectionKind.Break or SectionKind.Intro;
        if (padUnder && plan.Comp != Comp.Pad) Chord(Part.Pad, Inst.Pad, 0, 15.5, 0.5f);
        if (sec.Kind == SectionKind.Break && plan.Comp != Comp.Pad) return;
        switch (plan.Comp)
        {
            case Comp.Piano:
                Chord(Part.Comp, plan.CompSound, 0, 7.5, 0.8f);
                Chord(Part.Comp, plan.CompSound, 8, 7.5, 0.65f);
                if (sec.Kind == SectionKind.Chorus) Chord(Part.Comp, plan.CompSound, 6, 1.5, 0.45f);
                break;
            case Comp.Pad:
                Chord(Part.Comp, plan.CompSound, 0, 15.5, 0.8f);
                break;
            case Comp.Stabs:
                foreach (int s in new[] { 0, 3, 6, 10, 13 }) Chord(Part.Comp, plan.CompSound, s, 1.2, s == 0 ? 0.9f : 0.7f);
                break;
            case Comp.Offbeat:
                foreach (int s in new[] { 2, 6, 10, 14 }) Chord(Part.Comp, plan.CompSound, s, 1.5, 0.8f);
                break;
            case Comp.Arp:
                // Eight notes up and down the chord, run through twice per bar, and an octave
                // higher in a chorus.
                float[] arp = [tones[0], tones[1], tones[2], tones[0] + 12, tones[2], tones[1], tones[0] + 12, tones[2]];
                for (int s = 0; s < 16; s++)
                    song.Notes.Add(new NoteEvent(Part.Comp, plan.CompSound, at + s, 0.9, arp[s % arp.Length] + (sec.Kind == SectionKind.Chorus ? 12 : 0), s % 4 == 0 ? 0.85f : 0.6f));
                break;
        }
    }

    /// <summary>
    /// Closes the song on the tonic chord, held for 12 steps. Fill skips the regular patterns for
    /// this bar, and degree 7 less an octave puts the lead on its root.
    /// </summary>
    private static void FinalHit(Song song, int bar)
    {
        var plan = song.Plan;
        double at = bar * 16.0;
        song.Notes.Add(new NoteEvent(Part.Drums, Inst.Kick, at, 1, 0, 1f));
        song.Notes.Add(new NoteEvent(Part.Drums, Inst.Crash, at, 1, 0, 0.9f));
        song.Notes.Add(new NoteEvent(Part.Bass, plan.Bass, at, 12, ChordMidi(plan, 0, 0, 33), 0.9f));
        foreach (int t in new[] { 0, 1, 2 })
            song.Notes.Add(new NoteEvent(Part.Pad, Inst.Pad, at, 12, ChordMidi(plan, 0, t, 55), 0.7f));
        song.Notes.Add(new NoteEvent(Part.Lead, plan.Lead, at, 12, LeadMidi(plan, 7) - 12, 0.8f));
    }
}
