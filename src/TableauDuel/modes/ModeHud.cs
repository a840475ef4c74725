using System.Numerics;
using TableauDuel.Match.Board;
using TableauDuel.Platform;

namespace TableauDuel.Modes;

/// <summary>Small changes the guided modes make to the board's texts.</summary>
public static class ModeHud
{
    static readonly Color Gold = Color.FromHex("#F2C14E");

    /// <summary>A ribbon at the top of the board naming the mode and its goal.</summary>
    public static SceneObject Ribbon(GameView board, string text) => Ribbon(board.sceneObject, "ModeRibbon", text);

    public static SceneObject Ribbon(SceneObject parent, string name, string text)
    {
        var o = Widgets.CreateImage(parent, name, new Vector2(336, 36), new Color(0.04f, 0.16f, 0.09f, 0.9f), 18).sceneObject;
        var rt = o.rectTransform;
        // Bottom left, beside the banner advert's strip: the one place no card or panel uses.
        rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
        rt.anchoredPosition = new Vector2(180, -24);
        var img = o.GetComponent<Image>()!;
        img.outlineColor = Gold;
        img.outlineWidth = 2;
        img.raycastTarget = false;
        var t = Widgets.CreateText(o, "Text", text, 16, new Vector2(320, 34), bold: true);
        t.color = Gold;
        t.wrap = false;
        t.overflow = TextOverflow.Ellipsis;
        return o;
    }

    /// <summary>Sets a caption of the board's panels found by name; a missing one is left alone.</summary>
    public static void SetCaption(GameView board, string name, string text)
    {
        if (board.sceneObject.FindDeep(name)?.GetComponent<Text>() is { } label && label.text != text) label.text = text;
    }
}
