using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Zelvan;

/// <summary>
/// The settings screen: music, sound and vibration switches, the support code and version, the
/// debug-mode row (debug builds only) and links to the privacy policy, other games and support mail.
/// </summary>
public sealed class PopupSetting : Popup
{
    public ItemNode nodeMusic = null!;
    public ItemNode nodeSound = null!;
    public ItemNode nodeVibration = null!;
    public ItemNode nodeDebugMode = null!;
    public ItemNode nodeFullScreen = null!;
    public Label textSupportLabel = null!;
    public Label textVersion = null!;
    public GameObject settingDebugMode = null!;

    protected override void OnEnable()
    {
        base.OnEnable();
        refresh();
    }

    /// <summary>Shows the stored settings.</summary>
    public void refresh()
    {
        if (nodeMusic == null) return; // still being built
        nodeMusic.setPositive(GameSetting.music > 0);
        nodeSound.setPositive(GameSetting.soundFx > 0);
        nodeVibration.setPositive(GameSetting.isVibrationEnabled);
        nodeFullScreen.setPositive(isFullScreen);
        textSupportLabel.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "Support Code\n<size=28><color=#256FA8>{0}</color></size>", GameSetting.supportUUID) + earlierDeviceText(PellixNS.DeviceIdentity.Earlier(World.Current));
        textVersion.Text = "v" + AppSettings.get(AppSettings.APP_VERSION);
        settingDebugMode.SetActive(DebugModeListener.isDebugSettingEnabled);
        nodeDebugMode.setPositive(GameSetting.isDebugMode);
    }

    /// <summary>
    /// The device ids this install gave up (its saved key was lost), in full so support can find the cash
    /// the server holds under them; empty when there is none.
    /// </summary>
    public static string earlierDeviceText(IReadOnlyList<string> earlier) =>
        earlier.Count == 0 ? "" : "\n<size=22>" + (earlier.Count == 1 ? "Earlier device: " : "Earlier devices: ") + string.Join(", ", earlier) + "</size>";

    public void onClickButtonMusic()
    {
        GameSetting.setMusicVolume(GameSetting.music == 0 ? 1f : 0f);
        nodeMusic.setPositive(GameSetting.music > 0);
    }

    public void onClickButtonSound()
    {
        GameSetting.setSoundFxVolume(GameSetting.soundFx == 0 ? 1f : 0f);
        nodeSound.setPositive(GameSetting.soundFx > 0);
    }

    public void onClickButtonVibration()
    {
        GameSetting.setVibration(!GameSetting.isVibrationEnabled);
        nodeVibration.setPositive(GameSetting.isVibrationEnabled);
        VibrationHelper.vibrateLight();
    }

    /// <summary>The window's full screen (F11 and Alt+Enter do the same from anywhere).</summary>
    public void onClickButtonFullScreen()
    {
        if (window is { } w) w.SetFullScreen(!w.IsFullScreen);
        nodeFullScreen.setPositive(isFullScreen);
    }

    private IWindowControl? window => World.Backend as IWindowControl;

    private bool isFullScreen => window?.IsFullScreen ?? false;

    protected override void Update()
    {
        // F11 pressed while the settings are open: the switch follows the window.
        if (nodeFullScreen != null && nodeFullScreen.isPositive != isFullScreen) nodeFullScreen.setPositive(isFullScreen);
    }

    public void onClickButtonDebugMode()
    {
        GameSetting.setIsDebugMode(!GameSetting.isDebugMode);
        nodeDebugMode.setPositive(GameSetting.isDebugMode);
        DebugModeChangedEvent.trigger();
    }

    public void onClickButtonPolicy() => StorePageHelper.openOrToast(StorePageHelper.getPrivacyPolicyPage());

    public void onClickButtonOtherGames() => StorePageHelper.openDeveloperStorePage();

    public void onClickButtonHelp() => StorePageHelper.openSupportMail("Need support in ");

    /// <summary>Plays the first-game tutorial again on the game screen (the settings close first).</summary>
    public void onClickButtonTutorial() => Close(() => TutorialReplay.start());

    /// <summary>What the vibration switch does on a desktop, in one line under its caption.</summary>
    public const string VIBRATION_HINT = "Only felt on phones; a desktop has no motor";

    /// <summary>The full-screen keys, under the switch's caption.</summary>
    public const string FULL_SCREEN_HINT = "F11 or Alt+Enter, anywhere in the game";

    /// <summary>The keyboard's part in the game, shown as a few lines above the support code.</summary>
    public const string KEYS_TEXT =
        "Keys: arrows move the frame, Enter picks a number, an arrow swaps it\n" +
        "Tab goes to the next button, Enter presses it, Esc goes back";

    /// <summary>A link button of the two columns, its caption a little smaller so the longest fits.</summary>
    private static void link(GameObject panel, string name, string caption, Vector2 position, Vector2 size, ButtonStyle style, Action onClick) =>
        PopupKit.button(panel, name, caption, position, size, style, onClick).label.FontSize = LINK_FONT_SIZE;

    private const int LINK_FONT_SIZE = 40;

    /// <summary>A switch row with a one-line hint under its caption.</summary>
    private static ItemNode hintedSwitchRow(GameObject panel, string name, string caption, string hint, float y, float width, Action onClick)
    {
        var (row, node) = PopupKit.switchRow(panel, name, caption, y, width, onClick);
        var label = row.Find("Caption")!;
        label.LocalPosition += new Vector2(0, 20);
        PopupKit.text(row, "Hint", hint, new Vector2(label.LocalPosition.X + 40, -36), new Vector2(580, 44),
            PopupLayout.SmallSize - 8, PopupLayout.HintColor, alignment: TextAlign.Left);
        return node;
    }

    /// <summary>The template "Popups/PopupSetting".</summary>
    public static GameObject build(GameObject? parent)
    {
        var root = PopupKit.root("PopupSetting", parent);
        // The debug row exists only in builds that offer it; without it the panel is one row shorter.
        var withDebugRow = DebugModeListener.isDebugSettingEnabled;
        var step = PopupLayout.SettingRowHeight + PopupLayout.SettingRowGap;
        var linkSize = new Vector2(PopupLayout.LinkButtonWidth, PopupLayout.ButtonHeight);
        var linkStep = PopupLayout.ButtonHeight + 26;
        // One row more than the stored size (full screen), the links in two rows instead of four,
        // and the keys' lines.
        var size = PopupLayout.SettingSize - new Vector2(0, withDebugRow ? 0 : step) + new Vector2(0, step - linkStep + 130);
        var panel = PopupKit.panel(root, size);
        PopupKit.title(panel, "Settings");
        var popup = root.AddComponent<PopupSetting>();
        PopupKit.closeButton(panel, popup.Close);

        var rowWidth = size.X - 120;
        var y = size.Y / 2 - PopupLayout.TitleBandHeight - 40 - PopupLayout.SettingRowHeight / 2;
        popup.nodeMusic = PopupKit.switchRow(panel, "RowMusic", "Music", y, rowWidth, popup.onClickButtonMusic).node;
        y -= step;
        popup.nodeSound = PopupKit.switchRow(panel, "RowSound", "Sound", y, rowWidth, popup.onClickButtonSound).node;
        y -= step;
        popup.nodeVibration = hintedSwitchRow(panel, "RowVibration", "Vibration", VIBRATION_HINT, y, rowWidth, popup.onClickButtonVibration);
        y -= step;
        popup.nodeFullScreen = hintedSwitchRow(panel, "RowFullScreen", "Full screen", FULL_SCREEN_HINT, y, rowWidth, popup.onClickButtonFullScreen);
        y -= step;
        var (debugRow, debugNode) = PopupKit.switchRow(panel, "RowDebugMode", "Debug mode", y, rowWidth, popup.onClickButtonDebugMode);
        popup.settingDebugMode = debugRow;
        popup.nodeDebugMode = debugNode;
        if (withDebugRow) y -= step;
        y -= 44;

        // The four links in two columns.
        var half = new Vector2((linkSize.X - 24) / 2, linkSize.Y);
        var column = (half.X + 24) / 2;
        link(panel, "ButtonPolicy", "Privacy Policy", new Vector2(-column, y), half, ButtonStyle.Secondary, popup.onClickButtonPolicy);
        link(panel, "ButtonOtherGames", "More Games", new Vector2(column, y), half, ButtonStyle.Secondary, popup.onClickButtonOtherGames);
        y -= linkStep;
        link(panel, "ButtonHelp", "Help & Support", new Vector2(-column, y), half, ButtonStyle.Primary, popup.onClickButtonHelp);
        link(panel, "ButtonTutorial", "Replay Tutorial", new Vector2(column, y), half, ButtonStyle.Secondary, popup.onClickButtonTutorial);
        y -= linkStep / 2 + 70;
        var keys = PopupKit.text(panel, "Keys", KEYS_TEXT, new Vector2(0, y), new Vector2(size.X - 50, 120), PopupLayout.SmallSize - 6,
            PopupLayout.HintColor);
        keys.Wrap = true;

        var bottom = -size.Y / 2;
        popup.textSupportLabel = PopupKit.text(panel, "SupportCode", "", new Vector2(0, bottom + 150), new Vector2(rowWidth, 110),
            PopupLayout.SmallSize, PopupLayout.BodyColor, bold: true);
        popup.textVersion = PopupKit.text(panel, "Version", "", new Vector2(0, bottom + 60), new Vector2(rowWidth, 60),
            PopupLayout.SmallSize - 4, PopupLayout.HintColor);
        PopupKit.animate(root, panel);
        popup.refresh();
        return root;
    }
}
