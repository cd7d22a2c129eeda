using System.Buffers.Binary;

namespace Gravelhorn.Engine.Audio;

/// <summary>Mono 16-bit PCM in the RIFF wave layout: how generated sounds reach players and files.</summary>
public static class WaveFile
{
    public const int HeaderBytes = 44;

    /// <summary>Bytes of a wave file holding the samples (clamped to [-1, 1], rounded to 16 bits).</summary>
    public static int Size(int samples) => HeaderBytes + 2 * samples;

    /// <summary>Writes the file into <paramref name="dst"/>, which must hold <see cref="Size"/> bytes.</summary>
    public static void Encode(ReadOnlySpan<float> samples, int rate, Span<byte> dst)
    {
        var data = 2 * samples.Length;
        "RIFF"u8.CopyTo(dst);
        BinaryPrimitives.WriteInt32LittleEndian(dst[4..], 36 + data);
        "WAVEfmt "u8.CopyTo(dst[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(dst[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(dst[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(dst[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(dst[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(dst[28..], rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(dst[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(dst[34..], 16);
        "data"u8.CopyTo(dst[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(dst[40..], data);
        var pcm = dst[HeaderBytes..];
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(pcm[(2 * i)..], ToPcm(samples[i]));
    }

    public static byte[] Encode(ReadOnlySpan<float> samples, int rate)
    {
        var bytes = new byte[Size(samples.Length)];
        Encode(samples, rate, bytes);
        return bytes;
    }

    public static short ToPcm(float v) => (short)MathF.Round(Math.Clamp(v, -1f, 1f) * 32767f);
}
