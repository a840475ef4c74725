using System.Numerics;
using TableauDuel.Animation;
using TableauDuel.Match.Board;
using TableauDuel.Platform;

namespace TableauDuel.Modes;

/// <summary>
/// One step of the tutorial: the card to move and where it goes, each marked with an effect, and the
/// step's own object, a speech bubble beside the marked card. The bubble shows <see cref="delayTime"/>
/// seconds into the player's turn and hides on the opponent's; the effects are made at its first showing.
/// </summary>
public sealed class TutorialHint : Component
{
    /// <summary>Above this, <see cref="_delayLeft"/> marks a countdown not yet started.</summary>
    public const float NotStarted = 5000f;

    public int sourceCard = -1;
    public Func<SceneObject, SceneObject>? sourceFX, cardFX, destinationFX;
    /// <summary>The card to drop onto, or -1.</summary>
    public int destinationCard = -1;
    /// <summary>The stack to drop onto: used when there is no destination card, and accepted in any case.</summary>
    public CardStack? destinationStack;
    public SceneObject? sourceFXClone, cardFXClone, destinationFXClone;
    public ParticleEffect? sourcePS, cardPS, destinationPS;
    public ParticlesToTransform? ptt;
    public float delayTime;
    public float _delayLeft = 10000f;

    /// <summary>The board whose cards the step marks.</summary>
    public GameView? game;
    public Text? label;
    /// <summary>Where the bubble sits, in board units from the source card's centre.</summary>
    public Vector2 textOffset = new(0, -170);

    bool _effectsCreated;

    public bool shown => sceneObject.activeSelf;

    /// <summary>Asks for the step shown (the player's turn) or hidden; called every frame while the step is current.</summary>
    public void SetActive(bool value)
    {
        if (_delayLeft > NotStarted) _delayLeft = delayTime;
        if (value)
        {
            if (_delayLeft > 0) _delayLeft -= Time.deltaTime;
            Show(_delayLeft <= 0);
        }
        else
        {
            _delayLeft = delayTime;
            Show(false);
        }
    }

    void Show(bool visible)
    {
        if (visible == sceneObject.activeSelf) return;
        if (visible)
        {
            sceneObject.SetActive(true);
            PlaceBeside();
            if (!_effectsCreated)
            {
                _effectsCreated = true;
                CreateEffects();
            }
        }
        else
        {
            sceneObject.SetActive(false);
            StopEffects();
        }
    }

    SceneObject? CardObject(int id) => game != null && id >= 0 && id < game.playingCards.Length ? game.playingCards[id].sceneObject : null;

    void CreateEffects()
    {
        var source = CardObject(sourceCard);
        if (source == null || game == null) return;
        var card = game.playingCards[sourceCard];
        var destination = CardObject(destinationCard) ?? destinationStack?.sceneObject;
        if (sourceFX != null)
        {
            sourceFXClone = sourceFX(source);
            sourcePS = sourceFXClone.GetComponent<ParticleEffect>();
            sourcePS?.Play();
            card.TrackEffect(sourceFXClone);
        }
        if (cardFX != null)
        {
            cardFXClone = cardFX(source);
            cardPS = cardFXClone.GetComponent<ParticleEffect>();
            if (cardPS?.GetComponent<ParticlesToTransform>() is { } flying)
            {
                ptt = flying;
                flying.target = destination?.rectTransform;
            }
            cardPS?.Play();
            card.TrackEffect(cardFXClone);
        }
        if (destinationFX != null && destination != null)
        {
            destinationFXClone = destinationFX(destination);
            destinationPS = destinationFXClone.GetComponent<ParticleEffect>();
            destinationPS?.Play();
        }
    }

    void StopEffects()
    {
        cardPS?.Stop(clear: true);
        if (sourceFX != null && sourcePS != null)
        {
            sourcePS.Stop(clear: true);
            SceneObject.Destroy(sourceFXClone);
        }
        if (destinationFX != null && destinationPS != null)
        {
            destinationPS.Stop(clear: true);
            SceneObject.Destroy(destinationFXClone);
        }
    }

    protected override void LateUpdate() => PlaceBeside();

    /// <summary>Keeps the bubble beside the source card, inside the board.</summary>
    void PlaceBeside()
    {
        var card = CardObject(sourceCard);
        var layer = sceneObject.parent;
        if (card == null || layer == null) return;
        var crt = card.rectTransform;
        var local = layer.rectTransform.InverseTransformPoint(crt.TransformPoint(crt.rect.center)) - layer.rectTransform.rect.center;
        var half = layer.rectTransform.rect;
        var size = rectTransform.sizeDelta;
        var at = local + textOffset;
        float mx = MathF.Max(0, half.width / 2 - size.X / 2 - 8), my = MathF.Max(0, half.height / 2 - size.Y / 2 - 8);
        rectTransform.anchoredPosition = new Vector2(Math.Clamp(at.X, -mx, mx), Math.Clamp(at.Y, -my, my));
    }
}
