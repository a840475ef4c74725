using TableauDuel.Platform;
using TableauDuel.Presentation;

namespace TableauDuel.App;

/// <summary>One avatar template: its id and its picture.</summary>
public sealed class SelectAvatar
{
    public int avatarID;
    public Sprite? sprite;
}

/// <summary>The avatar templates the controller hands out: the drawn avatars, in id order.</summary>
public static class AvatarRegistry
{
    public const int Count = Avatars.Count;
    public const int ComputerAvatarId = Avatars.ComputerAvatarId;
    public const int ReservedAvatarId = Avatars.MysteryAvatarId;

    /// <summary>Templates whose pictures are painted on first use.</summary>
    public static SelectAvatar[] BuildTemplates() =>
        Avatars.templates.Select(t => new SelectAvatar { avatarID = t.avatarID, sprite = Avatars.GetAvatarSprite(t.avatarID) }).ToArray();
}
