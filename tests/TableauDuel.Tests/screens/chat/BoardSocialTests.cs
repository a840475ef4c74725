using TableauDuel.Match;
using TableauDuel.Presentation;
using TableauDuel.Screens;
using TableauDuel.Tests.Match.Board;

namespace TableauDuel.Tests.Screens.Chat;

public class BoardSocialTests
{
    [Fact]
    public void OpponentEmoteShowsWhenTheReplayReachesItsMoveAndASentOneIsStampedAndMarked()
    {
        var rig = new BoardRig();
        var social = BoardSocial.Attach(rig.game, null);
        var opp = rig.game.opponentPlayerInfo;
        opp.emotes.Add(new PlayerInfoEmojiEntry { emoji = 6, nturn = 5 });
        var me = rig.game.localPlayerInfo;
        var spawn = social.emojiManager.opponentEmojiSpawnLoc!;

        me.animationsPlayed = 4;
        social.ShowOpponentEmote();
        rig.host.Step();
        Assert.Equal(0, spawn.childCount);
        me.animationsPlayed = 5;
        social.ShowOpponentEmote();
        rig.host.Step();
        Assert.Equal(1, spawn.childCount);

        rig.game.syncGameToCloud = true;
        int moves = rig.state.updates.moves.Count;
        social.emojiManager.SpawnPlayerEmoji(14);
        Assert.Equal(14, me.emotes[^1].emoji);
        Assert.Equal(moves, me.emotes[^1].nturn);
        Assert.True(rig.game.localPlayerDataDirty);
    }
}
