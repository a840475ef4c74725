using TableauDuel.Platform;

namespace TableauDuel.Match.Board;

/// <summary>The board's hint operations; the state and the teaching are in <see cref="BoardHints"/>.</summary>
public sealed partial class GameView
{
    public const float DelayedHintSeconds = BoardHints.DelayedHintSeconds;
    public const float HintLearnWindow = BoardHints.HintLearnWindow;

    public NoHintsFoundController _noHintsFoundController => hints._noHintsFoundController;
    public bool hintShowing => hints.showing;
    public float lastHintTime => hints.lastHintTime;
    public float delayedHintCount => hints.delayedHintCount;
    public int hintStock => hints.stock;
    public DelayedHintType learnedHints => hints.learnedHints;

    /// <summary>The hint button: a paid hint.</summary>
    public void RequestHint() => hints.Get(false);

    /// <summary>Shows a hint: an effect on the card to move and one where it goes. A paid hint costs one from the stock.</summary>
    public void GetHint(bool freeHint) => hints.Get(freeHint);

    /// <summary>The stacks of the best hint move, without showing anything; false when there is no useful move.</summary>
    public bool GetBestHintStacks(out CardStack? sourceStack, out CardStack? targetStack)
    {
        sourceStack = targetStack = null;
        if (!hints.BestMove(out int card, out int target)) return false;
        sourceStack = playingCards[card].parentStack;
        targetStack = _network[target];
        return sourceStack != null;
    }

    public void ClearHint() => hints.Clear();

    // What the hints read of this board.
    bool IHintedBoard.tutorialStepCurrent => tutorial.stepCurrent;
    int IHintedBoard.recordedMoves => _state.updates.moves.Count;
    int IHintedBoard.stackCount => _network.Count;
    SceneObject IHintedBoard.CardObject(int cardid) => playingCards[cardid].sceneObject;
    SceneObject IHintedBoard.TargetObject(int stack) => _network[stack].topCard?.sceneObject ?? _network[stack].sceneObject;
    void IHintedBoard.TrackCardEffect(int cardid, SceneObject? effect) => playingCards[cardid].TrackEffect(effect);

    // ---- Emotes ----

    /// <summary>Records an emote of the local player, stamped with the number of moves so far, for upload.</summary>
    public void SpawnEmoji(int id)
    {
        if (_model == null) return;
        localPlayerInfo.emotes.Add(new PlayerInfoEmojiEntry { emoji = id, nturn = _state.updates.moves.Count });
        UploadLocalPlayerData();
    }
}
