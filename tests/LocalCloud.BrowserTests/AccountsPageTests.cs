using System.Text.Json.Nodes;

namespace LocalCloud.BrowserTests;

[Collection(ConsoleCollection.Name)]
public sealed class AccountsPageTests(ConsoleRig rig)
{
    async Task<(string Uid, string Refresh)> SignUp(string email)
    {
        var (status, body) = await rig.AuthCall("signUp", new JsonObject { ["email"] = email, ["password"] = "secret1", ["returnSecureToken"] = true });
        Assert.Equal(200, status);
        return ((string)body["localId"]!, (string)body["refreshToken"]!);
    }

    async Task<string> SignInError(string email)
    {
        var (status, body) = await rig.AuthCall("signInWithPassword", new JsonObject { ["email"] = email, ["password"] = "secret1", ["returnSecureToken"] = true });
        return status == 200 ? "" : (string)body["error"]!["message"]!;
    }

    string Row(string uid) => $"#accounts tr[data-uid='{uid}']";

    void Search(string text)
    {
        var box = rig.Find("#account-search");
        box.Clear();
        box.SendKeys(text);
    }

    [BrowserFact]
    public async Task Disabling_an_account_makes_its_sign_in_fail_and_enabling_restores_it()
    {
        var (uid, refresh) = await SignUp("dora@example.com");
        await SignUp("eve@example.com");
        rig.OpenSignedIn("accounts");
        rig.WaitFor(() => rig.Displayed(Row(uid)), "the account in the list");
        rig.Screenshot("console-accounts");

        Search("dora@");
        rig.WaitFor(() => rig.Text("#accounts-count").StartsWith("1 of"), "the search by e-mail");
        rig.Click(Row(uid) + " .disable");
        rig.WaitFor(() => rig.Text(Row(uid) + " .badge") == "disabled", "the disabled badge");
        Assert.Equal("USER_DISABLED", await SignInError("dora@example.com"));
        Assert.Equal("USER_DISABLED", (string)(await rig.Exchange(refresh)).Body["error"]!["message"]!);

        Search(uid[..6]);
        rig.WaitFor(() => rig.Displayed(Row(uid) + " .enable"), "the search by uid");
        rig.Click(Row(uid) + " .enable");
        rig.WaitFor(() => rig.Text(Row(uid) + " .badge") == "active", "the active badge");
        Assert.Equal("", await SignInError("dora@example.com"));
    }

    [BrowserFact]
    public async Task Revoking_ends_every_session_a_reset_is_listed_and_deleting_removes_the_account()
    {
        var (uid, refresh) = await SignUp("finn@example.com");
        rig.OpenSignedIn("accounts");
        Search("finn@");
        rig.WaitFor(() => rig.Text("#accounts-count").StartsWith("1 of"), "the search by e-mail");

        rig.Click(Row(uid) + " .revoke");
        rig.WaitFor(() => rig.Displayed(Row(uid) + " .revoked"), "the revocation in the row");
        Assert.Equal("TOKEN_EXPIRED", (string)(await rig.Exchange(refresh)).Body["error"]!["message"]!);

        rig.Click(Row(uid) + " .reset");
        rig.WaitFor(() => rig.Text("#messages").Contains("PASSWORD_RESET to finn@example.com"), "the reset message");
        Assert.Contains("oobCode=", rig.Find("#messages a").GetAttribute("href"));

        rig.Click(Row(uid) + " .delete");
        rig.WaitFor(() => rig.Text(Row(uid) + " .delete") == "Sure?", "the delete button to ask");
        rig.Click(Row(uid) + " .delete");
        rig.WaitFor(() => rig.TryFind(Row(uid)) is null, "the deleted account to leave the list");
        Assert.Equal("EMAIL_NOT_FOUND", await SignInError("finn@example.com"));
    }
}
