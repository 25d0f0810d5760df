/*
 * Checks which language table the manager holds, when it is replaced and what is left in the
 * settings. Most tests start one manager on an empty in-memory store, then switch language through
 * SelectLanguage or a flag button and read texts back from the current table. The word for the key
 * "play" tells the tables apart: "Play" in English, "Main" in Indonesian. Stored and current
 * language are checked separately, because a switch changes the second and leaves the first alone.
 */
using Lompat.Engine;
using Lompat.Game.Localization;
using Lompat.Game.Menus;

namespace Lompat.Game.Tests.Localization;

public class LanguageManagerTests
{
    private const float Dt = 1f / 60f;

    private readonly GameRuntime rt;

    public LanguageManagerTests()
    {
        rt = new GameRuntime(new MemorySettingsStore(), Log.Captured());
    }

    /// <summary>
    /// Looked up anew at each use, so a test sees whichever manager is the shared one at that
    /// moment.
    /// </summary>
    private LanguageManager Manager => SharedInstance.Of<LanguageManager>(rt)!;

    private IEnumerable<string> Errors => rt.Log.Lines.Where(l => l.StartsWith("ERROR ", StringComparison.Ordinal));

    /// <summary>
    /// Runs one frame after building, so the tests look at a manager that has been through its
    /// first frame.
    /// </summary>
    private LanguageManager StartManager()
    {
        LanguageObjects.BuildManager(rt);
        rt.Step(Dt);
        return Manager;
    }

    [Fact]
    public void First_start_stores_English_and_loads_the_English_table()
    {
        var m = StartManager();

        Assert.Equal("English", rt.Settings.GetString(SettingsKeys.Lang));
        Assert.Equal("English", m.CurrentLanguage);
        Assert.True(m.opened);
        Assert.Equal("Play", m.langReader!.getString("play"));
        Assert.Equal(LanguageManager.Tag, m.GameObject.Tag);
        Assert.True(m.GameObject.KeepAcrossLoads);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_stored_language_is_used_and_left_as_it_is()
    {
        // Must be stored before the manager is built, since it takes its language from the
        // settings when it starts.
        rt.Settings.SetString(SettingsKeys.Lang, "Indonesia");
        var m = StartManager();

        Assert.Equal("Indonesia", m.CurrentLanguage);
        Assert.Equal("Main", m.langReader!.getString("play"));
        Assert.Equal("Indonesia", rt.Settings.GetString(SettingsKeys.Lang));
    }

    [Fact]
    public void Selecting_Indonesia_loads_its_file_and_selecting_it_again_does_nothing()
    {
        var m = StartManager();
        m.SelectLanguage("Indonesia", true);
        var table = m.langReader;

        Assert.Equal("Indonesia", m.CurrentLanguage);
        Assert.Equal("Main lagi", table!.getString("play_again"));
        Assert.True(table.update);

        m.SelectLanguage("Indonesia", true);
        // Being the same object proves that the second call returned without reading the file
        // again.
        Assert.Same(table, m.langReader);

        // The choice is the caller's to store.
        Assert.Equal("English", rt.Settings.GetString(SettingsKeys.Lang));
    }

    [Fact]
    public void A_name_without_a_file_gets_the_English_table_but_keeps_its_name()
    {
        var m = StartManager();
        // Indonesian comes first so that "Play" below proves the table was replaced. Straight from
        // the English start, a call that did nothing would give the same text.
        m.SelectLanguage("Indonesia", true);
        m.SelectLanguage("Klingon", true);

        Assert.Equal("Klingon", m.CurrentLanguage);
        Assert.Equal("Play", m.langReader!.getString("play"));

        // English is not the current name, so it loads again.
        var before = m.langReader;
        // The check for "already selected" goes by name, not by table: the table in use is English
        // already, but the name is Klingon, so a new one is read.
        m.SelectLanguage("English", true);
        Assert.NotSame(before, m.langReader);
        Assert.Equal("English", m.CurrentLanguage);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_table_loaded_after_a_component_looked_keeps_its_flag_up_through_the_next_frame()
    {
        var m = StartManager();
        // This frame lets the flag of the first table drop, so that the only raised flag the probe
        // can meet belongs to the switch.
        rt.Step(Dt);
        Assert.False(m.langReader!.update);

        // The probe looks first in each frame; the switch comes later in the same frame.
        var probe = rt.CreateObject("Probe").AddComponent(new FlagProbe());
        var trigger = rt.CreateObject("Trigger").AddComponent(new OneShot { Action = () => m.SelectLanguage("Indonesia", true) });
        rt.Step(Dt);
        rt.Step(Dt);
        rt.Step(Dt);

        Assert.True(trigger.Done);
        // Frame 1: the probe sees false, then the trigger loads the new table with its flag up.
        // Frame 2: the probe sees true. Frame 3: the flag is down again. Were it lowered at the
        // end of frame 1, a component that looks early in the frame would miss the change.
        Assert.Equal([false, true, false], probe.Seen);
    }

    [Fact]
    public void A_second_manager_destroys_itself_at_once_and_reads_nothing()
    {
        var first = StartManager();
        // With another language stored, a copy that read the settings or took over from the first
        // manager would show up as Indonesian below.
        rt.Settings.SetString(SettingsKeys.Lang, "Indonesia");

        var copy = LanguageObjects.BuildManager(rt);
        // Checked before the next frame runs: the copy is gone as soon as BuildManager returns.
        Assert.True(copy.IsDestroyed);
        rt.Step(Dt);

        Assert.Same(first, Manager);
        Assert.Equal("English", first.CurrentLanguage);
        Assert.Equal("Play", first.langReader!.getString("play"));
        Assert.Equal(1, rt.AllObjects().Count(o => o.Tag == LanguageManager.Tag));
    }

    [Fact]
    public void A_language_chosen_by_a_flag_is_in_force_for_this_run_only()
    {
        StartManager();
        var flag = rt.CreateObject("Flag");
        var button = flag.AddComponent(new Button());
        flag.AddComponent(new FlagSelectLanguage { Language = "Indonesia" });
        rt.Step(Dt);

        button.Click();
        Assert.Equal("Indonesia", Manager.CurrentLanguage);
        Assert.Equal("Main", Manager.langReader!.getString("play"));
        Assert.Equal("English", rt.Settings.GetString(SettingsKeys.Lang));

        // The next start of the app reads the stored language again.
        var next = new GameRuntime(rt.Settings, Log.Captured());
        LanguageObjects.BuildManager(next);
        next.Step(Dt);
        Assert.Equal("English", SharedInstance.Of<LanguageManager>(next)!.CurrentLanguage);
    }

    /// <summary>Writes down the current table's flag each frame.</summary>
    private sealed class FlagProbe : Component
    {
        public List<bool> Seen { get; } = new();

        /// <summary>
        /// Goes through the manager each time because a switch replaces the reader object; a reader
        /// kept from the first frame would never show the new table's flag.
        /// </summary>
        protected override void OnFrame() => Seen.Add(SharedInstance.Of<LanguageManager>(Runtime)!.langReader!.update);
    }

    /// <summary>Runs an action in its first frame.</summary>
    private sealed class OneShot : Component
    {
        public Action Action { get; set; } = () => { };

        public bool Done { get; private set; }

        protected override void OnFrame()
        {
            if (!Done)
            {
                // Set before the action runs, so the action is not called a second time even if it
                // throws.
                Done = true;
                Action();
            }
        }
    }
}
