using System.Numerics;
using Meadow.App.Layouts;
using Meadow.Platform.Animation;
using Meadow.Platform.Scene;
using Meadow.Platform.UI;

namespace Meadow.App.Shell;

/// <summary>
/// A menu or pop-up panel: it opens and closes through its animator's bool "IsOpen", and fills the area of its
/// anchors. While it closes, pointer presses pass through it to what it uncovers (its buttons still answer keys).
/// </summary>
public sealed class Menu : Behaviour
{
    public Animator? _animtor;

    public bool IsOpen
    {
        get => Animator()?.GetBool(PopUpNames.IsOpen) ?? false;
        set
        {
            Animator()?.SetBool(PopUpNames.IsOpen, value);
            if (GetComponent<CanvasGroup>() is { } group)
            {
                group.blocksRaycasts = value;
            }
        }
    }

    protected override void Awake()
    {
        _animtor = GetComponent<Animator>();
        if (GetComponent<RectTransform>() is { } rt)
        {
            rt.offsetMin = Vector2.Zero;
            rt.offsetMax = Vector2.Zero;
        }
    }

    public void ResetObject() => gameObject.SetActive(false);

    /// <summary>Switches off the first object of that name in the loaded scenes that is switched on itself.</summary>
    public void DisableObject(string name)
    {
        GameObject? found = runtime?.AllObjects().FirstOrDefault(o => o.name == name && o.activeSelf);
        found?.SetActive(false);
    }

    private Animator? Animator() => _animtor ??= GetComponent<Animator>();
}
