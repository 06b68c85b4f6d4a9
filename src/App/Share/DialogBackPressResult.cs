using Meadow.Platform.Scene;

namespace Meadow.App.Share;

/// <summary>For buttons outside the dialog manager's object: sets its result or state through the object "DialogSavePictureManager".</summary>
public sealed class DialogBackPressResult : Behaviour
{
    public void SetResult(bool result)
    {
        if (Manager() is { } manager)
        {
            manager.dialogResult = result;
        }
    }

    public void SetState(bool state)
    {
        if (Manager() is { } manager)
        {
            manager.dialogState = state;
        }
    }

    private DialogSavePictureManager? Manager() =>
        runtime?.Find(DialogSavePictureManager.ObjectName)?.GetComponent<DialogSavePictureManager>();
}
