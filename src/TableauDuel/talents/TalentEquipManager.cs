using System.Globalization;
using System.Numerics;
using TableauDuel.Match.Board;
using TableauDuel.Platform;

namespace TableauDuel.Talents;

/// <summary>
/// The talent screen, a panel of the main menu: one entry per catalogue talent, the info panel of the
/// selected one and the equipment slots that talents are dragged onto.
/// </summary>
public sealed class TalentEquipManager : Component
{
    /// <summary>Seconds after opening before entry 0 is selected.</summary>
    public const float SelectDelay = 0.2f;

    /// <summary>Entry i is the entry of catalogue talent i.</summary>
    public TalentEquip[] allEqipableTalents = [];
    public Text? infoPanel_title, infoPanel_description, infoPanel_levelNum, infoPanel_maxLevel, infoPanel_cost, infoPanel_cooldown;
    public Image? infoPanel_image;
    /// <summary>Position p holds the slot whose number is p.</summary>
    public TalentEquipSlot[] equipSlots = [];
    public ITalentOwner? owner;

    public bool shown => sceneObject.activeSelf;

    /// <summary>Opens the screen (the main menu's talents button and the "New Talents" advert).</summary>
    public void Open()
    {
        if (sceneObject.activeSelf) return;
        sceneObject.SetActive(true);
        sceneObject.SetAsLastSibling();
        OnShow();
    }

    public void Close() => sceneObject.SetActive(false);

    /// <summary>Run when the screen opens: the entries show the records as they are now, entry 0 is selected shortly after.</summary>
    public void OnShow()
    {
        foreach (var entry in allEqipableTalents)
            if (entry.sceneObject.activeInHierarchy) entry.RefreshTalentUI();
        Invoke(ForceSelectTalent, SelectDelay);
    }

    public void ForceSelectTalent()
    {
        if (allEqipableTalents.Length > 0) allEqipableTalents[0].SetSelectedState();
    }

    public void SetAllDeactive()
    {
        foreach (var entry in allEqipableTalents)
            if (entry.selectionShown) entry.SetDeselectedState();
    }

