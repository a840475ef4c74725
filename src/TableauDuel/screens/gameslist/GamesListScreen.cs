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
    public static GameInfoMenu Build(SceneObject parent, Vector2 size, Vector2 position, IGamesListHost? mainMenu, GameClient? client, SceneObject? popupRoot = null)
    {
        EnsureScheduler(parent.FindClientContext() ?? client?.context);
        var box = Widgets.Object("GamesList", parent, size, position);
        box.AddComponent(new VerticalStack { spacing = 16, childAlignment = Align.Stretch });
        // The header's text starts a little in from the list's edge.
        var headerRow = Widgets.Object("HeaderRow", box, new Vector2(0, 60));
        headerRow.AddComponent(new HorizontalStack { padding = new Padding(10, 0, 0, 0), spacing = 16, childAlignment = Align.Center });
        var header = Widgets.CreateText(headerRow, "Header", "Your matches", 44, new Vector2(0, 60), TextAlignment.MiddleLeft, bold: true);
        header.sceneObject.AddComponent(new LayoutElement { flexible = 1 });
        header.color = UiTheme.accent;
        header.shadowColor = new Color(0, 0, 0, 0.4f);
        var view = Widgets.CreateScrollView(box, "Scroll", new Vector2(0, size.Y - 76), 0);
        view.sceneObject.AddComponent(new LayoutElement { flexible = 1 });
        var menu = box.AddComponent(new GameInfoMenu
        {
            gameClient = client,
            _mainMenu = mainMenu,
            targetTransform = view.content,
            scrollbar = view.verticalScrollbar,
            infoPanelTemplate = CreateMatchPanel,
            headerRow = headerRow,
        });
        menu.rowHeight = MathF.Ceiling(MatchPanelSize.Y * GameInfoMenu.PanelScale) + 12;

        // The wheel and the empty list's line sit in the middle of the list's view.
        menu.loadingWheel = CreateWheel(view.sceneObject, 96);
        var empty = Widgets.CreateText(view.sceneObject, "Empty", "No matches yet. Play the computer or challenge someone!", 34, new Vector2(size.X - 120, 120));
        empty.color = UiTheme.text with { a = 0.7f };
        empty.sceneObject.SetActive(false);
        menu.emptyText = empty.sceneObject;
        menu.IsLoading = false;
        box.GetComponent<VerticalStack>()!.Layout();

        if (mainMenu != null && mainMenu.gameInfoPopup == null)
            mainMenu.gameInfoPopup = GameInfoPopup.Build(popupRoot ?? parent);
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

    /// <summary>
    /// A match: the avatar, then a column of the name, the level (or what became of the match) and the
    /// match's details, then the action badge and the information button, as one row.
    /// </summary>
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
        var row = body.AddComponent(new HorizontalStack { padding = new Padding(26, 0, 22, 0), spacing = 24, childAlignment = Align.Center });

        var avatar = Widgets.Object("Avatar", body, new Vector2(156, 156));
        var avatarRing = Widgets.CreateImage(avatar, "AvatarRing", new Vector2(156, 156), new Color(0, 0, 0, 0.3f), 78);
        avatarRing.raycastTarget = false;
        panel.opponentAvatarLocation = Widgets.Object("AvatarLocation", avatar, new Vector2(50, 50));

        // Name, then the level or the match's fate, then its details: the details never reach the action badge.
        var words = Widgets.Object("Words", body, new Vector2(0, size.Y - 20));
        words.AddComponent(new LayoutElement { flexible = 1 });
        words.AddComponent(new VerticalStack { childAlignment = Align.Stretch, justify = Align.Center });
        NameAndLevel(panel, words, 60, 72, 42, new Vector2(220, 50), out var levelLine);
        panel.invitedGameNotificationObj = StatusLine(levelLine, "Invited", GameInfoPanel.InvitedText, UiTheme.text with { a = 0.75f });
        panel.deletedGameObj = StatusLine(levelLine, "DeletedGame", "Gave up: you win", Color.FromHex("#FF9C8A"));
        // The line takes the level's place; a dispute's is longer than the others and may take two lines.
        panel.notLoadableObj = StatusLine(levelLine, "NotLoadable", GameInfoPanel.NotLoadableText, Color.FromHex("#FFB070"));
        if (panel.notLoadableObj.GetComponent<Text>() is { } notLoadable)
        {
            notLoadable.wrap = true;
            notLoadable.fontSize = 34;
            notLoadable.rectTransform.sizeDelta = new Vector2(0, 92);
        }
        var detailsLine = Widgets.Object("DetailsLine", words, new Vector2(0, 44));
        detailsLine.AddComponent(new HorizontalStack { spacing = 10, childAlignment = Align.Center, fitHeight = true });
        panel.timedIconObj = TimedIcon.Create(detailsLine, 36, Vector2.Zero).sceneObject;
        var details = Widgets.CreateText(detailsLine, "Details", "", 30, new Vector2(0, 44), TextAlignment.MiddleLeft);
        details.color = UiTheme.text with { a = 0.75f };
        details.wrap = false;
        details.overflow = TextOverflow.Ellipsis;
        details.sceneObject.AddComponent(new LayoutElement { flexible = 1 });
        panel.detailsText = details;

        // One badge at a time shows in the action slot, over the loading wheel's place.
        var action = Widgets.Object("Action", body, new Vector2(340, 112));
        var actionSize = action.rectTransform.sizeDelta;
        panel.continueObj = Badge(action, "Continue", "Their turn", Color.FromHex("#24543A"), UiTheme.text with { a = 0.85f }, actionSize);
        panel.yourTurnButtonObj = Badge(action, "YourTurn", "Your turn!", UiTheme.accent, UiTheme.textDark, actionSize);
        panel.dismissObj = Badge(action, "Dismiss", "Dismiss", Color.FromHex("#8E3B30"), UiTheme.text, actionSize);
        panel.gameWonObj = Badge(action, "GameWon", "Match over", UiTheme.accent, UiTheme.textDark, actionSize);
        panel.gameLostObj = Badge(action, "GameLost", "Lost", Color.FromHex("#5A3A34"), UiTheme.text, actionSize);
        panel.abandonedObj = Badge(action, "Abandoned", "Abandoned", Color.FromHex("#4A4A4A"), UiTheme.text, actionSize);
        var wheel = CreateWheel(action, 90);
        panel.loadingWheel = wheel;
        // The rewards fly from three points across the badge: coins, gems, experience.
        var origins = Widgets.Object("RewardOrigins", action, actionSize);
        origins.AddComponent(new HorizontalStack { spacing = 90, justify = Align.Center, childAlignment = Align.Center });
        panel.coinGobblerOrigin = Widgets.Object("CoinOrigin", origins, Vector2.Zero).rectTransform;
        panel.gemGobblerOrigin = Widgets.Object("GemOrigin", origins, Vector2.Zero).rectTransform;
        panel.xpGobblerOrigin = Widgets.Object("XpOrigin", origins, Vector2.Zero).rectTransform;

        // The button's room stays when it hides (a given-up match), so the badge keeps its place.
        var infoSlot = Widgets.Object("InfoSlot", body, new Vector2(100, 100));
        var info = Widgets.CreateButton(infoSlot, "Info", "i", new Vector2(100, 100), panel.ShowMatchSettings);
        if (info.targetGraphic is Image infoBg) { infoBg.color = new Color(1, 1, 1, 0.12f); infoBg.cornerRadius = 50; }
        panel.deleteObj = info.sceneObject;

        // The "NEW" tab sits across the panel's top edge, above the avatar.
        var badge = Widgets.CreateImage(body, "NewGame", new Vector2(130, 50), Color.FromHex("#D8453A"), 25);
        badge.raycastTarget = false;
        badge.sceneObject.AddComponent(new LayoutElement { ignoreLayout = true });
        var br = badge.rectTransform;
        br.anchorMin = br.anchorMax = Vector2.Zero;
        br.anchoredPosition = new Vector2(70, 12);
        Widgets.CreateText(badge.sceneObject, "Label", "NEW", 32, new Vector2(130, 50), bold: true);
        panel.newGameNotificationObj = badge.sceneObject;

        panel.coinGobblerFX = p => Gobbler(p, "CoinGobbler", Color.FromHex("#F2C14E"), Color.FromHex("#FFE08A"), 60, GobbleTo.Coins);
        panel.coinGobblerFXLost = p => Gobbler(p, "CoinGobblerLost", Color.FromHex("#C9A24A"), Color.FromHex("#E8CF8A"), 20, GobbleTo.Coins);
        panel.gemGobblerFX = p => Gobbler(p, "GemGobbler", Color.FromHex("#4FC3F7"), Color.FromHex("#B388FF"), 30, GobbleTo.Gems);
        panel.xpGobblerFX = p => Gobbler(p, "XpGobbler", Color.FromHex("#9CCC65"), Color.FromHex("#E6EE9C"), 40, GobbleTo.Xp);
        panel.cleanUpFX = CleanUp;

        foreach (var o in new[] { panel.continueObj, panel.dismissObj, panel.gameWonObj, panel.gameLostObj, panel.abandonedObj, panel.yourTurnButtonObj,
                     panel.invitedGameNotificationObj, panel.deletedGameObj, panel.notLoadableObj, panel.newGameNotificationObj })
            o.SetActive(false);
        wheel.SetActive(false);
        origins.GetComponent<HorizontalStack>()!.Layout();
        row.Layout();
        return panel;
    }

    /// <summary>An entry of the challengers list: avatar, name, level and a challenge button, as one row.</summary>
    public static GameInfoPanel CreateChallengerPanel(SceneObject parent)
    {
        var size = ChallengerPanelSize;
        var slot = Widgets.Object("ChallengerEntry", parent, size);
        var bg = Widgets.CreateImage(slot, "Body", size, new Color(0, 0, 0, 0.22f), 20);
        bg.raycastTarget = false;
        var panel = slot.AddComponent(new GameInfoPanel { isActivePlayer = true, avatarScale = 1.7f });
        var row = slot.AddComponent(new HorizontalStack { padding = new Padding(33, 0, 15, 0), spacing = 35, childAlignment = Align.Center });
        panel.opponentAvatarLocation = Widgets.Object("AvatarLocation", slot, new Vector2(50, 50));
        var words = Widgets.Object("Words", slot, new Vector2(0, size.Y - 12));
        words.AddComponent(new LayoutElement { flexible = 1 });
        words.AddComponent(new VerticalStack { childAlignment = Align.Stretch, justify = Align.Center });
        NameAndLevel(panel, words, 36, 46, 28, new Vector2(300, 36), out _);
        Widgets.CreateButton(slot, "Challenge", "Challenge", new Vector2(190, 70), panel.ChallengeStranger);
        // The body is the entry's backdrop, as wide as the entry, not one of its row's pieces.
        bg.sceneObject.AddComponent(new LayoutElement { ignoreLayout = true });
        bg.rectTransform.Stretch();
        row.Layout();
        return panel;
    }

    /// <summary>
    /// The opponent's name (cut short with an ellipsis) over a line that starts with the level, both
    /// left-aligned; further pieces of that line go in <paramref name="levelLine"/>.
    /// </summary>
    static void NameAndLevel(GameInfoPanel panel, SceneObject column, float nameSize, float nameHeight, float levelSize, Vector2 levelBox, out SceneObject levelLine)
    {
        panel.vsText = Widgets.CreateText(column, "VsText", "", nameSize, new Vector2(0, nameHeight), TextAlignment.MiddleLeft, bold: true);
        panel.vsText.overflow = TextOverflow.Ellipsis;
        panel.vsText.wrap = false;
        levelLine = Widgets.Object("LevelLine", column, new Vector2(0, levelBox.Y));
        levelLine.AddComponent(new HorizontalStack { spacing = 16, childAlignment = Align.Center, fitHeight = true });
        panel.lvlText = Widgets.CreateText(levelLine, "LvlText", "", levelSize, levelBox, TextAlignment.MiddleLeft);
        panel.lvlText.color = UiTheme.accent;
    }

    /// <summary>A one-line status after the level; it takes what the line has left.</summary>
    static SceneObject StatusLine(SceneObject line, string name, string text, Color color)
    {
        var t = Widgets.CreateText(line, name, text, 38, new Vector2(0, 54), TextAlignment.MiddleLeft);
        t.color = color;
        t.wrap = false;
        t.overflow = TextOverflow.Ellipsis;
        t.sceneObject.AddComponent(new LayoutElement { flexible = 1 });
        return t.sceneObject;
    }

    static SceneObject Badge(SceneObject parent, string name, string label, Color fill, Color ink, Vector2 size)
    {
        var bg = Widgets.CreateImage(parent, name, size, fill, size.Y / 2);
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
