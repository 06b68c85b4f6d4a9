using System.Globalization;
using System.Numerics;
using Meadow.App.Shell;
using Meadow.Platform.Animation;
using Meadow.Platform.Graphics;
using Meadow.Platform.Scene;
using Meadow.Platform.UI;
using Meadow.Platform.UI.Widgets;

namespace Meadow.App.Layouts;

/// <summary>
/// The pieces every scene can have: the pop-up holder with the message pop-up, the yes/no dialog, the rating
/// prompt and the grown-up check; the transition overlay; the busy indicator; the music and sound switches.
/// Each panel has the child layout the screen manager expects (<see cref="PopUpNames"/>).
/// </summary>
public static class PopUps
{
    public const float OpenSeconds = 0.25f;
    public const float CoverSeconds = 0.12f;
    public const float UncoverSeconds = 0.12f;

    private static readonly Vector2 BodySize = new(680, 420);

    /// <summary>Opens with a fade and a small spring of the body; closes with a fade.</summary>
    public static AnimatorController PanelController { get; } = new AnimatorController(PopUpNames.HiddenState)
        .AddBool(PopUpNames.IsOpen)
        .AddState(PopUpNames.HiddenState, new AnimationClip(PopUpNames.HiddenState, 0)
            .Alpha("", Keyframe.At(0, 0f))
            .LocalScale(PopUpNames.Body, Keyframe.At(0, new Vector3(0.85f, 0.85f, 1))))
        .AddState(PopUpNames.OpenState, new AnimationClip(PopUpNames.OpenState, OpenSeconds)
            .Alpha("", Keyframe.At(0, 0f, Ease.OutQuad), Keyframe.At(OpenSeconds * 0.6f, 1f))
            .LocalScale(PopUpNames.Body, Keyframe.At(0, new Vector3(0.85f, 0.85f, 1), Ease.OutBack), Keyframe.At(OpenSeconds, Vector3.One)))
        .AddState(PopUpNames.ClosedState, new AnimationClip(PopUpNames.ClosedState, OpenSeconds)
            .Alpha("", Keyframe.At(0, 1f, Ease.InQuad), Keyframe.At(OpenSeconds, 0f))
            .LocalScale(PopUpNames.Body, Keyframe.At(0, Vector3.One, Ease.InQuad), Keyframe.At(OpenSeconds, new Vector3(0.92f, 0.92f, 1))))
        .AddTransition(PopUpNames.HiddenState, PopUpNames.OpenState, (PopUpNames.IsOpen, true))
        .AddTransition(PopUpNames.OpenState, PopUpNames.ClosedState, (PopUpNames.IsOpen, false))
        .AddTransition(PopUpNames.ClosedState, PopUpNames.OpenState, (PopUpNames.IsOpen, true));

    /// <summary>A full-screen menu: fades and grows a little in, fades out.</summary>
    public static AnimatorController MenuController { get; } = new AnimatorController(PopUpNames.HiddenState)
        .AddBool(PopUpNames.IsOpen)
        .AddState(PopUpNames.HiddenState, new AnimationClip(PopUpNames.HiddenState, 0).Alpha("", Keyframe.At(0, 0f)))
        .AddState(PopUpNames.OpenState, new AnimationClip(PopUpNames.OpenState, OpenSeconds)
            .Alpha("", Keyframe.At(0, 0f), Keyframe.At(OpenSeconds, 1f))
            .LocalScale("", Keyframe.At(0, new Vector3(0.96f, 0.96f, 1), Ease.OutQuad), Keyframe.At(OpenSeconds, Vector3.One)))
        .AddState(PopUpNames.ClosedState, new AnimationClip(PopUpNames.ClosedState, OpenSeconds)
            .Alpha("", Keyframe.At(0, 1f), Keyframe.At(OpenSeconds, 0f)))
        .AddTransition(PopUpNames.HiddenState, PopUpNames.OpenState, (PopUpNames.IsOpen, true))
        .AddTransition(PopUpNames.OpenState, PopUpNames.ClosedState, (PopUpNames.IsOpen, false))
        .AddTransition(PopUpNames.ClosedState, PopUpNames.OpenState, (PopUpNames.IsOpen, true));

