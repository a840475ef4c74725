using System.Numerics;
using TableauDuel.Platform;
using TableauDuel.Talents;

namespace TableauDuel.Tests.Talents;

/// <summary>A talent owner with the authored catalogue that counts upload requests.</summary>
sealed class TestTalentOwner : ITalentOwner
{
    public readonly Talent[] talents = TalentCatalogue.LoadDefault();
    public int dirtyCalls;
    public int coins = 50;
    public IReadOnlyList<Talent> allTalents => talents;
    public void SetAccountTalentInfoDirty() => dirtyCalls++;
    public int coinBalance => coins;

    /// <summary>Unlocks the talent and puts it in a slot by the slot's own assignment.</summary>
    public void Equip(TalentEquipManager screen, int talent, int slot)
    {
        talents[talent].account.isUnlocked = true;
        screen.equipSlots[slot].talentId = talent;
    }
}

/// <summary>The talent screen driven by real pointer drags on a test host (its canvas scaled from 1920 by 1080).</summary>
public sealed class TalentScreenTests : IDisposable
{
    readonly TestHost _host = new();
    readonly TestTalentOwner _owner = new();
    readonly TalentEquipManager _screen;

    public TalentScreenTests()
    {
        var canvas = Widgets.CreateCanvas("Menu");
        var root = new SceneObject("MainMenu", canvas.sceneObject);
        root.rectTransform.Stretch();
        _screen = TalentEquipManager.Build(root, _owner);
        _screen.Open();
        _host.Step();
    }

    public void Dispose() => Engine.ResetForTests();

    static Vector2 Centre(SceneObject o) => o.rectTransform.TransformPoint(o.rectTransform.rect.center);
    float scale => Canvas.Of(_screen.sceneObject)!.scaleFactor;

    void Pointer(Vector2 at, bool held)
    {
        _host.inputState.pointer = at;
        _host.inputState.pointerHeld = held;
        _host.Step();
    }

    /// <summary>Drags talent's icon so that the icon's centre ends at <paramref name="to"/> (window pixels).</summary>
    void Drag(int talent, Vector2 to, Action? whileHeld = null)
    {
        var from = Centre(_screen.allEqipableTalents[talent].spellIconObj!);
        Pointer(from, true);
        for (int i = 1; i <= 6; i++) Pointer(Vector2.Lerp(from, to, i / 6f), true);
        whileHeld?.Invoke();
        Pointer(to, false);
    }

    Vector2 SlotCentre(int slot) => Centre(_screen.equipSlots[slot].sceneObject);

    int[] SlotContents => _screen.equipSlots.Select(s => s.talentId).ToArray();

    [Fact]
    public void DropOntoAnOccupiedSlotSwapsTheTwoTalents()
    {
        _owner.Equip(_screen, 0, 0);
        _owner.Equip(_screen, 1, 1);
        _owner.dirtyCalls = 0;
        Drag(0, SlotCentre(1));
        Assert.Equal([1, 0, -1], SlotContents);
        Assert.Equal((1, 0), (_owner.talents[0].account.inSlot, _owner.talents[1].account.inSlot));
        Assert.True(_owner.dirtyCalls > 0);
        Assert.Null(_screen.allEqipableTalents[0].dragObj);
    }

    [Fact]
    public void DropOntoAnEmptySlotLeavesTheOldSlotEmpty()
    {
        _owner.Equip(_screen, 0, 0);
        Drag(0, SlotCentre(1));
        Assert.Equal([-1, 0, -1], SlotContents);
        Assert.Equal(1, _owner.talents[0].account.inSlot);
        Assert.False(_screen.equipSlots[0]._unlockedState!.activeSelf);
        Assert.True(_screen.equipSlots[1]._unlockedState!.activeSelf);
        Assert.Same(_owner.talents[0].currentSprite, _screen.equipSlots[1]._unlockedImage!.sprite);
    }

    [Theory]
    [InlineData(0f, true)]      // on the slot's centre
    [InlineData(14.5f, true)]   // just inside the rule (layout units)
    [InlineData(15.5f, false)]  // just outside: nothing changes
    public void ASlotTakesTheTalentOnlyWithin15Units(float units, bool taken)
    {
        Drag(0, SlotCentre(2) + new Vector2(units * scale, 0));
        Assert.Equal(taken ? 0 : -1, _screen.equipSlots[2].talentId);
        Assert.Equal(taken ? 2 : -1, _owner.talents[0].account.inSlot);
    }

