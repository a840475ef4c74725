using System.Numerics;
using TableauDuel.Platform;

namespace TableauDuel.Presentation;

/// <summary>
/// The life of one emote copy: it bounces up from nothing to its size, then fades out while it drifts
/// across the board towards the other player, and destroys itself when the drift ends.
/// </summary>
public sealed class EmojiAnim : Component
{
    public bool shakeOnStart;
    public Image? image;

    public const float GrowTime = 0.5f, FadeDelay = 1f, FadeTime = 2.5f, MoveDelay = 1f, MoveTime = 3f, ShakeTime = 1f;
    public const float DriftDistance = 900f;

    Vector2 _size;

    protected override void Awake()
    {
        image ??= GetComponent<Image>();
        _size = rectTransform.sizeDelta;
        rectTransform.sizeDelta = Vector2.Zero;
        var rt = rectTransform;
        Tween.To(() => rt.sizeDelta, v => rt.sizeDelta = v, _size, GrowTime).SetEase(Ease.OutBounce).SetTarget(sceneObject).OnComplete(Exit);
    }

    void Exit()
    {
        if (!sceneObject.alive) return;
        var rt = rectTransform;
        image?.TweenAlpha(0f, FadeTime).SetDelay(FadeDelay).SetEase(Ease.InExpo).SetTarget(sceneObject);
        if (shakeOnStart) rt.ShakePosition(ShakeTime, 25f, 10, 90f, true).SetTarget(sceneObject);
        // Towards the other half of the screen: the sender's emote travels to the opponent and back.
        bool lowerHalf = IsInLowerHalf();
        rt.TweenAnchorPos(new Vector2(0, lowerHalf ? -DriftDistance : DriftDistance), MoveTime)
            .SetDelay(MoveDelay).SetEase(Ease.InQuart).SetTarget(sceneObject)
            .OnComplete(() => SceneObject.Destroy(sceneObject));
    }

    bool IsInLowerHalf()
    {
        var root = sceneObject;
        while (root.parent != null) root = root.parent;
        var world = rectTransform.TransformPoint(Vector2.Zero);
        var rootRect = root.rectTransform.WorldRect;
        return world.Y > rootRect.y + rootRect.height / 2;
    }

    protected override void OnDestroy() => Tween.Kill(sceneObject);
}

/// <summary>The emote templates: a factory per emote id that builds a fresh animated copy under a parent.</summary>
public static class EmoteTemplates
{
    public static readonly Vector2 size = new(110, 110);
    /// <summary>Emotes that shake as they leave.</summary>
    static readonly HashSet<string> Shaky = ["Angry", "Surprised", "Fire", "BrokenHeart", "Laugh"];

    public static SceneObject Create(int id, SceneObject parent)
    {
        var o = new SceneObject("Emote " + EmoteArt.names[((id % EmoteArt.count) + EmoteArt.count) % EmoteArt.count], parent);
        o.rectTransform.sizeDelta = size;
        var img = o.AddComponent(new Image { sprite = EmoteArt.Get(id), preserveAspect = true, raycastTarget = false });
        o.AddComponent(new EmojiAnim { image = img, shakeOnStart = Shaky.Contains(EmoteArt.names[((id % EmoteArt.count) + EmoteArt.count) % EmoteArt.count]) });
        return o;
    }

    /// <summary>One template per painted emote.</summary>
    public static List<Func<SceneObject, SceneObject>> All()
    {
        var list = new List<Func<SceneObject, SceneObject>>();
        for (int i = 0; i < EmoteArt.count; i++)
        {
            int id = i;
            list.Add(parent => Create(id, parent));
        }
        return list;
    }
}
