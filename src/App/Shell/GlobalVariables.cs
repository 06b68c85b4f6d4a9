using System.Globalization;
using System.Text;
using Meadow.Platform.Diagnostics;
using Meadow.Platform.Graphics;
using Meadow.Platform.Prefs;
using Meadow.Platform.Scene;

namespace Meadow.App.Shell;

/// <summary>
/// The state every screen shares: the game mode, the chosen picture, the scene a transition loads, the pending
/// rewarded unlock and the lock tables of the shades and stickers. The state is class-wide so any screen reads
/// it without a reference; the component exists to load the lock tables from the preference store it is given
/// and to live across scene loads. Lock tables are strings of digits in the store, one per button, '1' locked.
/// </summary>
public sealed class GlobalVariables : Behaviour
{
    public const int PaletteCount = 12;
    public const int ShadeSlots = 10;
    public const int StickerCount = 65;

    /// <summary>One of <see cref="GameModes"/>; null until the main screen sets it.</summary>
    public static string? gameMode;

    public static Texture2D? selectedTexture;

    /// <summary>Which packaged picture <see cref="selectedTexture"/> is; null on a blank page.</summary>
    public static Meadow.App.Works.PictureRef? selectedPicture;
    public static string? sceneToLoad;

    /// <summary>True when the pending rewarded unlock is a shade, false for a sticker.</summary>
    public static bool unlockShade;

    /// <summary>The palette the shade menu shows now.</summary>
    public static int colorToUnlock;

    public static int shadeToUnlock;
    public static int stickerToUnlock;

    /// <summary><c>shadesLockIndices[p][s]</c> is 1 when shade slot s of palette p is locked.</summary>
    public static int[][] shadesLockIndices = new int[PaletteCount][];

    /// <summary><c>stickersLockIndices[i]</c> is 1 when sticker i is locked.</summary>
    public static int[] stickersLockIndices = new int[StickerCount];

    public static string? tempLockString;
    public static char[]? tempCharArray;
    public static int tempLockInt;

    /// <summary>The store of the newest object, which the class-wide saves write to.</summary>
    private static IPreferenceStore? store;

    private static DevLog? log;

    private readonly IPreferenceStore preferences;

