namespace TableauDuel.Platform;

/// <summary>
/// Renders the effects from a few oscillators and noise with short envelopes, so the game ships no
/// sound files. Each effect is mono, a fraction of a second, and peaks below full scale.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 22050;
    /// <summary>No effect is longer than this.</summary>
    public const float MaxSeconds = 1.5f;

    /// <summary>One tone or noise burst: start, length, frequency sweep, level, and whether it is noise.</summary>
    readonly record struct Voice(float start, float length, float fromHz, float toHz, float level, bool noise = false, float decay = 6f);

    static Voice[] Recipe(SoundEffect e) => e switch
    {
        SoundEffect.CardPickUp => [new(0, 0.06f, 0, 0, 0.35f, noise: true, decay: 30), new(0, 0.05f, 900, 1300, 0.15f, decay: 40)],
        SoundEffect.CardPutDown => [new(0, 0.08f, 0, 0, 0.5f, noise: true, decay: 40), new(0, 0.07f, 220, 140, 0.3f, decay: 35)],
        SoundEffect.RefusedDrop => [new(0, 0.12f, 180, 170, 0.35f, decay: 8), new(0.13f, 0.14f, 150, 140, 0.35f, decay: 8)],
        SoundEffect.Draw => [new(0, 0.05f, 0, 0, 0.3f, noise: true, decay: 35), new(0.06f, 0.05f, 0, 0, 0.3f, noise: true, decay: 35), new(0.12f, 0.05f, 0, 0, 0.3f, noise: true, decay: 35)],
        SoundEffect.Shuffle => Enumerable.Range(0, 10).Select(i => new Voice(i * 0.045f, 0.05f, 0, 0, 0.25f, noise: true, decay: 45)).ToArray(),
        SoundEffect.Combo => [new(0, 0.09f, 660, 660, 0.3f), new(0.08f, 0.09f, 880, 880, 0.3f), new(0.16f, 0.16f, 1320, 1320, 0.3f)],
        SoundEffect.YourTurn => [new(0, 0.18f, 740, 740, 0.3f, decay: 10), new(0.16f, 0.3f, 988, 988, 0.3f, decay: 8)],
        SoundEffect.Victory => [new(0, 0.15f, 523, 523, 0.3f), new(0.15f, 0.15f, 659, 659, 0.3f), new(0.3f, 0.15f, 784, 784, 0.3f), new(0.45f, 0.5f, 1047, 1047, 0.35f, decay: 4)],
        SoundEffect.Defeat => [new(0, 0.25f, 392, 380, 0.3f, decay: 4), new(0.25f, 0.25f, 330, 320, 0.3f, decay: 4), new(0.5f, 0.5f, 262, 240, 0.3f, decay: 3)],
        SoundEffect.ButtonClick => [new(0, 0.03f, 1400, 1000, 0.25f, decay: 60)],
        SoundEffect.ClockTick => [new(0, 0.04f, 2000, 1800, 0.3f, decay: 70), new(0, 0.02f, 0, 0, 0.15f, noise: true, decay: 90)],
        SoundEffect.LevelUp => [new(0, 0.12f, 523, 523, 0.3f), new(0.1f, 0.12f, 784, 784, 0.3f), new(0.2f, 0.12f, 1047, 1047, 0.3f), new(0.3f, 0.6f, 1568, 1568, 0.3f, decay: 4)],
        _ => [],
    };

    /// <summary>The effect's samples (−1..1) at <see cref="SampleRate"/>.</summary>
    public static float[] Render(SoundEffect effect)
    {
        var voices = Recipe(effect);
        float end = voices.Length == 0 ? 0 : voices.Max(v => v.start + v.length);
        var samples = new float[(int)(end * SampleRate) + 1];
        // A fixed seed: the same effect sounds the same on every run.
        var noise = new Random(1000 + (int)effect);
        foreach (var v in voices)
        {
            int first = (int)(v.start * SampleRate), count = (int)(v.length * SampleRate);
            double phase = 0;
            for (int i = 0; i < count && first + i < samples.Length; i++)
            {
                float t = i / (float)SampleRate, u = i / (float)count;
                // A 3 ms attack avoids clicks; the exponential tail gives each voice its decay.
                float env = MathF.Min(1f, t / 0.003f) * MathF.Exp(-v.decay * t) * (1f - u);
                float hz = v.fromHz + (v.toHz - v.fromHz) * u;
                phase += 2 * Math.PI * hz / SampleRate;
                float wave = v.noise ? (float)(noise.NextDouble() * 2 - 1) : (float)Math.Sin(phase);
                samples[first + i] += wave * v.level * env;
            }
        }
        for (int i = 0; i < samples.Length; i++) samples[i] = Math.Clamp(samples[i], -0.95f, 0.95f);
        return samples;
    }

    /// <summary>The samples as a 16-bit mono WAV file (what the desktop audio device loads).</summary>
    public static byte[] ToWav(float[] samples)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        int data = samples.Length * 2;
        w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(SampleRate); w.Write(SampleRate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(data);
        foreach (var s in samples) w.Write((short)Math.Round(s * short.MaxValue));
        w.Flush();
        return ms.ToArray();
    }
}
