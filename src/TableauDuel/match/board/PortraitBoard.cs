using System.Numerics;
using TableauDuel.Platform;

namespace TableauDuel.Match.Board;

/// <summary>
/// A tall window gets a tall board instead of a shrunken wide one: the player panels, turn panel and
/// clock stack above the cards and the local player's panel, combos and help buttons below them, so
/// text keeps its size. The cards keep their places relative to each other; the whole play area moves.
/// </summary>
public sealed class PortraitBoard : Component
{
    /// <summary>The board's size when tall; the wide one is <see cref="BoardLayout.size"/>.</summary>
    public static readonly Vector2 size = new(760, 1250);
    /// <summary>Where the wide board's play area goes on the tall one.</summary>
    public static readonly Vector2 playAreaShift = new(-380, 250);
    /// <summary>Below this width-to-height ratio the board stands tall.</summary>
    public const float PortraitAspect = 0.85f;

    static readonly Dictionary<string, Vector2> Places = new()
    {
        ["OpponentPanel"] = new(172, 125),
        ["TurnPanel"] = new(496, 125),
        ["Clock"] = new(592, 1096),
        ["ChatWindow"] = new(176, 132),
        ["ChatButton"] = new(200, 962),
        ["EmoteButton"] = new(280, 962),
        ["HintButton"] = new(400, 962),
        ["UndoButton"] = new(480, 962),
        ["ShopButton"] = new(620, 962),
        ["LocalPanel"] = new(172, 1096),
        ["Combos"] = new(420, 1096),
        ["EmotePanel"] = new(560, 600),
        // Centred on the tall board, as it is on the wide one.
        ["TurnBanner"] = new(380, 610),
    };

    /// <summary>What each moved object was given, so going wide again takes exactly that back.</summary>
    readonly Dictionary<RectTransform, (SceneObject? parent, Vector2 delta)> _moved = new();
    bool _portrait;

    public bool portrait => _portrait;

    /// <summary>Stands the board tall or lays it wide; the screen sets its canvas to the matching size.</summary>
    public void SetPortrait(bool tall)
    {
        if (tall == _portrait) return;
        _portrait = tall;
        if (tall)
        {
            rectTransform.sizeDelta = size;
            Apply();
        }
        else
        {
            // A card since moved under a stack keeps its place there: the stack's layout placed it.
            foreach (var (rt, (parent, delta)) in _moved)
                if (rt.sceneObject.alive && rt.sceneObject.parent == parent) rt.anchoredPosition -= delta;
            _moved.Clear();
            rectTransform.sizeDelta = BoardLayout.size;
        }
    }

    public static bool WantsPortrait(int width, int height) => height > 0 && (float)width / height < PortraitAspect;

    /// <summary>Moves every placed object once; cards under a stack move with it.</summary>
    void Apply()
    {
        foreach (var child in sceneObject.children) Visit(child.rectTransform);
    }

    void Visit(RectTransform rt)
    {
        bool stretched = rt.anchorMin != rt.anchorMax;
        if (stretched)
        {
            // A container filling the board: its own placed children move instead.
            foreach (var c in rt.sceneObject.children) Visit(c.rectTransform);
            return;
        }
        if (_moved.ContainsKey(rt)) return;
        bool named = Places.TryGetValue(rt.sceneObject.name, out var place);
        // Only objects placed in the wide board's coordinates (anchored at its top-left) belong to the
        // play area; an overlay anchored to the centre or an edge (the tutorial's messages, its Skip
        // button) already follows the tall board and was pushed off the window by the shift.
        if (!named && (rt.anchorMin != Vector2.Zero || rt.anchorMax != Vector2.Zero)) return;
        var target = named ? place : rt.anchoredPosition + playAreaShift;
        var delta = target - rt.anchoredPosition;
        rt.anchoredPosition = target;
        _moved[rt] = (rt.sceneObject.parent, delta);
    }
}
