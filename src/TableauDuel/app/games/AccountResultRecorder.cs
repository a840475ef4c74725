using TableauDuel.Cloud;

namespace TableauDuel.App;

/// <summary>Counts won and lost matches in the signed-in player's account.</summary>
public sealed class AccountResultRecorder(Func<PlayerAccount?> account) : IResultRecorder
{
    public void AddInt(string fieldName, int amount)
    {
        if (account() is { } a) a.AddInt(fieldName, amount);
        else Platform.Log.Warn($"match result not counted: no player account ({fieldName})");
    }
}
