/*
 * Builds a complete WAV image in memory and returns it as a byte array: a 44-byte header written
 * at fixed offsets, then the samples.
 */
using System.Buffers.Binary;

namespace Quillmark.AssetGenerator;

/// <summary>Writes 16-bit PCM mono WAV files (RIFF header, fmt and data chunks only).</summary>
internal static class Wav
{
    public const int SampleRate = 22050;

    public static byte[] Encode(ReadOnlySpan<double> samples)
    {
        // Two bytes per sample: 22050 samples give 44100 data bytes, and empty input yields just
        // the header.
        int dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own first 8 bytes, hence 44 - 8 = 36.
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], (uint)(36 + dataBytes));
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], 16);            // fmt chunk size
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], 1);             // PCM
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], 1);             // mono
        BinaryPrimitives.WriteUInt32LittleEndian(s[24..], SampleRate);
        // Must equal sample rate times block align, so a new sample width changes these fields and
        // the loop's stride together.
        BinaryPrimitives.WriteUInt32LittleEndian(s[28..], SampleRate * 2); // byte rate
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], 2);             // block align
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], 16);            // bits per sample
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[40..], (uint)dataBytes);
        for (int i = 0; i < samples.Length; i++)
        {
            // Clamping happens before the narrowing cast, so loud input saturates instead of
            // wrapping: 1.5 rounds to 49151 and is stored as 32767.
            int v = (int)Math.Round(samples[i] * 32767.0, MidpointRounding.AwayFromZero);
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], (short)Math.Clamp(v, -32767, 32767));
        }
        return bytes;
    }
}
