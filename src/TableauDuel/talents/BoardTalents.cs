using System.Numerics;
using TableauDuel.Match.Board;
using TableauDuel.Platform;
using TableauDuel.Presentation;

namespace TableauDuel.Talents;

/// <summary>
/// The talents on one board: a button for each equipped talent beside the local hand, the
/// not-enough-money popup, and the talents' per-match state (the cooldown counts down as the local
/// player's turns begin).
/// </summary>
public sealed class BoardTalents : Component
{
    /// <summary>Button centres in board layout units: a column right of the local hand.</summary>
    public static readonly Vector2[] ButtonCentres = [new(1046, 526), new(1046, 584), new(1046, 642)];
    public static readonly Vector2 ButtonSize = new(54, 54);

    public GameView game = null!;
    public ITalentOwner owner = null!;
    public TalentUseUI[] playerTalentSlots = [];
    /// <summary>The opponent's equipment is not known to this board; kept for the layout's symmetry.</summary>
    public TalentUseUI[] opponentTalentSlots = [];
    public SceneObject popup = null!;
    Match.MatchBoard? _shownModel;
    int _lastTurn = -1;

    /// <summary>Adds the talent buttons and the popup to a freshly built board.</summary>
    public static BoardTalents Attach(GameView game, ITalentOwner owner)
    {
        var root = game.sceneObject;
        if (root.tag.Length == 0) root.tag = TalentUseUI.GameViewTag;
        var holder = new SceneObject("Talents", root);
        holder.rectTransform.Stretch();
        var talents = root.AddComponent(new BoardTalents { game = game, owner = owner });
        talents.popup = BuildPopup(root, game);
        talents.playerTalentSlots = new TalentUseUI[TalentEquipment.NumSlots];
        for (int p = 0; p < talents.playerTalentSlots.Length; p++)
            talents.playerTalentSlots[p] = BuildButton(holder, p, owner, game, talents.popup);
        return talents;
    }

    protected override void Update()
    {
        if (game.model is not { } model) return;
        if (!ReferenceEquals(model, _shownModel))
        {
            _shownModel = model;
            _lastTurn = model.nturn;
            OnMatchShown();
        }
        if (model.nturn != _lastTurn)
        {
            _lastTurn = model.nturn;
            if (model.localPlayerTurn) OwnTurnBegan();
        }
    }

    /// <summary>
    /// A match is shown: the buttons take the equipment, and each talent's match state starts fresh
    /// unless it was kept from this same match (a board left and opened again keeps its cooldowns).
    /// </summary>
    void OnMatchShown()
    {
        string id = game.gameId;
        foreach (var t in owner.allTalents)
            if (t.match.gameId != id || id.Length == 0) t.match = new TalentCloudMatchState { gameId = id };
        var all = owner.allTalents;
        // The tutorial's script expects its own moves; talents stay out of it.
        bool allowed = game.mode != Match.MatchMode.Tutorial;
        for (int p = 0; p < playerTalentSlots.Length; p++)
        {
            int talent = allowed ? TalentEquipment.TalentInSlot(all, p) : -1;
            var button = playerTalentSlots[p];
            button.sceneObject.SetActive(talent >= 0);
            button.PrepareTalent(talent);
        }
    }

    void OwnTurnBegan()
    {
        foreach (var button in playerTalentSlots)
            if (button.sceneObject.activeSelf && button.talentID >= 0 && button.talentID < owner.allTalents.Count)
            {
                var match = owner.allTalents[button.talentID].match;
                if (match.cooldownRemaining > 0) match.cooldownRemaining--;
            }
    }

