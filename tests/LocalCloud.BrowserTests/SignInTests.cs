namespace LocalCloud.BrowserTests;

[Collection(ConsoleCollection.Name)]
public sealed class SignInTests(ConsoleRig rig)
{
    [BrowserFact]
    public void A_wrong_token_is_refused_and_the_admin_token_signs_in_for_this_tab_only()
    {
        rig.OpenSignedOut();
        rig.Screenshot("console-signin");

        rig.SignIn("not-the-token");
        rig.WaitFor(() => rig.Text("#signin-error") == "That is not the admin token.", "the refusal");
        Assert.False(rig.Displayed("#topbar"));
        Assert.Null(rig.Driver.ExecuteScript("return sessionStorage.getItem('localcloud.adminToken')"));

        rig.SignIn();
        rig.WaitFor(() => rig.Displayed("#page-data"), "the data page");
        Assert.Equal(ConsoleRig.AdminToken, rig.Driver.ExecuteScript("return sessionStorage.getItem('localcloud.adminToken')"));
        Assert.DoesNotContain(ConsoleRig.AdminToken, rig.Driver.Url);
        Assert.DoesNotContain(rig.LogLines, l => l.Contains(ConsoleRig.AdminToken) || l.Contains("not-the-token"));

        // A reload keeps the session; signing out forgets the token.
        rig.Driver.Navigate().Refresh();
        rig.WaitFor(() => rig.Displayed("#page-data"), "the data page after a reload");
        rig.Find("#signout").Click();
        rig.WaitFor(() => rig.Displayed("#signin"), "the sign-in form after signing out");
        Assert.Null(rig.Driver.ExecuteScript("return sessionStorage.getItem('localcloud.adminToken')"));
    }
}
