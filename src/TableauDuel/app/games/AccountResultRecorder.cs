using TableauDuel.Cloud;

namespace TableauDuel.App;

/// <summary>Counts won and lost matches in the signed-in player's account.</summary>
public sealed class AccountResultRecorder : IResultRecorder
{
    public void AddInt(string fieldName, int amount) => PlayerAccount.AddInt(fieldName, amount);
}
