using System.Numerics;
using TableauDuel.Platform;

namespace TableauDuel.Talents;

/// <summary>
/// One entry of the talent screen: the talent's icon, level, experience and costs, locked or
/// unlocked; its icon is dragged onto a slot to equip it.
/// </summary>
public sealed class TalentEquip : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>A slot takes the dragged icon when their centres are closer than this (layout units).</summary>
    public const float HoverDistance = 15f;

    public int talentId;
    public Text? levelNumTxt, xpFractionTxt, costTxt, unlockLvlTxt;
    /// <summary>Lies under the background, so it shows only while the background is hidden.</summary>
    public SceneObject? lockedObj;
    public SceneObject? spellIconObj;
    public Image? spellIconImg;
    public SceneObject? talentBG, selectedBG;
    /// <summary>Hidden in every state: upgrades are not sold.</summary>
    public SceneObject? buyBtn;
    public SceneObject? xpBar;
    public Match.Board.FillBar? xpFill;
    public bool selected;
    /// <summary>Parent of the drag icon.</summary>
    public SceneObject? popupCanvas;
    public TalentEquipManager? theTEManager;
    public ITalentOwner? owner;

    SceneObject? _dragObj;
    Vector3 _dragAnchor;
    Vector3 _dragStartPos;

    public Talent thisTalent => owner!.allTalents[talentId];
    public Sprite? talentSprite => thisTalent.currentSprite;
    public SceneObject? dragObj => _dragObj;
    bool talentExists => owner is { } o && talentId >= 0 && talentId < o.allTalents.Count;
    bool unlocked => talentExists && thisTalent.account.isUnlocked;

    protected override void Start()
    {
        if (talentExists) RefreshTalentUI();
    }

    /// <summary>Labels and state from the talent's record.</summary>
    public void RefreshTalentUI()
    {
        if (!talentExists) return;
        var t = thisTalent;
        if (t.account.isUnlocked)
        {
            if (levelNumTxt != null) levelNumTxt.text = "LEVEL " + (t.currentLevel + 1);
            if (xpFractionTxt != null) xpFractionTxt.text = t.account.currentXP + "/" + t.totalXP;
            if (costTxt != null) costTxt.text = t.upgradeCost.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (unlockLvlTxt != null) unlockLvlTxt.text = "Lvl " + t.unlocksAt;
            if (xpFill != null) xpFill.fill = t.totalXP > 0 ? Math.Clamp(t.account.currentXP / (float)t.totalXP, 0f, 1f) : 0f;
            SetUnlockedState();
        }
        else SetLockedState();
    }

    public void SetLockedState()
    {
        spellIconObj?.SetActive(false);
        talentBG?.SetActive(false);
        selectedBG?.SetActive(false);
        xpBar?.SetActive(false);
        buyBtn?.SetActive(false);
    }

    public void SetUnlockedState()
    {
        ShowFace(selectedShown: false);
        buyBtn?.SetActive(false);
    }

    /// <summary>Highlights the entry and fills the info panel; nothing for a locked talent.</summary>
    public void SetSelectedState()
    {
        if (!unlocked) return;
        var t = thisTalent;
        theTEManager?.SetAllDeactive();
        theTEManager?.SetInfoPanelData(t.talentName, t.description, t.currentLevel, t.maxLevels, t.costToUse, t.cooldown, talentSprite);
        ShowFace(selectedShown: true);
    }

    public void SetDeselectedState()
    {
        if (!unlocked) return;
        ShowFace(selectedShown: false);
    }

    public bool selectionShown => selectedBG is { activeSelf: true };

    void ShowFace(bool selectedShown)
    {
        spellIconObj?.SetActive(true);
        talentBG?.SetActive(true);
        selectedBG?.SetActive(selectedShown);
        xpBar?.SetActive(true);
        if (spellIconImg != null && talentExists) spellIconImg.sprite = talentSprite;
    }

    // ---- drag to equip ----

    public void OnBeginDrag(PointerEventData e)
    {
        // A locked talent cannot be equipped, and its icon is hidden.
        if (!unlocked || spellIconObj == null || popupCanvas == null) return;
        Log.Info($"Talent drag: {thisTalent.talentName}");
        // Anchored where the pointer went down, not where it crossed the drag threshold, so the icon
        // stays exactly under the finger (the 15-unit rule leaves no room for a lag).
        _dragAnchor = new Vector3(e.pressPosition, 0);
        var icon = new SceneObject("DragIcon", popupCanvas);
        icon.rectTransform.sizeDelta = spellIconObj.rectTransform.size;
        icon.AddComponent(new Image { sprite = talentSprite, preserveAspect = true, raycastTarget = false, color = Color.white with { a = 0.92f } });
        icon.rectTransform.position = spellIconObj.rectTransform.position;
        icon.rectTransform.localScale = new Vector3(1.08f);
        _dragObj = icon;
        _dragStartPos = icon.rectTransform.anchoredPosition3D;
    }

    public void OnDrag(PointerEventData e)
    {
        if (_dragObj == null || popupCanvas == null) return;
        // The pointer's travel in the drag layer's own units, so the icon stays under the finger at any window size.
        var parent = popupCanvas.rectTransform;
        var travel = parent.InverseTransformPoint(e.position) - parent.InverseTransformPoint(new Vector2(_dragAnchor.X, _dragAnchor.Y));
        _dragObj.rectTransform.anchoredPosition = new Vector2(_dragStartPos.X, _dragStartPos.Y) + travel;
        var found = FindHoverSlot();
        if (theTEManager == null) return;
        foreach (var slot in theTEManager.equipSlots) slot.hovered = slot == found;
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (_dragObj == null) return;
        var target = FindHoverSlot(logDistances: true);
        if (target != null && theTEManager != null)
        {
            // The talent's old slot takes what the target held: a swap, or an empty slot left behind.
            foreach (var slot in theTEManager.equipSlots)
                if (slot != target && slot.talentId == talentId) slot.talentId = target.talentId;
            target.talentId = talentId;
            Log.Info($"Talent {thisTalent.talentName} equipped in slot {target.slotNum}");
        }
        SceneObject.Destroy(_dragObj);
        _dragObj = null;
        if (theTEManager != null)
            foreach (var slot in theTEManager.equipSlots) slot.hovered = false;
    }

    /// <summary>The last slot, in array order, closer than <see cref="HoverDistance"/> to the drag icon; none without a drag.</summary>
    public TalentEquipSlot? FindHoverSlot(bool logDistances = false)
    {
        if (_dragObj == null || theTEManager == null) return null;
        // World positions are window pixels; the rule is in layout units.
        float scale = Canvas.Of(_dragObj)?.scaleFactor is > 0 and var f ? f : 1f;
        var icon = _dragObj.rectTransform.position;
        TalentEquipSlot? found = null;
        foreach (var slot in theTEManager.equipSlots)
        {
            var p = slot.rectTransform.position;
            float d = Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(icon.X, icon.Y)) / scale;
            // Logged at the drop only: every drag event measures again.
            if (logDistances) Log.Info($"Talent slot {slot.slotNum} distance {d:0.0}");
            if (d < HoverDistance) found = slot;
        }
        return found;
    }
}
