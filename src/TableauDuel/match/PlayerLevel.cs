using System.Globalization;

namespace TableauDuel.Match;

/// <summary>
/// The one level numbering of every screen: the account's "lvlNum" counts from 0 (the experience
/// curve's first point is a new player's level), players see it counted from 1.
/// </summary>
public static class PlayerLevel
{
    /// <summary>The level a player sees for a stored "lvlNum".</summary>
    public static int Shown(int lvlNum) => Math.Max(0, lvlNum) + 1;

    /// <summary>"Level N" for a stored "lvlNum".</summary>
    public static string Text(int lvlNum) => "Level " + Shown(lvlNum).ToString(CultureInfo.InvariantCulture);
}