    static TalentUseUI BuildButton(SceneObject parent, int slot, ITalentOwner owner, GameView game, SceneObject popup)
    {
        var o = new SceneObject("Talent" + slot, parent, active: false);
        GameView.Place(o, ButtonCentres[slot], ButtonSize);
        var ring = o.AddComponent(new Image { color = new Color(0, 0, 0, 0.35f), cornerRadius = ButtonSize.X / 2, outlineColor = UiTheme.accent with { a = 0.8f }, outlineWidth = 2 });
        var button = o.AddComponent(new Button { targetGraphic = ring });
        var iconObj = new SceneObject("Icon", o, active: false);
        iconObj.rectTransform.Stretch(3, 3, 3, 3);
        var icon = iconObj.AddComponent(new Image { preserveAspect = true, raycastTarget = false });

        var shade = new SceneObject("Cooldown", o, active: false);
        shade.rectTransform.Stretch();
        shade.AddComponent(new Image { color = new Color(0.05f, 0.05f, 0.05f, 0.62f), cornerRadius = ButtonSize.X / 2, raycastTarget = false });
        var rest = new SceneObject("TurnsLeft", shade);
        rest.rectTransform.Stretch();
        var restText = rest.AddComponent(new Text { fontSize = 28, bold = true, alignment = TextAlignment.MiddleCenter, color = UiTheme.text, wrap = false, raycastTarget = false, shadowColor = new Color(0, 0, 0, 0.6f), shadowOffset = new Vector2(1, 2) });

        // The cost badge: the balance must be above it.
        var badge = new SceneObject("Cost", o);
        GameView.Place(badge, new Vector2(-4, ButtonSize.Y / 2), new Vector2(30, 20));
        badge.AddComponent(new Image { color = Color.FromHex("#F2C14E"), cornerRadius = 10, outlineColor = Color.FromHex("#0A3F23"), outlineWidth = 1.5f, raycastTarget = false });
        var costObj = new SceneObject("Value", badge);
        costObj.rectTransform.Stretch();
        var cost = costObj.AddComponent(new Text { fontSize = 13, bold = true, alignment = TextAlignment.MiddleCenter, color = UiTheme.textDark, wrap = false, raycastTarget = false });

        var fxObj = new SceneObject("PressFX", o);
        fxObj.rectTransform.Stretch();
        var fx = fxObj.AddComponent(new ParticleEffect
        {
            playOnAwake = false, looping = false, duration = 0.4f, emissionRate = 0f, maxParticles = 60,
            bursts = [new ParticleBurst(0f, 28)],
            startLifetime = new FloatRange(0.35f, 0.7f), startSpeed = new FloatRange(60f, 180f), startSize = new FloatRange(4f, 9f),
            startColorMin = Color.FromHex("#FFE7A0"), startColorMax = Color.FromHex("#F2A93B"), shapeRadius = ButtonSize.X / 2 - 4,
            colorOverLifetime = [(0f, Color.white), (0.6f, Color.white), (1f, Color.white with { a = 0f })],
        });
        fxObj.AddComponent(new ParticleGraphic());

        var use = o.AddComponent(new TalentUseUI
        {
            owner = owner, theGameView = game, notEnoughMoneyPopup = popup, button = button, icon = icon,
            cooldownShade = shade, cooldownText = restText, costText = cost, pressFX = fx,
        });
        button.onClick.AddListener(use.DoTalent);
        return use;
    }

    static SceneObject BuildPopup(SceneObject root, GameView game)
    {
        var popup = new SceneObject("NoMoneyPopup", root, active: false) { tag = TalentUseUI.NoMoneyPopupTag };
        popup.rectTransform.Stretch();
        popup.AddComponent(new Image { color = new Color(0, 0, 0, 0.55f) });
        var panel = new SceneObject("Panel", popup);
        GameView.Place(panel, new Vector2(640, 360), new Vector2(520, 230));
        panel.AddComponent(new Image { color = new Color(0.03f, 0.12f, 0.07f, 0.96f), cornerRadius = 18, outlineColor = UiTheme.accent, outlineWidth = 3 });
        var title = new SceneObject("Title", panel);
        GameView.Place(title, new Vector2(260, 42), new Vector2(480, 40));
        title.AddComponent(new Text { text = "Not enough coins", fontSize = 30, bold = true, alignment = TextAlignment.MiddleCenter, color = UiTheme.accent, wrap = false });
        var lineObj = new SceneObject("Text", panel);
        GameView.Place(lineObj, new Vector2(260, 104), new Vector2(470, 64));
        var line = lineObj.AddComponent(new Text { text = "", fontSize = 20, alignment = TextAlignment.MiddleCenter, color = UiTheme.text, wrap = true });
        var view = popup.AddComponent(new NoMoneyPopup { line = line });
        var ok = Widgets.CreateButton(panel, "Ok", "OK", new Vector2(150, 50), view.Close);
        ok.rectTransform.anchorMin = ok.rectTransform.anchorMax = Vector2.Zero;
        ok.rectTransform.anchoredPosition = new Vector2(350, 180);
        var shop = Widgets.CreateButton(panel, "Shop", "Shop", new Vector2(150, 50), () => { view.Close(); game.openShop?.Invoke(); });
        shop.rectTransform.anchorMin = shop.rectTransform.anchorMax = Vector2.Zero;
        shop.rectTransform.anchoredPosition = new Vector2(170, 180);
        return popup;
    }
}
