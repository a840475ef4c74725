using Raylib_cs;

namespace TableauDuel.Platform.Desktop;

/// <summary>
/// The window's audio device. When none opens (a machine without sound, Xvfb in CI) it says so once
/// and stays silent; the game plays on.
/// </summary>
public sealed class RaylibAudio : IAudioOutput, IDisposable
{
    readonly Dictionary<SoundEffect, Raylib_cs.Sound> _sounds = new();
    bool _open;

    public bool available => _open;

    public RaylibAudio()
    {
        try
        {
            Raylib.InitAudioDevice();
            _open = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warn("sound: audio library missing (" + e.Message + ")");
        }
        if (_open) Log.Info("sound: audio device open");
        else Log.Info("sound: no audio device opened; playing silently");
    }

    public void Load(SoundEffect effect, float[] samples)
    {
        if (!_open) return;
        var wave = Raylib.LoadWaveFromMemory(".wav", SoundSynth.ToWav(samples));
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        _sounds[effect] = sound;
    }

    public void Play(SoundEffect effect)
    {
        if (_open && _sounds.TryGetValue(effect, out var s)) Raylib.PlaySound(s);
    }

    public void SetMasterGain(float gain)
    {
        if (_open) Raylib.SetMasterVolume(gain);
    }

    public void Dispose()
    {
        if (!_open) return;
        foreach (var s in _sounds.Values) Raylib.UnloadSound(s);
        _sounds.Clear();
        Raylib.CloseAudioDevice();
        _open = false;
    }
}