    public GlobalVariables(IPreferenceStore preferences)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        this.preferences = preferences;
    }

    private static DevLog ClassLog => log ?? DevLog.Shared;

    /// <summary>Slots 0, 3, 6 and 9 are free.</summary>
    public static int DefaultShadeLock(int slot) => slot % 3 == 0 ? 0 : 1;

    /// <summary>Stickers 0, 3, 6, … 63 are locked.</summary>
    public static int DefaultStickerLock(int index) => index % 3 == 0 ? 1 : 0;

    protected override void Awake()
    {
        runtime?.DontDestroyOnLoad(gameObject);
        Load();
    }

    /// <summary>
    /// Reads both lock tables (the defaults for a missing key) and writes them back. A stored string is read one
    /// digit per button; a character other than '0' or '1' reads as the default of its slot and a string shorter
    /// than the buttons it serves is padded with the defaults, since the painting screen indexes the table by
    /// button. A longer string keeps its length. What was mended is written back, with one warning.
    /// </summary>
    public void Load()
    {
        store = preferences;
        log = Log;
        var mended = new List<string>();
        for (int n = 0; n < PaletteCount; n++)
        {
            string key = PrefKeys.Shades(n);
            shadesLockIndices[n] = preferences.HasKey(key)
                ? ReadTable(key, ShadeSlots, DefaultShadeLock, mended)
                : DefaultTable(ShadeSlots, DefaultShadeLock);
        }

        stickersLockIndices = preferences.HasKey(PrefKeys.Stickers)
            ? ReadTable(PrefKeys.Stickers, StickerCount, DefaultStickerLock, mended)
            : DefaultTable(StickerCount, DefaultStickerLock);

        if (mended.Count > 0)
        {
            log.Warning("Lock tables with a character other than 0 or 1, or too few digits, were read with the defaults and saved again: "
                + string.Join(", ", mended));
        }

        SaveStickerIndices();
        SaveShadesIndices();
    }

    public static void SaveShadesIndices()
    {
        if (TargetStore() is not { } target)
        {
            return;
        }

        for (int n = 0; n < shadesLockIndices.Length; n++)
        {
            if (shadesLockIndices[n] is { } table)
            {
                target.SetString(PrefKeys.Shades(n), Digits(table));
            }
        }

        target.Save();
    }

    public static void SaveStickerIndices()
    {
        if (TargetStore() is not { } target)
        {
            return;
        }

        target.SetString(PrefKeys.Stickers, Digits(stickersLockIndices));
        target.Save();
    }

    /// <summary>Unlocks shade <see cref="shadeToUnlock"/> of palette <see cref="colorToUnlock"/> and saves.</summary>
    public static void UpdateShadeIndices()
    {
        int[]? table = (uint)colorToUnlock < (uint)shadesLockIndices.Length ? shadesLockIndices[colorToUnlock] : null;
        if (table is null || (uint)shadeToUnlock >= (uint)table.Length)
        {
            // Unlocking a neighbour instead would give away something not earned.
            ClassLog.Warning($"No shade {shadeToUnlock} in palette {colorToUnlock} to unlock");
            return;
        }

        table[shadeToUnlock] = 0;
        SaveShadesIndices();
    }

    /// <summary>Unlocks sticker <see cref="stickerToUnlock"/> and saves.</summary>
    public static void UpdateStickerIndices()
    {
        if ((uint)stickerToUnlock >= (uint)stickersLockIndices.Length)
        {
            ClassLog.Warning($"No sticker {stickerToUnlock} to unlock");
            return;
        }

        stickersLockIndices[stickerToUnlock] = 0;
        SaveStickerIndices();
    }

    /// <summary>Back to the state of a fresh process, for tests that share the class-wide fields.</summary>
    internal static void ResetState()
    {
        gameMode = null;
        selectedTexture = null;
        selectedPicture = null;
        sceneToLoad = null;
        unlockShade = false;
        colorToUnlock = 0;
        shadeToUnlock = 0;
        stickerToUnlock = 0;
        shadesLockIndices = new int[PaletteCount][];
        stickersLockIndices = new int[StickerCount];
        tempLockString = null;
        tempCharArray = null;
        tempLockInt = 0;
        store = null;
        log = null;

        // The rest of the shell's class-wide state goes with it.
        SoundManager.ResetState();
        Rate.ResetState();
        AnimEvents.arrivingCovered = false;
        Screens.Selection.SelectionManager1.ResetState();
    }

    private int[] ReadTable(string key, int buttons, Func<int, int> defaultLock, List<string> mended)
    {
        // A value stored as an integer reads as the empty string: every digit missing.
        tempLockString = preferences.GetString(key, "");
        tempCharArray = tempLockString.ToCharArray();
        int[] table = new int[Math.Max(tempCharArray.Length, buttons)];
        bool bad = tempCharArray.Length < buttons;
        for (int i = 0; i < table.Length; i++)
        {
            char c = i < tempCharArray.Length ? tempCharArray[i] : '\0';
            if (c is '0' or '1')
            {
                tempLockInt = c - '0';
            }
            else
            {
                tempLockInt = defaultLock(i);
                bad = true;
            }

            table[i] = tempLockInt;
        }

        if (bad)
        {
            mended.Add(key);
        }

        return table;
    }

    private static int[] DefaultTable(int length, Func<int, int> defaultLock)
    {
        int[] table = new int[length];
        for (int i = 0; i < length; i++)
        {
            table[i] = defaultLock(i);
        }

        return table;
    }

    private static string Digits(int[] table)
    {
        var text = new StringBuilder(table.Length);
        foreach (int entry in table)
        {
            // One digit per button: anything but 0 is a lock, and a wider number would shift every later button.
            text.Append(entry == 0 ? '0' : '1');
        }

        tempLockString = text.ToString();
        return tempLockString;
    }

    private static IPreferenceStore? TargetStore()
    {
        if (store is null)
        {
            ClassLog.Warning("Lock tables cannot be saved before GlobalVariables has loaded them");
        }

        return store;
    }
}
