using System.Numerics;
using TableauDuel.App;
using TableauDuel.Animation;
using TableauDuel.Platform;
using TableauDuel.Presentation;

namespace TableauDuel.Screens;

/// <summary>
/// Turns its object in steps, the loading wheels: the wheel's ten dots move one place at a time, so
/// it looks the same as a smooth turn while the window redraws ten times a second instead of every frame.
/// </summary>
public sealed class Spinner : Component
{
    public float degreesPerSecond = 360;
    public float stepDegrees = 36;
    float _angle;
    protected override void Update()
    {
        _angle = (_angle + degreesPerSecond * Time.unscaledDeltaTime) % 360;
        rectTransform.localAngle = stepDegrees > 0 ? MathF.Floor(_angle / stepDegrees) * stepDegrees : _angle;
    }
}

/// <summary>Destroys its object after a time: effects that outlive whoever made them.</summary>
public sealed class DestroyAfter : Component
{
    public float seconds = 3;
    float _age;
    protected override void Update()
    {
        _age += Time.deltaTime;
        if (_age >= seconds) SceneObject.Destroy(sceneObject);
    }
}

/// <summary>
/// Builds the games list: its scroll view, the match panel template, the challengers-list entry
/// template, the loading wheel and the finish sequence's effects. All art is drawn here.
/// </summary>
public static class GamesListScreen
{
    /// <summary>Layout size of the match panel template; the list shows it at <see cref="GameInfoMenu.PanelScale"/>.</summary>
    public static readonly Vector2 MatchPanelSize = new(1300, 196);
    public static readonly Vector2 ChallengerPanelSize = new(640, 104);

    static Sprite? _wheel;

    /// <summary>
    /// The list under parent at the given size and position, with the match information popup on
    /// popupRoot (the whole screen). Bind it to the games manager with <see cref="GameInfoMenu.Bind"/>.
    /// </summary>
    public static GameInfoMenu Build(SceneObject parent, Vector2 size, Vector2 position, MainMenuCanvas? mainMenu, GameClient? client, SceneObject? popupRoot = null)
    {
        EnsureScheduler(parent.FindClientContext() ?? client?.context);
        var box = Widgets.Object("GamesList", parent, size, position);
        var header = Widgets.CreateText(box, "Header", "Your matches", 44, new Vector2(size.X, 60), TextAlignment.MiddleLeft, new Vector2(10, -size.Y / 2 + 30), bold: true);
        header.color = UiTheme.accent;
        header.shadowColor = new Color(0, 0, 0, 0.4f);
        var view = Widgets.CreateScrollView(box, "Scroll", new Vector2(size.X, size.Y - 76), 0, new Vector2(0, 38));
        var menu = box.AddComponent(new GameInfoMenu
        {
            gameClient = client,
            _mainMenu = mainMenu,
            targetTransform = view.content,
            scrollbar = view.verticalScrollbar,
            infoPanelTemplate = CreateMatchPanel,
        });
        menu.rowHeight = MathF.Ceiling(MatchPanelSize.Y * GameInfoMenu.PanelScale) + 12;

        var wheel = CreateWheel(box, 96);
        wheel.rectTransform.anchoredPosition = new Vector2(0, 40);
        menu.loadingWheel = wheel;
        var empty = Widgets.CreateText(box, "Empty", "No matches yet. Play the computer or challenge someone!", 34, new Vector2(size.X - 120, 120), position: new Vector2(0, 20));
        empty.color = UiTheme.text with { a = 0.7f };
        empty.sceneObject.SetActive(false);
        menu.emptyText = empty.sceneObject;
        menu.IsLoading = false;

        if (mainMenu != null && mainMenu.gameInfoPopup == null)
            mainMenu._gameInfoPopup = GameInfoPopup.Build(popupRoot ?? parent, mainMenu);
        return menu;
    }

    /// <summary>The animation queue that the client's finish sequences take turns in; one per client.</summary>
    public static AnimationScheduler? EnsureScheduler(ClientContext? client)
    {
        if (client == null) return null;
        if (client.Get<AnimationScheduler>() is { } s) return s;
        return client.Provide(new SceneObject("AnimationScheduler").AddComponent<AnimationScheduler>());
    }