    /// <summary>
    /// "Default" uncovers the screen (a scene reached through the overlay starts covered and appears through it);
    /// "LoadScene" covers it and at its last key frame loads the scene asked for; "LoadCategory" covers it and at
    /// its key frame fills the picture grid, which plays "Default" again. A scene opened directly starts "Clear".
    /// </summary>
    public static AnimatorController CoveredTransition { get; } = TransitionStates(PopUpNames.DefaultState);

    public static AnimatorController ClearTransition { get; } = TransitionStates(PopUpNames.ClearState);

    /// <summary>The holder "PopUps" under the canvas, filling it.</summary>
    public static Transform Holder(Transform canvas) => UiKit.Stretch(canvas, PopUpNames.PopUps).transform;

    /// <summary>The message pop-up: a title, a message and OK, which closes it (so does the corner button).</summary>
    public static GameObject Message(UiKit kit, Transform popUps, MenuManager manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        (GameObject panel, Transform buttons) = Panel(kit, popUps, PopUpNames.PopUpMessage, manager, exit: null);
        kit.TextButton(buttons, "ButtonOk", "OK", new Vector2(220, 84), Vector2.Zero, UiKit.Green, () => manager.ClosePopUpMenu(panel));
        return panel;
    }

    /// <summary>The yes/no dialog: yes (the default) answers through the manager, no and the corner button close it.</summary>
    public static GameObject Dialog(UiKit kit, Transform popUps, MenuManager manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        (GameObject panel, Transform buttons) = Panel(kit, popUps, PopUpNames.PopUpDialog, manager, exit: null);
        kit.TextButton(buttons, "ButtonNo", "No", new Vector2(200, 84), new Vector2(-125, 0), UiKit.Red, () => manager.ClosePopUpMenu(panel));
        kit.TextButton(buttons, "ButtonOk", "Yes", new Vector2(200, 84), new Vector2(125, 0), UiKit.Green, manager.PopUpDialogYesButton);
        return panel;
    }

    /// <summary>The check before a web page opens: hold the button for two seconds.</summary>
    public static GameObject GrownUp(UiKit kit, Transform popUps, MenuManager manager)
    {
        ArgumentNullException.ThrowIfNull(kit);
        (GameObject panel, Transform buttons) = Panel(kit, popUps, PopUpNames.PopUpGrownUp, manager, exit: null);
        SetTexts(panel, "For grown-ups", "This opens a web page. Grown-ups: press and hold the button for two seconds.");
        RectTransform hold = UiKit.Rect(buttons, PopUpNames.ButtonHold, new Vector2(360, 84));
        UiKit.Picture(hold, kit.Art.Ui("button"), UiKit.Blue, sliced: true);
        RectTransform fill = UiKit.Stretch(hold.transform, PopUpNames.HoldFill, 6);
        fill.anchorMax = new Vector2(0, 1);
        fill.sizeDelta = new Vector2(0, -12);
        UiKit.Picture(fill, kit.Art.Ui("button"), UiKit.Hex(0x2F6FCB), sliced: true, hit: false);
        UiKit.Label(UiKit.Stretch(hold.transform, "Label", 8), "Hold to open", 30, Color.White, bold: true);
        var button = hold.gameObject.AddComponent(new PressAndHold());
        panel.AddComponent(new GrownUpCheck(kit.Context) { holdButton = button, fill = fill });
        return panel;
    }

