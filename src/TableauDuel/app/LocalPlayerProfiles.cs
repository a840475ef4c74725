namespace TableauDuel.App;

public static class LocalPlayerProfiles
{
    /// <summary>
    /// The signed-in player as the application controller knows them: id and guest flag from the
    /// sign-in, name and picture from the account (the sign-in's where the account has none yet),
    /// avatar and level from the account.
    /// </summary>
    public static LocalPlayerProfile FromSignedInPlayer(GameClient client)
    {
        var login = client.loginController;
        var account = client.playerAccount;
        return new LocalPlayerProfile
        {
            id = login?.firebaseUserId ?? "",
            displayName = account?.displayName is { Length: > 0 } n ? n : login?.displayName ?? "",
            photoUrl = account?.photoUrl is { Length: > 0 } p ? p : login?.photoUrl ?? "",
            avatarID = account?.avatarID ?? 0,
            level = account?.GetIntInternal(TableauDuel.Cloud.PlayerAccount.Fields.lvlNum) ?? 0,
            guestAccount = login?.guestAccount ?? false,
        };
    }
}
