using System.Text;

namespace LocalCloud.Input;

/// <summary>E-mail addresses as the cloud compares and logs them.</summary>
public static class EmailAddress
{
    /// <summary>The form two addresses are compared in: compatibility-normalised, case-folded, trimmed.</summary>
    public static string Normalize(string email)
    {
        var text = email.Trim();
        try { text = text.Normalize(NormalizationForm.FormKC); }
        catch (ArgumentException) { } // a lone surrogate: compared as it stands
        return text.ToLowerInvariant();
    }

    /// <summary>"a***@example.com": what a log line may show of an address.</summary>
    public static string Mask(string? email)
    {
        if (string.IsNullOrEmpty(email)) return "(no e-mail)";
        var at = email.LastIndexOf('@');
        if (at <= 0) return "***";
        return email[..1] + "***" + email[at..];
    }
}
