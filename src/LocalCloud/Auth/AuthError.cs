namespace LocalCloud.Auth;

/// <summary>A refusal in the real service's words (EMAIL_EXISTS, "WEAK_PASSWORD : …"); answered in its error shape.</summary>
internal sealed class AuthError(string message, int status = 400) : Exception(message)
{
    public int Status { get; } = status;
}
