using TableauDuel.Cloud;
using TableauDuel.Platform;

namespace TableauDuel.Talents;

/// <summary>
/// The talent steps of the application controller: taking the stored records over when the account
/// arrives, building the array to store, and unlocking talents by the player's level.
/// </summary>
public static class TalentEquipment
{
    /// <summary>Equipment slots of the talent screen and of the board.</summary>
    public const int NumSlots = 3;

    /// <summary>
    /// Takes the account's stored talent records over: element i becomes catalogue talent i's record
    /// and, when its slot is one of the slots, that slot gets the talent. Elements beyond the catalogue
    /// are ignored; damaged elements (and a value that is no array) leave the authored records and are
    /// logged, once. Without a stored array nothing changes.
    /// </summary>
    /// <param name="slots">the talent screen's slots, position p holding slot p; none without a screen</param>
    public static void ApplyStored(IReadOnlyList<Talent> talents, PlayerAccountInfo? info, IReadOnlyList<TalentEquipSlot>? slots)
    {
        if (info == null) return;
        if (info.talentStateProblem.Length > 0)
            Log.Warn($"Talent state in the account: {info.talentStateProblem}; those talents keep their authored records");
        if (!info.talentStateStored) return;
        int slotCount = slots?.Count ?? NumSlots;
        var stored = info.talentAccountState;
        var outside = new List<string>();
        for (int i = 0; i < stored.Count && i < talents.Count; i++)
        {
            if (info.damagedTalentStates.Contains(i)) continue;
            var talent = talents[i];
            talent.account = stored[i];
            int slot = talent.account.inSlot;
            if (slot >= 0 && slot < slotCount)
            {
                if (slots != null) slots[slot].talentId = i;
            }
            else if (slot != -1) outside.Add($"{talent.talentName} in slot {slot}");
        }
        if (outside.Count > 0) Log.Warn("Talent slots outside the equipment: " + string.Join(", ", outside) + "; left unequipped");
        if (stored.Count > talents.Count) Log.Info($"Talent state holds {stored.Count} records for {talents.Count} talents; the extra ones are ignored");
    }

    /// <summary>The array to store: element i is talent i's record itself (not a copy).</summary>
    public static List<TalentCloudAccountState> BuildStoredArray(IReadOnlyList<Talent> talents) => talents.Select(t => t.account).ToList();

    /// <summary>Unlocks every talent the level has reached; returns those it unlocked.</summary>
    public static List<Talent> UnlockByLevel(IReadOnlyList<Talent> talents, int level)
    {
        var unlocked = new List<Talent>();
        foreach (var t in talents)
        {
            if (t.account.isUnlocked || level < t.unlocksAt) continue;
            t.account.isUnlocked = true;
            unlocked.Add(t);
            Log.Info($"Talent unlocked: {t.talentName} (level {level})");
        }
        return unlocked;
    }

    /// <summary>The talent held by board slot p: the unlocked talent whose record names that slot.</summary>
    public static int TalentInSlot(IReadOnlyList<Talent> talents, int slot)
    {
        for (int i = 0; i < talents.Count; i++)
            if (talents[i].account.inSlot == slot && talents[i].account.isUnlocked) return i;
        return -1;
    }
}
