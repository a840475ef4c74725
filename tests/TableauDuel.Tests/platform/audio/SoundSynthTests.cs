using TableauDuel.Platform;

namespace TableauDuel.Tests.Platform.Audio;

public sealed class SoundSynthTests
{
    public static TheoryData<SoundEffect> Effects() => new(Enum.GetValues<SoundEffect>());

    [Theory]
    [MemberData(nameof(Effects))]
    public void EveryEffectIsAudibleShortAndBelowFullScale(SoundEffect effect)
    {
        var samples = SoundSynth.Render(effect);
        float seconds = samples.Length / (float)SoundSynth.SampleRate;
        Assert.InRange(seconds, 0.02f, SoundSynth.MaxSeconds);
        double rms = Math.Sqrt(samples.Average(s => (double)s * s));
        Assert.True(rms > 0.01, $"{effect} is (nearly) silent: rms {rms:0.0000}");
        Assert.All(samples, s => Assert.InRange(s, -0.95f, 0.95f));
        // It fades out instead of stopping on a click.
        Assert.True(Math.Abs(samples[^1]) < 0.05f, $"{effect} ends abruptly");
    }

    [Fact]
    public void WavFileHasTheHeaderAndOneShortPerSample()
    {
        var samples = SoundSynth.Render(SoundEffect.ButtonClick);
        var wav = SoundSynth.ToWav(samples);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(wav, 8, 4));
        Assert.Equal(SoundSynth.SampleRate, BitConverter.ToInt32(wav, 24));
        Assert.Equal(44 + samples.Length * 2, wav.Length);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6f, 0.501f)]
    [InlineData(-28.9f, 0.0359f)]
    [InlineData(-29f, 0f)]
    [InlineData(-80f, 0f)]
    public void MasterVolumeInDecibelsIsSilentFromMinus29(float db, float gain) =>
        Assert.Equal(gain, Sound.Gain(db), 3);
}
