/*
 * Writes a sound as a mono 16-bit PCM WAV, header first, with the sizes worked out from the sample
 * count.
 */
using Skyhop.Engine.Assets;

namespace Skyhop.Tools;

static class WavWriter
{
    public static void Write(Stream s, SoundData d)
    {
        using var w = new BinaryWriter(s, System.Text.Encoding.ASCII, leaveOpen: true);
        int bytes = d.Samples.Length * 2;
        w.Write("RIFF"u8);
        // Counts what follows this field: 100 samples make 200 data bytes, so 236.
        w.Write(36 + bytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1); // PCM
        w.Write((short)1); // mono
        w.Write(d.SampleRate);
        w.Write(d.SampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(bytes);
        foreach (var v in d.Samples) w.Write(v);
    }
}
