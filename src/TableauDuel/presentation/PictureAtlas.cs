using TableauDuel.Platform;

namespace TableauDuel.Presentation;

/// <summary>
/// One atlas for the pictures boards and menus show side by side: the card faces and back, the
/// avatars and the emotes. They are added together, largest first, the first time any of them is
/// asked for, and painted together on first draw, so a board frame draws all of them from one
/// texture. A second card style (the four-colour deck) gets a page of its own when first used.
/// A cache of painted art shared by every client in the process; it holds no client state.
/// </summary>
public static class PictureAtlas
{
    public static readonly SpriteAtlas atlas = new("pictures");
    static bool _filled;

    /// <summary>Adds the standard deck, the avatars and the emotes, once.</summary>
    public static void Fill()
    {
        if (_filled) return;
        _filled = true;
        CardArt.Back(default);
        Avatars.AddTo(atlas);
        EmoteArt.AddTo(atlas);
    }
}
