using System.Numerics;
using Lompat.Engine;
using Lompat.Game.Content;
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

        var card = UiTheme.MakePanel(canvas, "SettingPanel", new Vector2(0f, 60f), new Vector2(640f, 900f)).GameObject;
        var top = UiTheme.Anchor.Top;
        setting.musicToggleButton = SwitchRow(card, "Music", "music", art.Icon(IconKind.Music), 75f, setting.OnMusicClick);
        setting.soundToggleButton = SwitchRow(card, "Sound", "sound", art.Icon(IconKind.Sound), 190f, setting.OnSoundClick);

        ScreenKit.Label(card, "LanguageLabel", "language", new Vector2(0f, 285f), new Vector2(560f, 60f), UiTheme.FontHudSmall, anchor: top);
        setting.englishButton = PictureButton(card, "EnglishButton", screen.FlagEnglish, new Vector2(-150f, 385f), new Vector2(180f, 128f), () => setting.OnLangClick(SettingController.English));
        setting.indoButton = PictureButton(card, "IndonesiaButton", screen.FlagIndonesia, new Vector2(150f, 385f), new Vector2(180f, 128f), () => setting.OnLangClick(SettingController.Indonesia));
        ScreenKit.Label(card, "EnglishText", "lang_english", new Vector2(-150f, 475f), new Vector2(280f, 50f), anchor: top);
        ScreenKit.Label(card, "IndonesiaText", "lang_indonesia", new Vector2(150f, 475f), new Vector2(280f, 50f), anchor: top);

        ScreenKit.Label(card, "SensLabel", "sensitivity", new Vector2(0f, 560f), new Vector2(560f, 60f), UiTheme.FontHudSmall, anchor: top);
        var sliderObj = UiTheme.MakeRect(card, "SensSlider", new Vector2(-50f, 640f), new Vector2(440f, 70f), top);
        var slider = sliderObj.AddComponent(new Slider
        {
            Min = Tuning.SensSliderMin,
            Max = Tuning.SensSliderMax,
            TrackColor = Color.Hex("#D8CCE6"),
            FillColor = Pal.Grass,
            HandleColor = Pal.Body,
            TrackHeight = 16f,
            HandleRadius = 26f,
        });
        slider.ValueChanged += _ => setting.OnSensChanged();
        setting.sensSlider = slider;
        var value = UiTheme.MakePanel(card, "SensValue", new Vector2(230f, 640f), new Vector2(110f, 76f), UiTheme.RowColor, 38f, 0f, top).GameObject;
        setting.sensText = UiTheme.MakeLabel(value, "SensText", "", Vector2.Zero, new Vector2(110f, 70f), UiTheme.FontHudSmall, UiTheme.Coral);
        KeyShortcut.On(card, () => slider.Value -= Tuning.SensSliderKeyStep, Key.Left);
        KeyShortcut.On(card, () => slider.Value += Tuning.SensSliderKeyStep, Key.Right);

        BuildAccountRows(card, setting);
        BuildLogOutDialog(canvas, setting);
        BuildKeepAccountDialog(canvas, setting);
    }

    /// <summary>The account: its name, "Log out", and for a guest "Keep this account".</summary>
    private static void BuildAccountRows(GameObject card, SettingController setting)
    {
        var top = UiTheme.Anchor.Top;
        var row = UiTheme.MakePanel(card, "AccountRow", new Vector2(0f, 735f), new Vector2(580f, 90f), UiTheme.RowColor, UiTheme.RadiusRow, 0f, top).GameObject;
        ScreenKit.Label(row, "Label", "account", new Vector2(130f, 0f), new Vector2(200f, 70f), UiTheme.FontBody, align: TextAlign.Left, anchor: UiTheme.Anchor.Left);
        setting.accountNameText = UiTheme.MakeLabel(row, "AccountName", "", new Vector2(-180f, 0f), new Vector2(330f, 70f), UiTheme.FontBody, UiTheme.Coral, TextAlign.Right, new Vector2(1f, 0.5f));
        setting.accountNameText.GameObject.AddComponent(new Localization.UntranslatedText());

        var buttons = UiTheme.MakeRect(card, "AccountButtons", new Vector2(0f, 838f), new Vector2(600f, 96f), top);
        buttons.AddComponent(new HorizontalStack { Spacing = 16f, MainAlign = StackAlign.Center, CrossAlign = StackAlign.Center });
        setting.logOutButton = ScreenKit.Button(buttons, "LogOutButton", "log_out", setting.OnLogOutClick, Vector2.Zero, new Vector2(230f, 90f), UiTheme.Back);
        setting.keepAccountButton = ScreenKit.Button(buttons, "KeepAccountButton", "keep_account", setting.OnKeepAccountClick, Vector2.Zero, new Vector2(340f, 90f), UiTheme.Primary);
    }

    /// <summary>What a guest loses by logging out, before it does.</summary>
    private static void BuildLogOutDialog(GameObject canvas, SettingController setting)
    {
        var (overlay, card) = UiTheme.MakeListDialog(canvas, "LogOutDialog", new Vector2(620f, 640f), Insets.All(36f), 20f);
        ScreenKit.Label(card, "Warning", "log_out_guest_warning", Vector2.Zero, new Vector2(548f, 260f), 30f);
        ScreenKit.Button(card, "KeepAccountButton", "keep_account", setting.OnKeepAccountClick, Vector2.Zero, new Vector2(440f, UiTheme.ButtonHeight), UiTheme.Primary);
        ScreenKit.Button(card, "LogOutButton", "log_out", setting.OnLogOutConfirmClick, Vector2.Zero, new Vector2(440f, 90f), UiTheme.Back);
        ScreenKit.Button(card, "CancelButton", "cancel", setting.OnDialogCancelClick, Vector2.Zero, new Vector2(440f, 80f), UiTheme.Secondary);
        overlay.SetActive(false);
        setting.logOutDialog = overlay;
    }

    /// <summary>A guest chooses a name and a password to keep its account.</summary>
    private static void BuildKeepAccountDialog(GameObject canvas, SettingController setting)
    {
        var (overlay, card) = UiTheme.MakeListDialog(canvas, "KeepAccountDialog", new Vector2(640f, 980f), Insets.All(32f), 12f);
        ScreenKit.Label(card, "Title", "keep_account", Vector2.Zero, new Vector2(576f, 80f), UiTheme.FontHudSmall);
        ScreenKit.Label(card, "Hint", "keep_account_hint", Vector2.Zero, new Vector2(576f, 110f), 28f);
        ScreenKit.Label(card, "UsernameLabel", "username", Vector2.Zero, new Vector2(520f, 46f), align: TextAlign.Left);
        setting.claimUsername = ScreenKit.Input(card, "InUsername", Vector2.Zero, new Vector2(520f, 86f), password: false);
        ScreenKit.Label(card, "PasswordLabel", "password", Vector2.Zero, new Vector2(520f, 46f), align: TextAlign.Left);
        setting.claimPassword = ScreenKit.Input(card, "InPassword", Vector2.Zero, new Vector2(520f, 86f), password: true);
        setting.claimStatus = ScreenKit.Status(card, "LoadingText", Vector2.Zero, new Vector2(560f, 128f), 28f);
        setting.claimSaveButton = ScreenKit.Button(card, "SaveButton", "save", setting.OnClaimClick, Vector2.Zero, new Vector2(440f, UiTheme.ButtonHeight), UiTheme.Primary);
        ScreenKit.Button(card, "CancelButton", "cancel", setting.OnDialogCancelClick, Vector2.Zero, new Vector2(440f, 80f), UiTheme.Secondary);
        overlay.SetActive(false);
        setting.keepAccountDialog = overlay;
    }

    /// <summary>A row with an icon and a name on the left and a switch on the right.</summary>
    private static Button SwitchRow(GameObject card, string name, string key, Sprite icon, float y, Action onClick)
    {
        var row = UiTheme.MakePanel(card, name + "Row", new Vector2(0f, y), new Vector2(580f, 110f), UiTheme.RowColor, UiTheme.RadiusRow, 0f, UiTheme.Anchor.Top).GameObject;
        UiTheme.MakeImage(row, "Icon", icon, new Vector2(60f, 0f), new Vector2(60f, 60f), UiTheme.Coral, UiTheme.Anchor.Left);
        ScreenKit.Label(row, "Label", key, new Vector2(210f, 0f), new Vector2(220f, 70f), UiTheme.FontHudSmall, align: TextAlign.Left, anchor: UiTheme.Anchor.Left);
        return PictureButton(row, name + "ToggleButton", ScreenArt.Instance.SwitchOn, new Vector2(-100f, 0f), new Vector2(150f, 86f), onClick, new Vector2(1f, 0.5f));
    }

    /// <summary>A button that is its picture; hover and press tint it.</summary>
    private static Button PictureButton(GameObject parent, string name, Sprite sprite, Vector2 pos, Vector2 size, Action onClick, Vector2? anchor = null)
    {
        var obj = UiTheme.MakeRect(parent, name, pos, size, anchor ?? UiTheme.Anchor.Top);
        var image = obj.AddComponent(new UIImage { Sprite = sprite, PreserveAspect = true });
        var button = obj.AddComponent(new Button { TargetGraphic = image, HoverColor = new Color(240, 240, 240), PressedColor = new Color(210, 210, 210) });
        button.AddListener(onClick);
        return button;
    }
}
