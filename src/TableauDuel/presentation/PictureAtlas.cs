using TableauDuel.Platform;

namespace TableauDuel.Presentation;

/// <summary>
/// The atlas for the pictures boards and menus show side by side: the card faces and back, the
/// avatars and the emotes, each family added whole when first asked for (the deck brings the avatars
/// and emotes with it, since a board shows all three). The page packs them largest first, so they
/// share one texture whichever came first; a second card style (the four-colour deck) goes on a
/// page of its own. A cache of painted art shared by every client in the process; no client state.
/// </summary>
public static class PictureAtlas
{
    public static readonly SpriteAtlas atlas = new("pictures");
}
