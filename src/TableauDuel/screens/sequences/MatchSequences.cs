using TableauDuel.Cloud;
using System.Numerics;
using TableauDuel.Match;
using TableauDuel.Match.Board;
using TableauDuel.Platform;
using TableauDuel.Presentation;

namespace TableauDuel.Screens;

/// <summary>
/// The timed presentation around one board: the versus sequence at a match's first opening, the
/// victory and defeat screens when it ends, the combo banner during the local player's streaks and
/// the flashes of the two card counts. <see cref="Attach"/> builds it all over the board.
/// </summary>
public sealed class MatchSequences : Component
{
    /// <summary>The first streak length the banner celebrates.</summary>
    public const int ShortestBannerCombo = 3;

    public GameView game = null!;
    public MatchStartVisuals versus = null!;
    public MatchOverVisuals victoryScreen = null!, defeatScreen = null!;
    public ComboVisuals comboBanner = null!;
    public CardCountFX localCountFX = null!, opponentCountFX = null!;
    /// <summary>The board's rewards and leaving steps; without one the screen pays only what the board knows.</summary>
    public IMatchOverBoard? matchOver;
    /// <summary>The application controller's rematch request.</summary>
    public Action? requestRematch;

    MatchBoard? _countedModel;
    int _localCount = -1, _opponentCount = -1;
    int _armedFrame = -1;

    /// <summary>Builds the sequences over a board and hooks them to its match start, moves and match end.</summary>
    public static MatchSequences Attach(GameView game, IMatchOverBoard? matchOver = null, Action? requestRematch = null)
    {
        var o = new SceneObject("MatchSequences", game.sceneObject);
        o.rectTransform.Stretch();
        var s = new MatchSequences { game = game, matchOver = matchOver, requestRematch = requestRematch };
        s.comboBanner = ComboVisuals.Create(o, new Vector2(0, -40));
        s.versus = MatchStartVisuals.Create(o, game);
        s.victoryScreen = MatchOverVisuals.Create(o, victory: true);
        s.defeatScreen = MatchOverVisuals.Create(o, victory: false);
        s.localCountFX = CountFX(game.hud.localCount);
        s.opponentCountFX = CountFX(game.hud.opponentCount);
        // The board's own plain end banners stay in its tree; the match-over screens take their place.
        game.hud.victory.rectTransform.localScale = Vector3.Zero;
        game.hud.defeat.rectTransform.localScale = Vector3.Zero;
        game.matchStartSequence = s.versus;
        game.matchEnded += won => s.ShowMatchOver(won);
        game.moveExecuted += s.OnMoveExecuted;
        o.AddComponent(s);
        return s;
    }

    /// <summary>
    /// A board template for the application controller: every board it opens gets the sequences, with
    /// home leaving through the controller and rematch asking it for one.
    /// </summary>
    public static Func<SceneObject, GameView> BoardTemplate(App.GameClient client, MatchRewards? rewards = null) => parent =>
    {
        var game = GameView.Create(parent);
        Attach(game, new BoardMatchOver(game, rewards) { onLeaveGame = client.OnLeaveGame }, client.RequestRematch);
        return game;
    };

    static CardCountFX CountFX(Text label) =>
        label.sceneObject.AddComponent(new CardCountFX { playerAvatar = label.sceneObject.parent });

    /// <summary>The opponent's name as the board shows it.</summary>
    public static string OpponentNameText(GameView? game) =>
        game?.opponentPlayerInfo.displayName is { Length: > 0 } n ? n : "Opponent";

    /// <summary>
    /// The local player's avatar: the signed-in account's, else the one the match record holds
    /// (demos and the automated client play without an account).
    /// </summary>
    public static int LocalAvatarID(GameView? game) =>
        game?.localAvatarID ?? 0;

    /// <summary>Opens the victory or the defeat screen for the finished match.</summary>
    public MatchOverVisuals ShowMatchOver(bool won)
    {
        comboBanner.Deactivate();
        var screen = won ? victoryScreen : defeatScreen;
        screen.Show(matchOver ?? new BoardMatchOver(game), requestRematch);
        return screen;
    }

    void OnMoveExecuted(ExecutedMove m)
    {
        // Moves executed while a match is being (re)opened replay the past: no banner for them.
        if (!ReferenceEquals(game.model, _countedModel) || Time.frameCount <= _armedFrame || !m.comboMove || !m.wasLocalPlayerTurn || game.matchOver) return;
        int streak = game.localPlayerInfo.currentCombo;
        if (streak >= ShortestBannerCombo) comboBanner.Show(streak);
    }

    protected override void Update()
    {
        var model = game.model;
        if (model == null) return;
        var (local, opponent, _, _, _) = model.GetHealthBars();
        if (!ReferenceEquals(model, _countedModel) || _armedFrame < 0)
        {
            _countedModel = model;
            _armedFrame = Time.frameCount;
        }
        else
        {
            Flash(localCountFX, _localCount, local);
            Flash(opponentCountFX, _opponentCount, opponent);
        }
        _localCount = local;
        _opponentCount = opponent;
    }

    /// <summary>A new showing of a match on this board starts counting afresh.</summary>
    public void Rearm() => _armedFrame = -1;

    static void Flash(CardCountFX fx, int before, int now)
    {
        if (before < 0 || now == before) return;
        if (now > before) fx.CardNumberAscends();
        else fx.CardNumberDescends();
    }
}
