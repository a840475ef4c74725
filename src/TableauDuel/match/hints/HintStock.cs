namespace TableauDuel.Match.Board;

/// <summary>
/// The account counters the board spends and teaches through: "hint", "undo" and the learned-kinds
/// mask "delayedHintsLearned". The board never reaches the account itself; whoever opens it decides.
/// </summary>
public interface IBoardAccount
{
    int GetInt(string name);
    void AddInt(string name, int delta);
    void SetInt(string name, int value);
}

public static class BoardAccountFields
{
    public const string hint = "hint";
    public const string undo = "undo";
    public const string delayedHintsLearned = "delayedHintsLearned";
}

/// <summary>An account reached through two functions (the client's player account's counters).</summary>
public sealed class DelegateBoardAccount : IBoardAccount
{
    readonly Func<string, int> _get;
    readonly Action<string, int> _set;

    public DelegateBoardAccount(Func<string, int> get, Action<string, int> set)
    {
        _get = get;
        _set = set;
    }

    public int GetInt(string name) => _get(name);
    public void AddInt(string name, int delta) => _set(name, _get(name) + delta);
    public void SetInt(string name, int value) => _set(name, value);
}

/// <summary>A small in-memory stock for boards without an account, so the buttons still work.</summary>
public sealed class LocalBoardStock : IBoardAccount
{
    public const int StartingHints = 3, StartingUndos = 3;
    readonly Dictionary<string, int> _values = new()
    {
        [BoardAccountFields.hint] = StartingHints,
        [BoardAccountFields.undo] = StartingUndos,
    };

    public int GetInt(string name) => _values.TryGetValue(name, out var v) ? v : 0;
    public void AddInt(string name, int delta) => _values[name] = GetInt(name) + delta;
    public void SetInt(string name, int value) => _values[name] = value;
}
