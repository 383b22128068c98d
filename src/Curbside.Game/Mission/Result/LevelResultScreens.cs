/*
 * Builds the screens of one level and decides each frame whether an end screen is due. Build
 * creates the object tree under the level object and wires the buttons. From then on OnFrame reads
 * the shared flags in Data, which PlayerCarConfig.ChangeCar and losing triggers such as
 * OnExit_water set, and opens the finish or the failure screen once. Show hides the readout and
 * prepares the list of objects to hide before it turns the screen on. The buttons leave the level
 * through the static delegates, and BackToMenu must be set before Build runs for the menu buttons
 * to exist.
 */
using System.Globalization;
using System.Numerics;
using Curbside.Game.Mission.Stars;
using Curbside.Game.Mission.Taxi;
using Curbside.Game.Progression;
using Curbside.Game.State;
using Curbside.Platform;

namespace Curbside.Game.Mission.Result;

/// <summary>The level's screens: a small job readout while driving, the finish screen once the last car has
/// parked on its finish plane and the failure screen naming the reason once the level is lost. Built into each
/// level object, so only the level being played shows them.</summary>
public sealed class LevelResultScreens : Component, IHudStage
{
    /// <summary>
    /// Build fills these references. Show and OnFrame accept null for the screens and the readout,
    /// so a missing one is skipped.
    /// </summary>
    public SceneObject? FinishScreen;
    public SceneObject? FailureScreen;
    public SceneObject? Readout;
    public Text? ReadoutText;
    public MissionFinishRevenue? Revenue;
    /// <summary>The finish screen's way-on buttons, centred as a pair when the double reward is not offered.</summary>
    public Button? RestartButton, NextButton;

    /// <summary>Starts a level of the selected group again (restart, next level); the scene flow plugs it in.
    /// Without it the screens offer no way on.</summary>
    public static Func<int, bool>? OpenLevel;

    /// <summary>Leaves the level for its level list; the scene flow plugs it in. Without it there is no menu button.</summary>
    public static Action? BackToMenu;

    /// <summary>
    /// Once either of these is true, OnFrame stops testing the flags: one end screen opens per
    /// instance and the other can't replace it. Nothing in this class sets them back.
    /// </summary>
    public bool FinishShown { get; private set; }
    public bool FailureShown { get; private set; }

    protected override void OnFrame()
    {
        if (!FinishShown && !FailureShown)
        {
            // A loss wins over a finish: if GameOver is set by the time both finish flags are
            // seen, this test fails and the failure screen opens instead.
            if (Data.LevelFinished && Data.FinishLevel && !Data.GameOver)
            {
                FinishShown = true;
                Show(FinishScreen);
            }
            else if (Data.GameOver)
            {
                FailureShown = true;
                Show(FailureScreen);
            }
        }
        // Show switches the readout off, which also ends this per-frame update and the mission
        // search inside ReadoutLine.
        if (ReadoutText != null && Readout != null && Readout.ActiveSelf) ReadoutText.Value = ReadoutLine();
    }

    /// <summary>Names of the driving screens that make way for the end screens.</summary>
    public static readonly string[] HiddenAtTheEnd = { "Driving Controls" };

    /// <summary>
    /// Hides the readout even when the screen is null, then turns the screen on.
    /// </summary>
    private void Show(SceneObject? screen)
    {
        if (Readout != null) Readout.SetActive(false);
        if (screen == null) return;
        if (screen.GetComponent<ObjDisableWhenEnabled_finishScreen>() is { } hide)
        {
            // The list must be ready before SetActive below, because the component's OnEnable
            // switches the listed objects off. Clearing drops whatever the list held before, and a
            // name that finds no object is skipped.
            hide.ObjToDisable.Clear();
            foreach (var name in HiddenAtTheEnd)
                if (Engine.FindByName(name) is { } o) hide.ObjToDisable.Add(o);
        }
        screen.SetActive(true);
    }

    /// <summary>
    /// Gives the time alone when no taxi mission is found; otherwise adds the Peds/N count and the
    /// player's next step.
    /// </summary>
    private static string ReadoutLine()
    {
        var taxi = Curbside.Platform.Engine.Current?.FindFirst<TaxiMission>();
        // Clamped, so a timer that has run below zero is shown as zero.
        string time = Data.floatTimeToString(MathF.Max(0f, GameManager.MissionTimer));
        if (taxi == null) return time;
        // With Taxi_mission_Static off there is no stop to name, so the line sends the player to
        // the finish plane.
        if (!TaxiMission.Taxi_mission_Static) return time + "   " + taxi.Peds.ToString(CultureInfo.InvariantCulture) + "/" + taxi.N.ToString(CultureInfo.InvariantCulture) + "   " + GameText.Get("PARK_ON_FINISH");
        // An even count means the next stop is a pick-up, an odd one a drop-off: 0 gives
        // TAXI_PICK_UP, 1 gives TAXI_DROP_OFF, 2 gives TAXI_PICK_UP again.
        int aboard = taxi.TaxiParkingNum % 2;
        string state = GameText.Get(aboard == 1 ? "TAXI_DROP_OFF" : "TAXI_PICK_UP");
        return time + "   " + taxi.Peds.ToString(CultureInfo.InvariantCulture) + "/" + taxi.N.ToString(CultureInfo.InvariantCulture) + "   " + state;
    }