    [Fact]
    public void DropOntoTheSlotThatHoldsTheTalentChangesNothing()
    {
        _owner.Equip(_screen, 0, 2);
        _owner.dirtyCalls = 0;
        Drag(0, SlotCentre(2));
        Assert.Equal([-1, -1, 0], SlotContents);
        Assert.Equal(0, _owner.dirtyCalls);
    }

    [Fact]
    public void OfTwoSlotsWithinReachTheLaterOneWins()
    {
        // Slot 1 moved beside slot 0: a drop between them is within 15 units of both.
        _screen.equipSlots[1].sceneObject.AddComponent(new LayoutElement { ignoreLayout = true });
        _host.Step();
        _screen.equipSlots[1].rectTransform.position = _screen.equipSlots[0].rectTransform.position + new Vector3(20 * scale, 0, 0);
        Drag(0, Vector2.Lerp(SlotCentre(0), SlotCentre(1), 0.5f));
        Assert.Equal([-1, 0, -1], SlotContents);
    }

    [Fact]
    public void AHoveredSlotIsTintedYellowUntilTheDrop()
    {
        var slot = _screen.equipSlots[1];
        float frameAlpha = slot._image!.color.a;
        Drag(0, SlotCentre(1), whileHeld: () =>
        {
            Assert.True(slot.hovered);
            Assert.Equal(TalentEquipSlot.HoverYellow with { a = frameAlpha }, slot._image.color);
            Assert.False(_screen.equipSlots[0].hovered);
        });
        Assert.All(_screen.equipSlots, s => Assert.False(s.hovered));
        Assert.Equal(Color.black with { a = frameAlpha }, slot._image.color);
        Assert.Equal(Color.white, slot._unlockedImage!.color);
    }

    [Fact]
    public void ALockedEntryShowsOnlyItsLockedFaceAndCannotBeSelectedOrDragged()
    {
        var locked = _screen.allEqipableTalents[1];
        Assert.False(_owner.talents[1].account.isUnlocked);
        _host.StepSeconds(0.3f);
        string title = _screen.infoPanel_title!.text;
        Assert.All(new[] { locked.spellIconObj, locked.talentBG, locked.selectedBG, locked.xpBar, locked.buyBtn }, o => Assert.False(o!.activeSelf));
        locked.SetSelectedState();
        Assert.Equal(title, _screen.infoPanel_title.text);
        Assert.False(locked.selectedBG!.activeSelf);
        Drag(1, SlotCentre(0));
        Assert.Equal(-1, _screen.equipSlots[0].talentId);
    }

    [Fact]
    public void OpeningSelectsTheFirstEntryAfterAFifthOfASecondAndFillsTheInfoPanel()
    {
        _screen.Close();
        _screen.Open();
        _host.StepSeconds(0.1f);
        Assert.False(_screen.allEqipableTalents[0].selectionShown);
        _host.StepSeconds(0.15f);
        var entry = _screen.allEqipableTalents[0];
        var insight = _owner.talents[0];
        Assert.True(entry.selectionShown);
        Assert.Equal(0, insight.currentLevel);
        // Levels count from zero and show from one.
        Assert.Equal("LEVEL 1", entry.levelNumTxt!.text);
        Assert.Equal(
            (insight.talentName, "Level 1", "Max Levels: " + (insight.maxLevels + 1), "Cost: " + insight.costToUse, $"Cooldown {insight.cooldown} turns"),
            (_screen.infoPanel_title!.text, _screen.infoPanel_levelNum!.text, _screen.infoPanel_maxLevel!.text, _screen.infoPanel_cost!.text, _screen.infoPanel_cooldown!.text));
        Assert.Equal($"0/{insight.totalXP}", entry.xpFractionTxt!.text);
        Assert.Equal("Lvl " + insight.unlocksAt, entry.unlockLvlTxt!.text);

        // Selecting another unlocked entry moves the highlight.
        _owner.talents[2].account.isUnlocked = true;
        var other = _screen.allEqipableTalents[2];
        other.RefreshTalentUI();
        other.SetSelectedState();
        Assert.False(entry.selectionShown);
        Assert.True(other.selectionShown);
        Assert.Equal(_owner.talents[2].talentName, _screen.infoPanel_title.text);
    }
}
