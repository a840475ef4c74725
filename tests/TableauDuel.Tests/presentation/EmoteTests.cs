using TableauDuel.Match;
using TableauDuel.Platform;
using TableauDuel.Presentation;
using TableauDuel.Screens;

namespace TableauDuel.Tests.Presentation;

public class EmoteTests
{
    static List<PlayerInfoEmojiEntry> Emotes(params (int emoji, int nturn)[] e) =>
        e.Select(x => new PlayerInfoEmojiEntry { emoji = x.emoji, nturn = x.nturn }).ToList();

    static (TestHost host, EmojiManager mgr, List<int> sent) NewPanel()
    {
        var host = new TestHost();
        var canvas = Widgets.CreateCanvas("Board", width: 1280, height: 720);
        var sent = new List<int>();
        var mgr = BoardSocialLayout.AttachEmotes(canvas.sceneObject, sent.Add);
        host.Step();
        return (host, mgr, sent);
    }

    [Fact]
    public void EmotesDueInTheSameFrameShowOnConsecutiveFrames()
    {
        var (host, mgr, _) = NewPanel();
        var list = Emotes((3, 5), (7, 5), (1, 9));
        mgr.RestartOpponentEmotes(list, animationsPlayed: 0);
        var shown = new List<int>();
        void Frame(int played)
        {
            int before = mgr.opponentEmojiSpawnLoc!.childCount;
            mgr.ShowDueOpponentEmote(list, played);
            host.Step();
            shown.Add(mgr.opponentEmojiSpawnLoc.childCount - before);
        }

        Frame(4);
        Assert.Equal([0], shown);
        Frame(5); Frame(5); Frame(5);
        Assert.Equal([0, 1, 1, 0], shown);
        Assert.Equal(2, mgr.opponentEmotes.opponentEmojiPlayed);
        Frame(9);
        Assert.Equal(3, mgr.opponentEmotes.opponentEmojiPlayed);
    }

    [Theory]
    [InlineData(0, 0)]  // a fresh match shows every emote in its time
    [InlineData(5, 0)]  // stamped at the point already reached: still due
    [InlineData(6, 2)]  // the two stamped before the replayed moves are skipped
    [InlineData(20, 3)] // all behind
    public void OpeningAMatchSkipsEmotesBehindTheReplay(int animationsPlayed, int skipped)
    {
        var replay = new OpponentEmoteReplay();
        var list = Emotes((3, 5), (7, 5), (1, 9));
        replay.Restart(list, animationsPlayed);
        Assert.Equal(skipped, replay.opponentEmojiPlayed);
    }

    [Fact]
    public void ASentEmoteIsRecordedShownAtTheSenderAndLeavesWhenItsAnimationEnds()
    {
        var (host, mgr, sent) = NewPanel();
        mgr.TogglePanel();
        Assert.True(mgr.panel!.activeSelf);

        // Through the panel's own button, as a player would.
        var button = mgr.emojiButtons[19].GetComponent<Button>()!;
        button.OnPointerClick(new PointerEventData());
        host.Step();
        Assert.Equal([19], sent);
        Assert.False(mgr.panel.activeSelf);
        Assert.Equal(1, mgr.playerEmojiSpawnLoc!.childCount);

        host.StepSeconds(EmojiAnim.GrowTime + EmojiAnim.MoveDelay + EmojiAnim.MoveTime + 0.2f);
        Assert.Equal(0, mgr.playerEmojiSpawnLoc.childCount);
    }

    [Fact]
    public void WithoutTemplatesEmotesAreStillSentButNoneIsShown()
    {
        var (host, mgr, sent) = NewPanel();
        mgr.emojiIcons.Clear();
        mgr.SpawnPlayerEmoji(4);
        mgr.SpawnOpponentEmoji(4);
        host.Step();
        Assert.Equal([4], sent);
        Assert.Equal(0, mgr.playerEmojiSpawnLoc!.childCount);
        Assert.Equal(0, mgr.opponentEmojiSpawnLoc!.childCount);
    }

    [Fact]
    public void EveryIdTheAutomatedClientSendsHasAPictureAndAStrayIdShowsNothing()
    {
        var (host, mgr, _) = NewPanel();
        Assert.True(EmoteArt.count >= 20);
        for (int id = 0; id < 20; id++) mgr.SpawnOpponentEmoji(id);
        mgr.SpawnOpponentEmoji(-1);
        mgr.SpawnOpponentEmoji(999);
        host.Step();
        Assert.Equal(20, mgr.opponentEmojiSpawnLoc!.childCount);
        // Painting runs even without pixels (the null renderer paints into nothing).
        for (int id = 0; id < EmoteArt.count; id++) Assert.NotNull(EmoteArt.Get(id).GetTexture(NullRenderer.instance));
    }
}
