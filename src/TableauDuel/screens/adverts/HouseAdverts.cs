using System.Numerics;
using TableauDuel.Platform;
using TableauDuel.Presentation;

namespace TableauDuel.Screens;

/// <summary>One of the game's own adverts: words, colours and a painted picture.</summary>
public sealed record HouseAdvert(string title, string line, string action, Color background, Color accent, Sprite art);

/// <summary>The house adverts the stand-in advertising service shows.</summary>
public static class HouseAdverts
{
    public static readonly HouseAdvert[] all =
    [
        new("Bonus Level", "Beat the clock and win extra coins!", "PLAY", Color.FromHex("#5B2C83"), Color.FromHex("#F2C14E"), Sprite.Render(192, 192, PaintStopwatch)),
        new("Challenge a Friend", "Invite a friend to a duel on your table.", "INVITE", Color.FromHex("#1F4E79"), Color.FromHex("#8FD3FF"), Sprite.Render(192, 192, PaintCards)),
        new("New Talents", "Equip talents and turn the match your way.", "SEE", Color.FromHex("#7A2E1F"), Color.FromHex("#FFB35C"), Sprite.Render(192, 192, PaintBolt)),
    ];

    static void PaintStopwatch(IRenderer r)
    {
        var m = Matrix3x2.Identity;
        var c = new Vector2(96, 104);
        r.FillRect(m, new Rect(82, 14, 28, 18), Color.FromHex("#C9C9C9"), 5);
        r.DrawCircle(m, c, 72, Color.FromHex("#C9C9C9"), 64);
        r.DrawCircle(m, c, 62, Color.white, 64);
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.Tau / 12;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            r.DrawLine(m, c + d * 50, c + d * 58, 4, Color.FromHex("#444444"));
        }
        r.DrawTriangles(m, null, Wedge(c, 56, -90, 40), default, Color.FromHex("#F2C14E"));
        r.DrawLine(m, c, c + new Vector2(0, -48), 6, Color.FromHex("#333333"));
        r.DrawLine(m, c, c + new Vector2(30, 14), 6, Color.FromHex("#C8202A"));
        r.DrawCircle(m, c, 8, Color.FromHex("#333333"), 24);
    }

    static Vector2[] Wedge(Vector2 c, float radius, float fromDeg, float sweepDeg)
    {
        const int n = 16;
        var tris = new Vector2[n * 3];
        for (int i = 0; i < n; i++)
        {
            float a0 = (fromDeg + sweepDeg * i / n) * MathF.PI / 180f, a1 = (fromDeg + sweepDeg * (i + 1) / n) * MathF.PI / 180f;
            tris[i * 3] = c;
            tris[i * 3 + 1] = c + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * radius;
            tris[i * 3 + 2] = c + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * radius;
        }
        return tris;
    }

    static void PaintCards(IRenderer r)
    {
        var paper = Color.FromHex("#FCFBF6");
        var edge = Color.FromHex("#8E8E86");
        var left = Matrix3x2.CreateRotation(-0.26f, new Vector2(80, 110));
        var right = Matrix3x2.CreateRotation(0.26f, new Vector2(112, 110));
        r.FillRect(left, new Rect(30, 40, 90, 126), paper, 10, edge, 3);
        r.DrawText(left, new Rect(36, 44, 30, 30), "A", 26, Color.FromHex("#1A1A1E"), TextAlignment.MiddleCenter, false, true);
        r.FillRect(right, new Rect(72, 40, 90, 126), paper, 10, edge, 3);
        r.DrawText(right, new Rect(78, 44, 30, 30), "K", 26, Color.FromHex("#C8202A"), TextAlignment.MiddleCenter, false, true);
        var m = Matrix3x2.Identity;
        r.DrawCircle(m, new Vector2(104, 112), 20, Color.FromHex("#C8202A"), 32);
        r.DrawCircle(m, new Vector2(132, 112), 20, Color.FromHex("#C8202A"), 32);
        r.DrawTriangle(m, new Vector2(85, 120), new Vector2(151, 120), new Vector2(118, 152), Color.FromHex("#C8202A"));
    }

    static void PaintBolt(IRenderer r)
    {
        var m = Matrix3x2.Identity;
        r.DrawCircle(m, new Vector2(96), 84, new Color(1, 1, 1, 0.12f), 64);
        var gold = Color.FromHex("#FFD23F");
        r.DrawPolygon(m, [new(110, 12), new(54, 104), new(92, 104)], gold);
        r.DrawPolygon(m, [new(92, 96), new(140, 96), new(80, 180), new(96, 96)], gold);
        r.DrawTriangle(m, new(54, 104), new(140, 96), new(92, 96), gold);
    }
}