    /// <summary>
    /// The rating prompt: five stars, rate and no-thanks. It carries both rating components: the launch-count
    /// prompt's answers and the star pop-up, which closes it again at its start when the stars were used before.
    /// </summary>
    public static GameObject RatePrompt(UiKit kit, Transform popUps, MenuManager manager)
    {
        ArgumentNullException.ThrowIfNull(kit);
        Action? later = null;
        (GameObject panel, Transform buttons) = Panel(kit, popUps, PopUpNames.PopUpRate, manager, exit: () => later?.Invoke());
        var rate = panel.AddComponent(new Rate(kit.Context.Preferences));
        var stars = panel.AddComponent(new MypopUP(kit.Context));
        stars.MyPopUpRate = panel;
        later = () => rate.HideRateMenu(panel);
        SetTexts(panel, "Do you like Meadow Colours?", "");

        Transform content = panel.transform.Find(PopUpNames.Body + "/ContentHolder")!;
        Action[] starActions = [stars.star1, stars.star2, stars.star3, stars.star4, stars.star5];
        for (int i = 0; i < 5; i++)
        {
            string n = (i + 1).ToString(CultureInfo.InvariantCulture);
            RectTransform holder = UiKit.Rect(content, "StarButton" + n, new Vector2(84), new Vector2((i - 2) * 96, 0));
            UiKit.Button(holder, kit.Art.Icon("star-empty"), UiKit.Gold, starActions[i], sliced: false);
            Image lit = UiKit.Picture(UiKit.Stretch(holder.transform, PopUpNames.StarPrefix + n), kit.Art.Icon("star-full"), UiKit.Gold, hit: false);
            lit.enabled = false;
        }

        kit.TextButton(buttons, PopUpNames.ButtonNoThanks, "No, thanks", new Vector2(240, 84), new Vector2(-135, 0), UiKit.Red, rate.NoThanks);
        kit.TextButton(buttons, PopUpNames.ButtonRate, "Rate", new Vector2(240, 84), new Vector2(135, 0), UiKit.Green, stars.GoToRate);
        return panel;
    }

    /// <summary>
    /// The overlay "Transition", last under the canvas so it lies over everything. The scene starts covered when the
    /// one before left through the overlay (or while covered), so it appears through the uncovering.
    /// </summary>
    public static Animator Transition(UiKit kit, Transform canvas)
    {
        ArgumentNullException.ThrowIfNull(kit);
        bool covered = AnimEvents.TakeArrivingCovered();
        RectTransform overlay = UiKit.Stretch(canvas, PopUpNames.Transition);
        overlay.gameObject.AddComponent(new CanvasGroup { alpha = covered ? 1 : 0 });
        RectTransform cover = UiKit.Stretch(overlay.transform, PopUpNames.Cover, -400);
        cover.gameObject.SetActive(covered);
        UiKit.Picture(cover, null, UiKit.Cream);
        UiKit.Picture(UiKit.Rect(cover.transform, "Title", new Vector2(512, 224)), kit.Art.Ui("title"), hit: false);
        overlay.gameObject.AddComponent(new AnimEvents());
        return overlay.gameObject.AddComponent(new Animator { runtimeAnimatorController = covered ? CoveredTransition : ClearTransition });
    }

    /// <summary>The busy indicator "Loading": a turning ring over a faint veil that holds presses off while it shows.</summary>
    public static GameObject Busy(UiKit kit, Transform canvas)
    {
        ArgumentNullException.ThrowIfNull(kit);
        RectTransform veil = UiKit.Stretch(canvas, PopUpNames.Loading);
        UiKit.Picture(veil, null, new Color(1, 1, 1, 0.15f));
        RectTransform ring = UiKit.Rect(veil.transform, "Ring", new Vector2(128));
        UiKit.Picture(ring, kit.Art.Ui("busy"), UiKit.Ink, hit: false);
        var spin = new AnimationClip("Spin", 1.2f, loop: true).RotationZ("Ring", Keyframe.At(0, 0f), Keyframe.At(1.2f, -360f));
        veil.gameObject.AddComponent(new Animator { runtimeAnimatorController = new AnimatorController("Spin").AddState("Spin", spin) });
        return veil.gameObject;
    }

    /// <summary>The music and sound switches side by side at <paramref name="position"/> from <paramref name="anchor"/>, with their settings component.</summary>
    public static SoundSettings SoundSwitches(UiKit kit, Transform parent, Vector2 position, Vector2 anchor, float size = 96)
    {
        ArgumentNullException.ThrowIfNull(kit);
        var settings = parent.gameObject.AddComponent(new SoundSettings(kit.Context.Preferences));
        Switch(kit, parent, PopUpNames.MusicSwitch, "music-on", position, anchor, size, UiKit.Purple, settings.MusicOnOff);
        Switch(kit, parent, PopUpNames.SoundSwitch, "sound-on", position + new Vector2(size + 20, 0), anchor, size, UiKit.Blue, settings.SoundOnOff);
        return settings;
    }

    private static void Switch(UiKit kit, Transform parent, string name, string icon, Vector2 position, Vector2 anchor, float size, Color tint, Action flip)
    {
        Button button = kit.IconButton(parent, name, icon, size, position, tint, flip, anchor);
        Image off = UiKit.Picture(UiKit.Stretch(button.transform, PopUpNames.OffMarker, size * 0.12f), kit.Art.Ui("switch-off"), hit: false);
        off.enabled = false;
    }

