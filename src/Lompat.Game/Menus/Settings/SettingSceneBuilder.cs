/*
 * Builds the settings screen out of interface parts and joins them to a SettingController, which
 * holds the behaviour. Build creates the controller first, because the click handlers passed to
 * the buttons are its methods, and then fills its control fields as the rows and dialogs are made.
 * The controller's OnStart writes stored values into several of those controls, so they have to be
 * assigned before it runs. The private helpers each add one group of rows or one dialog; the two
 * dialogs start inactive and are opened by the controller's handlers.
 */
using Lompat.Engine;
using Lompat.Game.Content;
using Lompat.Game.Kit;
using Lompat.Game.Localization;
using Lompat.Game.Menus;
using Lompat.Game.Scenes;

namespace Lompat.Game.Menus.Settings;

/// <summary>"Setting": the music and sound switches, the two languages and the tilt sensitivity.</summary>
public static class SettingSceneBuilder
{
    public const string SceneName = "Setting";

    public static void Build(GameRuntime rt)
    {
        ScreenKit.Backdrop(rt);
        var art = GameArt.Instance;
        var screen = ScreenArt.Instance;
        var canvas = UiTheme.MakeCanvas(rt);
        // Only the pictures are known at this point. The control fields are still null and are
        // filled below, so a control dropped from the layout leaves its field null for the
        // handlers that use it.
        var setting = rt.CreateObject("SettingController").AddComponent(new SettingController
        {
            onSprite = screen.SwitchOn,
            offSprite = screen.SwitchOff,
            englishSprite = screen.FlagEnglish,
            englishSelectSprite = screen.FlagEnglishSelected,
            indoSprite = screen.FlagIndonesia,
            indoSelectSprite = screen.FlagIndonesiaSelected,
        });
        ScreenKit.Header(canvas, "settings", setting.OnMenuClick);

        // The rows under the heading, each with its own room before it.
        var ui = Ui.Screen(canvas, new Insets(0f, 250f, 0f, 0f), 0f);
        ui.Card("SettingPanel", 640f, new Insets(0f, 20f, 0f, 0f), 5f, card =>
        {
            // The returned button is kept because the controller swaps the picture on it after
            // each click; that needs a UIImage on the button's own object.
            setting.musicToggleButton = SwitchRow(card, "Music", "music", art.Icon(IconKind.Music), setting.OnMusicClick);
            setting.soundToggleButton = SwitchRow(card, "Sound", "sound", art.Icon(IconKind.Sound), setting.OnSoundClick);

            card.Label("LanguageLabel", "language", 60f, UiTheme.FontHudSmall, width: 560f).After(5f);
            card.Row("Languages", row =>
            {
                // The first text only names the objects. The constant in the handler is what gets
                // stored and later compared to decide which flag is drawn as selected, so both
                // sides must use the same constant.
                setting.englishButton = Language(row, "English", screen.FlagEnglish, "lang_english", () => setting.OnLangClick(SettingController.English));
                setting.indoButton = Language(row, "Indonesia", screen.FlagIndonesia, "lang_indonesia", () => setting.OnLangClick(SettingController.Indonesia));
            }, spacing: 20f).After(1f);

            card.Label("SensLabel", "sensitivity", 60f, UiTheme.FontHudSmall, width: 560f).After(25f);
            // The contents fit the row: 20 of padding, 440 for the slider, 5 of spacing and 110
            // for the value make 575 of the 580 available.
            card.Row("Sens", row =>
            {
                var slider = row.Box("SensSlider", 440f, 70f).AddComponent(new Slider
                {
                    Min = Tuning.SensSliderMin,
                    Max = Tuning.SensSliderMax,
                    TrackColor = Color.Hex("#D8CCE6"),
                    FillColor = Pal.Grass,
                    HandleColor = Pal.Body,
                    TrackHeight = 16f,
                    HandleRadius = 26f,
                });
                // Each change rounds the value to one decimal, shows it and stores it. OnStart
                // places the stored value without this event, so merely opening the screen does
                // not rewrite it.
                slider.ValueChanged += _ => setting.OnSensChanged();
                setting.sensSlider = slider;
                var value = row.Column("SensValue", v => setting.sensText = v.Text("SensText", "", 70f, UiTheme.FontHudSmall, UiTheme.Coral), width: 110f, height: 76f, main: StackAlign.Center);
                UiTheme.Fill(value, UiTheme.RowColor, 38f);
            }, spacing: 5f, padding: new Insets(20f, 0f, 0f, 0f), width: RowWidth, height: 76f, main: StackAlign.Start).After(7f);
            // The arrow keys move the slider instead of writing the setting, so rounding, display
            // and storage stay in OnSensChanged, as for a drag.
            KeyShortcut.On(card.Parent, () => setting.sensSlider.Value -= Tuning.SensSliderKeyStep, Key.Left);
            KeyShortcut.On(card.Parent, () => setting.sensSlider.Value += Tuning.SensSliderKeyStep, Key.Right);

            BuildAccountRows(card, setting);
        }, height: 900f);
        BuildLogOutDialog(ui, setting);
        BuildKeepAccountDialog(ui, setting);
    }

    // The rows inside the card.
    private const float RowWidth = 580f;

