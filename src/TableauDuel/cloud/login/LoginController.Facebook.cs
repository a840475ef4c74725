using System.Collections;
using TableauDuel.Platform;

namespace TableauDuel.Cloud;

public sealed partial class LoginController
{
    bool _facebookInit;
    bool _signingInFacebook;
    bool _linkingToFacebook;

    static readonly string[] FacebookReadPermissions = ["public_profile", "email"];
    const string AlreadyLinkedText = "There is an existing account linked to this Facebook account.";
    public const string LinkCancelledText = "Facebook link cancelled.";
    public const string LinkFailedText = "Facebook link failed: ";
    public const string LinkedText = "Linked to Facebook. Restarting…";

    void ShowFacebookLinkText(string text) => View.ShowFacebookLinkText(text);

    /// <summary>The social SDK; the in-game stand-in unless set.</summary>
    public IFacebookSdk? facebook;

    public bool signingInFacebook => _signingInFacebook;
    public bool linkingToFacebook => _linkingToFacebook;

    public void SetLoggingInFacebookText(ITextElement? text) => View._loggingInFacebookText = text;

    public void LinkGuestAccountToFacebook()
    {
        if (_signingInFacebook || _signInRunning) return;
        _linkingToFacebook = true;
        SignInFacebook();
    }

    public void SignInFacebook()
    {
        if (_signingInFacebook || (_signInRunning && !_linkingToFacebook) || !cloudReady) return;
        if (facebook is not { } sdk)
        {
            Log.Error("Facebook: no SDK is available");
            _linkingToFacebook = false;
            return;
        }
        _signingInFacebook = true;
        if (_facebookInit) OnFacebookReady();
        else
        {
            _facebookInit = true;
            sdk.Init(OnFacebookReady, shown => Log.Info("Facebook: game hidden " + shown));
        }
    }

    void OnFacebookReady()
    {
        Log.Info("Facebook: init complete");
        if (!_linkingToFacebook) View.HideLogin();
        facebook!.LogInWithReadPermissions(FacebookReadPermissions, OnFacebookLoginResult);
    }

    void OnFacebookLoginResult(FacebookLoginResult result)
    {
        _signingInFacebook = false;
        if (result.cancelled || result.error != "" || result.accessToken == "")
        {
            if (!_linkingToFacebook)
            {
                View.ShowLogin();
                if (!result.cancelled) SetError(result.error != "" ? result.error : SignInPresenter.FacebookFailed);
            }
            // A link starts from the settings screen, which says how it ended instead of the sign-in panels.
            else ShowFacebookLinkText(result.cancelled ? LinkCancelledText : LinkFailedText + MessageText(result.error != "" ? result.error : "no access token"));
            Log.Info(result.cancelled ? "Facebook: login cancelled" : "Facebook: login failed");
            _linkingToFacebook = false;
            return;
        }
        BeginSignIn(FacebookAssertionCo(result.accessToken));
    }

    IEnumerator FacebookAssertionCo(string accessToken)
    {
        try
        {
            var call = identity.VerifyAssertion(accessToken, _loggedIn && firebaseUserId != "" ? token : null);
            yield return call;
            switch (call.error)
            {
                case { kind: IdentityFailure.NotConfigured }:
                    Log.Error("Facebook: no identity service is configured");
                    yield break;
                case { kind: IdentityFailure.AlreadyLinked }:
                    Log.Info("Received USER_ID_ALREADY_LINKED: " + (View._loggingInFacebookText != null));
                    ShowFacebookLinkText(AlreadyLinkedText);
                    yield break;
                case { } refused:
                    Log.Error("Facebook: verifyAssertion refused: " + refused.text);
                    if (!_linkingToFacebook)
                    {
                        SetError(refused.text);
                        View.ShowLogin();
                    }
                    else ShowFacebookLinkText(LinkFailedText + MessageText(refused.text));
                    yield break;
            }
            var answer = call.value!;
            _loginAnswer = answer.json;
            _loginInfo = answer.response;
            _loginInfo.Init();
            StoreLoginCookie(answer.json);
            if (_linkingToFacebook) ShowFacebookLinkText(LinkedText);
            yield return ExchangeFirebaseRefreshTokenForSession(false, false);
        }
        finally
        {
            _linkingToFacebook = false;
        }
    }
}