    private static AnimatorController TransitionStates(string first) => new AnimatorController(first)
        .AddState(PopUpNames.ClearState, new AnimationClip(PopUpNames.ClearState, 0)
            .Active(PopUpNames.Cover, Keyframe.At(0, false))
            .Alpha("", Keyframe.At(0, 0f)))
        .AddState(PopUpNames.DefaultState, new AnimationClip(PopUpNames.DefaultState, UncoverSeconds)
            .Active(PopUpNames.Cover, Keyframe.At(0, true), Keyframe.At(UncoverSeconds, false))
            .Alpha("", Keyframe.At(0, 1f, Ease.InOutQuad), Keyframe.At(UncoverSeconds, 0f)))
        .AddState(PopUpNames.LoadSceneState, new AnimationClip(PopUpNames.LoadSceneState, CoverSeconds)
            .Active(PopUpNames.Cover, Keyframe.At(0, true))
            .Alpha("", Keyframe.At(0, 0f, Ease.InOutQuad), Keyframe.At(CoverSeconds, 1f))
            .Event(CoverSeconds, nameof(AnimEvents.LoadSceneFromAnim)))
        .AddState(PopUpNames.LoadCategoryState, new AnimationClip(PopUpNames.LoadCategoryState, CoverSeconds)
            .Active(PopUpNames.Cover, Keyframe.At(0, true))
            .Alpha("", Keyframe.At(0, 0f, Ease.InOutQuad), Keyframe.At(CoverSeconds, 1f))
            .Event(CoverSeconds, nameof(AnimEvents.LoadCategory)));

    private static void SetTexts(GameObject panel, string title, string message)
    {
        panel.transform.Find(PopUpNames.Header)!.GetComponent<Text>()!.text = title;
        panel.transform.Find(PopUpNames.Message)!.GetComponent<Text>()!.text = message;
    }

    /// <summary>A pop-up panel with the shared child layout; returns it and its buttons' holder.</summary>
    private static (GameObject panel, Transform buttons) Panel(UiKit kit, Transform popUps, string name, MenuManager manager, Action? exit)
    {
        RectTransform root = UiKit.Stretch(popUps, name);
        UiKit.Picture(root, null, new Color(0.1f, 0.07f, 0.15f, 0.5f));
        root.gameObject.AddComponent(new CanvasGroup());
        root.gameObject.AddComponent(new Animator { runtimeAnimatorController = PanelController });
        root.gameObject.AddComponent(new Menu());
        GameObject panel = root.gameObject;

        RectTransform holder = UiKit.Stretch(root.transform, PopUpNames.AnimationHolder);
        RectTransform body = UiKit.Rect(holder.transform, "Body", BodySize);
        UiKit.Picture(body, kit.Art.Ui("popup-panel"), sliced: true);

        RectTransform header = UiKit.Rect(body.transform, "HeaderHolder", new Vector2(BodySize.X - 120, 80), new Vector2(0, -70), new Vector2(0.5f, 1));
        UiKit.Label(UiKit.Stretch(header.transform, "TextHeader"), "", 40, UiKit.Ink, bold: true);

        RectTransform content = UiKit.Rect(body.transform, "ContentHolder", new Vector2(BodySize.X - 100, 150), new Vector2(0, 10));
        RectTransform textBg = UiKit.Stretch(content.transform, "TextBG");
        UiKit.Picture(textBg, kit.Art.Ui("text-bg"), UiKit.Hex(0xF3EEFA), sliced: true, hit: false);
        UiKit.Label(UiKit.Stretch(textBg.transform, "TextMessage", 20), "", 28, UiKit.Ink);

        UiKit.Rect(body.transform, "ButtonsHolder", new Vector2(BodySize.X - 100, 90), new Vector2(0, 80), new Vector2(0.5f, 0));
        kit.IconButton(body.transform, "ButtonExit", "close", 76, new Vector2(-30, -30), UiKit.Red, exit ?? (() => manager.ClosePopUpMenu(panel)), new Vector2(1, 1));
        return (panel, body.transform.Find("ButtonsHolder")!);
    }
}
