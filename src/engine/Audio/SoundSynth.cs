using System.Buffers.Binary;

namespace Korvale.Engine.Audio;

/// <summary>
/// Generated placeholder sounds: short UI cues, battle cues and two music loops, rendered as mono samples at
/// <see cref="SampleRate"/>. Deterministic: the same name renders the same samples.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;

    /// <summary>Length in seconds of a generated sound.</summary>
    public static float LengthOf(string name) => name switch
    {
        "click" => 0.07f,
        "click_back" => 0.08f,
        "battle" => 0.45f,
        "lane" => 0.14f,
        "loadout" => 0.18f,
        "surge" => 0.9f,
        "battle_end" => 1.2f,
        "dodge" => 0.22f,
        "knockdown" => 0.6f,
        "cast" => 0.35f,
        "travel" => 0.3f,
        "hit" => 0.18f,
        "music_title" => 9.6f,
        "music_battle" => 7.2f,
        _ => 0.12f,
    };

    /// <summary>Samples of a "gen:..." source; unknown names give a short blip.</summary>
    public static float[] Render(string source)
    {
        string name = source.StartsWith("gen:", StringComparison.Ordinal) ? source[4..] : source;
        uint seed = 0;
        int colon = name.IndexOf(':');
        if (colon >= 0)
        {
            _ = uint.TryParse(name[(colon + 1)..], System.Globalization.NumberStyles.None,
                System.Globalization.CultureInfo.InvariantCulture, out seed);
            name = name[..colon];
        }
        var s = new float[(int)(LengthOf(name) * SampleRate)];
        switch (name)
        {
            case "click": Tone(s, 0, s.Length, 900, 700, 0.5f, 60f); break;
            case "click_back": Tone(s, 0, s.Length, 620, 420, 0.5f, 50f); break;
            case "battle":
                Tone(s, 0, s.Length, 392, 392, 0.3f, 6f);
                Tone(s, 2000, s.Length, 494, 494, 0.25f, 6f);
                Tone(s, 4000, s.Length, 587, 784, 0.25f, 5f);
                break;
            case "lane": Tone(s, 0, s.Length, 520, 800, 0.45f, 25f); break;
            case "loadout":
                Tone(s, 0, s.Length / 2, 660, 660, 0.4f, 30f);
                Tone(s, s.Length / 2, s.Length, 880, 880, 0.4f, 30f);
                break;
            case "surge": Tone(s, 0, s.Length, 180, 900, 0.4f, 2.5f, tremolo: 12f); break;
            case "battle_end":
                Tone(s, 0, s.Length, 523, 523, 0.25f, 2.5f);
                Tone(s, 8000, s.Length, 392, 392, 0.25f, 2.5f);
                Tone(s, 16000, s.Length, 262, 262, 0.3f, 2f);
                break;
            case "dodge": Noise(s, 0.35f, 12f, 7); break;
            case "knockdown":
                Tone(s, 0, s.Length, 220, 60, 0.5f, 5f);
                Noise(s, 0.15f, 8f, 3);
                break;
            case "cast": Tone(s, 0, s.Length, 300, 1200, 0.3f, 4f, tremolo: 20f); break;
            case "travel": Noise(s, 0.2f, 5f, 11); break;
            case "hit":
                Noise(s, 0.4f, 25f, 5);
                Tone(s, 0, s.Length, 160, 90, 0.4f, 20f);
                break;
            case "music_title": Music(s, 100f, new[] { 0, 4, 7, 12, 9, 5, 7, 2 }, 261.63f, 0.12f); break;
            case "music_battle": Music(s, 133.3f, new[] { 0, 3, 7, 10, 8, 7, 3, 5 }, 220f, 0.13f); break;
            default:
                float f = 400 + seed % 700;
                Tone(s, 0, s.Length, f, f * 0.8f, 0.4f, 30f);
                break;
        }
        return s;
    }

    private static void Tone(float[] s, int from, int to, float f0, float f1, float amp, float decay, float tremolo = 0f)
    {
        double phase = 0;
        int n = Math.Max(1, to - from);
        for (int i = from; i < to && i < s.Length; i++)
        {
            float k = (i - from) / (float)n;
            float t = (i - from) / (float)SampleRate;
            phase += 2 * Math.PI * (f0 + (f1 - f0) * k) / SampleRate;
            float env = MathF.Exp(-decay * t) * MathF.Min(1f, t * 400f); // soft attack avoids a click
            if (tremolo > 0) env *= 0.75f + 0.25f * MathF.Sin(2 * MathF.PI * tremolo * t);
            s[i] += amp * env * (float)Math.Sin(phase);
        }
    }

    private static void Noise(float[] s, float amp, float decay, uint seed)
    {
        uint x = seed * 2654435761u + 1;
        float lp = 0;
        for (int i = 0; i < s.Length; i++)
        {
            x ^= x << 13; x ^= x >> 17; x ^= x << 5;
            float white = (x / (float)uint.MaxValue) * 2f - 1f;
            lp += 0.15f * (white - lp);
            float t = i / (float)SampleRate;
            s[i] += amp * lp * MathF.Exp(-decay * t) * MathF.Min(1f, t * 200f);
        }
    }

    // A bar-long arpeggio pattern over four chords, with a soft bass note per beat; loops seamlessly.
    private static void Music(float[] s, float bpm, int[] pattern, float root, float amp)
    {
        int[] chords = { 0, 5, 7, 3 };
        int step = (int)(SampleRate * 60f / bpm / 2f); // eighth notes
        int steps = s.Length / step;
        for (int i = 0; i < steps; i++)
        {
            int chord = chords[i / pattern.Length % chords.Length];
            float f = root * MathF.Pow(2f, (pattern[i % pattern.Length] + chord) / 12f);
            Tone(s, i * step, Math.Min(s.Length, (i + 1) * step), f, f, amp, 7f);
            if (i % 2 == 0)
            {
                float b = root / 2f * MathF.Pow(2f, chord / 12f);
                Tone(s, i * step, Math.Min(s.Length, (i + 2) * step), b, b, amp * 0.9f, 3f);
            }
        }
        for (int i = 0; i < s.Length; i++) s[i] = MathF.Tanh(s[i]);
    }

    /// <summary>16-bit PCM mono WAV bytes of the samples.</summary>
    public static byte[] ToWav(float[] samples, int rate = SampleRate)
    {
        int dataBytes = samples.Length * 2;
        var b = new byte[44 + dataBytes];
        "RIFF"u8.CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), dataBytes);
        for (int i = 0; i < samples.Length; i++)
        {
            short v = (short)(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), v);
        }
        return b;
    }
}
