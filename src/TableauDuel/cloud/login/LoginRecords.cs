using TableauDuel.Platform;

namespace TableauDuel.Cloud;

public sealed class LoginMessage
{
    public string email = "";
    public string password = "";
    public bool returnSecureToken = true;
}

public sealed class RegisterMessage
{
    public string email = "";
    public string password = "";
    public string displayName = "";
    public bool returnSecureToken = true;
}

public sealed class RegisterAnonymouslyMessage
{
    public bool returnSecureToken = true;
}

public sealed class VerifyTokenMessage
{
    public string grant_type = "refresh_token";
    public string refresh_token = "";
}

public sealed class LoginError
{
    public int code;
    public string message = "";
}

/// <summary>
/// The identity service's answer to a sign-in or registration. String fields absent from the JSON
/// stay null, so an absent display name can be told from an empty one.
/// </summary>
public sealed class LoginResponse
{
    public LoginError? error;
    public string? errorMessage;
    public string? kind;
    public string? localId;
    public string? email;
    public string? displayName;
    public string? firstName;
    public string? photoUrl;
    public string? idToken;
    public bool registered = true;
    public string? refreshToken;
    public string? expiresIn;
    public string? providerId;

    public const string FacebookProvider = "facebook.com";
    /// <summary>The assertion's refusal when the Facebook identity belongs to another account.</summary>
    public const string AlreadyLinkedCode = "FEDERATED_USER_ID_ALREADY_LINKED";

    /// <summary>A Facebook account is known by its first name.</summary>
    public void Init()
    {
        if (providerId == FacebookProvider) displayName = firstName;
    }

    /// <summary>Parses an answer or a stored cookie; null when the text is no JSON object.</summary>
    public static LoginResponse? Parse(string? json)
    {
        if (JsonTree.Parse(json) is not Dictionary<string, object?>) return null;
        if (!RecordSerializer.TryFromJson(json, out LoginResponse r, out _)) return null;
        if (r.error != null) r.error.message ??= "";
        return r;
    }

    /// <summary>The error code of a refusal, "" when there is none.</summary>
    public string errorCode => error?.message ?? "";
}

/// <summary>The secure-token service's answer to a token exchange.</summary>
public sealed class AuthResponse
{
    public string expires_in = "";
    public string token_type = "";
    public string refresh_token = "";
    public string id_token = "";
    public string user_id = "";
    public string project_id = "";
}

public sealed class ErrorMessageEntry
{
    public string key = "";
    public string value = "";
}

public sealed class FacebookRequest
{
    public string postBody = "";
    public string requestUri = "";
    public bool returnIdpCredential = true;
    public bool returnSecureToken = true;
}

/// <summary>A Facebook assertion that links to the signed-in account.</summary>
public sealed class FacebookRequestUpgrade
{
    public string postBody = "";
    public string requestUri = "";
    public bool returnIdpCredential = true;
    public bool returnSecureToken = true;
    public string idToken = "";
}

/// <summary>The body of a password-reset request.</summary>
public sealed class PasswordResetMessage
{
    public string requestType = "PASSWORD_RESET";
    public string email = "";
}
