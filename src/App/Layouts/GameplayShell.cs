using Meadow.App.Shell;
using Meadow.Platform.Scene;
using Meadow.Platform.UI.Widgets;
using Tintmill;

namespace Meadow.App.Layouts;

/// <summary>
/// The shell's part of the painting screen, added once its layout is built: the menu manager on "Canvas" with
/// the message pop-up and the yes/no dialog under "Canvas/PopUps" and the transition over everything; home asks
/// "Go to Home Screen?" and the delete button the clear-picture question; undo and redo (their keys press the
/// same buttons) run the manager's guarded routine with the busy indicator. The music and sound switches stay on
/// the main screen: the painting screen has no free place for them.
/// </summary>
public static class GameplayShell
{
    public static MenuManager Attach(Scene scene, ShellContext shell)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(shell);
        GameObject canvas = scene.Find(GameplayNames.Canvas) ?? throw new InvalidOperationException("the painting screen has no Canvas");
        var kit = new UiKit(scene, shell);
        var manager = canvas.AddComponent(new MenuManager(shell));
        Transform popUps = scene.Find(GameplayNames.PopUps)?.transform ?? PopUps.Holder(canvas.transform);
        GameObject dialog = PopUps.Dialog(kit, popUps, manager);
        GameObject message = PopUps.Message(kit, popUps, manager);
        // Pop-ups other screens put here (the save-picture dialog) come after the two, in the order they were added.
        manager.disabledObjects = [dialog, message, .. popUps.Children.Select(c => c.gameObject).Where(o => o != dialog && o != message && o.GetComponent<Menu>() is not null)];
        manager.loading = scene.Find(GameplayNames.Loading);
        manager.undoManager = scene.Find(GameplayNames.PaintPanel)?.GetComponent<PaintUndoManager>();

        Rebind(scene, GameplayNames.Home, () => manager.ShowPopUpDialog(PopUpNames.HomeTitle, PopUpNames.HomeMessage));
        Rebind(scene, GameplayNames.DeletePicture, () => manager.ShowPopUpDialog(PopUpNames.ClearTitle, PopUpNames.ClearMessage));
        Rebind(scene, GameplayNames.Undo, manager.StartUndo);
        Rebind(scene, GameplayNames.Redo, manager.StartRedo);

        manager.transitionScreen = PopUps.Transition(kit, canvas.transform);
        return manager;
    }

    private static void Rebind(Scene scene, string path, Action action)
    {
        if (scene.Find(path)?.GetComponent<Button>() is not { } button)
        {
            return;
        }

        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(MenuManager.ButtonClickSound);
        button.onClick.AddListener(action);
    }
}
