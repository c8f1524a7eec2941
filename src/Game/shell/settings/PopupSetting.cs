using System.Numerics;
using Fivefold.Engine;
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
        textSupportLabel.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "Support Code\n<size=28><color=#256FA8>{0}</color></size>", GameSetting.supportUUID);
        textVersion.Text = "v" + AppSettings.get(AppSettings.APP_VERSION);
        settingDebugMode.SetActive(DebugModeListener.isDebugSettingEnabled);
        nodeDebugMode.setPositive(GameSetting.isDebugMode);
    }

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

    /// <summary>The template "Popups/PopupSetting".</summary>
    public static GameObject build(GameObject? parent)
    {
        var root = PopupKit.root("PopupSetting", parent);
        // The debug row exists only in builds that offer it; without it the panel is one row shorter.
        var withDebugRow = DebugModeListener.isDebugSettingEnabled;
        var step = PopupLayout.SettingRowHeight + PopupLayout.SettingRowGap;
        var linkSize = new Vector2(PopupLayout.LinkButtonWidth, PopupLayout.ButtonHeight);
        var linkStep = PopupLayout.ButtonHeight + 26;
        var size = PopupLayout.SettingSize - new Vector2(0, withDebugRow ? 0 : step) + new Vector2(0, linkStep);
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
        var (vibrationRow, vibrationNode) = PopupKit.switchRow(panel, "RowVibration", "Vibration", y, rowWidth, popup.onClickButtonVibration);
        popup.nodeVibration = vibrationNode;
        var caption = vibrationRow.Find("Caption")!;
        caption.LocalPosition += new Vector2(0, 20);
        PopupKit.text(vibrationRow, "Hint", VIBRATION_HINT, new Vector2(caption.LocalPosition.X + 40, -36), new Vector2(580, 44),
            PopupLayout.SmallSize - 8, PopupLayout.HintColor, alignment: TextAlign.Left);
        y -= step;
        var (debugRow, debugNode) = PopupKit.switchRow(panel, "RowDebugMode", "Debug mode", y, rowWidth, popup.onClickButtonDebugMode);
        popup.settingDebugMode = debugRow;
        popup.nodeDebugMode = debugNode;
        if (withDebugRow) y -= step;
        y -= 44;

        PopupKit.button(panel, "ButtonPolicy", "Privacy Policy", new Vector2(0, y), linkSize, ButtonStyle.Secondary, popup.onClickButtonPolicy);
        y -= linkStep;
        PopupKit.button(panel, "ButtonOtherGames", "More Games", new Vector2(0, y), linkSize, ButtonStyle.Secondary, popup.onClickButtonOtherGames);
        y -= linkStep;
        PopupKit.button(panel, "ButtonHelp", "Help & Support", new Vector2(0, y), linkSize, ButtonStyle.Primary, popup.onClickButtonHelp);
        y -= linkStep;
        PopupKit.button(panel, "ButtonTutorial", "Replay Tutorial", new Vector2(0, y), linkSize, ButtonStyle.Secondary, popup.onClickButtonTutorial);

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
