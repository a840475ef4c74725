using System.Text.Json.Nodes;
using LocalCloud.Rules;

namespace LocalCloud.Tests.Rules;

/// <summary>The game's own rules file against every request the game makes, and the ones it must refuse.</summary>
public class GameRulesTests
{
    private static readonly RuleSet Rules = RuleSet.Load(FindRulesFile());

    // -g1: u1 against u2 online; -g2: u1 against the computer; -g3: a bot persona (BOT-1) challenged by u2.
    private static readonly JsonTree Before = JsonTree.Of("""
        {
          "user": {
            "u1": {
              "account": {"trxId": "", "version": 2, "displayName": "Ann", "avatarID": 3},
              "games": {"-s1": {"disposition": 0, "gameId": "-g1", "opponentInfo": {"id": "u2", "displayName": "Bea"}, "gameFinished": false, "newGame": true}}
            },
            "BOT-1": {"account": {"displayName": "rolf"}, "games": {"-s3": {"disposition": 0, "gameId": "-g3", "opponentInfo": {"id": "u2"}}}}
          },
          "games": {
            "-g1": {
              "firstPlayer": {"id": "u1", "displayName": "Ann", "animationsPlayed": 0, "heartbeat": 4},
              "secondPlayer": {"id": "u2", "displayName": "Bea", "animationsPlayed": 0, "heartbeat": 2},
              "startingDeck": [3, 1, 2],
              "updates": {"moves": [{"cardNum": 3, "destStack": 9, "stackMove": false}], "nturn": 1, "gameFinished": false, "gameDeleted": false, "winnerId": ""},
              "botDifficulty": 1, "againstBot": false, "timed": true
            },
            "-g2": {
              "firstPlayer": {"id": "u1", "displayName": "Ann"},
              "secondPlayer": {"id": "", "displayName": "Bot", "avatarID": 25},
              "updates": {"nturn": 0, "gameFinished": false, "gameDeleted": false, "winnerId": ""},
              "againstBot": true
            },
            "-g3": {
              "firstPlayer": {"id": "BOT-1", "displayName": "rolf"},
              "secondPlayer": {"id": "u2", "displayName": "Bea"},
              "updates": {"nturn": 0, "gameFinished": false, "gameDeleted": false, "winnerId": ""}
            }
          },
          "lobby": {
            "a": {"fixed": true},
            "-l1": {"hostInfo": {"id": "u2", "displayName": "Bea"}, "challengerInfo": {"id": ""}, "timestamp": 1, "gameId": ""}
          },
          "challengers": {"players": [{"id": "u2", "displayName": "Bea", "avatarID": 1, "level": 3}]},
          "search": {"user": {"ann": {"-k1": "u1"}}, "email": {"0123456789ABCDEF0123456789ABCDEF": {"-k2": "u1"}}},
          "chat": {"-g1": {"messages": {"-m1": "Ann: hi"}, "firstPlayerRead": 1, "secondPlayerRead": 0}},
          "tokens": {"u1": {"token": "t1"}},
          "messaging": {"u1": {"-g1": {"gameid": "-g1", "opponent": "Bea", "timestamp": "12.5"}}}
        }
        """);

    private const string Summary = """{"disposition": 0, "gameId": "-g1", "opponentInfo": {"id": "OPP", "displayName": "X"}, "gameFinished": false, "newGame": true}""";
    private const string Match = """{"firstPlayer": {"id": "P1", "displayName": "A"}, "secondPlayer": {"id": "P2", "displayName": "B"}, "startingDeck": [0, 1], "updates": {"nturn": 0, "winnerId": ""}, "timed": false}""";
    private const string Entry = """{"hostInfo": {"id": "HOST"}, "challengerInfo": {"id": "CHALLENGER"}, "timestamp": 2, "gameId": ""}""";
    private const string Message = """{"gameid": "GID", "opponent": "Bea", "timestamp": "3.0"}""";

    private static RuleAuth? Caller(string who) => who switch
    {
        "nobody" => null,
        "bot" => new RuleAuth("botaccount", "password", new JsonObject { ["bot"] = true }),
        "fakebot" => new RuleAuth("u3", "password", new JsonObject { ["bot"] = "true" }),
        _ => new RuleAuth(who, "password", new JsonObject { ["email"] = who + "@example.com" }),
    };

