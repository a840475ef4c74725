namespace TableauDuel.Match;

/// <summary>Who or what asks for a move.</summary>
public enum MoveOrigin
{
    /// <summary>The local player: the move is tested by the rules.</summary>
    Player,
    /// <summary>The computer opponent (or a rule of the board, as a time-out discard): not tested.</summary>
    Computer,
    /// <summary>A move played back: an undo, a recorded move of the other side.</summary>
    Replay,
    /// <summary>A card that follows the lead card of a run onto the same stack.</summary>
    RunFollower,
}

/// <summary>A move of one card to a network stack, as asked for.</summary>
public readonly record struct MoveRequest(int card, int target, MoveOrigin origin = MoveOrigin.Player)
{
    /// <summary>The card leads a run: more cards follow it onto the target.</summary>
    public bool leadsRun { get; init; }
    /// <summary>A player's move that flies to its place instead of landing where it was dropped (a tap, a talent).</summary>
    public bool fly { get; init; }

    /// <summary>Only the player's own moves are tested by the rules.</summary>
    public bool testedByRules => origin == MoveOrigin.Player;
    public bool isRunFollower => origin == MoveOrigin.RunFollower;
}
