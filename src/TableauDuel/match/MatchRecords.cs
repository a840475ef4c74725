using TableauDuel.Platform;

namespace TableauDuel.Match;

public enum CardSuit { Clubs = 0, Diamonds = 1, Hearts = 2, Spades = 3 }

public enum CardColor { Red = 0, Black = 1 }

/// <summary>One card movement: a card id and the network index of its destination stack.</summary>
public class GameMove
{
    public int cardNum;
    public int destStack;
    /// <summary>Carried on top of the previous move's card (second and later cards of a multi-card move).</summary>
    public bool stackMove;

    public GameMove() { }

    public GameMove(int cardNum, int destStack, bool stackMove = false)
    {
        this.cardNum = cardNum;
        this.destStack = destStack;
        this.stackMove = stackMove;
    }

    public override string ToString() => RecordSerializer.ToJson(this);
}

public class PlayerInfoEmojiEntry
{
    public int emoji;
    /// <summary>Number of moves in the match when the emote was sent.</summary>
    public int nturn;
}

public class PlayerInfo
{
    public string id = "";
    public string displayName = "";
    public string photoUrl = "";
    public int level = -1;
    public int animationsPlayed = -1;
    public int heartbeat;
    public int avatarID;
    public float timeLeft;
    public int timeLeftTurnNum = -1;
    public int currentCombo;
    public int longestCombo;
    public int numCombos;
    public float timeTaken;
    public List<PlayerInfoEmojiEntry> emotes = new();
}

public class GameUpdates
{
    public List<GameMove> moves = new();
    public int nturn;
    public bool gameFinished;
    public bool gameDeleted;
    public string winnerId = "";
}

/// <summary>The whole shared state of a match: both players, the shuffled deck and every move so far.</summary>
public class GameState
{
    public PlayerInfo firstPlayer = new();
    public PlayerInfo secondPlayer = new();
    public List<int> startingDeck = new();
    public List<int> pileCardsTutorial = new();
    public List<int> firstPlayerStartingCardsTutorial = new();
    public List<int> secondPlayerStartingCardsTutorial = new();
    public GameUpdates updates = new();
    public int botDifficulty = 1;
    public bool againstBot;
    public bool timed;

    /// <summary>Fills <see cref="startingDeck"/> with a uniformly shuffled deck of the 52 card ids.</summary>
    public void GenerateGame() => GenerateGame(new Random());

    /// <summary>Seedable form, so simulations and tests can reproduce a deal.</summary>
    public void GenerateGame(Random rng)
    {
        Span<int> candidates = stackalloc int[CardTable.NumCards];
        for (int i = 0; i < candidates.Length; i++) candidates[i] = i;
        startingDeck.Clear();
        for (int left = candidates.Length; left > 0; left--)
        {
            int pos = rng.Next(left);
            startingDeck.Add(candidates[pos]);
            candidates[(pos + 1)..left].CopyTo(candidates[pos..]);
        }
    }
}