/// <summary>Draws a house advert: a strip for the banner, a card for the full-screen advert.</summary>
public sealed class HouseAdvertView : Component
{
    Image _background = null!, _art = null!, _pill = null!;
    Text _title = null!, _line = null!, _action = null!;

    public void Show(HouseAdvert ad)
    {
        _background.color = ad.background;
        _background.outlineColor = ad.accent;
        _art.sprite = ad.art;
        _title.text = ad.title;
        _title.color = ad.accent;
        _line.text = ad.line;
        _action.text = ad.action;
        _pill.color = ad.accent;
    }

    public static HouseAdvertView Build(SceneObject o, bool compact)
    {
        var view = o.AddComponent(new HouseAdvertView());
        var size = o.rectTransform.sizeDelta;
        view._background = o.AddComponent(new Image { cornerRadius = compact ? 10 : 28, outlineWidth = compact ? 2 : 4 });
        if (compact)
        {
            // One row: picture, title, line, then the action pill at the right end.
            o.AddComponent(new HorizontalStack { padding = new Padding(8, 0, 10, 0), spacing = 6, childAlignment = Align.Center });
            view._art = Widgets.Object("Art", o, new Vector2(40, 40)).AddComponent(new Image { preserveAspect = true, raycastTarget = false });
            view._title = Widgets.CreateText(o, "Title", "", 20, new Vector2(180, 30), TextAlignment.MiddleLeft, bold: true);
            view._line = Widgets.CreateText(o, "Line", "", 15, new Vector2(0, 30), TextAlignment.MiddleLeft);
            view._line.sceneObject.AddComponent(new LayoutElement { flexible = 1 });
            view._pill = Widgets.CreateImage(o, "Pill", new Vector2(84, 32), Color.white, 16);
            view._action = Widgets.CreateText(view._pill.sceneObject, "Action", "", 16, new Vector2(84, 32), bold: true);
            Tag(o, "AD", 10, new Vector2(24, 14), new Vector2(-94, 2));
        }
        else
        {
            // The picture on the left; title, line and the action pill in a column beside it.
            o.AddComponent(new HorizontalStack { padding = new Padding(40, 0), spacing = 20, childAlignment = Align.Center });
            view._art = Widgets.Object("Art", o, new Vector2(240, 240)).AddComponent(new Image { preserveAspect = true, raycastTarget = false });
            var words = Widgets.Object("Words", o, new Vector2(420, size.Y));
            words.AddComponent(new VerticalStack { spacing = 24, childAlignment = Align.Center, justify = Align.Center });
            view._title = Widgets.CreateText(words, "Title", "", 54, new Vector2(420, 70), TextAlignment.MiddleLeft, bold: true);
            view._title.shadowColor = new Color(0, 0, 0, 0.4f);
            view._line = Widgets.CreateText(words, "Line", "", 26, new Vector2(420, 90), TextAlignment.UpperLeft);
            view._pill = Widgets.CreateImage(words, "Pill", new Vector2(220, 64), Color.white, 32);
            view._action = Widgets.CreateText(view._pill.sceneObject, "Action", "", 30, new Vector2(220, 64), bold: true);
            Tag(o, "ADVERT", 14, new Vector2(90, 20), new Vector2(-15, 10));
        }
        o.GetComponent<HorizontalStack>()!.Layout();
        view._action.color = UiTheme.textDark;
        view._pill.raycastTarget = false;
        return view;
    }

    /// <summary>The small "advert" mark near the top-right corner, outside the row.</summary>
    static void Tag(SceneObject o, string text, float size, Vector2 box, Vector2 fromTopRight)
    {
        var tag = Widgets.CreateText(o, "Tag", text, size, box);
        tag.color = new Color(1, 1, 1, 0.6f);
        tag.sceneObject.AddComponent(new LayoutElement { ignoreLayout = true });
        var rt = tag.rectTransform;
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(1, 0);
        rt.anchoredPosition = fromTopRight;
    }
}
