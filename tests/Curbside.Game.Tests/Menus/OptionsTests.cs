/*
 * Checks that options survive being stored and read again: window settings and the options page
 * through Prefs, key bindings through a controls file, and the language through a rebuilt menu.
 * Each test changes a value through the game's own code, then reads it back from storage or from a
 * freshly built scene. WindowSettings, the current input and the shared state are static, so they
 * are reset before and after each test.
 */
using Curbside.Game.Menus;
using Curbside.Game.State;
using Curbside.Platform;

namespace Curbside.Game.Tests.Menus;

/// <summary>The options that must stick: window settings, key bindings, the page shown.</summary>
[Collection("GameState")]
public sealed class OptionsTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "curbside-options-" + Guid.NewGuid().ToString("N"));

    public OptionsTests()
    {
        SharedState.Reset();
        WindowSettings.Reset();
        InputSystem.Current = new InputSystem();
    }

    public void Dispose()
    {
        WindowSettings.Reset();
        InputSystem.Current = new InputSystem();
        SharedState.Reset();
        // The folder exists only if the bindings test has written its file there.
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    [Fact]
    public void Window_settings_come_back_as_stored_and_values_out_of_reach_fall_back()
    {
        (WindowSettings.Width, WindowSettings.Height, WindowSettings.Fullscreen, WindowSettings.VSync, WindowSettings.FrameCap) = (1600, 900, true, false, 144);
        int changes = WindowSettings.Changes;
        WindowSettings.Apply();
        Assert.True(WindowSettings.Changes > changes);
        // Reset clears the values in memory, so the following Load can get 1600 by 900 and the
        // rest only from what Apply stored.
        WindowSettings.Reset();
        WindowSettings.Load();
        Assert.Equal((1600, 900, true, false, 144), (WindowSettings.Width, WindowSettings.Height, WindowSettings.Fullscreen, WindowSettings.VSync, WindowSettings.FrameCap));

        // The width of 10 is refused and takes the height with it: the stored 900 was usable, yet
        // the pair falls back to 1280 by 720. The frame cap of 77 becomes 60.
        Prefs.SetInt(WindowSettings.WidthKey, 10);
        Prefs.SetInt(WindowSettings.FrameCapKey, 77);
        WindowSettings.Reset();
        WindowSettings.Load();
        Assert.Equal((1280, 720, 60), (WindowSettings.Width, WindowSettings.Height, WindowSettings.FrameCap));
    }

    [Fact]
    public void A_rebound_key_is_written_to_the_controls_file_and_read_back_and_defaults_restore()
    {
        var engine = new Engine(new EngineOptions { Scenes = Curbside.Content.ContentScenes.CreateRegistry() });
        engine.MakeCurrent();
        string path = Path.Combine(dir, ControlBindings.FileName);
        var page = new SceneObject("Bindings").AddComponent<BindingsPage>();
        // Points the page at the temporary folder, so the test reads back the same file the page
        // writes.
        page.FilePath = path;
        var throttle = new BindingsPage.Row { Name = "Throttle" };
        var horn = new BindingsPage.Row { Name = "Horn", IsButton = true };

        // K takes the first place of Throttle and UpArrow stays behind it; on Horn the pad button
        // is placed after H, which keeps its place.
        page.Bind(throttle, KeyCode.K);
        page.Bind(horn, KeyCode.GamepadY);
        var read = ControlBindings.Load(path);
        Assert.Equal(new[] { KeyCode.K, KeyCode.UpArrow }, read.Axes["Throttle"].Positive);
        Assert.Equal(new[] { KeyCode.H, KeyCode.GamepadY }, read.Buttons["Horn"].Keys);

        // The list was K, UpArrow. UpArrow now replaces K in first place and its old entry goes,
        // which leaves one key.
        page.Bind(throttle, KeyCode.UpArrow);                 // a key already bound moves, it is not doubled
        Assert.Equal(new[] { KeyCode.UpArrow }, ControlBindings.Load(path).Axes["Throttle"].Positive);

        page.ResetDefaults();
        // Comparing the JSON covers the whole set of bindings and not just the two changed here.
        Assert.Equal(ControlBindings.Defaults().ToJson(), ControlBindings.Load(path).ToJson());
    }

    [Fact]
    public void A_language_chosen_in_the_options_rebuilds_the_menu_in_it_and_comes_back_to_the_options()
    {
        LanguageChoice.Choose(1);
        var engine = new Engine(new EngineOptions { Scenes = Curbside.Content.ContentScenes.CreateRegistry() });
        engine.Scenes.Load(Curbside.Game.Progression.SceneNames.MainMenu);
        engine.RunFrames(2);
        engine.FindFirst<MainMenu_Controller>()!.OpenOptions_Menu();
        engine.RunFrames(1);
        Press(engine, "Tab Language");
        Press(engine, "Language Russian");
        engine.RunFrames(3);
        Assert.Equal(Curbside.Game.Localization.AvailableLanguage.Russian, Curbside.Game.Localization.TextLocalizerFunctions.CurrentLanguage);
        Assert.Equal((int)Curbside.Game.Localization.AvailableLanguage.Russian, Prefs.GetInt(SaveKeys.LanguageNum));
        // The controller is looked up again because the language change has rebuilt the menu; the
        // new one must open on the options and not on the title.
        Assert.Equal("Options", engine.FindFirst<MainMenu_Controller>()!.Screen);
        var back = engine.AllObjects().First(o => o.Name == "Back" && o.ActiveInHierarchy);
        Assert.Equal("Назад", back.GetComponentInChildren<Text>()!.Value);
    }

    /// <summary>
    /// Takes the first active object of that name that carries a Button and throws if there is
    /// none; the frame afterwards lets the press take effect.
    /// </summary>
    private static void Press(Engine engine, string name)
    {
        var b = engine.AllObjects().First(o => o.Name == name && o.ActiveInHierarchy && o.GetComponent<Button>() != null).GetComponent<Button>()!;
        b.Press();
        engine.Frame(1f / 60f);
    }

    [Theory]
    [InlineData(9, 4)]
    [InlineData(-1, 0)]
    [InlineData(2, 2)]
    public void The_stored_options_page_is_kept_inside_the_pages(int stored, int shown)
    {
        var engine = new Engine(new EngineOptions { Scenes = Curbside.Content.ContentScenes.CreateRegistry() });
        engine.MakeCurrent();
        Prefs.SetInt(SaveKeys.OptionsMenuSelect_Control, stored);
        // The holder stays inactive until its five pages are added, so the switch does not start
        // with an empty list.
        var holder = new SceneObject("Options", false);
        var pages = holder.AddComponent<Options_PageButtonsSwitch>();
        for (int i = 0; i < 5; i++) pages.Pages.Add(new SceneObject("Page " + i, true, holder.Transform));
        holder.SetActive(true);
        engine.RunFrames(1);
        Assert.Equal(shown, pages.Parametr);
        // The corrected number is also written back, so a stored 9 becomes 4 in the saves.
        Assert.Equal(shown, Prefs.GetInt(SaveKeys.OptionsMenuSelect_Control));
        for (int i = 0; i < 5; i++) Assert.Equal(i == shown, pages.Pages[i].ActiveSelf);
    }
}
