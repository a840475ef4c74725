using TableauDuel.App;
using TableauDuel.Cloud;
using TableauDuel.Match.Board;
using TableauDuel.Presentation;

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
    {
        game.account = new DelegateBoardAccount(PlayerAccount.GetIntInternal, PlayerAccount.SetInt);
        game.openShop = () => ShopPopup.Show();
        game.adverts = AdsManager.instance ?? AdsManager.Create();
        game.localAvatar = () => PlayerAccount.instance != null ? PlayerAccount.avatarID : -1;
        if (withSocial) game.social = new Social(BoardSocial.Attach(game, client, game.SpawnEmoji));
        if (client != null) Talents.BoardTalents.Attach(game, client);
        return game;
    }

    sealed class Social : IBoardSocial
    {
        readonly BoardSocial _social;
        public Social(BoardSocial social) => _social = social;
        public void MatchShown(GameView game) => _social.RestartOpponentEmotes();
        public void ShowOpponentEmote(GameView game) => _social.ShowOpponentEmote();
        public void UpdateChat(GameView game) => _social.UpdateChat(GamesManager.instance);
    }
}
