using System.Numerics;
using TableauDuel.Platform;
using TableauDuel.App;

namespace TableauDuel.Scenes;

/// <summary>
/// Runs two complete clients side by side in one process, for trying network play on one machine.
/// The second is a test client (settings under "Test."), placed 2000 units down; P swaps which one
/// is in front.
/// </summary>
public sealed class GameHarness : Component
{
    public static readonly Vector2 TestGameOffset = new(0, -2000);

    /// <summary>The instance in front.</summary>
    public GameInstance? game;
    /// <summary>Makes a complete copy of an instance (the instance template).</summary>
    public Func<GameInstance>? instanceTemplate;
    /// <summary>Run two instances.</summary>
    public bool testNetworking;

    GameInstance? _testGame;

    public GameInstance? testGame => _testGame;

    protected override void Awake()
    {
        if (!testNetworking || game == null || instanceTemplate == null) return;
        _testGame = instanceTemplate();
        _testGame.SetTestClient();
        _testGame.Offset(TestGameOffset);
        RestartOnLogOut(game);
        RestartOnLogOut(_testGame);
        game.SetForeground(true);
        _testGame.SetForeground(false);
        Log.Info("harness: two clients, \"Test.\" settings for the second; P swaps them");
    }

    protected override void Update()
    {
        // A "p" typed into a field is the field's.
        if (testNetworking && !EventSystem.typing && Input.GetKeyDown(Key.P)) Swap();
    }

    /// <summary>
    /// The instance behind keeps running (its board, its uploads) but shows nothing and takes no
    /// pointer: every canvas of its client besides its screens root (a board, the shop, an advert)
    /// is faded out, including canvases it opened since the last frame.
    /// </summary>
    protected override void LateUpdate()
    {
        if (!testNetworking || game?.gameClient is not { } front) return;
        foreach (var root in Scene.current.roots)
        {
            if (root.GetComponent<ClientRoot>() is not { } owner || root.GetComponent<Canvas>() == null) continue;
            bool shown = owner.context == front.context;
            // Only the fades added here are touched; a screen's own group keeps its values.
            if (!_fades.TryGetValue(root, out var fade))
            {
                if (shown || root.GetComponent<CanvasGroup>() != null) continue;
                _fades[root] = fade = root.AddComponent(new CanvasGroup());
            }
            fade.alpha = shown ? 1f : 0f;
            fade.blocksRaycasts = shown;
        }
        foreach (var gone in _fades.Keys.Where(o => !o.alive).ToList()) _fades.Remove(gone);
    }

    readonly Dictionary<SceneObject, CanvasGroup> _fades = new();

    void RestartOnLogOut(GameInstance instance)
    {
        if (instance.gameClient is { } c) c.restartAfterLogOut = () => Restart(instance);
    }

    /// <summary>
    /// Replaces one instance by a fresh one from the template (after its log out); the other instance
    /// and its sign-in stay as they are.
    /// </summary>
    public void Restart(GameInstance old)
    {
        if (instanceTemplate == null || (old != game && old != _testGame)) return;
        bool front = old == game;
        var fresh = instanceTemplate();
        if (old.gameClient?.clientPrefix == GameInstance.TestClientPrefix)
        {
            fresh.SetTestClient();
            fresh.Offset(TestGameOffset);
        }
        RestartOnLogOut(fresh);
        if (front) game = fresh; else _testGame = fresh;
        old.DestroyAll();
        fresh.SetForeground(front);
        fresh.Activate();
        Log.Info($"harness: {fresh.gameClient?.clientPrefix} client started over after its log out");
    }

    /// <summary>Brings the instance behind to the front.</summary>
    public void Swap()
    {
        if (game == null || _testGame == null) return;
        (game, _testGame) = (_testGame, game);
        _testGame.SetForeground(false);
        game.SetForeground(true);
    }
}
