/*
 * Encodes a clip's float samples as a 16-bit PCM WAV: a 44-byte header, then the samples in
 * little-endian order. The stream overload does the work and leaves its stream open; the other two
 * methods supply a memory stream or a file and dispose of it.
 */
using System.Buffers.Binary;

namespace Workshop.Platform.Audio.Synthesis;

/// <summary>Writes clips as 16-bit PCM WAV files, for listening to and measuring rendered sounds.</summary>
public static class WavWriter
{
    public static void Write(Stream stream, AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(clip);
        int channels = clip.Channels;
        int dataBytes = clip.Samples.Length * 2;
        var header = new byte[44];
        var h = header.AsSpan();
        "RIFF"u8.CopyTo(h);
        // The RIFF size leaves out its own 8 bytes of tag and size: 44 - 8 = 36, plus the samples.
        BinaryPrimitives.WriteInt32LittleEndian(h[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], clip.SampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[40..], dataBytes);
        stream.Write(header);

        var block = new byte[8192];
        int filled = 0;
        foreach (var s in clip.Samples)
        {
            // Clamping comes first because a louder sample would not fit a short. Full scale is
            // symmetric: 1 gives 32767 and -1 gives -32767.
            short v = (short)Math.Round(Math.Clamp(s, -1f, 1f) * short.MaxValue);
            BinaryPrimitives.WriteInt16LittleEndian(block.AsSpan(filled), v);
            filled += 2;
            // Samples take 2 bytes and the block length is even, so the fill level meets it
            // exactly.
            if (filled == block.Length)
            {
                stream.Write(block, 0, filled);
                filled = 0;
            }
        }
        stream.Write(block, 0, filled);
    }

    public static byte[] ToBytes(AudioClip clip)
    {
        using var ms = new MemoryStream();
        Write(ms, clip);
        return ms.ToArray();
    }

    public static void WriteFile(string path, AudioClip clip)
    {
        using var f = File.Create(path);
        Write(f, clip);
    }
}
