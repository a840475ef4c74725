using TableauDuel.App;
using TableauDuel.Cloud;
using TableauDuel.Match.Board;
using TableauDuel.Platform;
using TableauDuel.Presentation;
using TableauDuel.Screens;

namespace TableauDuel.Screens;

/// <summary>
/// Plugs the services a board uses but does not know into a freshly built board: the player
/// account's hint and undo stocks, the shop, the banner advert and, for matches in the cloud, the
/// chat and the emotes.
/// </summary>
public static class BoardServices
{
    /// <summary>
    /// Wires a board; returns it for use in a template. Without a signed-in account the player
    /// account's working values (its defaults plus what was bought or spent this session) are the stock.
    /// </summary>
    public static GameView Attach(GameView game, GameClient? client, bool withSocial = true)
        => Attach(game, client?.context ?? game.clientContext ?? new ClientContext("board"), client, withSocial);

    /// <summary>Wires a board to the services of <paramref name="context"/>; a missing advert controller is made and kept there.</summary>
    public static GameView Attach(GameView game, ClientContext context, GameClient? client, bool withSocial = true)
    {
        var account = context.Get<PlayerAccount>();
        game.account = account == null
            ? new DelegateBoardAccount(PlayerAccount.GetDefaultIntValue, (_, _) => Log.Warn("board: no player account to store the stock in"))
            : new DelegateBoardAccount(account.GetIntInternal, account.SetInt);
        game.openShop = () => ShopPopup.Show(context);
        var ads = context.Get<AdsManager>() ?? context.Provide(AdsManager.Create(client?.sceneObject));
        game.adverts = ads;
        // No bonus-level advert during the bonus level itself, nor to a player whose rank has not opened it.
        ads.houseAdvertAllowed = title => title != BonusLevelAdvert
            || (game.mode != Match.MatchMode.BonusLevel
                && (client?.rankUnlocks ?? App.RankUnlocks.Default).IsUnlocked(App.RankUnlocks.BonusLevel,
                    context.Get<PlayerAccount>()?.playerRank ?? PlayerAccount.Rank.Beginner));
        if (client != null)
            ads.houseAdvertTapped = title =>
            {
                // The advert is no way round the rank that opens the bonus level.
                if (title == BonusLevelAdvert)
                {
                    if (RankLockNotice.Check(game.sceneObject, client.rankUnlocks, account?.playerRank ?? PlayerAccount.Rank.Beginner, App.RankUnlocks.BonusLevel))
                        client.LaunchBonusLevel();
                }
                // The talent screen opens over the menu, which shows again when the match is left.
                else if (title == TalentsAdvert) client.theTEManager?.Open();
            };
        game.localAvatar = () => account?.avatarID ?? -1;
        if (withSocial) game.social = new Social(BoardSocial.Attach(game, client, game.SpawnEmoji), client);
        if (client != null) Talents.BoardTalents.Attach(game, client);
        return game;
    }

    /// <summary>The house advert that opens the bonus level.</summary>
    public const string BonusLevelAdvert = "Bonus Level";
    public const string TalentsAdvert = "New Talents";

    sealed class Social : IBoardSocial
    {
        readonly BoardSocial _social;
        readonly GameClient? _client;
        public Social(BoardSocial social, GameClient? client) { _social = social; _client = client; }
        public void MatchShown(GameView game) => _social.RestartOpponentEmotes();
        public void ShowOpponentEmote(GameView game) => _social.ShowOpponentEmote();
        public void UpdateChat(GameView game) => _social.UpdateChat(_client?.gamesManager);
    }
}
