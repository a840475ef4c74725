using TableauDuel.Platform;
using TableauDuel.Screens;

namespace TableauDuel.Tests.Screens.MainMenu;

public sealed class SocialMailTests
{
    [Fact]
    public void InviteAndFeedbackOpenEscapedMailLinksFromTheContent()
    {
        var host = new TestHost();
        var opened = new List<string>();
        var mail = SocialMail.Load(Path.Combine(AppContext.BaseDirectory, SocialMail.ContentPath));
        Assert.Contains("@", mail.feedbackAddress);
        var social = host.NewObject("Social").AddComponent(new SocialPopup { openUrl = u => { opened.Add(u); return true; } });
        social.mail = new SocialMail { inviteSubject = "Play & win", inviteBody = "Line one\nbcc=x@y", feedbackAddress = "dev@example.test", feedbackSubject = "Hi?", feedbackBody = "" };

        social.ShareViaEmail();
        social.ContactDev();
        Assert.Equal(["mailto:?subject=Play%20%26%20win&body=Line%20one%0Abcc%3Dx%40y", "mailto:dev@example.test?subject=Hi%3F&body="], opened);
        Assert.All(opened, u => Assert.True(UrlOpener.IsAllowed(u), u));

        // Without a configured address nothing is opened.
        social.mail.feedbackAddress = "";
        social.ContactDev();
        Assert.Equal(2, opened.Count);
    }
}
