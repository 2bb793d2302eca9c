/*
 * Converts float samples to 16-bit PCM and packs them into complete WAV files in memory, then
 * reads such files back. Quantize comes first, and its result goes to WritePcm16 or WriteImaAdpcm,
 * which lay out the header at fixed offsets. Read instead walks the chunks, so it accepts them in
 * another order and with unknown ones between, and checks the format after the walk. ImaAdpcm does
 * the encoding and decoding, and its block constants must agree with what the header states.
 */
using System.Buffers.Binary;

namespace TugBeat.AssetForge.Audio;

/// <summary>The two WAV layouts the game reads: mono 22050 Hz PCM 16-bit, or mono IMA ADPCM.</summary>
public static class Wav
{
    public const int SampleRate = 22050;
    public const ushort FormatPcm = 1;
    public const ushort FormatImaAdpcm = 0x11;

    /// <summary>
    /// Scaling by 32767 keeps the range symmetric: 1 becomes 32767 and -1 becomes -32767, with
    /// louder input clamped to those. Halves round to even, so 0.5 gives 16384.
    /// </summary>
    public static short ToPcm16(float v)
    {
        float c = Math.Clamp(v, -1f, 1f);
        return (short)Math.Round(c * 32767f);
    }

    public static short[] Quantize(float[] samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++) pcm[i] = ToPcm16(samples[i]);
        return pcm;
    }

    public static byte[] WritePcm16(short[] pcm)
    {
        // The header takes 44 bytes and the RIFF size leaves out its own first 8, hence 36 +
        // dataBytes. For 1000 samples the data is 2000 bytes, the size field 2036 and the file
        // 2044. Two bytes per sample keep the data even, so no pad byte is needed.
        int dataBytes = pcm.Length * 2;
        var buf = new byte[44 + dataBytes];
        var s = buf.AsSpan();
        WriteTag(s, 0, "RIFF");
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        WriteTag(s, 8, "WAVE");
        WriteTag(s, 12, "fmt ");
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], FormatPcm);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], SampleRate);
        // Bytes per second, followed by bytes per sample frame and bits per sample; the three must
        // change together if the sample layout does.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], SampleRate * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], 16);
        WriteTag(s, 36, "data");
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < pcm.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], pcm[i]);
        return buf;
    }

    public static byte[] WriteImaAdpcm(short[] pcm)
    {
        byte[] data = ImaAdpcm.Encode(pcm);
        // fmt (20 bytes with cbSize + samplesPerBlock) + fact (4) + data.
        int riffSize = 4 + (8 + 20) + (8 + 4) + (8 + data.Length) + (data.Length & 1);
        // The fixed parts add up to 60 bytes before the data. An odd data length adds one pad
        // byte, which stays zero from the allocation and is counted in the RIFF size but not in
        // the data chunk's own size.
        var buf = new byte[8 + riffSize];
        var s = buf.AsSpan();
        WriteTag(s, 0, "RIFF");
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], riffSize);
        WriteTag(s, 8, "WAVE");
        WriteTag(s, 12, "fmt ");
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 20);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], FormatImaAdpcm);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], SampleRate);
        // Multiplies before dividing so the integer division loses less; the result is the average
        // byte rate, as a block holds many samples.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], SampleRate * ImaAdpcm.BlockAlign / ImaAdpcm.SamplesPerBlock);
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], ImaAdpcm.BlockAlign);
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], 4);
        // Size of the extension that follows the basic 16 bytes of fmt: one 16-bit field, the
        // samples per block.
        BinaryPrimitives.WriteUInt16LittleEndian(s[36..], 2);
        BinaryPrimitives.WriteUInt16LittleEndian(s[38..], ImaAdpcm.SamplesPerBlock);
        WriteTag(s, 40, "fact");
        BinaryPrimitives.WriteInt32LittleEndian(s[44..], 4);
        // Stores the true sample count, which the number of blocks alone cannot tell when the last
        // one is partly filled. Read hands it to the decoder.
        BinaryPrimitives.WriteInt32LittleEndian(s[48..], pcm.Length);
        WriteTag(s, 52, "data");
        BinaryPrimitives.WriteInt32LittleEndian(s[56..], data.Length);
        data.CopyTo(s[60..]);
        return buf;
    }

    /// <summary>A parsed clip: its format tag and the decoded samples.</summary>
    public sealed record Clip(ushort Format, int Channels, int Rate, short[] Samples);

    /// <summary>Reads either layout back; throws with a clear reason on anything else.</summary>
    public static Clip Read(byte[] file)
    {
        var s = file.AsSpan();
        if (s.Length < 12 || Tag(s, 0) != "RIFF" || Tag(s, 8) != "WAVE")
            throw new InvalidDataException("not a RIFF/WAVE file");
        ushort format = 0, channels = 0, blockAlign = 0, bits = 0, samplesPerBlock = 0;
        // -1 marks a missing fact chunk, which is an error for ADPCM but irrelevant to PCM.
        int rate = 0, factSamples = -1;
        ReadOnlySpan<byte> data = default;
        bool haveFmt = false, haveData = false;
        int pos = 12;
        // Stops when fewer than 8 bytes remain, too few for a chunk's id and size, so a short tail
        // is ignored. If a chunk id occurs twice, the later one wins.
        while (pos + 8 <= s.Length)
        {
            string id = Tag(s, pos);
            int size = BinaryPrimitives.ReadInt32LittleEndian(s[(pos + 4)..]);
            if (size < 0 || pos + 8 + size > s.Length) throw new InvalidDataException($"chunk '{id}' runs past the end");
            var body = s.Slice(pos + 8, size);
            switch (id)
            {
                case "fmt ":
                    format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                    channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                    rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                    blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(body[12..]);
                    bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                    // With a shorter fmt chunk the value stays 0 and the block check below rejects
                    // the file.
                    if (format == FormatImaAdpcm && size >= 20) samplesPerBlock = BinaryPrimitives.ReadUInt16LittleEndian(body[18..]);
                    haveFmt = true;
                    break;
                case "fact":
                    factSamples = BinaryPrimitives.ReadInt32LittleEndian(body);
                    break;
                case "data":
                    data = body;
                    haveData = true;
                    break;
            }
            // Chunks start on even offsets: a body of 5 bytes advances the position by 14, not 13.
            pos += 8 + size + (size & 1);
        }
        // Checked after the walk because data may come before fmt.
        if (!haveFmt || !haveData) throw new InvalidDataException("missing fmt or data chunk");
        if (channels != 1 || rate != SampleRate) throw new InvalidDataException($"expected mono {SampleRate} Hz, got {channels} ch {rate} Hz");
        if (format == FormatPcm)
        {
            if (bits != 16) throw new InvalidDataException($"PCM must be 16-bit, got {bits}");
            var pcm = new short[data.Length / 2];
            for (int i = 0; i < pcm.Length; i++) pcm[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(i * 2)..]);
            return new Clip(format, channels, rate, pcm);
        }
        if (format == FormatImaAdpcm)
        {
            if (blockAlign != ImaAdpcm.BlockAlign || samplesPerBlock != ImaAdpcm.SamplesPerBlock || bits != 4)
                throw new InvalidDataException($"IMA ADPCM must use blocks of {ImaAdpcm.BlockAlign} bytes / {ImaAdpcm.SamplesPerBlock} samples");
            if (factSamples < 0) throw new InvalidDataException("IMA ADPCM without a fact chunk");
            return new Clip(format, channels, rate, ImaAdpcm.Decode(data, factSamples));
        }
        throw new InvalidDataException($"unsupported format tag 0x{format:X}");
    }

    private static void WriteTag(Span<byte> s, int at, string tag)
    {
        // Writes exactly four characters, so a short id needs its trailing space, as in "fmt ".
        for (int i = 0; i < 4; i++) s[at + i] = (byte)tag[i];
    }

    /// <summary>
    /// Maps each byte straight to one character, so non-text bytes give an odd id instead of a
    /// decoding error. Four bytes must be present at the offset; Read checks that first.
    /// </summary>
    private static string Tag(ReadOnlySpan<byte> s, int at) =>
        new([(char)s[at], (char)s[at + 1], (char)s[at + 2], (char)s[at + 3]]);
}
