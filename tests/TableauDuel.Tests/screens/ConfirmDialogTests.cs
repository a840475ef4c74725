using TableauDuel.Platform;
using TableauDuel.Screens;

namespace TableauDuel.Tests.Screens;

public class ConfirmDialogTests
{
    [Fact]
    public void Only_the_confirm_button_runs_the_action_and_Esc_or_Cancel_close_without_it()
    {
        var host = new TestHost();
        var root = host.NewObject("Root");
        int done = 0, kept = 0;

        var d = ConfirmDialog.Show(root, "Give up this match?", "…", "Give up", () => done++);
        host.inputState.pressed.Add(Key.Escape);
        host.Step(2);
        Assert.False(d.sceneObject.alive);
        Assert.Equal(0, done);

        d = ConfirmDialog.Show(root, "Log out as a guest?", "…", "Log out", () => done++, ("Link Facebook", () => kept++));
        ((Button)d.sceneObject.FindDeep("Alternative")!.GetComponent<Button>()!).onClick.Invoke();
        host.Step();
        Assert.Equal((0, 1), (done, kept));

        d = ConfirmDialog.Show(root, "Give up this match?", "…", "Give up", () => done++);
        d.sceneObject.FindDeep("Confirm")!.GetComponent<Button>()!.onClick.Invoke();
        d.Confirm();
        host.Step();
        Assert.Equal(1, done);
    }
}
