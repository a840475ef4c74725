using System.Numerics;
using TableauDuel.Match;
using TableauDuel.Platform;

namespace TableauDuel.Screens;

/// <summary>
/// The moment a player notices a new level or rank: a strip over the menu with a fanfare, shown
/// once per announcement for a few seconds; announcements that arrive together wait their turn.
/// </summary>
public sealed class LevelUpBanner : Component
{
    public const float ShowSeconds = 3.5f;
    public Text? line;
    /// <summary>A smaller second line (what a new rank opens); hidden when an announcement has none.</summary>
    public Text? detail;
    public SceneObject? strip;
    readonly Queue<(string text, string? detail)> _waiting = new();
    float _timeLeft;

    public bool showing => strip is { activeSelf: true };
    public string shownText => line?.text ?? "";
    public string shownDetail => detail is { sceneObject.activeSelf: true } d ? d.text : "";

    public void AnnounceLevel(int lvlNum) => Announce($"{PlayerLevel.Text(lvlNum)} reached!");

    public void Announce(string text, string? detail = null) => _waiting.Enqueue((text, detail));

    protected override void Update()
    {
        if (_timeLeft > 0)
        {
            _timeLeft -= Time.deltaTime;
            if (_timeLeft > 0) return;
            strip?.SetActive(false);
        }
        if (_waiting.Count == 0) return;
        var (text, more) = _waiting.Dequeue();
        if (line != null) line.text = text;
        if (detail != null)
        {
            detail.text = more ?? "";
            detail.sceneObject.SetActive(!string.IsNullOrEmpty(more));
        }
        if (strip != null)
        {
            // Taller with a second line; the title moves up to make room.
            bool two = !string.IsNullOrEmpty(more);
            strip.rectTransform.sizeDelta = new Vector2(two ? 900 : 760, two ? 160 : 110);
            if (line != null) line.rectTransform.anchoredPosition = new Vector2(0, two ? -28 : 0);
            strip.SetActive(true);
            strip.SetAsLastSibling();
            strip.rectTransform.localScale = new Vector3(0.6f, 0.6f, 1);
            strip.rectTransform.TweenScale(1f, 0.35f).SetEase(Ease.OutBack);
        }
        Sound.Play(SoundEffect.LevelUp);
        _timeLeft = ShowSeconds;
    }

    /// <summary>Builds the strip (hidden) on the menu's root, in the menu's 1920 by 1080 layout.</summary>
    public static LevelUpBanner Build(SceneObject menuRoot)
    {
        // Below the talent-unlock strip (at -330), which a level-up often brings at the same moment.
        var strip = Widgets.CreateImage(menuRoot, "LevelUp", new Vector2(760, 110), Color.FromHex("#1F4F7A"), 28, new Vector2(0, -150));
        strip.outlineColor = UiTheme.accent;
        strip.outlineWidth = 4;
        strip.raycastTarget = false;
        var banner = menuRoot.AddComponent(new LevelUpBanner { strip = strip.sceneObject });
        banner.line = Widgets.CreateText(strip.sceneObject, "Line", "", 48, new Vector2(720, 90), bold: true);
        banner.line.color = UiTheme.accent;
        banner.line.shadowColor = new Color(0, 0, 0, 0.5f);
        banner.detail = Widgets.CreateText(strip.sceneObject, "Detail", "", 28, new Vector2(860, 50), position: new Vector2(0, 36));
        banner.detail.wrap = true;
        banner.detail.sceneObject.SetActive(false);
        strip.sceneObject.SetActive(false);
        return banner;
    }
}
