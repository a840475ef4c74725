using TableauDuel.Platform;

namespace TableauDuel.Screens;

/// <summary>The invitation and feedback mails: addresses and texts are content ("content/social.json").</summary>
public sealed class SocialMail
{
    public const string ContentPath = "content/social.json";
    public string inviteSubject = "Play Tableau Duel with me";
    public string inviteBody = "";
    public string feedbackAddress = "";
    public string feedbackSubject = "Tableau Duel feedback";
    public string feedbackBody = "";

    /// <summary>Reads the mail texts; a missing or damaged file gives the built-in texts and a log line.</summary>
    public static SocialMail Load(string? path = null)
    {
        path ??= Path.Combine(AppContext.BaseDirectory, ContentPath);
        try
        {
            if (RecordSerializer.TryFromJson<SocialMail>(File.ReadAllText(path), out var mail, out var error)) return mail;
            Log.Warn($"social mail texts damaged ({path}): {error}; using the built-in texts");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"social mail texts not readable ({path}): {e.Message}; using the built-in texts");
        }
        return new SocialMail();
    }

    /// <summary>A "mailto:" link with every part percent-escaped, so no text can add headers or recipients.</summary>
    public static string MailTo(string address, string subject, string body) =>
        "mailto:" + Uri.EscapeDataString(address).Replace("%40", "@") + "?subject=" + Uri.EscapeDataString(subject) + "&body=" + Uri.EscapeDataString(body);
}

/// <summary>Invite a friend by mail, or write to the developers, through the desktop's mail handler.</summary>
public sealed class SocialPopup : Component
{
    public SocialMail mail = SocialMail.Load();
    /// <summary>Hands a link to the platform; replaced in tests.</summary>
    public Func<string, bool> openUrl = UrlOpener.Open;

    public void ShareViaEmail()
    {
        Log.Info("social: invitation mail");
        openUrl(SocialMail.MailTo("", mail.inviteSubject, mail.inviteBody));
    }

    public void ContactDev()
    {
        if (mail.feedbackAddress.Length == 0)
        {
            Log.Warn("social: no feedback address is configured");
            return;
        }
        Log.Info("social: feedback mail");
        openUrl(SocialMail.MailTo(mail.feedbackAddress, mail.feedbackSubject, mail.feedbackBody));
    }
}
