namespace LocalCloud.BrowserTests;

[Collection(ConsoleCollection.Name)]
public sealed class RulesPageTests(ConsoleRig rig)
{
    string Simulate(string operation, string path, string uid, string data)
    {
        rig.Driver.ExecuteScript("document.querySelector('#sim-op').value = arguments[0]; document.querySelector('#sim-op').dispatchEvent(new Event('change'))", operation);
        foreach (var (id, text) in new[] { ("#sim-path", path), ("#sim-uid", uid), ("#sim-data", data) })
        {
            var field = rig.Find(id);
            if (!field.Enabled) continue; // data is off for reads and deletes
            field.Clear();
            if (text != "") field.SendKeys(text);
        }
        // Clear the last answer so the wait sees the new one.
        rig.Driver.ExecuteScript("document.querySelector('#sim-result .verdict').textContent = ''");
        rig.Find("#sim-run").Click();
        rig.WaitFor(() => rig.Text("#sim-result .verdict") != "", "the simulator's answer");
        return rig.Text("#sim-result .verdict") + " | " + rig.Text("#sim-result .rule");
    }

    [BrowserFact]
    public void The_simulator_says_which_rule_allows_or_denies_a_write()
    {
        rig.OpenSignedIn("rules");
        rig.WaitFor(() => rig.Find("#rules-text").GetAttribute("value")!.Contains("\"users\""), "the rules in force");
        Assert.Equal("From the settings", rig.Text("#rules-source"));

        Assert.Equal("Allowed — set /users/u1 | granted by /rules/users/$uid/.write",
            Simulate("set", "/users/u1", "u1", """{"name": "Ann"}"""));
        Assert.Equal("Denied — set /users/u1 | not granted; the deepest rule tried is /rules/users/$uid/.write",
            Simulate("set", "/users/u1", "u2", """{"name": "Ann"}"""));
        Assert.Equal("as u2 (password)", rig.Text("#sim-result .who"));
        Assert.Equal("auth != null && auth.uid === $uid", rig.Text("#sim-result .expression"));
        Assert.Equal("Denied — set /users/u1 | failed validation at /rules/users/$uid/.validate",
            Simulate("set", "/users/u1", "u1", """{"score": 3}"""));
        Assert.Equal("Denied — read /users/u1 | not granted; the deepest rule tried is /rules/users/$uid/.read",
            Simulate("read", "/users/u1", "", ""));
        Assert.Equal("auth != null", rig.Text("#sim-result .expression"));
        rig.Screenshot("console-rules");
    }

    [BrowserFact]
    public void A_rules_text_that_does_not_load_shows_its_error_and_leaves_the_rules_in_force()
    {
        rig.OpenSignedIn("rules");
        rig.WaitFor(() => rig.Find("#rules-text").GetAttribute("value")!.Contains("\"users\""), "the rules in force");
        var text = rig.Find("#rules-text");
        text.Clear();
        text.SendKeys("""{"rules": {"a": {".write": "nonsense("}}}""");
        rig.Find("#rules-load").Click();
        rig.WaitFor(() => rig.Text("#rules-error").Contains("/rules/a/.write"), "the load error");
        Assert.Equal("Allowed — set /users/u1 | granted by /rules/users/$uid/.write",
            Simulate("set", "/users/u1", "u1", """{"name": "Ann"}"""));
    }
}
