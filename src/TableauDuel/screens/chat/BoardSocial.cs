using TableauDuel.App;
using TableauDuel.Match;
using TableauDuel.Match.Board;
using TableauDuel.Platform;
using TableauDuel.Presentation;

namespace TableauDuel.Screens;

/// <summary>
/// The chat and the emotes of one board, with the two per-frame steps the board's synchronisation
/// runs for them: showing the opponent's emotes as the replay reaches them, and passing the
/// match's chat to the window.
/// </summary>
public sealed class BoardSocial
{
    public readonly GameView game;
    public readonly ChatWindow chatWindow;
    public readonly EmojiManager emojiManager;
    string _emotesShownFor = "\0";

    BoardSocial(GameView game, ChatWindow chat, EmojiManager emotes)
    {
        this.game = game;
        chatWindow = chat;
        emojiManager = emotes;
    }

    /// <summary>
    /// Builds the chat and the emote panel on a board. <paramref name="sendEmote"/> records a sent
    /// emote (the board's SpawnEmoji); without it the emote is recorded here in the same way.
    /// </summary>
    public static BoardSocial Attach(GameView game, GameClient? client, Action<int>? sendEmote = null)
    {
        var root = game.sceneObject;
        var chat = BoardSocialLayout.AttachChat(root, client);
        BoardSocial? social = null;
        var emotes = BoardSocialLayout.AttachEmotes(root, id => { if (sendEmote != null) sendEmote(id); else social!.RecordEmote(id); });
        social = new BoardSocial(game, chat, emotes);
        return social;
    }

    /// <summary>An emote of the local player, stamped with the number of moves so far, marked for upload.</summary>
    public void RecordEmote(int id)
    {
        if (!game.isShowingMatch) return;
        game.localPlayerInfo.emotes.Add(new PlayerInfoEmojiEntry { emoji = id, nturn = game.state.updates.moves.Count });
        game.UploadLocalPlayerData();
    }

    /// <summary>When the board shows a match: skip the opponent's emotes behind the moves already replayed.</summary>
    public void RestartOpponentEmotes()
    {
        _emotesShownFor = game.gameId;
        emojiManager.RestartOpponentEmotes(game.opponentPlayerInfo.emotes, game.localPlayerInfo.animationsPlayed);
    }

    /// <summary>Every frame: at most one opponent emote, once the replay has reached it.</summary>
    public void ShowOpponentEmote()
    {
        if (!game.isShowingMatch) return;
        // A board that was given another match without a restart still starts from where its replay stands.
        if (game.gameId != _emotesShownFor) RestartOpponentEmotes();
        emojiManager.ShowDueOpponentEmote(game.opponentPlayerInfo.emotes, game.localPlayerInfo.animationsPlayed);
    }

    /// <summary>Every frame while the board shows a stored match: keep the chat watched and shown.</summary>
    public void UpdateChat(GamesManager? manager)
    {
        if (manager == null || game.gameId.Length == 0) return;
        manager.MonitorGameChat(game.gameId);
        chatWindow.UpdateChat(manager.chat, game.playerOnePerspective);
    }

    public bool newChatMessagesAvailable => chatWindow.newChatMessagesAvailable;
}