    /// <summary>Lays the finish screen's buttons out for the offers it makes: three across with the double
    /// reward, the other two centred as a pair without it.</summary>
    public void ArrangeFinishButtons(bool doubleReward)
    {
        // Offsets are measured from the panel's middle to the button's middle. Buttons are 300
        // wide, so -165 and 165 leave a gap of 30 and the pair spans -315 to 315; 0 and 330 leave
        // room for the double-reward button at -330.
        float restart = doubleReward ? 0f : -165f, next = doubleReward ? 330f : 165f;
        if (RestartButton?.GetComponent<RectTransform>() is { } r) r.Place(new Vector2(0.5f, 1f), new Vector2(300f, 80f), new Vector2(restart, -30f), new Vector2(0.5f, 1f));
        if (NextButton?.GetComponent<RectTransform>() is { } n) n.Place(new Vector2(0.5f, 1f), new Vector2(300f, 80f), new Vector2(next, -30f), new Vector2(0.5f, 1f));
    }

    /// <summary>
    /// MissionLoadLevelNum is 1-based, and OpenLevel expects the same count. The delegate is read
    /// at the click, so it may be plugged in after Build; its result is ignored.
    /// </summary>
    public void Restart()
    {
        if (OpenLevel != null) OpenLevel(LevelManager_Data.MissionLoadLevelNum);
    }

    /// <summary>
    /// The number is not compared with the level count here; after the last level it is up to
    /// OpenLevel what happens.
    /// </summary>
    public void NextLevel()
    {
        if (OpenLevel != null) OpenLevel(LevelManager_Data.MissionLoadLevelNum + 1);
    }

    // ---------------- building ----------------

    public static LevelResultScreens Build(SceneObject level)
    {
        // As a child of the level object, the whole tree goes on and off with it when
        // MissionSwitcher picks a level.
        var root = new SceneObject("Level screens", true, level.Transform);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = 20;
        root.AddComponent<RectTransform>().Stretch();
        var screens = root.AddComponent<LevelResultScreens>();

        var readout = Panel(root.Transform, "Readout", new Color(0f, 0f, 0f, 0.45f));
        readout.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(900f, 70f), new Vector2(0f, 16f));
        screens.Readout = readout;
        screens.ReadoutText = Label(readout.Transform, "Readout text", 34f, new Vector2(0.5f, 0.5f), new Vector2(880f, 60f), Vector2.Zero);

