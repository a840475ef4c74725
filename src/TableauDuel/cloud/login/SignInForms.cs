namespace TableauDuel.Cloud;

/// <summary>
/// The checks the sign-in forms make before anything is sent: each message names the field in
/// error, checked in the order the fields stand on the panel.
/// </summary>
public static class SignInForms
{
    public const string MissingEmail = "Please enter your e-mail address.";
    public const string InvalidEmail = "Please enter a valid e-mail address.";
    public const string MissingPassword = "Please enter your password.";
    public const string WeakPassword = "Please choose a password of at least 6 characters.";
    public const string PasswordsDiffer = "Passwords do not match";
    public const string ShortDisplayName = "Please enter a display name of at least 3 characters";
    public const string BadDisplayName = "A display name may hold only letters, digits and single spaces";
    public const int MinPasswordLength = 6;

    public static string? EmailProblem(string email)
    {
        if (email.Trim().Length == 0) return MissingEmail;
        return IsEmail(email.Trim()) ? null : InvalidEmail;
    }

    /// <summary>Something before one "@", a domain with a dot inside it after it, no spaces.</summary>
    public static bool IsEmail(string email)
    {
        int at = email.IndexOf('@');
        if (at <= 0 || at != email.LastIndexOf('@') || email.Any(char.IsWhiteSpace)) return false;
        var domain = email[(at + 1)..];
        int dot = domain.IndexOf('.');
        return dot > 0 && !domain.EndsWith('.') && !domain.Contains("..", StringComparison.Ordinal);
    }

    /// <summary>Letters and digits in words of one space apart; at least 3 characters.</summary>
    public static string? DisplayNameProblem(string name)
    {
        if (name.Length < 3) return ShortDisplayName;
        if (name.StartsWith(' ') || name.EndsWith(' ') || name.Contains("  ", StringComparison.Ordinal)) return BadDisplayName;
        return name.All(ch => char.IsAsciiLetterOrDigit(ch) || ch == ' ') ? null : BadDisplayName;
    }

    public static string? SignInProblem(string email, string password) =>
        EmailProblem(email) ?? (password.Length == 0 ? MissingPassword : null);

    public static string? RegisterProblem(string email, string displayName, string password, string confirm) =>
        EmailProblem(email)
        ?? DisplayNameProblem(displayName)
        ?? (password.Length == 0 ? MissingPassword : password.Length < MinPasswordLength ? WeakPassword : null)
        ?? (password != confirm ? PasswordsDiffer : null);

    /// <summary>
    /// Service answers that refuse the credentials themselves: only these forget a stored sign-in.
    /// A bad key, an unreachable cloud or a limit says nothing about the player's account.
    /// </summary>
    public static bool RefusesCredentials(string code)
    {
        int sep = code.IndexOf(" : ", StringComparison.Ordinal);
        if (sep > 0) code = code[..sep];
        return code is "INVALID_PASSWORD" or "EMAIL_NOT_FOUND" or "INVALID_LOGIN_CREDENTIALS" or "USER_DISABLED" or "USER_NOT_FOUND"
            or "INVALID_REFRESH_TOKEN" or "TOKEN_EXPIRED" or "INVALID_ID_TOKEN" or "CREDENTIAL_TOO_OLD_LOGIN_AGAIN";
    }
}
