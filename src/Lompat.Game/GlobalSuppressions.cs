using System.Diagnostics.CodeAnalysis;

// Names that the game's design fixes, kept although they break the solution's naming rules: scripts,
// tests and the design's own documents address them by these names. Each line frees one member.
// Moving a member means moving its line's target with it (the build names any that stop matching).

// The enemies' and items' own hooks beside the engine's OnStart/OnUpdate.
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~M:Lompat.Game.Gameplay.Enemy.onStart", Justification = "The design's hook name.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~M:Lompat.Game.Gameplay.Enemy.onUpdate", Justification = "The design's hook name.")]
[assembly: SuppressMessage("Naming", "CA1708", Scope = "type", Target = "~T:Lompat.Game.Gameplay.Enemy", Justification = "The design's onStart beside the engine's OnStart hook, which calls it.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~M:Lompat.Game.Gameplay.Item.onStart", Justification = "The design's hook name.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~M:Lompat.Game.Gameplay.Item.onUpdate", Justification = "The design's hook name.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~M:Lompat.Game.Gameplay.Item.onPlayerHit(Lompat.Engine.GameObject)", Justification = "The design's hook name.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~M:Lompat.Game.Gameplay.Item.onRevive", Justification = "The design's hook name.")]
[assembly: SuppressMessage("Naming", "CA1708", Scope = "type", Target = "~T:Lompat.Game.Gameplay.Item", Justification = "The design's onStart beside the engine's OnStart hook, which calls it.")]
[assembly: SuppressMessage("Naming", "CA1715", Scope = "type", Target = "~T:Lompat.Game.Gameplay.PlayerListener", Justification = "The design's interface name.")]
[assembly: SuppressMessage("Naming", "CA1715", Scope = "type", Target = "~T:Lompat.Game.Gameplay.Platform.PlatformDestroyedListener", Justification = "The design's interface name.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Lompat.Game.Gameplay.LevelController.UISoundController", Justification = "The design's field name.")]
[assembly: SuppressMessage("Naming", "CA1725", Scope = "member", Target = "~M:Lompat.Game.Versus.LevelControllerMulti.OnPlayerDead(Lompat.Engine.GameObject)", Justification = "The design names the versus parameter who.")]
[assembly: SuppressMessage("Naming", "CA1725", Scope = "member", Target = "~M:Lompat.Game.Versus.LevelControllerMulti.OnGameOver(Lompat.Engine.GameObject)", Justification = "The design names the versus parameter who.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Lompat.Game.Versus.MultiPlayerController.numPlayerConnected", Justification = "The design's property name.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Lompat.Game.Versus.PlayerMulti.randomSeed", Justification = "The design's property name.")]

// The language manager and its tables.
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Lompat.Game.Localization.LanguageManager.instance", Justification = "The design's shared-instance name.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Lompat.Game.Localization.LanguageManager.langReader", Justification = "The design's property name.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Lompat.Game.Localization.LanguageManager.opened", Justification = "The design's property name.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~M:Lompat.Game.Localization.LanguageManager.SelectLanguage(System.String,System.Boolean)", Justification = "The design's parameter name Language.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~M:Lompat.Game.Localization.LanguageManager.OpenLocalXML(System.String)", Justification = "The design's parameter name Language.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~M:Lompat.Game.Localization.LanguageManager.OpenWebXML(System.String)", Justification = "The design's parameter name Language.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Lompat.Game.Localization.LanguageReader.XML_Strings", Justification = "The design's field name.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~M:Lompat.Game.Localization.LanguageReader.getString(System.String)", Justification = "The design's getString and its parameter _name.")]
[assembly: SuppressMessage("Naming", "CA1707", Scope = "member", Target = "~M:Lompat.Game.Localization.LanguageReader.getString(System.String)", Justification = "The design's parameter name _name.")]

// Menus: the sound controller and the screens that hold it.
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Lompat.Game.Menus.About.AboutController.UISoundManager", Justification = "The design's field name.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Lompat.Game.Menus.MainMenu.MainMenuController.UISoundManager", Justification = "The design's field name.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Lompat.Game.Menus.Settings.SettingController.UISoundManager", Justification = "The design's field name.")]
[assembly: SuppressMessage("Naming", "CA1708", Scope = "type", Target = "~T:Lompat.Game.Menus.Settings.SettingController", Justification = "The design's sensText field beside the SensText formatter.")]
[assembly: SuppressMessage("Naming", "CA1708", Scope = "type", Target = "~T:Lompat.Game.Menus.UISoundController", Justification = "The design's instance and backgroundMusic beside their engine-style Instance and BackgroundMusic.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Lompat.Game.Menus.UISoundController.instance", Justification = "The design's shared-instance name.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~M:Lompat.Game.Menus.UISoundController.FadeOut(Lompat.Engine.AudioSource,System.Single)", Justification = "The design's parameter name FadeTime.")]

// Account: the web service's factory and the shop.
[assembly: SuppressMessage("Naming", "CA1715", Scope = "type", Target = "~T:Lompat.Game.Account.WebService", Justification = "The design's interface name.")]
[assembly: SuppressMessage("Usage", "CA2211", Scope = "member", Target = "~F:Lompat.Game.Account.WebServiceFactory._instance", Justification = "The design's shared-instance field, never set.")]
[assembly: SuppressMessage("Naming", "CA1707", Scope = "member", Target = "~M:Lompat.Game.Account.WebServiceFactory.BASE_PATH(Lompat.Engine.GameRuntime)", Justification = "The design's BASE_PATH.")]
[assembly: SuppressMessage("Naming", "CA1707", Scope = "member", Target = "~M:Lompat.Game.Account.Shop.ShopController.OnBuyClick(System.Int32,System.Int32)", Justification = "The design's parameter name no_topi.")]
[assembly: SuppressMessage("Naming", "CA1707", Scope = "member", Target = "~M:Lompat.Game.Account.Shop.ShopController.OnEquipClick(System.Boolean,System.Int32)", Justification = "The design's parameter name no_topi.")]

// Not a name: a writer over a MemoryStream, which holds no resource to free.
[assembly: SuppressMessage("Design", "CA1001", Scope = "type", Target = "~T:Lompat.Game.Runs.RunCodec.Writer", Justification = "A MemoryStream holds nothing to free.")]