        var finish = Panel(root.Transform, "Finish screen", new Color(0.04f, 0.06f, 0.1f, 0.9f));
        finish.GetComponent<RectTransform>()!.Stretch(360, 90, 360, 90);
        finish.SetActive(false);
        screens.FinishScreen = finish;
        // Show looks for this component on the screen; without it the driving controls would stay
        // visible behind the panel.
        finish.AddComponent<ObjDisableWhenEnabled_finishScreen>();
        var r = finish.AddComponent<MissionFinishRevenue>();
        screens.Revenue = r;
        // Running position of the next row. Row places its label at y and then moves y on by the
        // height plus 6: the title of 70 at 30 puts the next row at 106, and one of 40 there puts
        // the following at 152.
        float y = 30f;
        Text Row(string name, float size, float height)
        {
            var t = Label(finish.Transform, name, size, new Vector2(0.5f, 0f), new Vector2(1080f, height), new Vector2(0f, y), new Vector2(0.5f, 0f));
            y += height + 6f;
            return t;
        }
        r.LevelCompletedText = Row(nameof(r.LevelCompletedText), 54f, 70f);
        r.LevelCompletedText.Color = new Color(1f, 0.85f, 0.2f);
        r.MainGoal = Row(nameof(r.MainGoal), 30f, 40f);
        r.TimeLeft = Row(nameof(r.TimeLeft), 30f, 40f);
        r.CarHPLeft = Row(nameof(r.CarHPLeft), 30f, 40f);
        r.MainGoalTotal = Row(nameof(r.MainGoalTotal), 32f, 44f);
        for (int k = 1; k <= 3; k++)
        {
            var star = new SceneObject("Mission" + k + "Star", true, finish.Transform);
            // Placed before Row is called, because Row moves y on. The star is 36 high in a row of
            // 40, so 2 centres it; at -520 it lies just inside the left end of the 1080-wide row.
            star.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0f), new Vector2(36f, 36f), new Vector2(-520f, y + 2f), new Vector2(0.5f, 0f));
            var img = star.AddComponent<Image>();
            img.Sprite = SpriteFactory.Icon(IconKind.Star);
            var text = Row("Mission" + k + "Text", 28f, 40f);
            if (k == 1) { r.Mission1Star = img; r.Mission1Text = text; }
            else if (k == 2) { r.Mission2Star = img; r.Mission2Text = text; }
            else { r.Mission3Star = img; r.Mission3Text = text; }
        }
        r.MissionTotal = Row(nameof(r.MissionTotal), 30f, 40f);
        // The caption must come before its Row call, so that both get the same y.
        Caption(finish.Transform, "Time", "TIME", y);
        r.TimeCurrentText = Row(nameof(r.TimeCurrentText), 28f, 38f);
        Caption(finish.Transform, "Best time", "BEST_TIME", y);
        r.TimeBestText = Row(nameof(r.TimeBestText), 28f, 38f);
        r.SummaryTotalText = Row(nameof(r.SummaryTotalText), 40f, 54f);
        r.CurrentXpEarnedText = Row(nameof(r.CurrentXpEarnedText), 30f, 40f);
        // The track and the fill share one size and position, so y moves on only after both: 18
        // for the bar and 8 of space.
        var track = new SceneObject("Xp bar", true, finish.Transform);
        track.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0f), new Vector2(700f, 18f), new Vector2(0f, y), new Vector2(0.5f, 0f));
        track.AddComponent<Image>().Color = new Color(1f, 1f, 1f, 0.15f);
        var bar = new SceneObject("Xp_Filled_Amount", true, finish.Transform);
        bar.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0f), new Vector2(700f, 18f), new Vector2(0f, y), new Vector2(0.5f, 0f));
        y += 26f;
        r.Xp_Filled_Amount = bar.AddComponent<Image>();
        r.Xp_Filled_Amount.Color = new Color(0.95f, 0.75f, 0.2f);
        r.Xp_Filled_Amount.Fill = ImageFill.Horizontal;
        r.TotalXpEarnedText = Row(nameof(r.TotalXpEarnedText), 26f, 36f);
        r.XpLevelText = Row(nameof(r.XpLevelText), 26f, 36f);

        // The three buttons start at -330, 0 and 330, the same layout that
        // ArrangeFinishButtons(true) gives.
        r.X2Button = ButtonAt(finish.Transform, "X2Button", GameText.Get("X2_REWARD"), new Vector2(-330f, -30f), new Color(0.2f, 0.6f, 0.95f));
        r.X2Button.OnClick.AddListener(r._ShowX2Ads);
        var restart = ButtonAt(finish.Transform, "Restart", GameText.Get("RESTART"), new Vector2(0f, -30f), new Color(0.35f, 0.35f, 0.4f));
        screens.RestartButton = restart;
        restart.OnClick.AddListener(screens.Restart);
        var next = ButtonAt(finish.Transform, "Next", GameText.Get("NEXT"), new Vector2(330f, -30f), new Color(0.2f, 0.75f, 0.35f));
        screens.NextButton = next;
        // Tested once, at build time: a delegate set later adds no button. The click reads
        // BackToMenu afresh, so replacing or clearing it later does take effect.
        if (BackToMenu != null)
        {
            var menu = ButtonAt(finish.Transform, "Menu", GameText.Get("MENU"), new Vector2(0f, 0f), new Color(0.35f, 0.35f, 0.4f));
            // Replaces the placement ButtonAt gave with a smaller button in a corner, 24 from both
            // edges, clear of the centred row.
            menu.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0f), new Vector2(220f, 70f), new Vector2(-24f, 24f), new Vector2(1f, 0f));
            menu.OnClick.AddListener(() => BackToMenu?.Invoke());
        }
        next.OnClick.AddListener(screens.NextLevel);

        var failure = Panel(root.Transform, "Failure screen", new Color(0.12f, 0.03f, 0.03f, 0.9f));
        failure.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(1000f, 520f));
        // Stays off until the level is lost; the text and picture components then read the reason
        // in OnEnable, after the GO_ flag has been set.
        failure.SetActive(false);
        failure.AddComponent<ObjDisableWhenEnabled_finishScreen>();
        screens.FailureScreen = failure;
        var title = Label(failure.Transform, "Title", 60f, new Vector2(0.5f, 0f), new Vector2(960f, 90f), new Vector2(0f, 40f), new Vector2(0.5f, 0f));
        title.Value = GameText.Get("LEVEL_FAILED");
        title.Color = new Color(1f, 0.35f, 0.3f);
        var picture = new SceneObject("LevelFailled", true, failure.Transform);
        picture.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0f), new Vector2(120f, 120f), new Vector2(0f, 150f), new Vector2(0.5f, 0f));
        var failedImage = picture.AddComponent<Image>();
        // Remains as the picture when the level is lost with no reason flag set, since
        // UI_FailedScreen.Show then returns without changing the sprite.
        failedImage.Sprite = SpriteFactory.Circle();
        failedImage.Color = new Color(1f, 0.35f, 0.3f);
        failedImage.PreserveAspect = true;
        var reason = Label(failure.Transform, "Reason", 44f, new Vector2(0.5f, 0f), new Vector2(960f, 70f), new Vector2(0f, 300f), new Vector2(0.5f, 0f));
        reason.Object.AddComponent<UI_StartFailedText>().Label = reason;
        var pictures = failure.AddComponent<UI_FailedScreen>();
        pictures.LevelFailled = failedImage;
        pictures.TimeOff_Image = SpriteFactory.Icon(IconKind.Clock);
        pictures.WaterOff_Image = SpriteFactory.Icon(IconKind.Drop);
        pictures.PacienteDead_Image = SpriteFactory.Icon(IconKind.Medic);
        pictures.FuelOff_Image = SpriteFactory.Icon(IconKind.Fuel);
        pictures.PedestrianDead_Image = SpriteFactory.Icon(IconKind.Person);
        pictures.BrokenCar_Image = SpriteFactory.Icon(IconKind.BrokenCar);
        pictures.RecessedCar_Image = SpriteFactory.Icon(IconKind.Waves);
        pictures.GetSick_Image = SpriteFactory.Icon(IconKind.Sick);
        var again = ButtonAt(failure.Transform, "Restart", GameText.Get("RESTART"), new Vector2(0f, -30f), new Color(0.35f, 0.35f, 0.4f));
        if (BackToMenu != null)
        {
            // Makes room for the menu button: two buttons of 300 at -170 and 170 leave a gap of
            // 40. Without a menu, Restart stays centred.
            again.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(170f, -30f);
            var menu = ButtonAt(failure.Transform, "Menu", GameText.Get("MENU"), new Vector2(-170f, -30f), new Color(0.35f, 0.35f, 0.4f));
            menu.OnClick.AddListener(() => BackToMenu?.Invoke());
        }
        again.OnClick.AddListener(screens.Restart);
        return screens;
    }

    /// <summary>A dim caption left of a row of the finish screen.</summary>
    private static void Caption(Transform parent, string text, string key, float y)
    {
        // The text is looked up once, when the screen is built. The box spans -430 to -170, left
        // of the panel's middle.
        var t = Label(parent, text + " caption", 24f, new Vector2(0.5f, 0f), new Vector2(260f, 38f), new Vector2(-300f, y), new Vector2(0.5f, 0f));
        t.Value = GameText.Get(key);
        t.Alignment = TextAlign.MiddleLeft;
        t.Color = new Color(0.7f, 0.75f, 0.8f);
    }

    /// <summary>
    /// Leaves the RectTransform without a placement; the caller has to call Place or Stretch on it.
    /// </summary>
    private static SceneObject Panel(Transform parent, string name, Color color)
    {
        var o = new SceneObject(name, true, parent);
        o.AddComponent<RectTransform>();
        var img = o.AddComponent<Image>();
        img.Color = color;
        img.Sprite = SpriteFactory.RoundedBox();
        return o;
    }

    private static Text Label(Transform parent, string name, float size, Vector2 anchor, Vector2 box, Vector2 offset, Vector2? pivot = null)
    {
        var o = new SceneObject(name, true, parent);
        o.AddComponent<RectTransform>().Place(anchor, box, offset, pivot);
        var t = o.AddComponent<Text>();
        t.FontSize = size;
        t.BestFit = true;
        t.Wrap = false;
        // Labels take no pointer hits, so a caption lying on a button leaves the press to the
        // button.
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>
    /// Makes a 300 by 80 button whose offset counts from the middle of one panel edge. It does
    /// nothing until the caller adds a click listener.
    /// </summary>
    private static Button ButtonAt(Transform parent, string name, string caption, Vector2 offset, Color color)
    {
        var o = new SceneObject(name, true, parent);
        o.AddComponent<RectTransform>().Place(new Vector2(0.5f, 1f), new Vector2(300f, 80f), offset, new Vector2(0.5f, 1f));
        var img = o.AddComponent<Image>();
        img.Color = color;
        img.Sprite = SpriteFactory.RoundedBox();
        var b = o.AddComponent<Button>();
        b.TargetGraphic = img;
        // The caption box is smaller than the button, which leaves a margin of 10 at the sides and
        // 5 above and below.
        Label(o.Transform, "Caption", 32f, new Vector2(0.5f, 0.5f), new Vector2(280f, 70f), Vector2.Zero).Value = caption;
        return b;
    }
}
