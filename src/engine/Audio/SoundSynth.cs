using System.Buffers.Binary;

namespace Korvale.Engine.Audio;

/// <summary>
/// Generated placeholder sounds, rendered as mono samples at <see cref="SampleRate"/>. The game defines its
/// named recipes with <see cref="Define"/> from the building blocks here (<see cref="Tone"/>,
/// <see cref="Noise"/>, <see cref="Arpeggio"/>); any other name renders a short blip. Deterministic: the same
/// name renders the same samples.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;

    /// <summary>The sound every name without a recipe renders (a "blip:seed" name varies its pitch by the seed).</summary>
    public const string Blip = "blip";

    private const float BlipSeconds = 0.12f;

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, (float Seconds, Action<float[]> Render)> s_Recipes =
        new(StringComparer.Ordinal);

    /// <summary>Defines (or replaces) the sound of <paramref name="name"/>: its length and what it writes into its zeroed samples.</summary>
    public static void Define(string name, float seconds, Action<float[]> render)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(render);
        s_Recipes[name] = (seconds, render);
    }

    /// <summary>Length in seconds of a generated sound.</summary>
    public static float LengthOf(string name) => s_Recipes.TryGetValue(name, out var recipe) ? recipe.Seconds : BlipSeconds;

    /// <summary>Samples of a "gen:..." source; names without a recipe give a short blip.</summary>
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
        if (s_Recipes.TryGetValue(name, out var recipe))
        {
            recipe.Render(s);
            return s;
        }
        float f = 400 + seed % 700;
        Tone(s, 0, s.Length, f, f * 0.8f, 0.4f, 30f);
        return s;
    }

    /// <summary>
    /// Adds a sine sweep from <paramref name="f0"/> to <paramref name="f1"/> Hz over samples
    /// [<paramref name="from"/>, <paramref name="to"/>), decaying at <paramref name="decay"/> per second, with an
    /// optional tremolo in Hz.
    /// </summary>
    public static void Tone(float[] s, int from, int to, float f0, float f1, float amp, float decay, float tremolo = 0f)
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

    /// <summary>Adds soft (low-passed) decaying noise; the seed picks the noise.</summary>
    public static void Noise(float[] s, float amp, float decay, uint seed)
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

    /// <summary>
    /// Fills the samples with a loop: the arpeggio <paramref name="pattern"/> (semitones over
    /// <paramref name="root"/> Hz, in eighth notes at <paramref name="bpm"/>) over four chords, with a soft bass
    /// note per beat; loops seamlessly.
    /// </summary>
    public static void Arpeggio(float[] s, float bpm, int[] pattern, float root, float amp)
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