    /// <summary>An effects layer over everything, tagged for panels to find.</summary>
    public static SceneObject CreateFxLayer(SceneObject root)
    {
        var layer = new SceneObject("FXParent", root) { tag = GameInfoPanel.FxParentTag };
        layer.rectTransform.Stretch();
        return layer;
    }

    // ---- templates ----

    public static GameInfoPanel CreateMatchPanel(SceneObject parent)
    {
        var size = MatchPanelSize;
        var slot = Widgets.Object("GameInfoPanel", parent, size);
        var bodyImage = Widgets.CreateImage(slot, "Body", size, UiTheme.panel, 30);
        bodyImage.outlineColor = UiTheme.panelEdge;
        bodyImage.outlineWidth = 3;
        var body = bodyImage.sceneObject;
        var tap = body.AddComponent(new Button { targetGraphic = bodyImage });
        var panel = slot.AddComponent(new GameInfoPanel { bobTarget = body.rectTransform, avatarScale = 2.8f });
        tap.onClick.AddListener(panel.Clicked);

        float left = -size.X / 2;
        var avatarRing = Widgets.CreateImage(body, "AvatarRing", new Vector2(156, 156), new Color(0, 0, 0, 0.3f), 78, new Vector2(left + 104, 0));
        avatarRing.raycastTarget = false;
        panel.opponentAvatarLocation = Widgets.Object("AvatarLocation", body, new Vector2(50, 50), new Vector2(left + 104, 0));

        NameAndLevel(panel, body, 60, new Rect(left + 210, -34 - 37, 560, 74), 42, new Rect(left + 210, 42 - 27, 220, 54));

        var status = new Vector2(left + 440 + 180, 42);
        panel.invitedGameNotificationObj = StatusLine(body, "Invited", GameInfoPanel.InvitedText, UiTheme.text with { a = 0.75f }, status);
        var details = Widgets.CreateText(body, "Details", "", 30, new Vector2(400, 54), TextAlignment.MiddleLeft, status + new Vector2(60, 0));
        details.color = UiTheme.text with { a = 0.75f };
        details.wrap = false;
        details.overflow = TextOverflow.Ellipsis;
        panel.detailsText = details;
        panel.timedIconObj = TimedIcon.Create(body, 40, status + new Vector2(-165, 0)).sceneObject;
        panel.deletedGameObj = StatusLine(body, "DeletedGame", "Gave up: you win", Color.FromHex("#FF9C8A"), status);
        panel.notLoadableObj = StatusLine(body, "NotLoadable", GameInfoPanel.NotLoadableText, Color.FromHex("#FFB070"), new Vector2(left + 210 + 280, 45), 560);
        // A dispute's line is longer than the others: it may take two lines above the name.
        if (panel.notLoadableObj.GetComponent<Text>() is { } notLoadable)
        {
            notLoadable.wrap = true;
            notLoadable.fontSize = 34;
            notLoadable.rectTransform.sizeDelta = new Vector2(560, 100);
        }

        var action = new Vector2(size.X / 2 - 330, 0);
        var actionSize = new Vector2(340, 112);
        panel.continueObj = Badge(body, "Continue", "Their turn", Color.FromHex("#24543A"), UiTheme.text with { a = 0.85f }, action, actionSize);
        panel.yourTurnButtonObj = Badge(body, "YourTurn", "Your turn!", UiTheme.accent, UiTheme.textDark, action, actionSize);
        panel.dismissObj = Badge(body, "Dismiss", "Dismiss", Color.FromHex("#8E3B30"), UiTheme.text, action, actionSize);
        panel.gameWonObj = Badge(body, "GameWon", "Match over", UiTheme.accent, UiTheme.textDark, action, actionSize);
        panel.gameLostObj = Badge(body, "GameLost", "Lost", Color.FromHex("#5A3A34"), UiTheme.text, action, actionSize);
        panel.abandonedObj = Badge(body, "Abandoned", "Abandoned", Color.FromHex("#4A4A4A"), UiTheme.text, action, actionSize);
        var wheel = CreateWheel(body, 90);
        wheel.rectTransform.anchoredPosition = action;
        panel.loadingWheel = wheel;

        var info = Widgets.CreateButton(body, "Info", "i", new Vector2(100, 100), panel.ShowMatchSettings, new Vector2(size.X / 2 - 82, 0));
        if (info.targetGraphic is Image infoBg) { infoBg.color = new Color(1, 1, 1, 0.12f); infoBg.cornerRadius = 50; }
        panel.deleteObj = info.sceneObject;

        var badge = Widgets.CreateImage(body, "NewGame", new Vector2(130, 50), Color.FromHex("#D8453A"), 25, new Vector2(left + 70, -size.Y / 2 + 12));
        badge.raycastTarget = false;
        Widgets.CreateText(badge.sceneObject, "Label", "NEW", 32, new Vector2(130, 50), bold: true);
        panel.newGameNotificationObj = badge.sceneObject;

        panel.coinGobblerOrigin = Widgets.Object("CoinOrigin", body, Vector2.Zero, action + new Vector2(-90, 0)).rectTransform;
        panel.gemGobblerOrigin = Widgets.Object("GemOrigin", body, Vector2.Zero, action).rectTransform;
        panel.xpGobblerOrigin = Widgets.Object("XpOrigin", body, Vector2.Zero, action + new Vector2(90, 0)).rectTransform;
        panel.coinGobblerFX = p => Gobbler(p, "CoinGobbler", Color.FromHex("#F2C14E"), Color.FromHex("#FFE08A"), 60, GobbleTo.Coins);
        panel.coinGobblerFXLost = p => Gobbler(p, "CoinGobblerLost", Color.FromHex("#C9A24A"), Color.FromHex("#E8CF8A"), 20, GobbleTo.Coins);
        panel.gemGobblerFX = p => Gobbler(p, "GemGobbler", Color.FromHex("#4FC3F7"), Color.FromHex("#B388FF"), 30, GobbleTo.Gems);
        panel.xpGobblerFX = p => Gobbler(p, "XpGobbler", Color.FromHex("#9CCC65"), Color.FromHex("#E6EE9C"), 40, GobbleTo.Xp);
        panel.cleanUpFX = CleanUp;

        foreach (var o in new[] { panel.continueObj, panel.dismissObj, panel.gameWonObj, panel.gameLostObj, panel.abandonedObj, panel.yourTurnButtonObj,
                     panel.invitedGameNotificationObj, panel.deletedGameObj, panel.notLoadableObj, panel.newGameNotificationObj })
            o.SetActive(false);
        wheel.SetActive(false);
        return panel;
    }

