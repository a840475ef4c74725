using System.Numerics;
using TableauDuel.Platform;
using TableauDuel.App;

namespace TableauDuel.Scenes;

/// <summary>
/// A camera of a harness instance: a full-window backdrop in its clear colour, drawn under the
/// instance's screens while the camera is on.
/// </summary>
public sealed class HarnessCamera : Component
{
    public Image? backdrop;

    public Color backgroundColor
    {
        get => backdrop?.color ?? default;
        set { if (backdrop != null) backdrop.color = value; }
    }

    public static HarnessCamera Create(string name, Color color)
    {
        var canvas = Widgets.CreateCanvas(name, sortOrder: -100);
        var camera = canvas.sceneObject.AddComponent(new HarnessCamera());
        camera.backdrop = Widgets.CreateImage(canvas.sceneObject, "Clear", Vector2.Zero, color);
        camera.backdrop.rectTransform.Stretch();
        camera.backdrop.raycastTarget = false;
        return camera;
    }
}

/// <summary>
/// One complete client for the two-client harness: its application controller, its two cameras and
/// the root of its screens. Canvases are root objects, so the parts stand side by side in the scene
/// and this component keeps them together.
/// </summary>
public sealed class GameInstance : Component
{
    public const string TestClientPrefix = "Test.";
    public static readonly Color TestCameraColor = new(0f, 0f, 0.2f, 1f);

    public HarnessCamera? _mainCamera;
    public HarnessCamera? _testCamera;
    public GameClient? _gameClient;
    /// <summary>The root of this instance's screens.</summary>
    public SceneObject? _ui;

    public GameClient? gameClient => _gameClient;
    public SceneObject? ui => _ui;
    public HarnessCamera? mainCamera => _mainCamera;
    public HarnessCamera? testCamera => _testCamera;

    /// <summary>
    /// Builds an instance from a template: <paramref name="buildClient"/> makes the application
    /// controller (left inactive) and its screens under the given screens root.
    /// </summary>
    public static GameInstance Create(string name, Func<SceneObject, GameClient> buildClient)
    {
        var root = new SceneObject(name);
        var instance = root.AddComponent(new GameInstance());
        instance._mainCamera = HarnessCamera.Create(name + ".MainCamera", UiTheme.felt);
        instance._testCamera = HarnessCamera.Create(name + ".TestCamera", UiTheme.felt);
        instance._ui = Widgets.CreateCanvas(name + ".Screens").sceneObject;
        instance._gameClient = buildClient(instance._ui);
        instance._gameClient.sceneObject.SetParent(root);
        return instance;
    }

    /// <summary>
    /// Makes this instance the second client: its settings and stored sign-in go under "Test." and
    /// both cameras clear to dark blue, so it is told apart at a glance.
    /// </summary>
    public void SetTestClient()
    {
        if (_gameClient != null)
        {
            _gameClient.clientPrefix = TestClientPrefix;
            _gameClient.context.name = TestClientPrefix;
        }
        if (_mainCamera != null) _mainCamera.backgroundColor = TestCameraColor;
        if (_testCamera != null) _testCamera.backgroundColor = TestCameraColor;
    }

    /// <summary>In front the main camera and the screens are on; behind only the test camera is.</summary>
    public void SetForeground(bool value)
    {
        _mainCamera?.sceneObject.SetActive(value);
        _testCamera?.sceneObject.SetActive(!value);
        _ui?.SetActive(value);
        if (!value) return;
        // The keyboard is the front client's: a key pressed for it never acts in the one behind.
        if (_gameClient != null) Input.keyboardClient = _gameClient.context;
        // The front instance draws last and gets the pointer first among equal canvases.
        _testCamera?.sceneObject.SetAsFirstSibling();
        _mainCamera?.sceneObject.SetAsLastSibling();
        _ui?.SetAsLastSibling();
    }

    /// <summary>Makes the client live, once its settings prefix is final.</summary>
    public void Activate() => _gameClient?.sceneObject.SetActive(true);

    /// <summary>Destroys the instance with its cameras and screens.</summary>
    public void DestroyAll()
    {
        foreach (var o in new[] { _mainCamera?.sceneObject, _testCamera?.sceneObject, _ui, sceneObject })
            if (o != null) SceneObject.Destroy(o);
    }

    /// <summary>Moves the instance's own objects (not its screens, which the window always shows).</summary>
    public void Offset(Vector2 by) => sceneObject.rectTransform.anchoredPosition += by;
}
