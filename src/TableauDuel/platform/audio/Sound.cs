namespace TableauDuel.Platform;

/// <summary>The game's short sound effects, all synthesised at start (see <see cref="SoundSynth"/>).</summary>
public enum SoundEffect
{
    CardPickUp, CardPutDown, RefusedDrop, Draw, Shuffle, Combo, YourTurn, Victory, Defeat, ButtonClick, LevelUp, ClockTick,
}

/// <summary>Where rendered effects are played: the desktop host's audio device, or nothing.</summary>
public interface IAudioOutput
{
    /// <summary>False when no device opened; playing is then silent.</summary>
    bool available { get; }
    /// <summary>Takes an effect's mono samples (−1..1) at <see cref="SoundSynth.SampleRate"/>.</summary>
    void Load(SoundEffect effect, float[] samples);
    void Play(SoundEffect effect);
    /// <summary>Linear gain 0..1 applied to everything played.</summary>
    void SetMasterGain(float gain);
}

/// <summary>Plays nothing: headless runs and tests.</summary>
public sealed class SilentAudio : IAudioOutput
{
    public static readonly SilentAudio instance = new();
    public bool available => false;
    public void Load(SoundEffect effect, float[] samples) { }
    public void Play(SoundEffect effect) { }
    public void SetMasterGain(float gain) { }
}

/// <summary>
/// The process's sound output (part of the engine, like the renderer) and the master volume in
/// decibels. Everything played goes through the master volume.
/// </summary>
public static class Sound
{
    /// <summary>Levels at or below this are silence.</summary>
    public const float SilentDb = -29f;
    public const float MutedDb = -80f;

    static IAudioOutput _output = SilentAudio.instance;
    static float _masterDb;

    public static IAudioOutput output => _output;
    public static float masterDb => _masterDb;

    /// <summary>Installs an output and hands it every effect, rendered now.</summary>
    public static void Use(IAudioOutput output)
    {
        _output = output;
        if (output.available)
            foreach (var e in Enum.GetValues<SoundEffect>()) output.Load(e, SoundSynth.Render(e));
        output.SetMasterGain(Gain(_masterDb));
    }

    public static void SetMasterVolume(float db)
    {
        _masterDb = db;
        _output.SetMasterGain(Gain(db));
    }

    /// <summary>Linear gain for a level in decibels; −29 dB and below is silence.</summary>
    public static float Gain(float db) => db <= SilentDb ? 0f : MathF.Min(1f, MathF.Pow(10f, db / 20f));

    public static void Play(SoundEffect effect)
    {
        try { _output.Play(effect); }
        catch (Exception e) { Log.Warn($"sound {effect} could not play: {e.Message}"); }
    }
}
