using TableauDuel.App;
using TableauDuel.Platform;
using TableauDuel.Presentation;
using TableauDuel.Screens;

namespace TableauDuel.Screens;

/// <summary>
/// Developer option "--demo-social": a match against the computer with the chat open on a few
/// messages, the emote panel open, emotes flying on both sides, the banner advert and the shop.
/// </summary>
public sealed class SocialDemo : Component
{
    public const string Option = "--demo-social";

    ChatWindow _chat = null!;
    EmojiManager _emotes = null!;
    bool _emotesSent, _shopShown;

    public static bool TryBuild(Scene scene)
    {
        var ads = AdsManager.Create();
        var screen = LocalMatchScreen.Build(closesToHome: false);
        screen.game.adverts = ads;
        screen.StartMatch(2, timed: false);
        var board = screen.game.sceneObject;

        var chat = BoardSocialLayout.AttachChat(board, null);
        chat.displayNameOverride = "You";
        var emotes = BoardSocialLayout.AttachEmotes(board, id => Log.Info($"emote {id} sent"));
        var demo = board.AddComponent(new SocialDemo { _chat = chat, _emotes = emotes });
        chat.Open();
        chat._input?.SetTextWithoutNotify("See you at the foundations");
        chat._input?.MoveCaret(int.MaxValue, false);
        emotes.TogglePanel();
        demo.UpdateChatState();
        return true;
    }

    void UpdateChatState()
    {
        var state = new ChatState { gameid = "demo", updates = 1, firstPlayerRead = 4 };
        state.messages.AddRange([
            "Bot: Good luck, have fun!",
            "You: Thanks, you too \"friend\" \\o/",
            "Bot: That king was mine…",
            "You: <b>not bold</b> {\"json\": true}",
        ]);
        _chat.UpdateChat(state, firstPlayer: true);
    }

    protected override void Update()
    {
        if (!_emotesSent && Time.time > 0.9f)
        {
            _emotesSent = true;
            _emotes.SpawnOpponentEmoji(2);
            _emotes.SpawnCopyForDemo(9);
        }
        if (!_shopShown && Time.time > 0.3f)
        {
            _shopShown = true;
            var shop = ShopPopup.Show(clientContext ?? new ClientContext("social demo"));
            // Lighter dimming, so the board's own popups stay legible in the picture.
            if (shop.sceneObject.parent?.GetComponent<Image>() is { } dim) dim.color = new Color(0, 0, 0, 0.3f);
        }
    }
}
