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
    public SceneObject? strip;
    readonly Queue<string> _waiting = new();
    float _timeLeft;

    public bool showing => strip is { activeSelf: true };
    public string shownText => line?.text ?? "";

    public void AnnounceLevel(int lvlNum) => Announce($"{PlayerLevel.Text(lvlNum)} reached!");

    public void Announce(string text) => _waiting.Enqueue(text);

    protected override void Update()
    {
        if (_timeLeft > 0)
        {
            _timeLeft -= Time.deltaTime;
            if (_timeLeft > 0) return;
            strip?.SetActive(false);
        }
        if (_waiting.Count == 0) return;
        if (line != null) line.text = _waiting.Dequeue();
        if (strip != null)
        {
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
        var strip = Widgets.CreateImage(menuRoot, "LevelUp", new Vector2(760, 110), Color.FromHex("#1F4F7A"), 28, new Vector2(0, -250));
        strip.outlineColor = UiTheme.accent;
        strip.outlineWidth = 4;
        strip.raycastTarget = false;
        var banner = menuRoot.AddComponent(new LevelUpBanner { strip = strip.sceneObject });
        banner.line = Widgets.CreateText(strip.sceneObject, "Line", "", 48, new Vector2(720, 90), bold: true);
        banner.line.color = UiTheme.accent;
        banner.line.shadowColor = new Color(0, 0, 0, 0.5f);
        strip.sceneObject.SetActive(false);
        return banner;
    }
}
