/*
 * Checks the pause menu, the full map, the speed and map-height figures, the corner insets and the
 * touch controls that hide themselves. The pause and map tests build both parts in an empty scene,
 * call them or press keys, step the engine and read the static state they change: time scale,
 * volumes and map flags. The two are tested together because pausing hides the map and both answer
 * to Escape. The Dispose methods put shared statics back, since these outlive the engine.
 */
using System.Numerics;
using Curbside.Game.State;
using Curbside.Game.Tests.Autopilot;
using Curbside.Game.UI;
using Curbside.Platform;

namespace Curbside.Game.Tests.UI;

[Collection("GameState")]
public sealed class PauseAndMapTests : IDisposable
{
    private readonly Engine engine;

    public PauseAndMapTests()
    {
        TaxiState.Reset();
        var registry = new SceneRegistry();
        registry.Register("Empty", _ => { });
        engine = new Engine(new EngineOptions { Scenes = registry });
        engine.Scenes.Load("Empty");
    }

    /// <summary>
    /// A test that fails while paused would otherwise pass its time scale and muted sound on to the
    /// next one; the new input system also drops a key still held down.
    /// </summary>
    public void Dispose()
    {
        InputSystem.Current = new InputSystem();
        GameTime.TimeScale = 1f;
        AudioListener.Volume = 1f;
        TaxiState.Reset();
    }

    /// <summary>
    /// Puts the map component on the very canvas it controls, so hiding that canvas also switches
    /// the component off. The frame at the end lets both parts start before a test calls them.
    /// </summary>
    private (PauseMenu Pause, MiniMapPauseDisabler Map, SceneObject MapCanvas) Hud()
    {
        var mapCanvas = new SceneObject("Map UI");
        var map = mapCanvas.AddComponent<MiniMapPauseDisabler>();
        map.MapCanvas = mapCanvas;
        map.FullMapPanel = new SceneObject("Full", true, mapCanvas.Transform);
        var pauseObject = new SceneObject("Pause");
        pauseObject.AddComponent<Toggle>();
        var pause = pauseObject.AddComponent<PauseMenu>();
        engine.RunFrames(1);
        return (pause, map, mapCanvas);
    }

    [Fact]
    public void Resuming_restores_what_the_first_pause_found_even_after_a_second_pause()
    {
        var (pause, _, mapCanvas) = Hud();
        // These values differ from each other and from the default of 1, so a restore to defaults
        // or a mixed-up pair would show.
        GameTime.TimeScale = 0.5f;
        Data.MusicVolume = 0.3f;
        Data.SoundEffects = 0.7f;
        AudioListener.Volume = 0.8f;
        pause.MenuOn();
        // If this call stored the current values again, it would store the paused time scale and
        // the silence, and resuming would bring those back.
        pause.MenuOn();   // the tutorial pausing a paused game
        Assert.Equal(PauseMenu.PausedTimeScale, GameTime.TimeScale);
        Assert.Equal(0f, Data.MusicVolume);
        Assert.Equal(0f, AudioListener.Volume);
        Assert.False(mapCanvas.ActiveSelf);
        pause.MenuOff();
        Assert.Equal(0.5f, GameTime.TimeScale);
        Assert.Equal(0.3f, Data.MusicVolume);
        Assert.Equal(0.7f, Data.SoundEffects);
        Assert.Equal(0.8f, AudioListener.Volume);
        Assert.True(mapCanvas.ActiveSelf);
    }

    [Fact]
    public void Leaving_a_paused_level_restores_time_and_sound()
    {
        var (pause, _, _) = Hud();
        Data.SoundEffects = 1f;
        pause.Flip();
        Assert.True(pause.m_Paused);
        // Shut down while still paused and without MenuOff, so leaving the level has to do the
        // restoring.
        engine.Shutdown();
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.Equal(1f, Data.SoundEffects);
        Assert.Equal(1f, AudioListener.Volume);
    }

    [Fact]
    public void Hiding_the_map_leaves_no_pending_close_for_its_next_open()
    {
        var (pause, map, _) = Hud();
        pause.MenuOn();        // hides the map while the full map is shut
        pause.MenuOff();
        map.Open_MiniMap();
        // A close request left over from the hiding would take effect within these steps and shut
        // the map just opened.
        engine.RunPhysicsSteps(3);
        Assert.True(MiniMapPauseDisabler.OpenMap);
        Assert.True(map.FullMapPanel!.ActiveSelf);

        pause.MenuOn();        // pausing with the full map open closes it at once
        Assert.False(MiniMapPauseDisabler.OpenMap);
        // The request must be used up as well: left standing, it would close the map at its next
        // opening.
        Assert.False(MiniMapPauseDisabler.CloseMap);
        pause.MenuOff();
    }

    [Fact]
    public void Escape_on_the_open_full_map_closes_the_map_and_pauses_nothing()
    {
        var (pause, map, _) = Hud();
        map.Open_MiniMap();
        // One key press is seen by the map and the pause menu in the same frame, and only the map
        // may act on it.
        InputSystem.Current.State.SetKey(KeyCode.Escape, true);
        engine.RunFrames(1);
        InputSystem.Current.State.SetKey(KeyCode.Escape, false);
        Assert.False(MiniMapPauseDisabler.OpenMap);
        Assert.False(pause.m_Paused);
        // A frame with the key up, so that the next press counts as a new one.
        engine.RunFrames(1);
        InputSystem.Current.State.SetKey(KeyCode.Escape, true);
        engine.RunFrames(1);
        InputSystem.Current.State.SetKey(KeyCode.Escape, false);
        Assert.True(pause.m_Paused);      // the next Escape is the pause menu's
        pause.MenuOff();
    }

