using System.Text;
using TableauDuel.Platform;

namespace TableauDuel.Cloud;

/// <summary>What the Facebook stand-in asks the player: a name and an e-mail address, or nothing (cancel).</summary>
public interface IFacebookDialog
{
    /// <param name="done">called with the name and e-mail, or with null when the player cancels</param>
    void Show(Action<(string name, string email)?> done);
}

/// <summary>
/// Stands in for the social SDK on the desktop: a small in-game dialog asks for a name and an e-mail
/// address, and the local cloud's stand-in identity provider issues an access token for them, which
/// the identity service's "verifyAssertion" accepts like a real one.
/// </summary>
public sealed class FacebookStandIn : IFacebookSdk
{
    readonly IFacebookDialog _dialog;
    readonly LoginController _login;
    /// <summary>The HTTP client of the token request (tests may substitute one).</summary>
    public IHttpService http = HttpService.shared;

    public FacebookStandIn(IFacebookDialog dialog, LoginController login)
    {
        _dialog = dialog;
        _login = login;
    }

    /// <summary>The stand-in provider's token address on the identity host.</summary>
    public static string TokenUrl(CloudConfig cfg) => IdentityOrigin(cfg) + "/emulator/idp/facebook/login";

    static string IdentityOrigin(CloudConfig cfg) =>
        Uri.TryCreate(cfg.identityUrl, UriKind.Absolute, out var u) ? u.GetLeftPart(UriPartial.Authority) : "";

    public void Init(Action onInitComplete, Action<bool> onHideUnity) => MainThread.Post(onInitComplete);

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<FacebookLoginResult> callback)
    {
        _dialog.Show(answer =>
        {
            if (answer is not { } a)
            {
                callback(new FacebookLoginResult { cancelled = true });
                return;
            }
            RequestToken(a.name, a.email, permissions, callback);
        });
    }

    void RequestToken(string name, string email, IReadOnlyList<string> permissions, Action<FacebookLoginResult> callback)
    {
        if (_login.config is not { } cfg || IdentityOrigin(cfg) == "")
        {
            callback(new FacebookLoginResult { error = "Facebook is not available: no identity service is configured" });
            return;
        }
        var body = JsonTree.Write(new Dictionary<string, object?>
        {
            ["name"] = name,
            ["email"] = email,
            ["scope"] = string.Join(",", permissions),
        });
        var request = new HttpRequestSpec { method = "POST", url = TokenUrl(cfg), body = Encoding.UTF8.GetBytes(body) }
            .Header("Content-Type", "application/json");
        http.SendAsync(request).ContinueWith(t =>
        {
            var r = t.IsCompletedSuccessfully ? t.Result : new HttpResult { networkError = true, error = "request failed" };
            var result = new FacebookLoginResult();
            if (r.networkError) result.error = "Cannot connect to server";
            else if (JsonTree.Get(JsonTree.Parse(r.body), "access_token") is string token && token.Length > 0 && r.succeeded) result.accessToken = token;
            else result.error = JsonTree.Get(JsonTree.Get(JsonTree.Parse(r.body), "error"), "message") as string ?? $"Facebook sign-in failed (HTTP {r.status})";
            MainThread.Post(() => callback(result));
        }, TaskScheduler.Default);
    }
}
