using System.Globalization;
using System.Numerics;
using TableauDuel.Match.Board;
using TableauDuel.Platform;

namespace TableauDuel.Talents;

/// <summary>
/// A talent button on the board. Pressing it uses the talent when the coin balance is above the
/// talent's cost (nothing is charged): the effect runs and the press effect plays, and the talent
/// rests for its cooldown. With too few coins the not-enough-money popup opens.
/// </summary>
public sealed class TalentUseUI : Component
{
    public const string GameViewTag = "GameView";
    public const string NoMoneyPopupTag = "NoMoneyPopup";

    public int talentID = -1;
    public Image? icon;
    /// <summary>Authored; the cooldown shows through <see cref="cooldownShade"/> and <see cref="cooldownText"/>.</summary>
    public Image? cooldownImg;
    public ParticleEffect? pressFX;
    public GameView? theGameView;
    public SceneObject? notEnoughMoneyPopup;
    public ITalentOwner? owner;
    public Button? button;
    /// <summary>Dims the icon while the talent rests or cannot act; the text says why.</summary>
    public SceneObject? cooldownShade;
    public Text? cooldownText;
    public Text? costText;

    public Talent mytalent => owner!.allTalents[talentID];
    bool talentExists => owner is { } o && talentID >= 0 && talentID < o.allTalents.Count;

    protected override void Start()
    {
        theGameView ??= FindTagged(sceneObject, GameViewTag)?.GetComponent<GameView>();
        notEnoughMoneyPopup ??= FindTagged(sceneObject, NoMoneyPopupTag);
    }

    /// <summary>Shows the talent's icon; a negative id changes nothing else.</summary>
    public void PrepareTalent(int talentId)
    {
        talentID = talentId;
        if (talentId < 0 || !talentExists) return;
        if (icon != null)
        {
            icon.sceneObject.SetActive(true);
            icon.sprite = mytalent.currentSprite;
        }
        if (costText != null) costText.text = mytalent.costToUse.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The press: checks the board and the balance, then uses the talent or opens the popup.</summary>
    public void DoTalent()
    {
        if (theGameView == null)
        {
            Log.Info("Talent could not find GameView class");
            return;
        }
        if (!talentExists) return;
        var talent = mytalent;
        int balance = owner!.coinBalance;
        if (talent.costToUse < balance)
        {
            if (NotReady(theGameView, talent) is { } why)
            {
                Log.Info($"Talent {talent.talentName} not used: {why}");
                return;
            }
            bool acted = talent.behavior == null || talent.behavior.DoTalent(theGameView);
            if (!acted)
            {
                Log.Info($"Talent {talent.talentName} found nothing to do");
                return;
            }
            if (talent.behavior != null) talent.match.cooldownRemaining = talent.cooldown;
            Log.Info($"Talent used: {talent.talentName} (rests {talent.cooldown} turns)");
            PlayPressEffect();
            return;
        }
        if (notEnoughMoneyPopup != null)
        {
            notEnoughMoneyPopup.GetComponent<NoMoneyPopup>()?.Explain(talent, balance);
            notEnoughMoneyPopup.SetActive(true);
            notEnoughMoneyPopup.SetAsLastSibling();
        }
        Log.Info("Sorry you don't have enough money to use this talent!");
    }

    /// <summary>Why the talent cannot be used on the board now, or null when it can.</summary>
    public static string? NotReady(GameView game, Talent talent)
    {
        if (!game.isShowingMatch) return "no match";
        if (game.matchOver) return "the match is over";
        if (talent.match.cooldownRemaining > 0) return $"resting, {talent.match.cooldownRemaining} turns left";
        if (!game.localPlayerTurn) return "not your turn";
        if (game.animationsProcessing) return "cards are moving";
        return talent.behavior?.Unavailable(game);
    }

    void PlayPressEffect()
    {
        pressFX?.Play(true);
        Tween.Kill(sceneObject);
        sceneObject.rectTransform.localScale = Vector3.One;
        sceneObject.rectTransform.TweenScale(1.18f, 0.12f).SetEase(Ease.OutQuad).SetLoops(2, LoopType.Yoyo).SetTarget(sceneObject);
    }

    protected override void Update()
    {
        if (!talentExists || theGameView == null) return;
        var talent = mytalent;
        int rest = talent.match.cooldownRemaining;
        string? why = NotReady(theGameView, talent);
        bool usable = why == null;
        if (button != null && button.interactable != usable) button.interactable = usable;
        bool dim = !usable && theGameView.isShowingMatch;
        if (cooldownShade != null && cooldownShade.activeSelf != dim) cooldownShade.SetActive(dim);
        if (cooldownText != null)
            cooldownText.text = rest > 0 ? rest.ToString(CultureInfo.InvariantCulture) : "";
    }

    /// <summary>The object with the tag in this object's own tree (its board and canvas), inactive ones included.</summary>
    public static SceneObject? FindTagged(SceneObject from, string tag)
    {
        var root = from;
        while (root.parent != null) root = root.parent;
        return Search(root, tag);

        static SceneObject? Search(SceneObject o, string tag)
        {
            if (o.tag == tag && o.alive) return o;
            foreach (var c in o.children)
                if (Search(c, tag) is { } found) return found;
            return null;
        }
    }
}

/// <summary>The not-enough-money popup of the board: says what the talent needs, offers the shop.</summary>
public sealed class NoMoneyPopup : Component
{
    public Text? line;

    public void Explain(Talent talent, int balance)
    {
        if (line != null) line.text = $"{talent.talentName} needs more than {talent.costToUse} coins; you have {balance}.";
    }

    public void Close() => sceneObject.SetActive(false);
}
