/*
 * Exercises the account settings popup (volume, avatars, reset question, help toggle) along with
 * the start-up preferences and the tall-screen adjustment. The constructor puts a temporary store
 * into the static settings, builds a canvas with an offline account and the popup on it, and steps
 * the host once. Tests act through the popup, step the host so that components can react, then
 * read the store, the sound level, the account or the scene. xUnit makes a new instance for each
 * case, and Dispose puts the shared store back.
 */
using System.Numerics;
using TableauDuel.Cloud;
using TableauDuel.Platform;
using TableauDuel.Screens;

namespace TableauDuel.Tests.Screens.SettingsPopup;

public sealed class AccountSettingsTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("settings-popup-").FullName;
    /// <summary>
    /// Field initializers run before the constructor body, so this still holds the store that was
    /// in place before the swap, and Dispose can return it.
    /// </summary>
    readonly ISettingsStore _oldStore = TableauDuel.Platform.Settings.store;
    readonly TestHost host = new();
    readonly AccountSettingsPopup popup;
    readonly PlayerAccount account;
    readonly SceneObject canvas;

    public AccountSettingsTests()
    {
        // The swap comes before the canvas, account and popup are built, so that what they read
        // and write through the settings lands in the temporary directory.
        TableauDuel.Platform.Settings.store = new SettingsStore(_dir, "popup");
        canvas = Widgets.CreateCanvas("Settings").sceneObject;
        PlayerAccount.OfflineClient(canvas);
        account = canvas.FindClientContext()!.Get<PlayerAccount>()!;
        popup = AccountSettingsPopup.Build(canvas, null);
        host.Step();
    }

    public void Dispose()
    {
        // The master level is static and would otherwise carry over into later tests.
        Sound.SetMasterVolume(0);
        TableauDuel.Platform.Settings.store = _oldStore;
        // A file still held open makes the delete throw an IOException; a leftover temporary
        // directory must not fail the test.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// The limit includes -29 itself: -29 becomes -80, while -28.9 is kept as given. The popup, the
    /// sound level and the saved value have to agree.
    /// </summary>
    [Theory]
    [InlineData(-29f, -80f)]
    [InlineData(-40f, -80f)]
    [InlineData(-28.9f, -28.9f)]
    [InlineData(-6f, -6f)]
    public void VolumeAtOrBelowMinus29IsStoredAsSilence(float level, float stored)
    {
        popup.SetVolume(level);
        Assert.Equal(stored, AccountSettingsPopup.volume);
        Assert.Equal(stored, Sound.masterDb);
        Assert.Equal(stored, TableauDuel.Platform.Settings.store.GetFloat("MasterVolume"));
    }

    [Fact]
    public void StoredVolumeIsAppliedAtStartUpAndADamagedOneReadsAsZero()
    {
        TableauDuel.Platform.Settings.store.SetFloat("MasterVolume", -12f);
        // A second canvas plays the part of a fresh start: ApplyPrefs has to carry the saved -12
        // to the sound level in one step, without any call to SetVolume.
        var start = Widgets.CreateCanvas("Start").sceneObject;
        start.AddComponent(new ApplyPrefs { settings = popup });
        host.Step();
        Assert.Equal(-12f, Sound.masterDb);
        // The popup shows it without being touched.
        popup.Open();
        host.Step();
        Assert.Equal(-12f, popup.volumeSlider!.value);
        Assert.Equal("-12 dB", popup.volumeValueText!.text);

        // Text stored under the float's key cannot be read as a number, so the volume falls back
        // to 0 instead of throwing.
        TableauDuel.Platform.Settings.store.SetString("MasterVolume", "loud");
        Assert.Equal(0f, AccountSettingsPopup.volume);
    }

    [Fact]
    public void ChoosingAvatarThreeSelectsOnlyItsButtonAndChangesTheAccount()
    {
        popup.Open();
        host.Step();
        var manager = popup.avatarManager!;
        // Avatar 5 is chosen first so that choosing 3 has a button to deselect, whose scale must
        // then go back to 1.
        manager.SetAvatarActive(5);
        manager.SetAvatarActive(3);
        // The chosen button grows to 1.3, and this gives the scale time to arrive before it is
        // compared to three decimals.
        host.StepSeconds(0.3f);
        Assert.Equal(3, manager.chosenAvatarID);
        Assert.Equal(3, account.avatarID);
        var selected = manager.avatarButtons.Where(b => b is { selected: true }).Select(b => b!.avatarID);
        Assert.Equal([3], selected);
        Assert.Equal(1.3f, manager.avatarButtons[3]!.rectTransform.localScale.X, 3);
        Assert.Equal(1f, manager.avatarButtons[5]!.rectTransform.localScale.X, 3);
        Assert.NotNull(manager.avatarButtons[3]!.sprite);
    }

    [Fact]
    public void APointerOverAnAvatarReachesItsButton()
    {
        popup.Open();
        host.StepSeconds(0.5f);
        foreach (int id in new[] { 3, 9 })
        {
            var rt = popup.avatarManager!.avatarButtons[id]!.rectTransform;
            // The ray may strike a child graphic of the button, so the click handler is resolved
            // from the hit before the objects are compared.
            var hit = UIRender.Raycast(rt.TransformPoint(rt.rect.center));
            Assert.Same(rt.sceneObject, EventSystem.GetHandlerObject<IPointerClickHandler>(hit));
        }
    }

    [Fact]
    public void ResetAsksFirstAndThenRestoresTheStartingCounters()
    {
        // 77 differs from all the starting values, so a counter that the reset missed would show.
        foreach (var f in new[] { "coins", "gems", "hint", "undo", "lvlNum", "xp", "wins", "losses" }) account.SetInt(f, 77);
        popup.Open();
        host.Step();
        popup.AskResetPlayerStats();
        var confirm = popup.sceneObject.FindChild(ConfirmPopup.ObjectName)!.GetComponent<ConfirmPopup>()!;
        confirm.cancelButton!.onClick.Invoke();
        host.Step();
        Assert.Equal(77, account.GetIntInternal("coins"));

        popup.AskResetPlayerStats();
        popup.sceneObject.FindChild(ConfirmPopup.ObjectName)!.GetComponent<ConfirmPopup>()!.Confirm();
        host.Step();
        Assert.Equal((50, 5, 3, 3, 0, 0, 0, 0), (account.GetIntInternal("coins"), account.GetIntInternal("gems"), account.GetIntInternal("hint"),
            account.GetIntInternal("undo"), account.GetIntInternal("lvlNum"), account.GetIntInternal("xp"), account.GetIntInternal("wins"), account.GetIntInternal("losses")));
    }

    [Fact]
    public void EscClosesThePopupButFirstAnOpenQuestion()
    {
        // One step with the key held and one with it released make a single press; without the
        // release, the second call would not be a new press.
        void Esc() { host.inputState.held.Add(Key.Escape); host.Step(); host.inputState.held.Remove(Key.Escape); host.Step(); }
        popup.Open();
        host.Step();
        popup.AskResetPlayerStats();
        host.Step();
        var confirm = popup.sceneObject.FindChild(ConfirmPopup.ObjectName)!;
        Esc();
        Assert.True(popup.sceneObject.activeSelf, "Esc with the question open closed the popup beneath it");
        Assert.False(confirm.alive, "Esc left the question open");
        Esc();
        Assert.False(popup.sceneObject.activeSelf);
    }

    [Fact]
    public void HelpToggleSwapsItsStates()
    {
        // This test does not open the popup, so the search has to include inactive objects.
        var help = popup.sceneObject.GetComponentInChildren<HelpButton>(includeInactive: true)!;
        Assert.All(help.selectedState, o => Assert.False(o.activeSelf));
        help.SetHelpActive();
        Assert.All(help.selectedState, o => Assert.True(o.activeSelf));
        Assert.All(help.deselectedState, o => Assert.False(o.activeSelf));
    }

    [Theory]
    [InlineData(1930, false, false)]
    [InlineData(1931, false, true)]
    [InlineData(720, true, true)]
    public void OnlyScreensTallerThan1930AreAdjusted(int height, bool forced, bool adjusted)
    {
        var moved = Widgets.Object("Moved", canvas, new Vector2(10, 10), new Vector2(0, 100));
        int raised = 0;
        // The handler is added before the step in which the check runs, so the event is counted.
        // An adjusted screen moves the object up by nookOffset, from 100 to 140; otherwise it
        // stays at 100.
        var checker = canvas.AddComponent(new ResolutionChecker { screenHeight = height, testIPhoneX = forced, accomodateIOSNook = [moved], nookOffset = 40 });
        checker.onIphoneX += () => raised++;
        host.Step();
        Assert.Equal(adjusted, checker.adjusted);
        Assert.Equal(adjusted ? 1 : 0, raised);
        Assert.Equal(adjusted ? 140 : 100, moved.rectTransform.anchoredPosition.Y);
    }
}