    /// <summary>An entry of the challengers list: avatar, name, level and a challenge button.</summary>
    public static GameInfoPanel CreateChallengerPanel(SceneObject parent)
    {
        var size = ChallengerPanelSize;
        var slot = Widgets.Object("ChallengerEntry", parent, size);
        var bg = Widgets.CreateImage(slot, "Body", size, new Color(0, 0, 0, 0.22f), 20);
        bg.raycastTarget = false;
        var panel = slot.AddComponent(new GameInfoPanel { isActivePlayer = true, avatarScale = 1.7f });
        float left = -size.X / 2;
        panel.opponentAvatarLocation = Widgets.Object("AvatarLocation", slot, new Vector2(50, 50), new Vector2(left + 58, 0));
        NameAndLevel(panel, slot, 36, new Rect(left + 118, -18 - 23, 300, 46), 28, new Rect(left + 118, 22 - 18, 300, 36));
        Widgets.CreateButton(slot, "Challenge", "Challenge", new Vector2(190, 70), panel.ChallengeStranger, new Vector2(size.X / 2 - 110, 0));
        return panel;
    }

    /// <summary>The opponent's name (cut short with an ellipsis) and level, left-aligned in their boxes.</summary>
    static void NameAndLevel(GameInfoPanel panel, SceneObject parent, float nameSize, Rect nameBox, float levelSize, Rect levelBox)
    {
        panel.vsText = Widgets.CreateText(parent, "VsText", "", nameSize, new Vector2(nameBox.width, nameBox.height), TextAlignment.MiddleLeft, nameBox.center, bold: true);
        panel.vsText.overflow = TextOverflow.Ellipsis;
        panel.vsText.wrap = false;
        panel.lvlText = Widgets.CreateText(parent, "LvlText", "", levelSize, new Vector2(levelBox.width, levelBox.height), TextAlignment.MiddleLeft, levelBox.center);
        panel.lvlText.color = UiTheme.accent;
    }