    [Theory]
    [InlineData(4f, true)]
    [InlineData(1f, false)]
    public void A_pinch_on_the_open_map_zooms_a_step_and_a_small_one_does_nothing(float pixels, bool zooms)
    {
        var (_, map, mapCanvas) = Hud();
        var view = mapCanvas.AddComponent<MiniMapView>();
        map.Map = view;
        engine.RunFrames(1);
        // A smaller height means a closer view, so zooming in has to lower this number.
        float before = view.FullHeight;
        Touch T(int id, float x, float dx) => new() { FingerId = id, Position = new Vector2(x, 100f), DeltaPosition = new Vector2(dx, 0f), Phase = TouchPhase.Moved };
        // The second finger has moved by pixels, so the gap grew from 100 to 104 in the first row
        // and to 101 in the second; only the larger change counts as a step.
        map.Pinch(new[] { T(0, 100f, 0f), T(1, 200f + pixels, pixels) });
        Assert.Equal(before, view.FullHeight);   // the map is shut: nothing
        map.Open_MiniMap();
        map.Pinch(new[] { T(0, 100f, 0f), T(1, 200f + pixels, pixels) });
        Assert.Equal(zooms, MiniMapPauseDisabler.ZoomMap);
        Assert.Equal(zooms, view.FullHeight < before);   // fingers apart: closer in
    }

    /// <summary>
    /// A half goes to the even neighbour: 36.5 gives 36 and 37.5 gives 38. In miles, 100 km/h is
    /// about 62.1 and shows 62.
    /// </summary>
    [Theory]
    [InlineData(36.5f, false, "36")]
    [InlineData(37.5f, false, "38")]
    [InlineData(37.2f, false, "37")]
    [InlineData(100f, true, "62")]
    public void Speed_shows_whole_units_with_halves_to_even(float kmh, bool mph, string shown)
    {
        Assert.Equal(shown, MinimapGameUI.SpeedValue(kmh, mph));
    }

    /// <summary>
    /// In whole-number division 1280 / 720 and 800 / 600 give 1, while 2560 / 1080 and 2340 / 1080
    /// give 2, which is enough.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, false)]   // 16:9
    [InlineData(800, 600, false)]
    [InlineData(2560, 1080, true)]   // 21:9, at least twice as wide as tall in whole numbers
    [InlineData(2340, 1080, true)]   // 19.5:9
    public void Only_screens_twice_as_wide_as_tall_get_the_corner_insets(int w, int h, bool applies)
    {
        Assert.Equal(applies, IconsMoveForIphoneX.Applies(w, h));
    }

    /// <summary>
    /// The rows fit 75 + 175 × speed / 80 with the speed held between 25 and 80: 10 km/h counts as
    /// 25 and gives about 129.7, and 120 counts as 80 and gives 250.
    /// </summary>
    [Theory]
    [InlineData(10f, 75f + 175f * 25f / 80f)]
    [InlineData(25f, 75f + 175f * 25f / 80f)]
    [InlineData(80f, 250f)]
    [InlineData(120f, 250f)]
    public void The_minimap_widens_with_speed(float kmh, float height)
    {
        Assert.Equal(height, MinimapGameUI.MapHeightFor(kmh), 3);
    }
}

[Collection("GameState")]
public sealed class TouchControlsAutoHideTests : IDisposable
{
    public void Dispose()
    {
        // Takes the fake hardware out of the static slot, so its axes cannot reach a later test.
        Curbside.Game.Controls.HardwareInput.Current = null!;
        InputSystem.Current = new InputSystem();
    }

    [Fact]
    public void The_pedals_hide_while_the_keyboard_drives_and_come_back_on_a_click_that_works_no_pedal()
    {
        var registry = new SceneRegistry();
        registry.Register("Empty", _ => { });
        var engine = new Engine(new EngineOptions { Scenes = registry });
        engine.Scenes.Load("Empty");
        var canvas = UiFactory.Canvas("Driving Controls");
        var group = canvas.Object.AddComponent<CanvasGroup>();
        var hide = canvas.Object.AddComponent<TouchControlsAutoHide>();
        var hw = new Curbside.Game.Tests.Controls.FakeHardware();
        Curbside.Game.Controls.HardwareInput.Current = hw;
        engine.RunFrames(2);
        Assert.False(hide.Hidden);

        hw.Axes[AxisCarControllerAxes.Throttle] = 1f;
        engine.RunFrames(1);
        Assert.True(hide.Hidden);
        // Only the group turns invisible; the hiding component sits on the same object and must
        // keep running to notice the click.
        Assert.Equal(0f, group.Alpha);
        Assert.False(group.BlocksRaycasts);     // a press now reaches no pedal

        // The throttle is released first, so that no keyboard driving competes with the click in
        // the same frame.
        hw.Axes[AxisCarControllerAxes.Throttle] = 0f;
        InputSystem.Current.State.SetKey(KeyCode.Mouse0, true);
        engine.RunFrames(1);
        Assert.False(hide.Hidden);
        Assert.Equal(1f, group.Alpha);
    }
}
