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

        var layout = new VerticalStack(root, "Window", new Vector2(1560, 960), spacing: 18, padding: 28);
        var window = layout.sceneObject;
        window.AddComponent(new Panel());
        var head = layout.Row("Head", 70);
        var title = Widgets.CreateText(head, "Title", "Talents", 52, new Vector2(900, 70), TextAlignment.MiddleLeft, new Vector2(-300, 0), bold: true);
        title.color = gold;
        Widgets.CreateText(head, "HowTo", "Drag a talent onto a slot to take it into your matches.", 24, new Vector2(700, 40), TextAlignment.MiddleRight, new Vector2(250, 0)).color = soft;
        Widgets.CreateButton(head, "Close", "Close", new Vector2(150, 56), manager.Close, new Vector2(680, 0));

        var body = layout.Row("Body", 560);
        var talents = owner.allTalents;
        const int columns = 3;
        var entrySize = new Vector2(310, 270);
        var grid = Widgets.Object("Entries", body, new Vector2(columns * (entrySize.X + 16), 560), new Vector2(-235, 0));
        var entries = new TalentEquip[talents.Count];
        for (int i = 0; i < talents.Count; i++)
        {
            int row = i / columns, col = i % columns;
            var centre = new Vector2((col - (columns - 1) / 2f) * (entrySize.X + 16), (row - 0.5f) * (entrySize.Y + 16));
            entries[i] = BuildEntry(grid, i, talents[i], owner, manager, centre, entrySize, root);
        }
        manager.allEqipableTalents = entries;
        BuildInfoPanel(body, manager, new Vector2(540, 0), new Vector2(420, 560));

        var foot = layout.Row("Slots", 200);
        Widgets.CreateText(foot, "Caption", "Equipped", 34, new Vector2(300, 50), TextAlignment.MiddleLeft, new Vector2(-560, 0), bold: true).color = gold;
        var slots = new TalentEquipSlot[TalentEquipment.NumSlots];
        for (int p = 0; p < slots.Length; p++)
            slots[p] = BuildSlot(foot, p, owner, manager, new Vector2((p - 1) * 210, 0));
        manager.equipSlots = slots;
        return manager;
    }

    static TalentEquip BuildEntry(SceneObject parent, int index, Talent talent, ITalentOwner owner, TalentEquipManager manager,
        Vector2 centre, Vector2 size, SceneObject dragLayer)
    {
        var o = Widgets.Object("Talent" + index, parent, size, centre);
        var entry = o.AddComponent(new TalentEquip { talentId = index, owner = owner, theTEManager = manager, popupCanvas = dragLayer });

        // The locked face lies under the background: it shows exactly while the background is hidden.
        var locked = Widgets.CreateImage(o, "Locked", size, new Color(0, 0, 0, 0.35f), 20);
        locked.outlineColor = new Color(1, 1, 1, 0.12f);
        locked.outlineWidth = 2;
        entry.lockedObj = locked.sceneObject;
        Padlock(locked.sceneObject, new Vector2(0, -40));
        Widgets.CreateText(locked.sceneObject, "Name", talent.talentName, 28, new Vector2(size.X - 20, 36), position: new Vector2(0, 50), bold: true).color = UiTheme.text with { a = 0.55f };
        Widgets.CreateText(locked.sceneObject, "Unlocks", "Unlocks at level " + talent.unlocksAt, 22, new Vector2(size.X - 20, 30), position: new Vector2(0, 90)).color = soft with { a = 0.8f };

        var bg = Widgets.CreateImage(o, "Background", size, Color.FromHex("#1D4A30"), 20);
        bg.outlineColor = new Color(1, 1, 1, 0.2f);
        bg.outlineWidth = 2;
        entry.talentBG = bg.sceneObject;
        // Tapping the entry selects it; a drag starting here moves the icon instead.
        var select = bg.sceneObject.AddComponent(new Button { targetGraphic = bg });
        select.onClick.AddListener(entry.SetSelectedState);
        Widgets.CreateText(bg.sceneObject, "Name", talent.talentName, 28, new Vector2(size.X - 20, 36), position: new Vector2(0, 40), bold: true);
        entry.levelNumTxt = Widgets.CreateText(bg.sceneObject, "Level", "", 20, new Vector2(140, 26), TextAlignment.MiddleLeft, new Vector2(-70, 74), bold: true);
        entry.levelNumTxt.color = gold;
        entry.unlockLvlTxt = Widgets.CreateText(bg.sceneObject, "UnlockLevel", "", 18, new Vector2(130, 26), TextAlignment.MiddleRight, new Vector2(75, 74));
        entry.unlockLvlTxt.color = soft;
        Widgets.CreateText(bg.sceneObject, "CostCaption", "Upgrade", 18, new Vector2(110, 24), TextAlignment.MiddleLeft, new Vector2(-85, 112)).color = soft;
        entry.costTxt = Widgets.CreateText(bg.sceneObject, "Cost", "", 20, new Vector2(110, 24), TextAlignment.MiddleRight, new Vector2(85, 112), bold: true);

        var highlight = Widgets.CreateImage(o, "Selected", size + new Vector2(8), Color.clear, 24);
        highlight.outlineColor = gold;
        highlight.outlineWidth = 5;
        highlight.raycastTarget = false;
        highlight.sceneObject.SetActive(false);
        entry.selectedBG = highlight.sceneObject;

        var icon = Widgets.Object("Icon", o, new Vector2(120, 120), new Vector2(0, -58));
        entry.spellIconImg = icon.AddComponent(new Image { sprite = talent.currentSprite, preserveAspect = true });
        entry.spellIconObj = icon;

        var bar = Widgets.Object("XpBar", o, new Vector2(size.X - 40, 20), new Vector2(0, 143 - size.Y / 2 + 100));
        bar.rectTransform.anchoredPosition = new Vector2(0, size.Y / 2 - 24);
        entry.xpFill = bar.AddComponent(new FillBar { color = Color.FromHex("#5AB4F0") });
        entry.xpFractionTxt = Widgets.CreateText(bar, "Xp", "", 15, new Vector2(size.X - 40, 20), bold: true);
        entry.xpBar = bar;

        var buy = Widgets.CreateButton(o, "Buy", "Buy", new Vector2(100, 40), null, new Vector2(0, size.Y / 2 - 24));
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

    static void BuildInfoPanel(SceneObject parent, TalentEquipManager manager, Vector2 centre, Vector2 size)
    {
        var panel = Widgets.CreateImage(parent, "InfoPanel", size, new Color(0, 0, 0, 0.3f), 22, centre).sceneObject;
        var stack = new VerticalStack(panel, "Info", size, spacing: 10, padding: 22);
        manager.infoPanel_image = stack.Row("ImageRow", 150).AddComponent(new Image { preserveAspect = true, raycastTarget = false });
        manager.infoPanel_title = stack.Text("Title", "", 40, 54, bold: true);
        manager.infoPanel_title.color = gold;
        manager.infoPanel_levelNum = stack.Text("Level", "", 26, 34);
        manager.infoPanel_maxLevel = stack.Text("MaxLevel", "", 22, 30);
        manager.infoPanel_maxLevel.color = soft;
        manager.infoPanel_description = stack.Text("Description", "", 24, 120);
        manager.infoPanel_description.wrap = true;
        manager.infoPanel_cost = stack.Text("Cost", "", 26, 34, bold: true);
        manager.infoPanel_cooldown = stack.Text("Cooldown", "", 26, 34);
    }

    static TalentEquipSlot BuildSlot(SceneObject parent, int number, ITalentOwner owner, TalentEquipManager manager, Vector2 centre)
    {
        var o = Widgets.Object("Slot" + number, parent, new Vector2(150, 150), centre);
        var frame = o.AddComponent(new Image { color = Color.black with { a = 0.45f }, cornerRadius = 75, outlineColor = new Color(1, 1, 1, 0.35f), outlineWidth = 3, raycastTarget = false });
        Widgets.CreateText(o, "Number", (number + 1).ToString(CultureInfo.InvariantCulture), 40, new Vector2(150, 150), bold: true).color = new Color(1, 1, 1, 0.25f);
        var held = Widgets.Object("Held", o, new Vector2(130, 130));
        var icon = held.AddComponent(new Image { preserveAspect = true, raycastTarget = false });
        held.SetActive(false);
        return o.AddComponent(new TalentEquipSlot { slotNum = number, owner = owner, equipManager = manager, _image = frame, _unlockedState = held, _unlockedImage = icon });
    }
}

/// <summary>
/// Children stacked top to bottom inside a box, each row as wide as the box less the padding and as
/// tall as asked.
/// </summary>
public sealed class VerticalStack
{
    public readonly SceneObject sceneObject;
    readonly Vector2 _size;
    readonly float _spacing, _padding;
    float _y;

    public VerticalStack(SceneObject parent, string name, Vector2 size, float spacing, float padding)
    {
        sceneObject = Widgets.Object(name, parent, size);
        _size = size;
        _spacing = spacing;
        _padding = padding;
        _y = -size.Y / 2 + padding;
    }

    public SceneObject Row(string name, float height)
    {
        var row = Widgets.Object(name, sceneObject, new Vector2(_size.X - 2 * _padding, height), new Vector2(0, _y + height / 2));
        _y += height + _spacing;
        return row;
    }

    public Text Text(string name, string text, float fontSize, float height, bool bold = false)
    {
        var row = Row(name, height);
        var t = row.AddComponent(new Text { text = text, fontSize = fontSize, bold = bold, color = UiTheme.text, alignment = TextAlignment.MiddleCenter });
        return t;
    }
}
