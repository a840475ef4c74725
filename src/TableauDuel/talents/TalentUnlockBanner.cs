using System.Numerics;
using TableauDuel.Platform;

namespace TableauDuel.Talents;

/// <summary>
/// The main menu's announcement of a newly unlocked talent: a strip under the top bar, shown once
/// per unlock (unlocks made during a match wait until the menu is back), with a button to the screen.
/// </summary>
public sealed class TalentUnlockBanner : Component
{
    public const float ShowSeconds = 5f;

    public Text? line;
    public Image? iconImage;
    public SceneObject? strip;
    public TalentEquipManager? screen;
    readonly Queue<Talent> _waiting = new();
    float _timeLeft;

    public int waiting => _waiting.Count;
    public bool showing => strip is { activeSelf: true };

    public void Announce(Talent talent) => _waiting.Enqueue(talent);

    protected override void Update()
    {
        if (_timeLeft > 0)
        {
            _timeLeft -= Time.deltaTime;
            if (_timeLeft > 0) return;
            strip?.SetActive(false);
        }
        if (_waiting.Count == 0) return;
        var t = _waiting.Dequeue();
        if (line != null) line.text = $"New talent unlocked: {t.talentName}!";
        if (iconImage != null) iconImage.sprite = t.currentSprite;
        strip?.SetActive(true);
        strip?.SetAsLastSibling();
        _timeLeft = ShowSeconds;
    }

    void See()
    {
        strip?.SetActive(false);
        _timeLeft = 0;
        screen?.Open();
    }

    /// <summary>Builds the strip (hidden) on the menu's root, in the 1920 by 1080 layout of the menu.</summary>
    public static TalentUnlockBanner Build(SceneObject menuRoot, TalentEquipManager? screen)
    {
        var strip = Widgets.CreateImage(menuRoot, "TalentUnlocked", new Vector2(900, 96), Color.FromHex("#3A1F5C"), 24, new Vector2(0, -330));
        strip.outlineColor = UiTheme.accent;
        strip.outlineWidth = 3;
        var banner = menuRoot.AddComponent(new TalentUnlockBanner { strip = strip.sceneObject, screen = screen });
        banner.iconImage = Widgets.Object("Icon", strip.sceneObject, new Vector2(76, 76), new Vector2(-390, 0)).AddComponent(new Image { preserveAspect = true, raycastTarget = false });
        banner.line = Widgets.CreateText(strip.sceneObject, "Line", "", 32, new Vector2(560, 60), TextAlignment.MiddleLeft, new Vector2(-60, 0), bold: true);
        Widgets.CreateButton(strip.sceneObject, "See", "See", new Vector2(150, 60), banner.See, new Vector2(350, 0));
        strip.sceneObject.SetActive(false);
        return banner;
    }
}