    /// <summary>The account: its name, "Log out", and for a guest "Keep this account".</summary>
    private static void BuildAccountRows(Ui card, SettingController setting)
    {
        var row = card.Row("AccountRow", r =>
        {
            r.Label("Label", "account", 70f, align: TextAlign.Left, width: 200f);
            setting.accountNameText = r.Text("AccountName", "", 70f, color: UiTheme.Coral, align: TextAlign.Right, width: 330f);
            // The name is account data set by the controller at run time, not a text key like the
            // label beside it.
            setting.accountNameText.GameObject.AddComponent(new UntranslatedText());
        }, spacing: 5f, padding: new Insets(30f, 0f, 0f, 0f), width: RowWidth, height: 90f).After(7f);
        UiTheme.Fill(row, UiTheme.RowColor, UiTheme.RadiusRow);

        // Both buttons fit side by side: 230 + 16 + 340 is 586 of the 600 wide row.
        card.Row("AccountButtons", buttons =>
        {
            setting.logOutButton = buttons.Button("LogOutButton", "log_out", setting.OnLogOutClick, UiTheme.Back, height: 90f, width: 230f);
            // Built for every account; ShowAccount then activates it for a guest only, and again
            // decides after a successful claim.
            setting.keepAccountButton = buttons.Button("KeepAccountButton", "keep_account", setting.OnKeepAccountClick, UiTheme.Primary, height: 90f, width: 340f);
        }, spacing: 16f, width: 600f, height: 96f, main: StackAlign.Center).After(5f);
    }

    /// <summary>What a guest loses by logging out, before it does.</summary>
    private static void BuildLogOutDialog(Ui ui, SettingController setting)
    {
        setting.logOutDialog = ui.Dialog("LogOutDialog", 620f, Insets.All(36f), 20f, card =>
        {
            card.Label("Warning", "log_out_guest_warning", 260f, 30f);
            // The same handler as in the account row: it closes this dialog before it opens the
            // other, so it works from both places.
            card.Button("KeepAccountButton", "keep_account", setting.OnKeepAccountClick, UiTheme.Primary, width: DialogButtonWidth);
            // Needs the confirming handler, since OnLogOutClick would only open this dialog again
            // for a guest.
            card.Button("LogOutButton", "log_out", setting.OnLogOutConfirmClick, UiTheme.Back, height: 90f, width: DialogButtonWidth);
            card.Button("CancelButton", "cancel", setting.OnDialogCancelClick, UiTheme.Secondary, height: 80f, width: DialogButtonWidth);
        }, height: 640f);
        setting.logOutDialog.SetActive(false);
    }

    private const float DialogButtonWidth = 440f;

    /// <summary>A guest chooses a name and a password to keep its account.</summary>
    private static void BuildKeepAccountDialog(Ui ui, SettingController setting)
    {
        setting.keepAccountDialog = ui.Dialog("KeepAccountDialog", 640f, Insets.All(32f), 12f, card =>
        {
            card.Label("Title", "keep_account", 80f, UiTheme.FontHudSmall);
            card.Label("Hint", "keep_account_hint", 110f, 28f);
            card.Label("UsernameLabel", "username", 46f, align: TextAlign.Left, width: FieldWidth);
            setting.claimUsername = card.Input("InUsername", password: false, 86f, FieldWidth);
            card.Label("PasswordLabel", "password", 46f, align: TextAlign.Left, width: FieldWidth);
            setting.claimPassword = card.Input("InPassword", password: true, 86f, FieldWidth);
            // Starts empty and carries the controller's messages: the missing-field error, the
            // loading hint and a refusal or failure.
            setting.claimStatus = card.Text("LoadingText", "", 128f, 28f, width: 560f);
            // Disabled together with the two input fields while a claim is under way, so it cannot
            // be sent twice; Cancel stays usable meanwhile.
            setting.claimSaveButton = card.Button("SaveButton", "save", setting.OnClaimClick, UiTheme.Primary, width: DialogButtonWidth);
            card.Button("CancelButton", "cancel", setting.OnDialogCancelClick, UiTheme.Secondary, height: 80f, width: DialogButtonWidth);
        }, height: 980f);
        setting.keepAccountDialog.SetActive(false);
    }

    private const float FieldWidth = 520f;

    /// <summary>A row with an icon and a name on the left and a switch on the right.</summary>
    private static Button SwitchRow(Ui card, string name, string key, Sprite icon, Action onClick)
    {
        // Assigned inside the row's callback, so the return below relies on Row running that
        // callback before it comes back.
        Button toggle = null!;
        var row = card.Row(name + "Row", r =>
        {
            r.Icon("Icon", icon, 60f, 60f, UiTheme.Coral);
            r.Label("Label", key, 70f, UiTheme.FontHudSmall, align: TextAlign.Left, width: 220f);
            // The "on" picture is only a starting one; OnStart replaces it according to the stored
            // switch.
            toggle = r.PictureButton(name + "ToggleButton", ScreenArt.Instance.SwitchOn, 150f, 86f, onClick).Pin(UiTheme.Anchor.Right, 25f);
        }, spacing: 10f, padding: new Insets(30f, 0f, 0f, 0f), width: RowWidth, height: 110f);
        UiTheme.Fill(row, UiTheme.RowColor, UiTheme.RadiusRow);
        return toggle;
    }

    /// <summary>A language: its flag, which is its button, over its name.</summary>
    private static Button Language(Ui row, string name, Sprite flag, string key, Action onClick)
    {
        Button button = null!;
        row.Column(name, c =>
        {
            // Starts with the unselected flag; SetLanguagePictures puts the selected one on the
            // button whose language is stored, and on neither if the stored text matches none.
            button = c.PictureButton(name + "Button", flag, 180f, 128f, onClick);
            c.Label(name + "Text", key, 50f);
        }, spacing: 1f, width: 280f);
        return button;
    }
}
