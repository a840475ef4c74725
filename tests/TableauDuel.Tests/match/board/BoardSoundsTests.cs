using TableauDuel.Platform;
using static TableauDuel.Tests.Match.Board.BoardRig;

namespace TableauDuel.Tests.Match.Board;

public sealed class BoardSoundsTests : IDisposable
{
    /// <summary>An output that opened: it keeps what it was asked to play.</summary>
    internal sealed class RecordingAudio : IAudioOutput
    {
        public readonly List<SoundEffect> played = new();
        public readonly HashSet<SoundEffect> loaded = new();
        public float gain = -1;
        public bool available => true;
        public void Load(SoundEffect effect, float[] samples) => loaded.Add(effect);
        public void Play(SoundEffect effect) => played.Add(effect);
        public void SetMasterGain(float g) => gain = g;
    }

    readonly RecordingAudio _audio = new();

    public BoardSoundsTests() => Sound.Use(_audio);

    public void Dispose()
    {
        Sound.Use(SilentAudio.instance);
        Sound.SetMasterVolume(0);
    }

    [Fact]
    public void GesturesAndTurnsSoundThroughTheMasterVolume()
    {
        Assert.Equal(Enum.GetValues<SoundEffect>().ToHashSet(), _audio.loaded);
        Sound.SetMasterVolume(-29f);
        Assert.Equal(0f, _audio.gain);
        Sound.SetMasterVolume(-6f);
        Assert.Equal(0.501f, _audio.gain, 3);

        var rig = new BoardRig(difficulty: 2);
        rig.Position((rig.LocalHand(0), ["5C"]), (rig.LocalDeck, ["2C", "3C", "4C"]), (T0, ["9S"]),
            (rig.game.opponentDeckStack.stackId, ["2D", "7H", "QS", "KC"]));
        rig.host.Step();
        _audio.played.Clear();

        // A refused drop on the tableau, then the discard that ends the turn.
        rig.Drag(Centre(rig.Card("5C")), Centre(rig.game.tableauStacks[0]));
        Assert.Equal([SoundEffect.CardPickUp, SoundEffect.RefusedDrop], _audio.played);
        rig.host.Step(30);
        _audio.played.Clear();
        rig.Drag(Centre(rig.Card("5C")), Centre(rig.game.localPlayerDiscardStack));
        Assert.Equal(SoundEffect.CardPickUp, _audio.played[0]);
        Assert.False(rig.game.localPlayerTurn);

        // The computer's cards land with a sound each; the turn coming back is announced.
        Assert.True(rig.host.StepUntil(() => rig.game.localPlayerTurn, 2000), "the turn never came back");
        rig.host.Step();
        Assert.Contains(SoundEffect.CardPutDown, _audio.played);
        Assert.Equal(SoundEffect.YourTurn, _audio.played.Last(e => e is not SoundEffect.CardPutDown));
    }
}
