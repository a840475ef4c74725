using System.Text;
using System.Text.Json.Nodes;
using LocalCloud.Auth;
using LocalCloud.Database;
using LocalCloud.Rules;

namespace LocalCloud.WebConsole;

/// <summary>
/// Asks the rules in force what they would say to one request against the live tree, without doing it: allowed or
/// denied, and the rule that decided. Writes are judged exactly as the server judges them (the same body parsing,
/// server values and per-location checks), so the answer matches what a client would get.
/// </summary>
internal sealed class RulesSimulator(DatabaseService db, AccountManager accounts, Func<Account, bool> isBot)
{
    static readonly string[] Operations = ["read", "set", "update", "push", "delete"];

    /// <summary>Whether a rules text would load, and if not, why.</summary>
    public static JsonObject Check(string text)
    {
        try
        {
            RuleSet.Parse(text);
            return new JsonObject { ["ok"] = true };
        }
        catch (RulesException e)
        {
            return new JsonObject { ["ok"] = false, ["error"] = e.Message };
        }
    }

    /// <summary>
    /// <c>{"path": "/a/b", "operation": "read|set|update|push|delete", "data": "JSON text", "uid": "" (signed out),
    /// "claims": "JSON object text"}</c>.
    /// </summary>
    public JsonObject Simulate(JsonObject request)
    {
        var operation = (string?)request["operation"] ?? "read";
        if (!Operations.Contains(operation)) throw new ConsoleError(400, $"Unknown operation \"{operation}\".");
        var path = ParsePath((string?)request["path"] ?? "/");
        var auth = AuthFor(((string?)request["uid"] ?? "").Trim(), (string?)request["claims"]);
        var now = DatabaseService.NowMs;

        JsonNode? body = null;
        if (operation is "set" or "update" or "push")
        {
            var text = (string?)request["data"] ?? "";
            var depth = path.Length + (operation == "push" ? 1 : 0);
            if (!WriteBody.TryParse(Encoding.UTF8.GetBytes(text), depth, operation == "update", out body, out var error))
                throw new ConsoleError(400, error);
        }

        var decisions = db.Inspect((before, rules) =>
        {
            if (operation == "read") return new List<(string[], RuleDecision)> { (path, rules.ExplainRead(path, before, auth, now)) };
            var ops = Ops(operation, path, body, before, now);
            var after = new OverlayView(before, ops);
            return ops.Select(op => (op.Path, rules.ExplainWrite(op.Path, before, after, auth, now))).ToList();
        });

        // A write passes only when every location passes; the first denial is the answer.
        var (decidedPath, decision) = decisions.FirstOrDefault(d => !d.Item2.Allowed, decisions[0]);
        var each = new JsonArray();
        foreach (var (p, d) in decisions) each.Add(Describe(p, d));
        var answer = Describe(decidedPath, decision);
        answer["operation"] = operation;
        answer["auth"] = auth is null ? null : new JsonObject { ["uid"] = auth.Uid, ["provider"] = auth.Provider, ["token"] = auth.Token.DeepClone() };
        answer["locations"] = each;
        return answer;
    }

    static JsonObject Describe(string[] path, RuleDecision d) => new()
    {
        ["path"] = Json.PathText(path),
        ["allowed"] = d.Allowed,
        ["reason"] = d.Reason,
        ["rule"] = d.Rule?.Where,
        ["expression"] = d.Rule?.Text,
    };

    static string[] ParsePath(string text)
    {
        var segments = text.Split('/', StringSplitOptions.RemoveEmptyEntries);
        foreach (var s in segments)
            if (!Json.IsValidKey(s)) throw new ConsoleError(400, $"\"{s}\" is not a valid key.");
        if (segments.Length > Json.MaxDepth) throw new ConsoleError(400, "Path exceeds the maximum depth of 32.");
        return segments;
    }

    /// <summary>The locations a write would change, built as the server builds them.</summary>
    static List<(string[] Path, JsonNode? Value)> Ops(string operation, string[] path, JsonNode? body, ITreeView root, long now)
    {
        var ops = new List<(string[] Path, JsonNode? Value)>();
        string? error = null;
        switch (operation)
        {
            case "delete":
                ops.Add((path, null));
                break;
            case "set":
                ops.Add((path, WriteBody.Normalize(body, root.Get(path), now, out error)));
                break;
            case "push":
                ops.Add(([.. path, new PushIds().Next(now)], WriteBody.Normalize(body, null, now, out error)));
                break;
            case "update":
                foreach (var kv in (JsonObject)body!)
                {
                    string[] child = [.. path, .. WriteBody.PatchKeyPath(kv.Key)];
                    ops.Add((child, WriteBody.Normalize(kv.Value, root.Get(child), now, out error)));
                    if (error is not null) break;
                }
                break;
        }
        if (error is not null) throw new ConsoleError(400, error);
        if (ops.Count == 0) throw new ConsoleError(400, "The update names no child to write.");
        return ops;
    }

    /// <summary>
    /// The <c>auth</c> a signed-in user would carry: the claims its ID token would hold (from its account when there is
    /// one), plus any custom claims given. "" is signed out.
    /// </summary>
    RuleAuth? AuthFor(string uid, string? extraClaims)
    {
        if (uid == "") return null;
        var info = accounts.Find(uid);
        var account = info?.Account;
        var provider = account?.Provider ?? "password";
        var claims = new JsonObject { ["user_id"] = uid, ["sub"] = uid };
        var identities = new JsonObject();
        if (account?.Email is { } email)
        {
            claims["email"] = email;
            claims["email_verified"] = info!.EmailVerified;
            identities["email"] = new JsonArray(email);
        }
        if (account is not null && isBot(account)) claims["bot"] = true;
        if (account?.DisplayName is { Length: > 0 } name) claims["name"] = name;
        if (provider == "anonymous") claims["provider_id"] = "anonymous";
        claims["firebase"] = new JsonObject { ["identities"] = identities, ["sign_in_provider"] = provider };
        if (!string.IsNullOrWhiteSpace(extraClaims))
        {
            JsonObject extra;
            try
            {
                extra = JsonNode.Parse(extraClaims) as JsonObject ?? throw new ConsoleError(400, "Custom claims must be a JSON object.");
            }
            catch (System.Text.Json.JsonException e)
            {
                throw new ConsoleError(400, "Custom claims are not valid JSON: " + e.Message);
            }
            foreach (var kv in extra) claims[kv.Key] = kv.Value?.DeepClone();
        }
        return new RuleAuth(uid, provider, claims);
    }
}