    [Theory]
    // accounts: anyone signed in reads (friend search); only the owner, or a bot for its persona, writes
    [InlineData("u1", "read", "user/u1/account", null, true)]
    [InlineData("u3", "read", "user/u1/account", null, true)]
    [InlineData("nobody", "read", "user/u1/account", null, false)]
    [InlineData("u1", "put", "user/u1/account", """{"version": 2, "displayName": "Ann", "avatarID": 4}""", true)]
    [InlineData("u2", "put", "user/u1/account", """{"displayName": "mine"}""", false)]
    [InlineData("nobody", "put", "user/u1/account", """{"displayName": "mine"}""", false)]
    [InlineData("bot", "put", "user/BOT-1/account", """{"displayName": "rolf", "avatarID": 7}""", true)]
    [InlineData("fakebot", "put", "user/BOT-1/account", """{"displayName": "rolf"}""", false)]
    // games lists: the owner reads, rewrites and deletes; others may only add a summary naming themselves
    [InlineData("u1", "read", "user/u1/games", null, true)]
    [InlineData("u2", "read", "user/u1/games", null, false)]
    [InlineData("bot", "read", "user/BOT-1/games", null, true)]
    [InlineData("u1", "delete", "user/u1/games", null, true)]
    [InlineData("u2", "delete", "user/u1/games", null, false)]
    [InlineData("u1", "put", "user/u1/games/-new", Summary, true)]
    [InlineData("u1", "put", "user/u1/games/-s1", """{"disposition": 0, "gameId": "-g1", "opponentInfo": {"id": "u2"}, "gameFinished": false, "newGame": false}""", true)]
    [InlineData("u1", "put", "user/u1/games/-s1", """{"disposition": 1, "gameId": "-g1", "opponentInfo": {"id": "u2"}, "gameFinished": true, "newGame": false}""", true)]
    [InlineData("u1", "delete", "user/u1/games/-s1", null, true)]
    [InlineData("u1", "put", "user/u1/games/-new", """{"disposition": 0}""", false)]
    [InlineData("u2", "put", "user/u1/games/-new", Summary, true)]
    [InlineData("u2", "put", "user/u1/games/-new", """{"gameId": "-g9", "opponentInfo": {"id": "u3"}}""", false)]
    [InlineData("u2", "put", "user/u1/games/-s1", Summary, false)]
    [InlineData("u2", "delete", "user/u1/games/-s1", null, false)]
    [InlineData("nobody", "put", "user/u1/games/-new", Summary, false)]
    [InlineData("u2", "put", "user/BOT-1/games/-new", """{"disposition": 0, "gameId": "-g3", "opponentInfo": {"id": "u2"}, "gameFinished": false, "newGame": true}""", true)]
    // a summary only for a match that names the list's owner, ongoing, and of the summary's shape
    [InlineData("u2", "put", "user/u3/games/-new", Summary, false)]
    [InlineData("u2", "put", "user/u1/games/-new", """{"disposition": 0, "gameId": "-g9", "opponentInfo": {"id": "u2"}}""", false)]
    [InlineData("u2", "put", "user/u1/games/-new", """{"disposition": 2, "gameId": "-g1", "opponentInfo": {"id": "u2"}, "gameFinished": true}""", false)]
    [InlineData("u2", "put", "user/u1/games/-new", """{"disposition": 0, "gameId": "-g1", "opponentInfo": {"id": "u2"}, "junk": "JUNK"}""", false)]
    [InlineData("u1", "put", "user/u1/games/-new", """{"disposition": 0, "gameId": "-g1", "opponentInfo": {"id": "u2", "displayName": "JUNK"}}""", false)]
    [InlineData("u1", "put", "user/u1/games/-new", """{"disposition": 0, "gameId": "-g1", "opponentInfo": {"id": "u2", "emotes": [{"emoji": 1, "nturn": 2}]}}""", true)]
    [InlineData("bot", "put", "user/BOT-1/games/-s3", """{"disposition": 2, "gameId": "-g3", "opponentInfo": {"id": "u2"}, "gameFinished": true, "newGame": false}""", true)]
    // match records: readable by their two players (and bots); created only by push, by a participant, unplayed
    [InlineData("u1", "read", "games/-g1", null, true)]
    [InlineData("u2", "read", "games/-g1", null, true)]
    [InlineData("bot", "read", "games/-g1", null, true)]
    [InlineData("u3", "read", "games/-g1", null, false)]
    [InlineData("u3", "read", "games/-g1/startingDeck", null, false)]
    [InlineData("u3", "read", "games/-none", null, true)]
    [InlineData("nobody", "read", "games/-g1", null, false)]
    [InlineData("u1", "read", "games", null, false)]
    [InlineData("u1", "put", "games/-new", Match, true)]
    [InlineData("u2", "put", "games/-new", Match, true)]
    [InlineData("u3", "put", "games/-new", Match, false)]
    [InlineData("nobody", "put", "games/-new", Match, false)]
    [InlineData("u1", "put", "games/-g1", Match, false)]
    [InlineData("u1", "delete", "games/-g1", null, false)]
    [InlineData("u1", "put", "games", "{}", false)]
    [InlineData("u1", "put", "games/-new", """{"firstPlayer": {"id": "u1"}}""", false)]
    [InlineData("u1", "put", "games/-new", """{"firstPlayer": {"id": "u1"}, "secondPlayer": {"id": "u2"}, "updates": {"moves": [{"cardNum": 3, "destStack": 9}], "nturn": 0}}""", false)]
    [InlineData("u1", "put", "games/-new", """{"firstPlayer": {"id": "u1"}, "secondPlayer": {"id": "u2"}, "updates": {"nturn": 4}}""", false)]
    [InlineData("u1", "put", "games/-new", """{"firstPlayer": {"id": "u1"}, "secondPlayer": {"id": "u2"}, "updates": {"nturn": 0, "gameFinished": true, "winnerId": "u1"}}""", false)]
    [InlineData("u1", "put", "games/-new", """{"firstPlayer": {"id": "u1"}, "secondPlayer": {"id": "u3"}, "updates": {"nturn": 0, "winnerId": "u1"}}""", false)]
    [InlineData("u1", "put", "games/-none/updates", """{"nturn": 1}""", false)]
    // updates: the player whose turn the stored nturn gives (odd: the second player); moves only grow
    [InlineData("u2", "put", "games/-g1/updates", """{"moves": [{"cardNum": 3, "destStack": 9}, {"cardNum": 4, "destStack": 13}], "nturn": 2, "winnerId": ""}""", true)]
    [InlineData("u2", "put", "games/-g1/updates/moves/1", """{"cardNum": 4, "destStack": 13, "stackMove": false}""", true)]
    [InlineData("u2", "put", "games/-g1/updates", """{"moves": [{"cardNum": 3, "destStack": 9}], "nturn": 2, "gameFinished": true, "winnerId": "u2"}""", true)]
    [InlineData("u1", "put", "games/-g1/updates", """{"moves": [{"cardNum": 3, "destStack": 9}, {"cardNum": 4, "destStack": 13}], "nturn": 2, "winnerId": ""}""", false)]
    [InlineData("u1", "put", "games/-g1/updates/gameFinished", "true", false)]
    [InlineData("u1", "put", "games/-g1/updates", """{"moves": [{"cardNum": 3, "destStack": 9}], "nturn": 1, "gameFinished": true, "winnerId": "u1"}""", false)]
    [InlineData("u2", "put", "games/-g1/updates", """{"moves": [{"cardNum": 3, "destStack": 9}], "nturn": 2, "gameFinished": true, "winnerId": "u1"}""", false)]
    [InlineData("u2", "put", "games/-g1/updates", """{"moves": [{"cardNum": 5, "destStack": 9}], "nturn": 1, "winnerId": ""}""", false)]
    [InlineData("u2", "put", "games/-g1/updates/moves/0/destStack", "10", false)]
    [InlineData("u2", "put", "games/-g1/updates/nturn", "0", false)]
    [InlineData("u2", "put", "games/-g1/updates/moves/100000", """{"cardNum": 4, "destStack": 13}""", false)]
    [InlineData("u2", "put", "games/-g1/updates/moves/1", """{"cardNum": 52, "destStack": 13}""", false)]
    [InlineData("u2", "put", "games/-g1/updates/junk", "\"JUNK\"", false)]
    // a forfeit: either player, at any turn, only ever for the other player
    [InlineData("u1", "put", "games/-g1/updates", """{"moves": [{"cardNum": 3, "destStack": 9}], "nturn": 1, "gameFinished": true, "gameDeleted": true, "winnerId": "u2"}""", true)]
    [InlineData("u2", "put", "games/-g1/updates", """{"moves": [{"cardNum": 3, "destStack": 9}], "nturn": 1, "gameFinished": true, "gameDeleted": true, "winnerId": "u1"}""", true)]
    [InlineData("u1", "put", "games/-g1/updates", """{"moves": [{"cardNum": 3, "destStack": 9}], "nturn": 1, "gameFinished": true, "gameDeleted": true, "winnerId": "u1"}""", false)]
    // against the computer the player's board writes both sides, and the computer's win ("")
    [InlineData("u1", "put", "games/-g2/updates", """{"nturn": 1}""", true)]
    [InlineData("u1", "put", "games/-g2/updates", """{"moves": [{"cardNum": 7, "destStack": 0}], "nturn": 2, "gameFinished": true, "winnerId": ""}""", true)]
    [InlineData("u1", "put", "games/-g2/updates", """{"nturn": 1, "gameFinished": true, "winnerId": "u3"}""", false)]
    [InlineData("u3", "put", "games/-g1/updates", """{"nturn": 9}""", false)]
    [InlineData("nobody", "put", "games/-g1/updates", """{"nturn": 9}""", false)]
    [InlineData("bot", "put", "games/-g3/updates", """{"nturn": 1}""", true)]
    // player records: only one's own, keeping its id
    [InlineData("u1", "put", "games/-g1/firstPlayer", """{"id": "u1", "displayName": "Ann", "animationsPlayed": 1, "heartbeat": 5}""", true)]
    [InlineData("u2", "put", "games/-g1/secondPlayer", """{"id": "u2", "displayName": "Bea", "animationsPlayed": 1, "heartbeat": 0}""", true)]
    [InlineData("u1", "put", "games/-g1/secondPlayer", """{"id": "u2", "heartbeat": 0}""", false)]
    [InlineData("u1", "put", "games/-g1/firstPlayer", """{"id": "u3", "heartbeat": 5}""", false)]
    [InlineData("u1", "delete", "games/-g1/firstPlayer", null, false)]
    [InlineData("u1", "put", "games/-g2/secondPlayer", """{"id": "", "displayName": "Bot", "heartbeat": 9}""", false)]
    [InlineData("u1", "put", "games/-none/firstPlayer", """{"id": "u1"}""", false)]
    [InlineData("bot", "put", "games/-g3/firstPlayer", """{"id": "BOT-1", "displayName": "rolf", "heartbeat": 1}""", true)]
    [InlineData("bot", "put", "games/-g3/firstPlayer", """{"id": "u9", "displayName": "rolf"}""", false)]
    [InlineData("u3", "put", "games/-g3/firstPlayer", """{"id": "BOT-1", "displayName": "rolf"}""", false)]
    // lobby: own entries are pushed, open ones joined, the host confirms, anyone cleans up; "a" stays
    [InlineData("u1", "read", "lobby", null, true)]
    [InlineData("nobody", "read", "lobby", null, false)]
    [InlineData("u1", "put", "lobby/-new", """{"hostInfo": {"id": "u1"}, "challengerInfo": {"id": ""}, "timestamp": 5, "gameId": ""}""", true)]
    [InlineData("u1", "put", "lobby/-new", """{"hostInfo": {"id": "u2"}, "timestamp": 5}""", false)]
    [InlineData("nobody", "put", "lobby/-new", """{"hostInfo": {"id": "u1"}}""", false)]
    [InlineData("u1", "put", "lobby/-l1", """{"hostInfo": {"id": "u2", "displayName": "Bea"}, "challengerInfo": {"id": "u1"}, "timestamp": 1, "gameId": ""}""", true)]
    [InlineData("u1", "put", "lobby/-l1", """{"hostInfo": {"id": "u1"}, "challengerInfo": {"id": "u1"}, "timestamp": 1, "gameId": ""}""", false)]
    [InlineData("u2", "put", "lobby/-l1/gameId", "\"-g9\"", true)]
    [InlineData("u3", "put", "lobby/-l1/gameId", "\"-g9\"", false)]
    [InlineData("u1", "delete", "lobby/-l1", null, true)]
    [InlineData("u1", "delete", "lobby/a", null, false)]
    [InlineData("u1", "put", "lobby/a", """{"fixed": true}""", true)]
    [InlineData("u1", "put", "lobby/-new", """{"hostInfo": {"id": "u1"}, "challengerInfo": {"id": ""}, "timestamp": 5, "gameId": "", "junk": "JUNK"}""", false)]
    [InlineData("u1", "put", "lobby/-new", """{"hostInfo": {"id": "u1", "displayName": "JUNK"}, "timestamp": 5}""", false)]
    [InlineData("u2", "put", "lobby/-l1/junk", "1", false)]
    [InlineData("u1", "delete", "lobby", null, false)]
    // challengers: read and conditionally rewritten by every signed-in client and bot persona
    [InlineData("u1", "read", "challengers", null, true)]
    [InlineData("nobody", "read", "challengers", null, false)]
    [InlineData("u1", "put", "challengers", """{"players": [{"id": "u2", "displayName": "Bea"}, {"id": "u1", "displayName": "Ann"}]}""", true)]
    [InlineData("bot", "put", "challengers", """{"players": [{"id": "BOT-1", "displayName": "rolf", "level": 1}]}""", true)]
    [InlineData("u1", "delete", "challengers", null, false)]
    [InlineData("u1", "put", "challengers", """{"players": [{"id": "u1", "displayName": "JUNK"}]}""", false)]
    [InlineData("u1", "put", "challengers", """{"players": [{"id": "u1", "junk": 1}]}""", false)]
    [InlineData("u1", "put", "challengers/players/16", """{"id": "u1", "displayName": "Ann"}""", false)]
    [InlineData("u1", "put", "challengers/junk", "1", false)]
    [InlineData("nobody", "put", "challengers", """{"players": []}""", false)]
    // search index: read by anyone signed in; each user only pushes their own id
    [InlineData("u3", "read", "search/user/ann", null, true)]
    [InlineData("u3", "read", "search/email/0123456789ABCDEF0123456789ABCDEF", null, true)]
    [InlineData("nobody", "read", "search/user/ann", null, false)]
    [InlineData("u1", "read", "search", null, false)]
    [InlineData("u1", "put", "search/user/ann/-new", "\"u1\"", true)]
    [InlineData("u1", "put", "search/email/0123456789ABCDEF0123456789ABCDEF/-new", "\"u1\"", true)]
    [InlineData("u2", "put", "search/user/ann/-new", "\"u1\"", false)]
    [InlineData("u1", "put", "search/user/ann/-k1", "\"u1\"", false)]
    [InlineData("u2", "delete", "search/user/ann/-k1", null, false)]
    [InlineData("u1", "put", "search/user/ann", """{"-x": "u1"}""", false)]
    // chat: the two participants read, post new messages and keep their own read counter
    [InlineData("u1", "read", "chat/-g1", null, true)]
    [InlineData("u2", "read", "chat/-g1", null, true)]
    [InlineData("u3", "read", "chat/-g1", null, false)]
    [InlineData("u2", "put", "chat/-g1/messages/-new", "\"Bea: hello\"", true)]
    [InlineData("u3", "put", "chat/-g1/messages/-new", "\"Cid: hello\"", false)]
    [InlineData("u1", "put", "chat/-g1/messages/-new", "42", false)]
    [InlineData("u1", "put", "chat/-g1/messages/-new", "\"TEXT500\"", true)]
    [InlineData("u1", "put", "chat/-g1/messages/-new", "\"TEXT501\"", false)]
    [InlineData("u1", "put", "chat/-g1/messages/-m1", "\"Ann: edited\"", false)]
    [InlineData("u1", "put", "chat/-g1/firstPlayerRead", "2", true)]
    [InlineData("u2", "put", "chat/-g1/secondPlayerRead", "1", true)]
    [InlineData("u1", "put", "chat/-g1/secondPlayerRead", "1", false)]
    [InlineData("u1", "put", "chat/-g1/firstPlayerRead", "\"2\"", false)]
    [InlineData("u1", "put", "chat/-none/firstPlayerRead", "1", false)]
    // push tokens: the owner's alone
    [InlineData("u1", "put", "tokens/u1", """{"token": "t2"}""", true)]
    [InlineData("u2", "put", "tokens/u1", """{"token": "t2"}""", false)]
    [InlineData("u2", "read", "tokens/u1", null, false)]
    // message box: the owner reads and clears it; the opponent in a match leaves one entry for that match
    [InlineData("u1", "read", "messaging/u1", null, true)]
    [InlineData("u2", "read", "messaging/u1", null, false)]
    [InlineData("u1", "delete", "messaging/u1", null, true)]
    [InlineData("u2", "delete", "messaging/u1", null, false)]
    [InlineData("u2", "put", "messaging/u1/-g1", """{"gameid": "-g1", "opponent": "Bea", "timestamp": "3.0"}""", true)]
    [InlineData("u3", "put", "messaging/u1/-g1", """{"gameid": "-g1", "opponent": "Cid", "timestamp": "3.0"}""", false)]
    [InlineData("u2", "put", "messaging/u3/-g1", """{"gameid": "-g1", "opponent": "Bea", "timestamp": "3.0"}""", false)]
    [InlineData("u2", "put", "messaging/u1/-g1", """{"gameid": "-g2", "opponent": "Bea", "timestamp": "3.0"}""", false)]
    [InlineData("u2", "put", "messaging/u1/-none", """{"gameid": "-none", "opponent": "Bea", "timestamp": "3.0"}""", false)]
    // nothing outside the tree, and the root is nobody's
    [InlineData("u1", "read", "", null, false)]
    [InlineData("u1", "put", "", "{}", false)]
    [InlineData("bot", "delete", "", null, false)]
    [InlineData("u1", "put", "other/x", "1", false)]
    [InlineData("u1", "read", "other", null, false)]
    public void Game_request(string who, string op, string path, string? value, bool allowed)
    {
        var auth = Caller(who);
        var keys = JsonTree.Path(path);
        var result = op switch
        {
            "read" => Rules.ExplainRead(keys, Before, auth, 1_000),
            "put" => Rules.ExplainWrite(keys, Before, Before.With(path, Fill(value!, who)), auth, 1_000),
            "delete" => Rules.ExplainWrite(keys, Before, Before.With(path, null), auth, 1_000),
            _ => throw new ArgumentException(op),
        };
        Assert.True(result.Allowed == allowed, $"{who} {op} /{path}: expected {(allowed ? "allowed" : "denied")}, {result.Reason} {result.Rule}");
    }