    public void SetInfoPanelData(string title, string description, int currentLevel, int maxLevel, int cost, int cooldown, Sprite? img)
    {
        if (infoPanel_title != null) infoPanel_title.text = title;
        if (infoPanel_description != null) infoPanel_description.text = description;
        if (infoPanel_levelNum != null) infoPanel_levelNum.text = "Level " + (currentLevel + 1);
        if (infoPanel_maxLevel != null) infoPanel_maxLevel.text = "Max Levels: " + (maxLevel + 1);
        if (infoPanel_cost != null) infoPanel_cost.text = "Cost: " + cost.ToString(CultureInfo.InvariantCulture);
        if (infoPanel_cooldown != null) infoPanel_cooldown.text = "Cooldown " + cooldown.ToString(CultureInfo.InvariantCulture) + " turns";
        if (infoPanel_image != null)
        {
            infoPanel_image.sprite = img;
            infoPanel_image.enabled = img != null;
        }
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) Close();
    }

    // ---- layout ----

    static readonly Color gold = UiTheme.accent;
    static readonly Color soft = Color.FromHex("#B8D8C4");

    /// <summary>
    /// Builds the screen (inactive) over the main menu's root: a dimmed backdrop, the entries in a grid
    /// on the left, the info panel on the right and the slots along the bottom.
    /// </summary>
    public static TalentEquipManager Build(SceneObject menuRoot, ITalentOwner owner)
    {
        var root = new SceneObject("TalentScreen", menuRoot, active: false);
        root.rectTransform.Stretch();
        var manager = root.AddComponent(new TalentEquipManager { owner = owner });
        // The backdrop takes every tap, so the menu under the screen stays still.
        var dim = Widgets.CreateImage(root, "Backdrop", Vector2.Zero, new Color(0, 0, 0, 0.7f));
        dim.rectTransform.Stretch();

        // Window: heading, then the entries beside the info panel, then the slots.
        var windowPanel = Widgets.CreatePanel(root, "Window", new Vector2(1560, 960));
        // Opaque: the menu under it must not show through the entries.
        windowPanel.color = Color.FromHex("#14301F");
        var window = windowPanel.sceneObject;
        var column = window.AddComponent(new VerticalStack { padding = new Padding(28), spacing = 18, childAlignment = Align.Stretch });

        var head = Widgets.Object("Head", window, new Vector2(0, 70));
        var headRow = head.AddComponent(new HorizontalStack { spacing = 24 });
        var title = Widgets.CreateText(head, "Title", "Talents", 52, new Vector2(300, 70), TextAlignment.MiddleLeft, bold: true);
        title.color = gold;
        var howTo = Widgets.CreateText(head, "HowTo", "Drag a talent onto a slot to take it into your matches.", 24, new Vector2(0, 40), TextAlignment.MiddleRight);
        howTo.color = soft;
        howTo.sceneObject.AddComponent(new LayoutElement { flexible = 1 });
        Widgets.CreateButton(head, "Close", "Close", new Vector2(150, 56), manager.Close);

        var body = Widgets.Object("Body", window, new Vector2(0, 560));
        body.AddComponent(new HorizontalStack { spacing = 24 });
        var talents = owner.allTalents;
        var entrySize = new Vector2(310, 270);
        var grid = Widgets.Object("Entries", body, new Vector2(3 * entrySize.X + 2 * 16, 560));
        grid.AddComponent(new Grid { columns = 3, cellSize = entrySize, spacing = new Vector2(16), verticalAlignment = Align.Center });
        grid.AddComponent(new LayoutElement { flexible = 1 });
        var entries = new TalentEquip[talents.Count];
        for (int i = 0; i < talents.Count; i++)
            entries[i] = BuildEntry(grid, i, talents[i], owner, manager, entrySize, root);
        manager.allEqipableTalents = entries;
        BuildInfoPanel(body, manager, new Vector2(420, 560));

        var foot = Widgets.Object("Slots", window, new Vector2(0, 200));
        foot.AddComponent(new HorizontalStack { spacing = 60, justify = Align.Center });
        Widgets.CreateText(foot, "Caption", "Equipped", 34, new Vector2(200, 50), TextAlignment.MiddleLeft, bold: true).color = gold;
        var slots = new TalentEquipSlot[TalentEquipment.NumSlots];
        for (int p = 0; p < slots.Length; p++)
            slots[p] = BuildSlot(foot, p, owner, manager);
        column.Layout();
        manager.equipSlots = slots;
        return manager;
    }

    static TalentEquip BuildEntry(SceneObject parent, int index, Talent talent, ITalentOwner owner, TalentEquipManager manager,
        Vector2 size, SceneObject dragLayer)
    {
        var o = Widgets.Object("Talent" + index, parent, size);
        var entry = o.AddComponent(new TalentEquip { talentId = index, owner = owner, theTEManager = manager, popupCanvas = dragLayer });

        // The locked face lies under the background: it shows exactly while the background is hidden.
        var locked = Widgets.CreateImage(o, "Locked", size, new Color(0, 0, 0, 0.35f), 20);
        locked.outlineColor = new Color(1, 1, 1, 0.12f);
        locked.outlineWidth = 2;
        entry.lockedObj = locked.sceneObject;
        Padlock(locked.sceneObject, new Vector2(0, -40));
        Widgets.CreateText(locked.sceneObject, "Name", talent.talentName, 28, new Vector2(size.X - 20, 36), position: new Vector2(0, 40), bold: true).color = UiTheme.text with { a = 0.55f };
        Widgets.CreateText(locked.sceneObject, "Unlocks", "Unlocks at level " + talent.unlocksAt, 22, new Vector2(size.X - 20, 30), position: new Vector2(0, 80)).color = soft with { a = 0.8f };

        var bg = Widgets.CreateImage(o, "Background", size, Color.FromHex("#1D4A30"), 20);
        bg.outlineColor = new Color(1, 1, 1, 0.2f);
        bg.outlineWidth = 2;
        entry.talentBG = bg.sceneObject;
        // Tapping the entry selects it; a drag starting here moves the icon instead.
        var select = bg.sceneObject.AddComponent(new Button { targetGraphic = bg });
        select.onClick.AddListener(entry.SetSelectedState);
        Widgets.CreateText(bg.sceneObject, "Name", talent.talentName, 28, new Vector2(size.X - 20, 36), position: new Vector2(0, 12), bold: true);
        entry.levelNumTxt = Widgets.CreateText(bg.sceneObject, "Level", "", 20, new Vector2(140, 26), TextAlignment.MiddleLeft, new Vector2(-70, 44), bold: true);
        entry.levelNumTxt.color = gold;
        entry.unlockLvlTxt = Widgets.CreateText(bg.sceneObject, "UnlockLevel", "", 18, new Vector2(130, 26), TextAlignment.MiddleRight, new Vector2(75, 44));
        entry.unlockLvlTxt.color = soft;
        Widgets.CreateText(bg.sceneObject, "CostCaption", "Upgrade", 18, new Vector2(110, 24), TextAlignment.MiddleLeft, new Vector2(-85, 76)).color = soft;
        entry.costTxt = Widgets.CreateText(bg.sceneObject, "Cost", "", 20, new Vector2(110, 24), TextAlignment.MiddleRight, new Vector2(85, 76), bold: true);

        var highlight = Widgets.CreateImage(o, "Selected", size + new Vector2(8), Color.clear, 24);
        highlight.outlineColor = gold;
        highlight.outlineWidth = 5;
        highlight.raycastTarget = false;
        highlight.sceneObject.SetActive(false);
        entry.selectedBG = highlight.sceneObject;

        var icon = Widgets.Object("Icon", o, new Vector2(110, 110), new Vector2(0, -70));
        entry.spellIconImg = icon.AddComponent(new Image { sprite = talent.currentSprite, preserveAspect = true });
        entry.spellIconObj = icon;

        var bar = Widgets.Object("XpBar", o, new Vector2(size.X - 40, 20), new Vector2(0, size.Y / 2 - 26));
        entry.xpFill = bar.AddComponent(new FillBar { color = Color.FromHex("#5AB4F0") });
        entry.xpFractionTxt = Widgets.CreateText(bar, "Xp", "", 15, new Vector2(size.X - 40, 20), bold: true);
        entry.xpBar = bar;

        var buy = Widgets.CreateButton(o, "Buy", "Buy", new Vector2(100, 40), null, new Vector2(0, size.Y / 2 - 26));
        buy.sceneObject.SetActive(false);
        entry.buyBtn = buy.sceneObject;
        return entry;
    }

    static void Padlock(SceneObject parent, Vector2 at)
    {
        var body = Widgets.CreateImage(parent, "Padlock", new Vector2(64, 52), Color.FromHex("#8A8A80"), 10, at + new Vector2(0, 14));
        body.raycastTarget = false;
        var shackle = Widgets.CreateImage(parent, "Shackle", new Vector2(44, 50), Color.clear, 22, at + new Vector2(0, -16));
        shackle.outlineColor = Color.FromHex("#8A8A80");
        shackle.outlineWidth = 8;
        shackle.raycastTarget = false;
        shackle.sceneObject.SetAsFirstSibling();
        Widgets.CreateImage(body.sceneObject, "Hole", new Vector2(12, 18), Color.FromHex("#3A3A36"), 6).raycastTarget = false;
    }

    static void BuildInfoPanel(SceneObject parent, TalentEquipManager manager, Vector2 size)
    {
        var panel = Widgets.CreateImage(parent, "InfoPanel", size, new Color(0, 0, 0, 0.3f), 22).sceneObject;
        panel.AddComponent(new VerticalStack { padding = new Padding(22), spacing = 10, childAlignment = Align.Stretch });
        Text Line(string name, float fontSize, float height, bool bold = false) =>
            Widgets.CreateText(panel, name, "", fontSize, new Vector2(0, height), bold: bold);
        manager.infoPanel_image = Widgets.Object("Image", panel, new Vector2(0, 150)).AddComponent(new Image { preserveAspect = true, raycastTarget = false });
        manager.infoPanel_title = Line("Title", 40, 54, bold: true);
        manager.infoPanel_title.color = gold;
        manager.infoPanel_levelNum = Line("Level", 26, 34);
        manager.infoPanel_maxLevel = Line("MaxLevel", 22, 30);
        manager.infoPanel_maxLevel.color = soft;
        manager.infoPanel_description = Line("Description", 24, 120);
        manager.infoPanel_description.wrap = true;
        manager.infoPanel_cost = Line("Cost", 26, 34, bold: true);
        manager.infoPanel_cooldown = Line("Cooldown", 26, 34);
    }

    static TalentEquipSlot BuildSlot(SceneObject parent, int number, ITalentOwner owner, TalentEquipManager manager)
    {
        var o = Widgets.Object("Slot" + number, parent, new Vector2(150, 150));
        var frame = o.AddComponent(new Image { color = Color.black with { a = 0.45f }, cornerRadius = 75, outlineColor = new Color(1, 1, 1, 0.35f), outlineWidth = 3, raycastTarget = false });
        Widgets.CreateText(o, "Number", (number + 1).ToString(CultureInfo.InvariantCulture), 40, new Vector2(150, 150), bold: true).color = new Color(1, 1, 1, 0.25f);
        var held = Widgets.Object("Held", o, new Vector2(130, 130));
        var icon = held.AddComponent(new Image { preserveAspect = true, raycastTarget = false });
        held.SetActive(false);
        return o.AddComponent(new TalentEquipSlot { slotNum = number, owner = owner, equipManager = manager, _image = frame, _unlockedState = held, _unlockedImage = icon });
    }
}
