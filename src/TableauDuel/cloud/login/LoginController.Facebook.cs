/*
 * Runs the Facebook dialog and hands its access token to the sign-in flow. SignInFacebook
 * initialises the SDK on first use, OnFacebookReady opens the dialog, and OnFacebookLoginResult
 * either shows the failure or starts flow.Facebook as the controller's sign-in coroutine. Linking
 * takes the same path with flow.linkingToFacebook set beforehand, which decides where the outcome
 * shows.
 */
using TableauDuel.Platform;

namespace TableauDuel.Cloud;

/// <summary>Facebook sign-in and linking: the SDK's dialog here, the assertion and its token exchange in the flow.</summary>
public sealed partial class LoginController
{
    bool _facebookInit;
    /// <summary>
    /// Covers only the SDK's part, up to its answer. While it is set, OnApplicationPause ignores
    /// pauses, so a dialog that suspends the game starts no refresh.
    /// </summary>
    bool _signingInFacebook;

    static readonly string[] FacebookReadPermissions = ["public_profile", "email"];
    public const string AlreadyLinkedText = "There is an existing account linked to this Facebook account.";
    public const string LinkCancelledText = "Facebook link cancelled.";
    public const string LinkFailedText = "Facebook link failed: ";
    public const string LinkedText = "Linked to Facebook. Restarting…";

    /// <summary>The social SDK; the in-game stand-in unless set.</summary>
    public IFacebookSdk? facebook;

    public bool signingInFacebook => _signingInFacebook;
    public bool linkingToFacebook => flow.linkingToFacebook;

    public void SetLoggingInFacebookText(ITextElement? text) => presenter._loggingInFacebookText = text;

    public void LinkGuestAccountToFacebook()
    {
        // Checked before the flag is set: a sign-in already in flight would otherwise end as a
        // link and reload the scene.
        if (_signingInFacebook || _signInRunning) return;
        flow.linkingToFacebook = true;
        SignInFacebook();
    }

    public void SignInFacebook()
    {
        if (_signingInFacebook || (_signInRunning && !flow.linkingToFacebook) || !cloudReady) return;
        if (facebook is not { } sdk)
        {
            Log.Error("Facebook: no SDK is available");
            flow.linkingToFacebook = false;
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
        if (!flow.linkingToFacebook) presenter.HideLogin();
        facebook!.LogInWithReadPermissions(FacebookReadPermissions, OnFacebookLoginResult);
    }

    void OnFacebookLoginResult(FacebookLoginResult result)
    {
        _signingInFacebook = false;
        // An empty token with no error also counts as failure.
        if (result.cancelled || result.error != "" || result.accessToken == "")
        {
            if (!flow.linkingToFacebook)
            {
                presenter.ShowLogin();
                // SetError also clears the stored cookie, so a cancelled dialog leaves the kept
                // session alone.
                if (!result.cancelled) SetError(result.error != "" ? result.error : SignInPresenter.FacebookFailed);
            }
            // A link starts from the settings screen, which says how it ended instead of the sign-in panels.
            else presenter.ShowFacebookLinkText(result.cancelled ? LinkCancelledText : LinkFailedText + MessageText(result.error != "" ? result.error : "no access token"));
            Log.Info(result.cancelled ? "Facebook: login cancelled" : "Facebook: login failed");
            // Reset only after the branches above have read it; left set, the next ordinary
            // sign-in would finish as a link.
            flow.linkingToFacebook = false;
            return;
        }
        BeginSignIn(flow.Facebook(result.accessToken));
    }
}