    // The constant documents name their writer by placeholder; fill them in for the case at hand.
    // JUNK stands for an oversized string, TEXTn for a text of exactly n characters.
    private static string Fill(string json, string who) => json
        .Replace("\"OPP\"", $"\"{who}\"")
        .Replace("JUNK", new string('x', 100_000))
        .Replace("TEXT500", new string('y', 500)).Replace("TEXT501", new string('y', 501))
        .Replace("\"P1\"", "\"u1\"").Replace("\"P2\"", "\"u2\"");

    [Fact]
    public void A_multi_path_update_is_judged_per_path_and_fails_whole()
    {
        // The challenger's two summaries in one update: the one naming the wrong opponent spoils it.
        var after = Before
            .With("user/u1/games/-a", """{"disposition": 0, "gameId": "-g1", "opponentInfo": {"id": "u2"}}""")
            .With("user/u3/games/-b", """{"gameId": "-g9", "opponentInfo": {"id": "u1"}}""");
        var u2 = Caller("u2");
        Assert.True(Rules.CanWrite(JsonTree.Path("user/u1/games/-a"), Before, after, u2, 0));
        Assert.False(Rules.CanWrite(JsonTree.Path("user/u3/games/-b"), Before, after, u2, 0));
    }

    private static string FindRulesFile()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "rules", "database.rules.json");
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("rules/database.rules.json not found above " + AppContext.BaseDirectory);
    }
}