    static SceneObject StatusLine(SceneObject parent, string name, string text, Color color, Vector2 position, float width = 360)
    {
        var t = Widgets.CreateText(parent, name, text, 38, new Vector2(width, 54), TextAlignment.MiddleLeft, position);
        t.color = color;
        t.wrap = false;
        t.overflow = TextOverflow.Ellipsis;
        return t.sceneObject;
    }

    static SceneObject Badge(SceneObject parent, string name, string label, Color fill, Color ink, Vector2 position, Vector2 size)
    {
        var bg = Widgets.CreateImage(parent, name, size, fill, size.Y / 2, position);
        bg.raycastTarget = false;
        bg.outlineColor = new Color(1, 1, 1, 0.18f);
        bg.outlineWidth = 2;
        var t = Widgets.CreateText(bg.sceneObject, "Label", label, 44, size, bold: true);
        t.color = ink;
        return bg.sceneObject;
    }

    public static SceneObject CreateWheel(SceneObject parent, float size)
    {
        var img = Widgets.CreateImage(parent, "LoadingWheel", new Vector2(size, size), Color.white);
        img.sprite = _wheel ??= Sprite.Render(96, 96, r =>
        {
            var m = Matrix3x2.Identity;
            for (int i = 0; i < 10; i++)
            {
                float a = i * MathF.Tau / 10;
                var c = UiTheme.accent.WithAlpha(0.25f + 0.75f * i / 9f);
                r.DrawCircle(m, new Vector2(48, 48) + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 34, 6 + i * 0.5f, c, 16);
            }
        });
        img.raycastTarget = false;
        img.sceneObject.AddComponent<Spinner>();
        return img.sceneObject;
    }

    // ---- effects ----

    enum GobbleTo { Coins, Gems, Xp }

    static SceneObject Gobbler(SceneObject parent, string name, Color a, Color b, int count, GobbleTo to)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent(new ParticleEffect
        {
            looping = true, duration = 1f, emissionRate = count, bursts = { new ParticleBurst(0, count / 2) },
            startLifetime = new FloatRange(1.0f, 1.6f), startSpeed = new FloatRange(120, 320), startSize = new FloatRange(12, 22),
            startColorMin = a, startColorMax = b, spread = 360, maxParticles = 200,
        });
        o.AddComponent(new ParticleGraphic());
        o.AddComponent(new ParticlesToTransform { affectDistance = 2000, isGems = to == GobbleTo.Gems, isXP = to == GobbleTo.Xp });
        o.AddComponent(new DestroyAfter { seconds = 4 });
        return o;
    }

    static SceneObject CleanUp(SceneObject parent)
    {
        var o = new SceneObject("CleanUpFX", parent);
        o.AddComponent(new ParticleEffect
        {
            looping = false, duration = 0.3f, emissionRate = 0, bursts = { new ParticleBurst(0, 40) },
            startLifetime = new FloatRange(0.4f, 0.8f), startSpeed = new FloatRange(200, 500), startSize = new FloatRange(8, 16),
            startColorMin = UiTheme.accent, startColorMax = Color.white, spread = 360, maxParticles = 60,
        });
        o.AddComponent(new ParticleGraphic());
        o.AddComponent(new DestroyAfter { seconds = 1.5f });
        return o;
    }
}
