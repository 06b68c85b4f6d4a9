using Meadow.App.Layouts;
using Meadow.App.Screens.Selection;
using Meadow.Platform.Animation;
using Meadow.Platform.Scene;

namespace Meadow.App.Shell;

/// <summary>What the transition overlay's key frames call: the category's pictures into the grid, and the scene change.</summary>
public sealed class AnimEvents : Behaviour
{
    /// <summary>Set while a scene is left covered: the next one starts covered and uncovers.</summary>
    public static bool arrivingCovered;

    /// <summary>Whether the scene being built arrives covered; the answer is given once.</summary>
    public static bool TakeArrivingCovered()
    {
        bool covered = arrivingCovered;
        arrivingCovered = false;
        return covered;
    }

    /// <summary>The "LoadCategory" key frame: fills the grid with the category's pictures, then uncovers.</summary>
    public void LoadCategory()
    {
        SelectionManager1? selection = gameObject.scene?.Find(SelectionNames.SelectionManager)?.GetComponent<SelectionManager1>();
        if (selection is not null)
        {
            selection.LoadCurrentCategory();
            selection.UpdateMandalaImages();
        }

        GetComponent<Animator>()?.Play(PopUpNames.DefaultState);
    }

    /// <summary>The last key frame of "LoadScene": the scene a screen asked for replaces this one.</summary>
    public void LoadSceneFromAnim()
    {
        MenuManager? manager = gameObject.scene?.Find(PopUpNames.Canvas)?.GetComponent<MenuManager>();
        string name = GlobalVariables.sceneToLoad ?? "";
        if (runtime is null || !runtime.SceneManager.IsRegistered(name))
        {
            Log.Error($"Can't load scene: no scene named \"{name}\"");
            if (manager is not null)
            {
                manager.SceneChangeFailed();
            }
            else
            {
                GetComponent<Animator>()?.Play(PopUpNames.DefaultState);
            }

            return;
        }

        arrivingCovered = true;
        runtime.SceneManager.LoadScene(name);
    }
}
