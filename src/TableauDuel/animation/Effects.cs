using System.Collections;
using System.Numerics;
using TableauDuel.Platform;

namespace TableauDuel.Animation;

/// <summary>Steers live particles to a destination, faster the older and the farther they are.</summary>
public sealed class ParticlesToTransform : Component
{
    public ParticleEffect? p;
    public RectTransform? target;
    public float affectDistance;
    public float sqrDist;
    public bool isGems, isXP;

    Particle[] _buffer = new Particle[64];

    protected override void Awake()
    {
        sqrDist = affectDistance * affectDistance;
        string tag = isGems ? "GemDestination" : isXP ? "XpDestination" : "CoinDestination";
        // A destination set before this became live (by whoever placed the effect) is kept when no tagged one exists.
        if (SceneObject.FindWithTag(tag) is { } found) target = found.rectTransform;
        p = GetComponent<ParticleEffect>();
        Log.Info($"particles of '{sceneObject.path}' fly to {(target != null ? target.sceneObject.path : "nothing")}");
    }

    protected override void Update()
    {
        p ??= GetComponent<ParticleEffect>();
        if (p == null || target == null || !target.sceneObject.alive) return;
        if (_buffer.Length < p.particleCount) _buffer = new Particle[Math.Max(p.particleCount, _buffer.Length * 2)];
        int n = p.GetParticles(_buffer);
        var goal = target.position;
        for (int i = 0; i < n; i++)
        {
            ref var q = ref _buffer[i];
            var toTarget = goal - q.position;
            float dist = toTarget.Length();
            q.velocity = dist > 0f
                ? toTarget / dist * ((q.startLifetime - q.remainingLifetime) * (dist * 10f))
                : Vector3.Zero;
        }
        p.SetParticles(_buffer, n);
    }
}

/// <summary>A slot-machine reveal: random images at a slowing rhythm, ending on the chosen one.</summary>
public sealed class ImageSwapper : Component
{
    public List<Sprite> scrollImages = new();
    public Image? destinationImage;
    public int imageToStopAt;
    /// <summary>Wait between images, by progress 0..1 through <see cref="scrollDuration"/>.</summary>
    public AnimationCurve scrollTimeDelta = AnimationCurve.Constant(0f, 1f, 0.1f);
    public float scrollDuration;
    public float timer;
    public Random random = new();
    int _grownFrame = -1;

    protected override void Update() => Grow();

    // Step tasks run before Update in a frame; the reveal's check must see this frame's time already.
    void Grow()
    {
        if (_grownFrame == Time.frameCount) return;
        _grownFrame = Time.frameCount;
        timer += Time.deltaTime;
    }

    public Coroutine StartChestRandomizer() => StartCoroutine(ChestRandomizer());

    IEnumerator ChestRandomizer()
    {
        timer = 0f;
        _grownFrame = Time.frameCount;
        if (scrollImages.Count == 0 || destinationImage == null)
        {
            Log.Warn($"image swapper '{sceneObject.path}' has no images or no destination");
            yield break;
        }
        while (true)
        {
            Grow();
            if (timer > scrollDuration)
            {
                Log.Debug($"IMAGE SWAPPER: done after {timer:0.00}s, showing image {imageToStopAt}");
                timer = 0f;
                if (imageToStopAt >= 0 && imageToStopAt < scrollImages.Count) destinationImage.sprite = scrollImages[imageToStopAt];
                else Log.Warn($"image swapper '{sceneObject.path}': image {imageToStopAt} out of range");
                yield break;
            }
            destinationImage.sprite = scrollImages[random.Next(scrollImages.Count)];
            float progress = scrollDuration > 0f ? timer / scrollDuration : 1f;
            float wait = scrollTimeDelta.Evaluate(progress);
            Log.Debug($"IMAGE SWAPPER: waiting {wait:0.000}s");
            yield return new WaitForSeconds(wait);
        }
    }
}

/// <summary>Shrinks a button at once when pressed and tweens it back.</summary>
public sealed class ButtonAnimate : Component
{
    public float pctToScaleDown = 95f;
    public float finalScale;
    Vector3 _restScale;
    ValueTweener<Vector3>? _press;

    protected override void Awake() => finalScale = transform.localScale.X * pctToScaleDown / 100f;

    public void AnimateButtonPress()
    {
        // A press during the spring-back returns to the scale before the first press, not to a shrunk one.
        if (_press is not { isActive: true }) _restScale = transform.localScale;
        _press?.Kill();
        transform.localScale = new Vector3(finalScale, finalScale, finalScale);
        _press = transform.TweenScale(_restScale, 0.3f);
    }
}

/// <summary>Spins about the view axis.</summary>
public sealed class RotateUI : Component
{
    /// <summary>Degrees per second.</summary>
    public float speed;

    protected override void Update() => transform.localAngle += speed * Time.deltaTime;
}

/// <summary>Turns about the world up axis.</summary>
public sealed class GemSimpleRotate : Component
{
    public float gemRotationSpeed = 5f;

    protected override void Update()
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, gemRotationSpeed * Time.deltaTime * MathF.PI / 180f);
        transform.localRotation = turn * transform.localRotation;
    }
}

/// <summary>Makes an image fully opaque or fully clear, keeping its colour.</summary>
public sealed class ResetAlpha : Component
{
    public Graphic? thisImg;

    public void ResetToSolid() { if (thisImg != null) thisImg.color = thisImg.color with { a = 1f }; }
    public void ResetToClear() { if (thisImg != null) thisImg.color = thisImg.color with { a = 0f }; }
}

/// <summary>Destroys its object once its particle effect has nothing left (children included).</summary>
public sealed class AutoDestroyFX : Component
{
    ParticleEffect? _effect;

    protected override void Awake() => _effect = GetComponent<ParticleEffect>();

    protected override void Update()
    {
        if (_effect != null && !_effect.IsAlive()) SceneObject.Destroy(sceneObject);
    }
}

/// <summary>Plays an animation while its particle effect emits.</summary>
public sealed class AnimateWithParticleSystem : Component
{
    public IAnimationClipPlayer? thisAnimation;
    ParticleEffect? _effect;

    protected override void Awake() => _effect = GetComponent<ParticleEffect>();

    protected override void Update()
    {
        if (_effect == null || thisAnimation == null) return;
        if (_effect.isEmitting) { if (!thisAnimation.isPlaying) thisAnimation.Play(); }
        else if (thisAnimation.isPlaying) thisAnimation.Stop();
    }
}

/// <summary>Marks a shiny image; its material is authored but not used.</summary>
public sealed class ShinyImage : Component
{
    public object? _material;
    Image? _image;

    public Image? image => _image;

    protected override void Awake() => _image = GetComponent<Image>();
}

/// <summary>Authored marker without behaviour.</summary>
public sealed class PEDestoryTimed : Component { }

/// <summary>Authored marker without behaviour.</summary>
public sealed class GameFXHelper : Component { }
