using TableauDuel.Platform;

namespace TableauDuel.Talents;

/// <summary>One equipment slot of the talent screen: holds a talent index, or -1 when empty.</summary>
public sealed class TalentEquipSlot : Component
{
    /// <summary>Yellow of a hovered slot (its alpha is the slot's own).</summary>
    public static readonly Color HoverYellow = new(1f, 0.92156863f, 0.015686275f);

    /// <summary>The slot's frame, tinted while a drag hovers over it.</summary>
    public Image? _image;
    /// <summary>Shown while the slot holds a talent.</summary>
    public SceneObject? _unlockedState;
    /// <summary>The held talent's icon.</summary>
    public Image? _unlockedImage;
    /// <summary>Equals the slot's position in the screen's slot array.</summary>
    public int slotNum;
    public ITalentOwner? owner;
    public TalentEquipManager? equipManager;
    int _talentId = -1;
    bool _hovered;

    public Talent? talentData => owner is { } o && _talentId >= 0 && _talentId < o.allTalents.Count ? o.allTalents[_talentId] : null;

    public TalentEquip? talentEquip => equipManager is { } m && _talentId >= 0 && _talentId < m.allEqipableTalents.Length ? m.allEqipableTalents[_talentId] : null;

    /// <summary>
    /// Writing moves a talent into the slot: the talent it held gives the slot up (only if its record
    /// still names this slot, so a swap comes out right in either order) and the new one names it.
    /// </summary>
    public int talentId
    {
        get => _talentId;
        set
        {
            if (value == _talentId) return;
            if (talentData is { } old && old.account.inSlot == slotNum)
            {
                old.account.inSlot = -1;
                owner?.SetAccountTalentInfoDirty();
            }
            _talentId = value;
            _unlockedState?.SetActive(value >= 0);
            if (talentEquip is { } entry && _unlockedImage != null) _unlockedImage.sprite = entry.talentSprite;
            if (talentData is { } now)
            {
                now.account.inSlot = slotNum;
                owner?.SetAccountTalentInfoDirty();
            }
        }
    }

    /// <summary>Writing tints the frame and the icon: yellow while hovered, else black and white; alphas stay.</summary>
    public bool hovered
    {
        get => _hovered;
        set
        {
            _hovered = value;
            if (_image != null) _image.color = (value ? HoverYellow : Color.black) with { a = _image.color.a };
            if (_unlockedImage != null) _unlockedImage.color = (value ? HoverYellow : Color.white) with { a = _unlockedImage.color.a };
        }
    }
}
