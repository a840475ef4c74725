namespace TableauDuel.Cloud;

/// <summary>
/// What the cloud side reports to the application it belongs to (sign-in, refresh, the account's
/// arrival) and the little it asks of it. The application controller implements it and hands itself
/// to the sign-in controller and the player account.
/// </summary>
public interface ISignInEvents
{
    /// <summary>Prefix of this client's settings keys: "Game.", "Bot." in bot mode, "Test." for the harness.</summary>
    string clientPrefix { get; }
    /// <summary>After the first completed sign-in of the run.</summary>
    void OnLoginComplete();
    /// <summary>After every later sign-in refresh.</summary>
    void OnConnectionRefreshed();
    /// <summary>The account document has been read (or created fresh).</summary>
    void OnAccountInfoComplete();
    /// <summary>A random avatar id that is not reserved.</summary>
    int GenerateRandomAvatarIcon();
    /// <summary>Bot mode: settings go under "Bot." and the automated client comes on after the sign-in.</summary>
    void EnterBotMode();
}
