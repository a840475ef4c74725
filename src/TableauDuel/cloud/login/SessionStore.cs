using TableauDuel.Platform;

namespace TableauDuel.Cloud;

/// <summary>
/// What a client keeps of its sign-in between runs, under its settings prefix: the login cookie
/// (encrypted at rest), the "keep me signed in" choice, a guest's chosen name, and the note that a
/// Facebook link just succeeded (read once by the menu the restarted scene opens).
/// </summary>
public sealed class SessionStore(Func<string> prefix, Func<ISettingsStore> settings)
{
    string _cookie = "";

    ISettingsStore Store => settings();
    string CookieKey => prefix() + "LoginCookie";
    string RememberKey => prefix() + "RememberPassword";
    string FacebookLinkedNoticeKey => prefix() + "FacebookLinkedNotice";
    /// <summary>
    /// "GuestDisplayName" for the game's own client, as it always was; a second client in the same
    /// profile (the harness's "Test.", a bot) keeps its guest name under its own prefix, so one
    /// guest's name never becomes the other's.
    /// </summary>
    string GuestNameKey => prefix() == "Game." ? "GuestDisplayName" : prefix() + "GuestDisplayName";

    /// <summary>The cached cookie, else the stored one; setting it changes only the cache.</summary>
    public string cookie
    {
        get => _cookie != "" ? _cookie : Store.GetString(CookieKey, "");
        set => _cookie = value ?? "";
    }

    public void StoreCookie(string json)
    {
        _cookie = json;
        Store.SetString(CookieKey, json, protect: true);
    }

    public void ClearCookie()
    {
        _cookie = "";
        Store.DeleteKey(CookieKey);
    }

    /// <summary>"Keep me signed in": on unless the player turned it off.</summary>
    public bool remember => Store.GetInt(RememberKey, 1) > 0;

    public void Remember() => Store.SetInt(RememberKey, 1);

    /// <summary>The guest name chosen at a guest registration; null when none is kept.</summary>
    public string? guestName
    {
        get => Store.HasKey(GuestNameKey) ? Store.GetString(GuestNameKey, "") : null;
        set
        {
            if (value == null) Store.DeleteKey(GuestNameKey);
            else Store.SetString(GuestNameKey, value);
        }
    }

    public bool facebookLinkedNotice
    {
        get => Store.HasKey(FacebookLinkedNoticeKey);
        set
        {
            if (value) Store.SetInt(FacebookLinkedNoticeKey, 1);
            else Store.DeleteKey(FacebookLinkedNoticeKey);
        }
    }
}
