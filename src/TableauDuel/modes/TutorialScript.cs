using TableauDuel.Match;
using TableauDuel.Platform;

namespace TableauDuel.Modes;

/// <summary>One authored step of the tutorial as content: the card to move, where it goes, and what to say.</summary>
public sealed class TutorialStepContent
{
    /// <summary>Card names as the board prints them ("9S", "10H", "AC").</summary>
    public string sourceCard = "";
    /// <summary>The card to drop onto, or "" for none.</summary>
    public string destinationCard = "";
    /// <summary>The stack to drop onto, by role: "tableau0".."tableau3", "foundation0".."foundation3", "deck", "discard", "hand0".., "opponentDiscard"; "" for none.</summary>
    public string destinationStack = "";
    /// <summary>Seconds of the player's turn before the step shows.</summary>
    public float delayTime;
    public string text = "";
    /// <summary>Where the text sits, in board units from the source card's centre.</summary>
    public float textX, textY = -170;
    /// <summary>Which marks the step shows: the source card, particles flying to the destination, the destination.</summary>
    public bool sourceFX = true, cardFX = true, destinationFX = true;
}

/// <summary>The tutorial's script as authored in content/tutorial.json: the deal, the opening texts and the steps.</summary>
public sealed class TutorialScript
{
    public const string ContentPath = "content/tutorial.json";

    /// <summary>One card per open stack, stack 0 first.</summary>
    public List<string> pileCards = new();
    /// <summary>Each player's deck, top card first.</summary>
    public List<string> playerCards = new();
    public List<string> opponentCards = new();
    public string title = "";
    public string goalMessage = "";
    public string turnsMessage = "";
    /// <summary>Shown once the last step is done: the player finishes the match alone.</summary>
    public string finalMessage = "";
    public List<TutorialStepContent> steps = new();

    /// <summary>Network index of a named stack of the first player's board, or -1.</summary>
    public static int StackIndex(string name)
    {
        int Numbered(string prefix, int count)
        {
            if (!name.StartsWith(prefix, StringComparison.Ordinal) || !int.TryParse(name.AsSpan(prefix.Length), out int i) || i < 0 || i >= count) return -1;
            return i;
        }
        if (Numbered("tableau", MatchBoard.NumTableau) is >= 0 and var t) return t;
        if (Numbered("foundation", MatchBoard.NumFoundations) is >= 0 and var f) return MatchBoard.FoundationStart + f;
        if (Numbered("hand", 3) is >= 0 and var h) return MatchBoard.PlayerOneStart + 2 + h;
        return name switch
        {
            "deck" => MatchBoard.PlayerOneStart,
            "discard" => MatchBoard.PlayerOneStart + 1,
            "opponentDeck" => MatchBoard.PlayerOneStart + 5,
            "opponentDiscard" => MatchBoard.PlayerOneStart + 6,
            _ => -1,
        };
    }

    /// <summary>A card id from its short name ("AH", "10C", "QS"), or -1.</summary>
    public static int ParseCard(string? name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Length < 2) return -1;
        name = name.Trim().ToUpperInvariant();
        CardSuit? suit = name[^1] switch { 'C' => CardSuit.Clubs, 'D' => CardSuit.Diamonds, 'H' => CardSuit.Hearts, 'S' => CardSuit.Spades, _ => null };
        int value = name[..^1] switch { "A" => 1, "J" => 11, "Q" => 12, "K" => 13, var n => int.TryParse(n, out int v) ? v : -1 };
        if (suit == null || value < 1 || value > 13) return -1;
        return CardTable.IdOf(suit.Value, value);
    }

    /// <summary>What is wrong with the script, or null: unknown or repeated cards, unknown stacks, a step without a place to go.</summary>
    public string? Problem()
    {
        var seen = new HashSet<int>();
        foreach (var list in new[] { pileCards, playerCards, opponentCards })
            foreach (var name in list)
            {
                int id = ParseCard(name);
                if (id < 0) return $"unknown card \"{name}\"";
                if (!seen.Add(id)) return $"card \"{name}\" is dealt twice";
            }
        if (playerCards.Count == 0) return "the player's deck is empty";
        for (int i = 0; i < steps.Count; i++)
        {
            var s = steps[i];
            if (ParseCard(s.sourceCard) is var src && (src < 0 || !seen.Contains(src))) return $"step {i}: source card \"{s.sourceCard}\" is not dealt";
            if (s.destinationCard.Length > 0 && (ParseCard(s.destinationCard) is var d && (d < 0 || !seen.Contains(d)))) return $"step {i}: destination card \"{s.destinationCard}\" is not dealt";
            if (s.destinationStack.Length > 0 && StackIndex(s.destinationStack) < 0) return $"step {i}: unknown stack \"{s.destinationStack}\"";
        }
        return null;
    }

    static TutorialScript? _default;
    static bool _loaded;

    /// <summary>The script beside the program, read once; null (with a log line) when it is missing or damaged.</summary>
    public static TutorialScript? Default
    {
        get
        {
            if (!_loaded)
            {
                _default = Load(Path.Combine(AppContext.BaseDirectory, ContentPath));
                _loaded = true;
            }
            return _default;
        }
    }

    public static TutorialScript? Load(string path)
    {
        string json;
        try { json = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Tutorial script not readable ({path}): {e.Message}");
            return null;
        }
        return Parse(json, path);
    }

    public static TutorialScript? Parse(string json, string source = "tutorial script")
    {
        if (!RecordSerializer.TryFromJson<TutorialScript>(json, out var script, out var error))
        {
            Log.Warn($"Tutorial script damaged ({source}): {error}");
            return null;
        }
        if (script.Problem() is { } problem)
        {
            Log.Warn($"Tutorial script damaged ({source}): {problem}");
            return null;
        }
        return script;
    }
}
