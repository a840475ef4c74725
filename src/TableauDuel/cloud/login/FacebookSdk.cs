namespace TableauDuel.Cloud;

/// <summary>The answer of the Facebook login dialog: cancelled, an error text, or an access token.</summary>
public sealed class FacebookLoginResult
{
    public bool cancelled;
    public string error = "";
    public string accessToken = "";
}

/// <summary>The calls the game makes on the social SDK.</summary>
public interface IFacebookSdk
{
    /// <param name="onInitComplete">called once the SDK is ready</param>
    /// <param name="onHideUnity">called with true when the SDK hides the game and false when it shows it again</param>
    void Init(Action onInitComplete, Action<bool> onHideUnity);
    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<FacebookLoginResult> callback);
}
