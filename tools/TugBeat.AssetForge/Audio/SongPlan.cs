namespace TugBeat.AssetForge.Audio;

public enum Groove { Soft, Funk, House, Electro, Breakbeat, Drive, Chip, DrumBass }

public enum Comp { Piano, Pad, Stabs, Offbeat, Arp }

/// <summary>The musical recipe of one track: tempo, key, chords and the sound of each part.</summary>
public sealed record SongPlan(
    string Name,
    float Bpm,
    int Root,
    bool Minor,
    int[] VerseChords,
    int[] ChorusChords,
    Groove Groove,
    Inst Bass,
    Comp Comp,
    Inst CompSound,
    Inst Lead,
    float TargetSeconds,
    bool HasVoice)
{
    public static readonly int[] MajorScale = [0, 2, 4, 5, 7, 9, 11];
    public static readonly int[] MinorScale = [0, 2, 3, 5, 7, 8, 10];

    public int[] Scale => Minor ? MinorScale : MajorScale;

    public string KeyName
    {
        get
        {
            string[] names = ["C", "C#", "D", "Eb", "E", "F", "F#", "G", "Ab", "A", "Bb", "B"];
            return $"{names[Root % 12]} {(Minor ? "minor" : "major")}";
        }
    }

    /// <summary>
    /// The battle tracks. Track 0 is the gentle one of story level 1; every track has its own
    /// tempo and key. Track 3 has no voice line, so the stage is exercised with an empty entry.
    /// Chords are scale degrees (0 = I/i).
    /// </summary>
    public static readonly SongPlan[] Tracks =
    [
        new("Track0", 88, 53, false, [0, 5, 3, 4], [3, 4, 0, 5], Groove.Soft, Inst.BassSine, Comp.Piano, Inst.EPiano, Inst.LeadBell, 66, true),
        new("Track1", 104, 57, true, [0, 5, 2, 6], [5, 6, 0, 0], Groove.Funk, Inst.BassFm, Comp.Stabs, Inst.Stab, Inst.LeadFlute, 70, true),
        new("Track2", 118, 48, false, [0, 4, 5, 3], [3, 4, 5, 0], Groove.House, Inst.BassSaw, Comp.Offbeat, Inst.Stab, Inst.LeadSquare, 72, true),
        new("Track3", 126, 52, true, [0, 3, 5, 4], [5, 2, 6, 0], Groove.Electro, Inst.BassSquare, Comp.Arp, Inst.Pluck, Inst.LeadSaw, 72, false),
        new("Track4", 136, 50, true, [0, 6, 5, 6], [5, 6, 0, 4], Groove.Breakbeat, Inst.BassSaw, Comp.Pad, Inst.Pad, Inst.LeadSaw, 74, true),
        new("Track5", 148, 55, false, [3, 4, 2, 5], [0, 4, 5, 3], Groove.Chip, Inst.BassSquare, Comp.Arp, Inst.Pluck, Inst.LeadSquare, 74, true),
        new("Track6", 160, 59, true, [0, 5, 2, 6], [3, 4, 0, 0], Groove.Drive, Inst.BassSaw, Comp.Stabs, Inst.Stab, Inst.LeadSaw, 76, true),
        new("Track7", 172, 51, false, [5, 3, 0, 4], [0, 4, 5, 3], Groove.DrumBass, Inst.BassFm, Comp.Pad, Inst.Pad, Inst.LeadSquare, 76, true),
    ];

    /// <summary>
    /// The home screen loop: eight bars that repeat seamlessly. Its tempo (about 126.9 BPM) makes
    /// a bar exactly 41 ADPCM blocks long, so the loop fills whole blocks and no padding plays
    /// in a decoder that ignores the sample count.
    /// </summary>
    public static readonly SongPlan Intro =
        new("Intro", Wav.SampleRate * 240f / (41 * ImaAdpcm.SamplesPerBlock), 53, false, [0, 5, 3, 4], [0, 5, 3, 4], Groove.House, Inst.BassSaw, Comp.Offbeat, Inst.Stab, Inst.LeadSquare, 15, false);
}
