using TableauDuel.Cloud;
using TableauDuel.Platform;

namespace TableauDuel.Talents;

/// <summary>The per-match state of one talent; never stored.</summary>
public sealed class TalentCloudMatchState
{
    /// <summary>Own turns still to pass before the talent can be used again.</summary>
    public int cooldownRemaining;
    /// <summary>The match this state belongs to (not part of the record's JSON form).</summary>
    internal string gameId = "";
}

/// <summary>
/// One talent of the catalogue. Its position in the client's catalogue is its identity: slots,
/// screen entries, board buttons and the stored array all name it by that index.
/// </summary>
public sealed class Talent
{
    public int id;
    public string talentName = "";
    public string description = "";
    /// <summary>Coin threshold: the balance must be above it to use the talent; nothing is charged.</summary>
    public int costToUse;
    /// <summary>Player level at which the talent unlocks.</summary>
    public int unlocksAt;
    public AnimationCurve? xpCurve;
    /// <summary>The stored record; the authored one until the account document arrives.</summary>
    public TalentCloudAccountState account = new();
    public TalentCloudMatchState match = new();
    public int totalXP;
    /// <summary>Zero-based level; it picks the icon.</summary>
    public int currentLevel;
    /// <summary>Zero-based highest level.</summary>
    public int maxLevels;
    public int upgradeCost;
    /// <summary>Own turns between two uses.</summary>
    public int cooldown;
    /// <summary>One icon per level.</summary>
    public Sprite[] talentImg = [];
    public TalentBehavior? behavior;

    /// <summary>The icon of the current level; a level outside the icons shows the nearest one.</summary>
    public Sprite? currentSprite => talentImg.Length == 0 ? null : talentImg[Math.Clamp(currentLevel, 0, talentImg.Length - 1)];

    /// <summary>Counts one use.</summary>
    public void DoTheThing() => account.usedCount++;

    public override string ToString() => talentName;
}

/// <summary>
/// What the talent screens and buttons need of their client: its catalogue, the request to upload
/// changed equipment, and the coin balance on screen. Handed down by whoever builds them.
/// </summary>
public interface ITalentOwner
{
    IReadOnlyList<Talent> allTalents { get; }
    void SetAccountTalentInfoDirty();
    /// <summary>The coin balance as shown (a running count-up's value).</summary>
    int coinBalance { get; }
}
