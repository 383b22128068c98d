/*
 * Exercises the top bar's rank display, shop toggles and pop-up closing on a bar built under a
 * canvas in an empty scene. The constructor resets the shared state, loads the scene, builds the
 * bar and runs two frames before a test touches it. The tests then write saved values or flip
 * toggles and read the bar back directly, without running another frame. Dispose resets UI events
 * and game state, because both are reached statically and would carry over into the next test.
 */
using System.Numerics;
using Curbside.Game.State;
using Curbside.Game.Tests.Autopilot;
using Curbside.Game.UI;
using Curbside.Platform;

namespace Curbside.Game.Tests.UI;

[Collection("GameState")]
public sealed class TopInfoMenuTests : IDisposable
{
    private readonly Engine engine;
    private readonly TopInfoMenu bar;

    public TopInfoMenuTests()
    {
        TaxiState.Reset();
        var registry = new SceneRegistry();
        registry.Register("Empty", _ => { });
        engine = new Engine(new EngineOptions { Scenes = registry });
        engine.Scenes.Load("Empty");
        var canvas = UiFactory.Canvas("Menu");
        bar = TopInfoMenu.Build(canvas.Transform);
        engine.RunFrames(2);
    }

    public void Dispose()
    {
        UiEvents.Reset();
        TaxiState.Reset();
    }

    [Fact]
    public void A_rank_beyond_the_table_shows_the_top_rank_and_never_reads_past_the_thresholds()
    {
        Prefs.SetInt(SaveKeys.PlayerRank, 99);
        Prefs.SetInt(SaveKeys.XP, 10_000_000);
        // The rank and XP are stored first because the bar is only brought up to date by this
        // call.
        bar.Refresh();
        // Ranks are indexes into the level table, so the top one is Count - 1 and the stored 99
        // must be shown as that.
        int top = Curbside.Game.Progression.LevelManager_Functions._LM_ModeLevelGroups.ModeObject_.Count - 1;
        Assert.EndsWith(" " + top, bar.RankText!.Value);
        Assert.Equal(1f, bar.Rank_Slider!.FillAmount);
        Assert.Equal(99, Prefs.GetInt(SaveKeys.PlayerRank, 0));   // display only
    }

    [Fact]
    public void Two_shop_toggles_in_turn_leave_only_the_last_shop_open()
    {
        bar.GoldButton!.IsOn = true;
        Assert.True(bar.GoldMenu!.ActiveSelf);
        bar.CoinsButton!.IsOn = true;
        Assert.True(bar.CoinsMenu!.ActiveSelf);
        // Switching on the second toggle must close the first menu and also switch its toggle off,
        // or button and menu would disagree.
        Assert.False(bar.GoldMenu.ActiveSelf);
        Assert.False(bar.GoldButton.IsOn);
    }

    [Fact]
    public void A_toggle_pressed_while_a_pop_up_is_open_closes_the_pop_up_and_stays_off()
    {
        var popup = new SceneObject("Confirm", true, bar.Transform);
        bar.CoinsConfirmWindows = popup;
        bar.GoldButton!.IsOn = true;
        Assert.False(popup.ActiveSelf);
        // The press is spent on closing the pop-up: the toggle falls back to off and its shop
        // stays shut.
        Assert.False(bar.GoldButton.IsOn);
        Assert.False(bar.GoldMenu!.ActiveSelf);
    }

    [Fact]
    public void A_tap_on_the_pop_up_itself_does_not_close_it_and_a_tap_outside_does()
    {
        bar.CoinsButton!.IsOn = true;
        var shop = bar.CoinsMenu!;
        var closer = shop.GetComponent<CloseWindowsTouch>()!;
        var popup = UiFactory.Panel(shop.Transform, "Confirm", Color.White);
        popup.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(200f, 100f));
        closer.ConfirmWindows = popup.Object;
        // The pop-up's pixel rectangle is looked up in LastLayout, so one UI pass has to run after
        // the pop-up is placed.
        UiEvents.Process(engine, new InputState(), 1920, 1080);
        var inside = UiEvents.LastLayout.First(i => i.Graphic == popup).PixelRect.Center;
        closer.Tap(inside, overUi: true);
        Assert.True(popup.Object.ActiveSelf);
        closer.Tap(new Vector2(900f, 900f), overUi: false);
        Assert.False(popup.Object.ActiveSelf);
        Assert.True(shop.ActiveSelf);       // the first tap outside closes only the pop-up
        closer.Tap(new Vector2(900f, 900f), overUi: false);
        Assert.False(shop.ActiveSelf);
    }
}
