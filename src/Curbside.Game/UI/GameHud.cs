/*
 * Assembles the driving scene's whole UI in code: Build makes the widgets, hands them to the
 * components that drive them and returns those components in Parts. The widgets come from a few
 * small builders (Rect, Box, Label, Bar, ButtonAt), so position, colour and text are set here
 * while behaviour lives in CanvasControl, FuelStationMenuUI, PauseMenu and the others. The order
 * of the steps matters, because later steps use objects made by earlier ones and siblings made
 * later lie over earlier ones. After the build, ModalKeyboard gives the keys to whichever blocking
 * window is open, and JobHintText rewrites the hint line from the mission state.
 */
using System.Globalization;
using System.Numerics;
using Curbside.Game.Economy;
using Curbside.Game.Mission;
using Curbside.Game.Mission.Fire;
using Curbside.Game.Mission.Result;
using Curbside.Game.Mission.Stars;
using Curbside.Game.Mission.Taxi;
using Curbside.Game.State;
using Curbside.Platform;

namespace Curbside.Game.UI;

/// <summary>The gameplay scene's heads-up display, built once when the scene loads: status panel, minimap and
/// full map, guidance, parking indicator, speed, fuel station, out-of-fuel offer and the pause menu. Every widget
/// is made here once and only changed afterwards, so the UI can be cached between frames.</summary>
public static class GameHud
{
    /// <summary>
    /// The handles a caller gets from Build. The null! initialisers only quiet the compiler: Build
    /// fills each field before it returns, so a field added here needs an assignment there as well.
    /// </summary>
    public sealed class Parts
    {
        public Canvas Canvas = null!;
        public GameUiController Controller = null!;
        public MinimapGameUI Status = null!;
        public MiniMapView Map = null!;
        public MiniMapPauseDisabler MapSwitch = null!;
        public CanvasControl Screens = null!;
        public PauseMenu Pause = null!;
        public FuelStationMenuUI Station = null!;
        public TargetGuidance Guidance = null!;
        public Text JobHint = null!;
    }

    private static readonly Color Panel = new(0.06f, 0.08f, 0.11f, 0.78f);
    /// <summary>
    /// The faint backing of the gauges made by Bar, also used behind the gear letter.
    /// </summary>
    private static readonly Color Track = new(1f, 1f, 1f, 0.16f);
    private static readonly Color Accent = new(1f, 0.8f, 0.15f);
    private static readonly Color Good = new(0.35f, 0.9f, 0.45f);
    private static readonly Color Blue = new(0.2f, 0.55f, 0.95f);
    private static readonly Color Grey = new(0.32f, 0.34f, 0.4f);
    private static readonly Color Red = new(0.85f, 0.22f, 0.2f);

    /// <summary>Edge margin of the HUD, canvas units.</summary>
    public const float Margin = 24f;
    public const float MapSize = 340f;

    /// <summary>
    /// Builds the HUD under a new canvas and the pause windows under a second one. Nothing here
    /// looks for an existing HUD, so a second call would make a second set of widgets and
    /// components.
    /// </summary>
    public static Parts Build()
    {
        var p = new Parts();
        p.Canvas = UiFactory.Canvas("Game HUD", sortOrder: 15);
        var root = p.Canvas.Transform;
        var hudObject = p.Canvas.Object;
        // CanvasControl.BuyFuelOffer finds this component through the engine when the player buys
        // fuel. Without one in the scene the tank gains nothing and the offer answers that the
        // balance is too low.
        hudObject.AddComponent<EconomicManager>();
        // Added before its label exists; its OnFrame returns early while Label is null, and the
        // label is attached once the guidance strip is built.
        hudObject.AddComponent<JobHintText>();

        // Guidance chevron over the car.
        p.Guidance = hudObject.AddComponent<TargetGuidance>();
        p.Guidance.Chevron = TargetGuidance.BuildChevron();

        // ---- pause button, top left
        var pauseObject = new SceneObject("Pause", true, null);
        var pauseCanvas = pauseObject.AddComponent<Canvas>();
        // Sorted at 40 against the HUD's 15, so the pause and help windows, which are children of
        // this object, lie over the HUD. The button that opens them stays on the HUD canvas.
        pauseCanvas.SortOrder = 40;
        p.Pause = pauseObject.AddComponent<PauseMenu>();
        // The empty caption makes ButtonAt leave out its text, so the icon placed next is the
        // button's only content.
        var pauseButton = ButtonAt(root, "Pause Button", "", new Vector2(0f, 0f), new Vector2(84f, 84f), new Vector2(Margin, Margin), new Vector2(0f, 0f), Grey);
        UiFactory.Icon(pauseButton.Transform, IconKind.Pause, 48f).Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(48f, 48f));
        pauseButton.OnClick.AddListener(() => p.Pause.Flip());

        // ---- status panel
        pauseButton.Object.AddComponent<IconsMoveForIphoneX>();
        // The pause button spans 24 to 108 units from the left (Margin plus 84). Starting at
        // Margin + 96 = 120 leaves a gap of 12, so a wider button needs a larger offset here.
        var stats = Box(root, "MiniMap_GameStats", Panel, new Vector2(0f, 0f), new Vector2(430f, 200f), new Vector2(Margin + 96f, Margin), new Vector2(0f, 0f));
        stats.AddComponent<IconsMoveForIphoneX>();
        p.Status = stats.AddComponent<MinimapGameUI>();
        var s = p.Status;
        s.TimeText = Label(stats.Transform, "Time Text", "00:00", 34f, new Vector2(0f, 0f), new Vector2(112f, 40f), new Vector2(16f, 14f), TextAlign.MiddleLeft);
        (s.TimeBackground, s.Time) = Bar(stats.Transform, "Time", new Vector2(136f, 23f), new Vector2(276f, 22f), new Color(0.9f, 0.9f, 0.95f));
        s.MisionIcon = UiFactory.Icon(stats.Transform, IconKind.Pin, 40f);
        s.MisionIcon.Rect!.Place(new Vector2(0f, 0f), new Vector2(40f, 40f), new Vector2(18f, 58f), new Vector2(0f, 0f));
        var misionLabel = Label(stats.Transform, "Mission Label", GameText.Get("Task"), 24f, new Vector2(0f, 0f), new Vector2(70f, 40f), new Vector2(62f, 58f), TextAlign.MiddleLeft);
        misionLabel.Color = new Color(0.8f, 0.85f, 0.9f);
        (s.MisionBackground, s.Mision) = Bar(stats.Transform, "Mision", new Vector2(136f, 67f), new Vector2(276f, 22f), Accent);
        var fuelIcon = UiFactory.Icon(stats.Transform, IconKind.Fuel, 40f, new Color(0.95f, 0.65f, 0.15f));
        fuelIcon.Rect!.Place(new Vector2(0f, 0f), new Vector2(40f, 40f), new Vector2(18f, 102f), new Vector2(0f, 0f));
        s.FuelText = Label(stats.Transform, "Fuel Text", "", 24f, new Vector2(0f, 0f), new Vector2(80f, 40f), new Vector2(60f, 102f), TextAlign.MiddleLeft);
        (_, s.Fuel) = Bar(stats.Transform, "Fuel", new Vector2(136f, 111f), new Vector2(276f, 22f), new Color(0.95f, 0.65f, 0.15f));
        var pips = new Image[3];
        for (int i = 0; i < 3; i++)
        {
            pips[i] = UiFactory.Icon(stats.Transform, IconKind.Heart, 38f, Good);
            // The hearts start at x = 18, 64 and 110, and the last ends at 148, just short of the
            // label at 160.
            pips[i].Rect!.Place(new Vector2(0f, 0f), new Vector2(38f, 38f), new Vector2(18f + i * 46f, 150f), new Vector2(0f, 0f));
        }
        (s.CarHP_1, s.CarHP_2, s.CarHP_3) = (pips[0], pips[1], pips[2]);
        var hpLabel = Label(stats.Transform, "Car Label", GameText.Get("CAR_HP"), 24f, new Vector2(0f, 0f), new Vector2(250f, 38f), new Vector2(160f, 150f), TextAlign.MiddleLeft);
        hpLabel.Color = new Color(0.8f, 0.85f, 0.9f);

        // ---- guidance strip, top centre
        var strip = Box(root, "Guidance Strip", Panel, new Vector2(0.5f, 0f), new Vector2(480f, 104f), new Vector2(0f, Margin), new Vector2(0.5f, 0f));
        s.DistanceText = Label(strip.Transform, "Distance", "", 46f, new Vector2(0.5f, 0f), new Vector2(460f, 54f), new Vector2(0f, 6f), TextAlign.MiddleCenter, new Vector2(0.5f, 0f));
        s.DistanceText.Font = Font.DefaultBold;
        p.JobHint = Label(strip.Transform, "Job Hint", "", 26f, new Vector2(0.5f, 0f), new Vector2(460f, 38f), new Vector2(0f, 60f), TextAlign.MiddleCenter, new Vector2(0.5f, 0f));
        p.JobHint.Color = new Color(0.85f, 0.9f, 0.95f);
        // Completes the component added at the top of Build; from now on it rewrites this label
        // whenever the hint changes.
        hudObject.GetComponent<JobHintText>()!.Label = p.JobHint;

        // ---- minimap, top right
        var mapCanvas = new SceneObject("Map UI", true, root);
        // Stretched over the whole canvas so that the corner map and the centred full map can both
        // anchor inside it, and one SetActive call hides or shows the two together.
        mapCanvas.AddComponent<RectTransform>().Stretch();
        var frame = Box(mapCanvas.Transform, "MiniMapBackGround", new Color(0.03f, 0.04f, 0.05f, 0.9f), new Vector2(1f, 0f), new Vector2(MapSize, MapSize), new Vector2(-Margin, Margin), new Vector2(1f, 0f));
        frame.AddComponent<IconsMoveForIphoneX>();
        // The inset of 8 units on each side leaves the darker frame visible as a border round the
        // picture.
        var smallMap = Rect(frame.Transform, "Map Picture").Stretch(8f, 8f, 8f, 8f);
        var smallImage = smallMap.Object.AddComponent<Image>();
        var mapButton = smallMap.Object.AddComponent<Button>();
        // The picture doubles as the button: a click on the small map opens the full one through
        // the listener added below.
        mapButton.TargetGraphic = smallImage;
        var mapHint = Label(frame.Transform, "Map Key", "M", 22f, new Vector2(0f, 1f), new Vector2(40f, 30f), new Vector2(12f, -10f), TextAlign.MiddleCenter, new Vector2(0f, 1f));
        mapHint.Shadow = true;

        // Made after the small map's frame under the same parent, so the dimming and the large map
        // lie over it.
        var fullPanel = new SceneObject("Full Map", true, mapCanvas.Transform);
        fullPanel.AddComponent<RectTransform>().Stretch();
        var dim = fullPanel.AddComponent<Image>();
        dim.Color = new Color(0f, 0f, 0f, 0.55f);
        var fullFrame = Box(fullPanel.Transform, "Full Map Frame", new Color(0.03f, 0.04f, 0.05f, 0.95f), new Vector2(0.5f, 0.5f), new Vector2(880f, 880f), Vector2.Zero, new Vector2(0.5f, 0.5f));
        var fullMap = Rect(fullFrame.Transform, "Full Map Picture").Stretch(10f, 10f, 10f, 10f);
        var fullImage = fullMap.Object.AddComponent<Image>();
        var drag = fullMap.Object.AddComponent<EventTrigger>();
        var legend = Label(fullFrame.Transform, "Full Map Legend", GameText.Get("MAP_HELP"), 24f, new Vector2(0.5f, 1f), new Vector2(840f, 40f), new Vector2(0f, -16f), TextAlign.MiddleCenter, new Vector2(0.5f, 1f));
        legend.Shadow = true;
        var close = ButtonAt(fullFrame.Transform, "button_close", GameText.Get("CLOSE"), new Vector2(1f, 0f), new Vector2(170f, 70f), new Vector2(-20f, 20f), new Vector2(1f, 0f), Grey);

        // The view draws into both images, so they are made first and handed over here. The switch
        // below gets the same view together with the objects it has to show and hide.
        p.Map = mapCanvas.AddComponent<MiniMapView>();
        p.Map.SmallImage = smallImage;
        p.Map.FullImage = fullImage;
        p.MapSwitch = mapCanvas.AddComponent<MiniMapPauseDisabler>();
        p.MapSwitch.MapCanvas = mapCanvas;
        p.MapSwitch.Map = p.Map;
        p.MapSwitch.MiniMapBackGround = frame;
        p.MapSwitch.FullMapPanel = fullPanel;
        p.MapSwitch.MiniMap_GameStats = stats;
        p.MapSwitch.button_close = close.Object;
        mapButton.OnClick.AddListener(p.MapSwitch.Open_MiniMap);
        close.OnClick.AddListener(p.MapSwitch.Close_MiniMap_button);
        drag.OnDrag.AddListener(p.MapSwitch.DragMap);
        s.Map = p.Map;

        // ---- speed, bottom centre
        var speed = Box(root, "Speed", Panel, new Vector2(0.5f, 1f), new Vector2(300f, 124f), new Vector2(0f, -Margin), new Vector2(0.5f, 1f));
        // Right-aligned in a box that ends at x = 162, with the unit starting at 168: one, two or
        // three digits grow to the left and the unit stays where it is.
        s.SpeedText = Label(speed.Transform, "Speed Value", "0", 76f, new Vector2(0f, 0.5f), new Vector2(150f, 100f), new Vector2(12f, -6f), TextAlign.MiddleRight, new Vector2(0f, 0.5f));
        s.SpeedText.Font = Font.DefaultBold;
        s.SpeedUnitText = Label(speed.Transform, "Speed Unit", GameText.Get("KMH"), 28f, new Vector2(0f, 0.5f), new Vector2(80f, 40f), new Vector2(168f, 18f), TextAlign.MiddleLeft, new Vector2(0f, 0.5f));
        s.SpeedUnitText.Color = new Color(0.8f, 0.85f, 0.9f);
        var gearBox = Box(speed.Transform, "Gear Box", Track, new Vector2(1f, 0.5f), new Vector2(62f, 62f), new Vector2(-16f, -14f), new Vector2(1f, 0.5f));
        s.GearText = Label(gearBox.Transform, "Gear", "N", 40f, new Vector2(0.5f, 0.5f), new Vector2(62f, 62f), Vector2.Zero, TextAlign.MiddleCenter);
        s.GearText.Font = Font.DefaultBold;

        // ---- parking indicator, above the car
        p.Controller = hudObject.AddComponent<GameUiController>();
        var parking = Rect(root, "ParkingLog");
        parking.Place(new Vector2(0.5f, 0.5f), new Vector2(170f, 170f), new Vector2(0f, -200f), new Vector2(0.5f, 0.5f));
        var ringBack = Rect(parking.Transform, "Ring Track").Stretch();
        var rb = ringBack.Object.AddComponent<Image>();
        rb.Sprite = SpriteFactory.Ring(0.22f);
        rb.Color = new Color(0f, 0f, 0f, 0.45f);
        // Raycasts are off on the ring, its track and the inner disc, so that an indicator in the
        // middle of the screen does not take presses meant for what lies beneath.
        rb.RaycastTarget = false;
        var ring = Rect(parking.Transform, "ParkingSign").Stretch();
        var sign = ring.Object.AddComponent<Image>();
        sign.Sprite = SpriteFactory.Ring(0.22f);
        sign.Color = Good;
        sign.Fill = ImageFill.Radial360;
        sign.RaycastTarget = false;
        // Inset by 34 units on each side, which turns the 170-unit square into a disc 102 across,
        // sitting inside the ring.
        var stay = Rect(parking.Transform, "Stay Ring").Stretch(34f, 34f, 34f, 34f);
        var stayImage = stay.Object.AddComponent<Image>();
        stayImage.Sprite = SpriteFactory.Circle();
        stayImage.Color = new Color(1f, 1f, 1f, 0.85f);
        stayImage.Fill = ImageFill.Radial360;
        // An empty radial fill draws nothing, so the disc stays unseen until its amount is raised.
        stayImage.FillAmount = 0f;
        stayImage.RaycastTarget = false;
        var pLabel = Label(parking.Transform, "P", "P", 56f, new Vector2(0.5f, 0.5f), new Vector2(100f, 100f), Vector2.Zero, TextAlign.MiddleCenter);
        pLabel.Font = Font.DefaultBold;
        pLabel.Shadow = true;
        parking.Object.SetActive(false);
        var hint = Box(root, "Parking Hint", Panel, new Vector2(0.5f, 0.5f), new Vector2(600f, 62f), new Vector2(0f, -68f), new Vector2(0.5f, 0.5f));
        var hintText = Label(hint.Transform, "Hint", "", 32f, new Vector2(0.5f, 0.5f), new Vector2(580f, 56f), Vector2.Zero, TextAlign.MiddleCenter);
        hint.SetActive(false);
        p.Controller.ParkingLog = parking.Object;
        p.Controller.ParkingSign = sign;
        p.Controller.StayRing = stayImage;
        p.Controller.ParkingHint = hint;
        p.Controller.ParkingHintText = hintText;
        // There is no such button in this HUD. FuelStationMenuUI reaches it through
        // null-conditional calls, so its hiding and showing simply do nothing here.
        p.Controller.ControlButton = null;
        BuildJobButtons(root, p.Controller);

        // ---- fuel station
        p.Screens = hudObject.AddComponent<CanvasControl>();
        var stop = Box(root, "FuelStopMenu", Panel, new Vector2(0.5f, 0.5f), new Vector2(620f, 80f), new Vector2(0f, 70f), new Vector2(0.5f, 0.5f));
        Label(stop.Transform, "Stop Text", GameText.Get("STOP_THE_CAR"), 34f, new Vector2(0.5f, 0.5f), new Vector2(600f, 70f), Vector2.Zero, TextAlign.MiddleCenter).Color = Accent;
        // CanvasControl shows this prompt while the car is in a station's zone and the window is
        // closed, and takes it away once the window opens.
        stop.SetActive(false);
        p.Screens.FuelStopMenu = stop;
        p.Station = BuildStation(root, out var stationObject);
        // The same object carries the FuelStationMenuUI. CanvasControl activates it when
        // Data.CarSpeed is 5 or less in the zone, and that activation starts the visit through the
        // component's OnEnable.
        p.Screens.FuelStationMenu = stationObject;

        // ---- out of fuel
        var banner = Box(root, "StarFailed", new Color(0.5f, 0.06f, 0.05f, 0.9f), new Vector2(0.5f, 0.5f), new Vector2(760f, 110f), new Vector2(0f, -200f), new Vector2(0.5f, 0.5f));
        var bannerText = Label(banner.Transform, "Banner", GameText.Get("GO_FuelOff"), 54f, new Vector2(0.5f, 0.5f), new Vector2(740f, 100f), Vector2.Zero, TextAlign.MiddleCenter);
        bannerText.Font = Font.DefaultBold;
        banner.SetActive(false);
        // Shown from an empty tank until the offer replaces it. CanvasControl counts down from
        // FailedTimer and swaps the two when less than 1 second is left, so at the default of 3
        // the banner lasts about 2 seconds.
        p.Screens.StarFailed = banner;
        // Needs p.Screens to exist already: the builder stores the offer's text line in it and
        // binds the three buttons to its methods.
        p.Screens.Fuel_ShopMenu = BuildFuelOffer(root, p.Screens);
        // CanvasControl turns the whole map object off when the fuel offer opens and on again
        // after a purchase.
        p.Screens.MapObject = mapCanvas;

        // The end screens have the screen to themselves.
        p.Screens.GameOverDisable.AddRange(new[] { stats, strip, speed, pauseButton.Object, parking.Object, hint });

        // The full map opens over the rest of the HUD.
        mapCanvas.Transform.SetAsLastSibling();

        // ---- fade-in
        var fade = Rect(root, "Fade").Stretch();
        var fadeImage = fade.Object.AddComponent<Image>();
        // Starts fully black. CanvasControl.FadeIn brings the alpha to 0 over 3 seconds of
        // unscaled time and then switches the object off; at 1.5 seconds the alpha is 0.5.
        fadeImage.Color = new Color(0f, 0f, 0f, 1f);
        fadeImage.RaycastTarget = false;
        p.Screens.m_imgFade = fadeImage;

        // Fills p.Pause.MenuPanel and p.Pause.HelpPanel, which the list of modal panels below
        // reads with a null-forgiving mark, so this call has to come first.
        BuildPauseMenu(pauseObject.Transform, p.Pause);
        // Searches the finished offer for its buttons, so it must follow BuildFuelOffer. If the
        // search finds none, FirstSelected is null.
        p.Screens.Fuel_ShopMenu!.AddComponent<FocusScope>().FirstSelected = p.Screens.Fuel_ShopMenu.GetComponentsInChildren<Button>().FirstOrDefault();
        var keys = pauseObject.AddComponent<Curbside.Game.Menus.MenuNavigator>();
        keys.BuildFrame(Accent);
        // Off from the start because arrows and Enter belong to the car while driving;
        // ModalKeyboard switches it on when a listed panel shows.
        keys.Enabled = false;
        // Sits on the pause object and not on a panel: the panels go inactive, and the component
        // must keep running to notice one opening.
        var modals = pauseObject.AddComponent<ModalKeyboard>();
        modals.Navigator = keys;
        // The fuel station window is left out because FuelStationMenuUI reads its own keys: F or
        // Enter to pump, Escape to close.
        modals.Panels.AddRange(new[] { p.Pause.MenuPanel!, p.Pause.HelpPanel!, p.Screens.Fuel_ShopMenu! });
        return p;
    }

    /// <summary>The job buttons (water cannon, tow hook) and the bus's comfort gauge; each shows only in its job.</summary>
    private static void BuildJobButtons(Transform root, GameUiController c)
    {
        // Lines up under the status panel, which ends 200 units below Margin; the offset of 212
        // leaves a gap of 12.
        var bus = Box(root, "BusLog", Panel, new Vector2(0f, 0f), new Vector2(430f, 64f), new Vector2(Margin + 96f, Margin + 212f), new Vector2(0f, 0f));
        Label(bus.Transform, "Comfort", GameText.Get("SICKNESS"), 24f, new Vector2(0f, 0.5f), new Vector2(120f, 40f), new Vector2(16f, 0f), TextAlign.MiddleLeft, new Vector2(0f, 0.5f));
        var (_, sway) = Bar(bus.Transform, "BusSign", new Vector2(136f, 21f), new Vector2(276f, 22f), new Color(0.95f, 0.4f, 0.3f));
        // Bar starts its fill at full, while this gauge has to start empty.
        sway.FillAmount = 0f;
        bus.SetActive(false);
        c.BusLog = bus;
        c.BusSign = sway;

        // Built without a caption, like the pause button; the drop icon and the water gauge are
        // placed inside it instead.
        var fire = ButtonAt(root, "fireButton", "", new Vector2(1f, 1f), new Vector2(240f, 240f), new Vector2(-60f, -60f), new Vector2(1f, 1f), new Color(0.2f, 0.5f, 0.95f));
        UiFactory.Icon(fire.Transform, IconKind.Drop, 120f).Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(120f, 120f));
        var (_, water) = Bar(fire.Transform, "fireSlider", new Vector2(30f, 200f), new Vector2(180f, 18f), Color.White);
        fire.OnClick.AddListener(c.FireTap);
        fire.Object.SetActive(false);
        c.fireButton = fire.Object;
        c.fireSlider = water;
        // Held to spray, with the aiming arrows beside it.
        Curbside.Game.Mission.Fire.FireButtons.Attach(fire.Object);

        var tow = Rect(root, "TowButtons");
        tow.Place(new Vector2(1f, 0.5f), new Vector2(200f, 300f), new Vector2(-Margin, 40f), new Vector2(1f, 0.5f));
        Button TowButton(string name, string caption, float y, Action a)
        {
            var b = ButtonAt(tow.Transform, name, caption, new Vector2(0.5f, 0f), new Vector2(200f, 84f), new Vector2(0f, y), new Vector2(0.5f, 0f), Blue);
            b.OnClick.AddListener(a);
            return b;
        }
        // The column is 300 high and its buttons 84, set 104 apart from the top, which leaves gaps
        // of 20 and puts the last edge at 292. A fourth button would need a taller column.
        c.UpButton = TowButton("UpButton", GameText.Get("TOW_UP"), 0f, c.TowUp);
        c.ConectButton = TowButton("ConectButton", GameText.Get("TOW_HOOK"), 104f, c.TowConect);
        c.DownButton = TowButton("DownButton", GameText.Get("TOW_DOWN"), 208f, c.TowDown);
        tow.Object.SetActive(false);
        // The station window hides this group when it opens and, on closing, shows it again only
        // if a tow job is running.
        c.TowButtons = tow.Object;
    }

    private static FuelStationMenuUI BuildStation(Transform root, out SceneObject windowObject)
    {
        // Created inactive, because the OnEnable of the component added below marks the window as
        // open, hides the minimap and takes control from the car. None of that may happen during
        // the build.
        var window = new SceneObject("FuelStationMenu", false, root);
        windowObject = window;
        window.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(720f, 500f), new Vector2(0f, 40f), new Vector2(0.5f, 0.5f));
        var bg = window.AddComponent<Image>();
        bg.Sprite = SpriteFactory.RoundedBox(28f);
        bg.Color = new Color(0.05f, 0.07f, 0.1f, 0.94f);
        var ui = window.AddComponent<FuelStationMenuUI>();
        var title = Label(window.Transform, "Title", GameText.Get("Fill_up"), 48f, new Vector2(0.5f, 0f), new Vector2(680f, 64f), new Vector2(0f, 20f), TextAlign.MiddleCenter, new Vector2(0.5f, 0f));
        title.Font = Font.DefaultBold;
        title.Color = Accent;
        float y = 100f;
        Text Row(string key)
        {
            // The key serves both as the object's name and as the text to look up. The value label
            // made next shares this row's y, and then y moves down for the next call, so the order
            // of the calls is the order on screen.
            Label(window.Transform, key + " Caption", GameText.Get(key), 30f, new Vector2(0f, 0f), new Vector2(300f, 44f), new Vector2(50f, y), TextAlign.MiddleLeft).Color = new Color(0.75f, 0.8f, 0.85f);
            var v = Label(window.Transform, key + " Value", "", 32f, new Vector2(1f, 0f), new Vector2(300f, 44f), new Vector2(-50f, y), TextAlign.MiddleRight, new Vector2(1f, 0f));
            y += 50f;
            return v;
        }
        ui.Price_Text = Row("Price");
        ui.Liter_Text = Row("Liter");
        ui.Amount_Text = Row("Amount");
        ui.Coins_Text = Row("Coins");
        // Four rows of 50 from y = 100 leave y at 300, so the gauge sits at 306 and moves down by
        // itself if a row is added.
        var (_, gauge) = Bar(window.Transform, "FuelAmount_Image", new Vector2(50f, y + 6f), new Vector2(620f, 26f), new Color(0.95f, 0.65f, 0.15f));
        ui.FuelAmount_Image = gauge;
        var pump = ButtonAt(window.Transform, "Fueled_Button", GameText.Get("HoldDownToFillUp"), new Vector2(0f, 1f), new Vector2(400f, 84f), new Vector2(40f, -30f), new Vector2(0f, 1f), new Color(0.2f, 0.7f, 0.35f));
        // A click event alone cannot tell how long the button is held. Pointer down sets the flag
        // that FuelStationMenuUI.OnFrame pumps on, and pointer up clears it.
        var trigger = pump.Object.AddComponent<EventTrigger>();
        trigger.OnPointerDown.AddListener(_ => ui.Fueled_Down());
        trigger.OnPointerUp.AddListener(_ => ui.Fueled_Up());
        ui.Fueled_Button = pump.Object;
        var closeButton = ButtonAt(window.Transform, "Close_Button", GameText.Get("CLOSE"), new Vector2(1f, 1f), new Vector2(220f, 84f), new Vector2(-40f, -30f), new Vector2(1f, 1f), Grey);
        // Closing has to go through this method and not a bare SetActive: it stores the tank,
        // settles a remaining part of a coin, releases the handbrake and gives control back to the
        // car.
        closeButton.OnClick.AddListener(ui.ClouseMenu);
        ui.Close_Button = closeButton;
        // The buttons reach 114 units above the window's bottom edge (30 + 84), so the line at 122
        // clears them by 8.
        var keys = Label(window.Transform, "Keys", GameText.Get("STATION_KEYS"), 22f, new Vector2(0.5f, 1f), new Vector2(680f, 30f), new Vector2(0f, -122f), TextAlign.MiddleCenter, new Vector2(0.5f, 1f));
        keys.Color = new Color(0.7f, 0.75f, 0.8f);
        return ui;
    }

    private static SceneObject BuildFuelOffer(Transform root, CanvasControl screens)
    {
        // Created inactive; CanvasControl shows it when the out-of-fuel countdown ends.
        var offer = new SceneObject("Fuel_ShopMenu", false, root);
        offer.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(760f, 470f), new Vector2(0f, 30f), new Vector2(0.5f, 0.5f));
        var bg = offer.AddComponent<Image>();
        bg.Sprite = SpriteFactory.RoundedBox(28f);
        bg.Color = new Color(0.07f, 0.05f, 0.05f, 0.95f);
        var title = Label(offer.Transform, "Title", GameText.Get("GO_FuelOff"), 50f, new Vector2(0.5f, 0f), new Vector2(720f, 64f), new Vector2(0f, 20f), TextAlign.MiddleCenter, new Vector2(0.5f, 0f));
        title.Font = Font.DefaultBold;
        title.Color = new Color(1f, 0.45f, 0.35f);
        // Kept by CanvasControl, which replaces it with a "not enough" message after a failed
        // purchase and restores this text the next time the offer opens.
        screens.OfferText = Label(offer.Transform, "Text", GameText.Get("NoFuelBuyFuel"), 30f, new Vector2(0.5f, 0f), new Vector2(700f, 50f), new Vector2(0f, 92f), TextAlign.MiddleCenter, new Vector2(0.5f, 0f));
        var inGame = EconomicPriceData.BuyFuelInGame;
        // The cast drops any fraction of the price, so 120.9 would read 120. The captions are
        // composed once, during the build, and do not follow a later change of the price data.
        string Offer(int i, string currency) => "+" + inGame[i].Revenue.ToString(CultureInfo.InvariantCulture) + "% " + GameText.Get("Fuel") + "  " +
            ((int)inGame[i].BuyPrice).ToString(CultureInfo.InvariantCulture) + " " + GameText.Get(currency);
        // The index in the caption and the one passed to BuyFuelOffer must stay the same, 2 for
        // coins and 3 for gold; otherwise the button would advertise one pack and buy another.
        var coins = ButtonAt(offer.Transform, "Buy Coins", Offer(2, "Coins"), new Vector2(0.5f, 0f), new Vector2(640f, 76f), new Vector2(0f, 160f), new Vector2(0.5f, 0f), Blue);
        coins.OnClick.AddListener(() => screens.BuyFuelOffer(2));
        var gold = ButtonAt(offer.Transform, "Buy Gold", Offer(3, "Gold"), new Vector2(0.5f, 0f), new Vector2(640f, 76f), new Vector2(0f, 248f), new Vector2(0.5f, 0f), new Color(0.75f, 0.55f, 0.1f));
        gold.OnClick.AddListener(() => screens.BuyFuelOffer(3));
        var decline = ButtonAt(offer.Transform, "Decline", GameText.Get("No"), new Vector2(0.5f, 1f), new Vector2(320f, 76f), new Vector2(0f, -28f), new Vector2(0.5f, 1f), Grey);
        // Refusing is final: it sets Data.GameOver and shows the failure screen.
        decline.OnClick.AddListener(screens.Close_FuelShopMenu);
        return offer;
    }

    private static void BuildPauseMenu(Transform root, PauseMenu pause)
    {
        var panel = new SceneObject("Pause Menu", false, root);
        panel.AddComponent<RectTransform>().Stretch();
        var dim = panel.AddComponent<Image>();
        dim.Color = new Color(0f, 0f, 0f, 0.6f);
        var box = Box(panel.Transform, "Pause Box", new Color(0.06f, 0.08f, 0.12f, 0.96f), new Vector2(0.5f, 0.5f), new Vector2(560f, 660f), Vector2.Zero, new Vector2(0.5f, 0.5f));
        var title = Label(box.Transform, "Title", GameText.Get("PAUSED"), 56f, new Vector2(0.5f, 0f), new Vector2(520f, 80f), new Vector2(0f, 24f), TextAlign.MiddleCenter, new Vector2(0.5f, 0f));
        title.Font = Font.DefaultBold;
        // Each Item call moves y down by 100, so the five entries start at 130, 230, 330, 430 and
        // 530. The last ends at 610 in a box 660 high, which leaves no room for a sixth.
        float y = 130f;
        Button Item(string caption, Color color, Action a)
        {
            var b = ButtonAt(box.Transform, caption, caption, new Vector2(0.5f, 0f), new Vector2(440f, 80f), new Vector2(0f, y), new Vector2(0.5f, 0f), color);
            b.OnClick.AddListener(a);
            y += 100f;
            return b;
        }
        var resume = Item(GameText.Get("RESUME"), new Color(0.2f, 0.7f, 0.35f), pause.Resume);
        panel.AddComponent<FocusScope>().FirstSelected = resume;
        Item(GameText.Get("RESTART"), Blue, pause.Restart);
        Item(GameText.Get("CONTROLS_HELP"), Blue, pause.ShowHelp);
        // Starts with an empty action because the real handler has to rewrite the button's own
        // label, which can be looked up only after the button exists.
        var unit = Item(UnitCaption(), Grey, () => { });
        // ButtonAt adds a Text only for a non-empty caption. UnitCaption always contains at least
        // its ": ", so the label is there.
        var unitLabel = unit.GetComponentInChildren<Text>()!;
        // Toggles first and then builds the caption from the stored setting; in the other order
        // the button would show the old unit.
        unit.OnClick.AddListener(() => { pause.ToggleSpeedUnit(); unitLabel.Value = UnitCaption(); });
        // The caption is chosen once, so BackToMenu has to be set before the HUD is built for the
        // entry to read as a return to the menu. The click calls Quit in both cases.
        Item(GameText.Get(LevelResultScreens.BackToMenu != null ? "MENU" : "EXIT"), Red, pause.Quit);
        pause.MenuPanel = panel;

        // A sibling of the pause panel made after it, so it lies on top if both are active.
        var help = new SceneObject("Controls Help", false, root);
        help.AddComponent<RectTransform>().Stretch();
        help.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.6f);
        var hbox = Box(help.Transform, "Help Box", new Color(0.06f, 0.08f, 0.12f, 0.96f), new Vector2(0.5f, 0.5f), new Vector2(900f, 700f), Vector2.Zero, new Vector2(0.5f, 0.5f));
        Label(hbox.Transform, "Title", GameText.Get("CONTROLS_HELP"), 48f, new Vector2(0.5f, 0f), new Vector2(860f, 70f), new Vector2(0f, 20f), TextAlign.MiddleCenter, new Vector2(0.5f, 0f)).Font = Font.DefaultBold;
        var body = Label(hbox.Transform, "Keys", GameText.Get("CONTROLS_HELP_TEXT"), 28f, new Vector2(0.5f, 0f), new Vector2(800f, 480f), new Vector2(0f, 100f), TextAlign.UpperLeft, new Vector2(0.5f, 0f));
        body.Wrap = true;
        body.BestFit = true;
        var back = ButtonAt(hbox.Transform, "Back", GameText.Get("CLOSE"), new Vector2(0.5f, 1f), new Vector2(300f, 76f), new Vector2(0f, -24f), new Vector2(0.5f, 1f), Grey);
        back.OnClick.AddListener(pause.HideHelp);
        help.AddComponent<FocusScope>().FirstSelected = back;
        pause.HelpPanel = help;
    }

    /// <summary>
    /// A stored 1 means miles; a missing key or another number reads as kilometres.
    /// </summary>
    private static string UnitCaption() => GameText.Get("SPEED_UNIT") + ": " + GameText.Get(Prefs.GetInt(MinimapGameUI.SpeedUnitKey, 0) == 1 ? "MPH" : "KMH");

    // ---------------- small builders ----------------

    private static RectTransform Rect(Transform parent, string name)
    {
        var o = new SceneObject(name, true, parent) { Layer = Layers.UI };
        return o.AddComponent<RectTransform>();
    }

    /// <summary>
    /// Anchors and pivots are fractions with (0, 0) at the top left and (1, 1) at the bottom right,
    /// and y offsets grow downward. An element held to the right or bottom edge therefore takes a
    /// negative offset: the minimap uses anchor (1, 0) with offset (-24, 24).
    /// </summary>
    private static SceneObject Box(Transform parent, string name, Color color, Vector2 anchor, Vector2 size, Vector2 offset, Vector2 pivot)
    {
        var rt = Rect(parent, name);
        rt.Place(anchor, size, offset, pivot);
        var img = rt.Object.AddComponent<Image>();
        img.Sprite = SpriteFactory.RoundedBox(22f);
        img.Color = color;
        return rt.Object;
    }

    private static Text Label(Transform parent, string name, string text, float size, Vector2 anchor, Vector2 box, Vector2 offset, TextAlign align, Vector2? pivot = null)
    {
        var rt = Rect(parent, name);
        // Without a pivot the anchor serves as one, so a label anchored to a corner or the centre
        // is placed by that same point of its own box.
        rt.Place(anchor, box, offset, pivot ?? anchor);
        var t = rt.Object.AddComponent<Text>();
        t.Value = text;
        t.FontSize = size;
        t.Alignment = align;
        // With wrapping off, a long translation shrinks towards the minimum size instead of
        // breaking into a second line. Callers that want several lines turn Wrap on afterwards.
        t.BestFit = true;
        t.Wrap = false;
        t.MinFontSize = 12f;
        t.Color = Color.White;
        return t;
    }

    /// <summary>A horizontal gauge: a track and a fill that grows from the left.</summary>
    private static (Image Track, Image Fill) Bar(Transform parent, string name, Vector2 offset, Vector2 size, Color color)
    {
        var track = Rect(parent, name + " Track");
        // The offset runs from the parent's top left corner, whatever the parent is.
        track.Place(new Vector2(0f, 0f), size, offset, new Vector2(0f, 0f));
        var ti = track.Object.AddComponent<Image>();
        ti.Color = Track;
        ti.RaycastTarget = false;
        // The fill covers the whole track and is cut by FillAmount, so a caller changes one number
        // between 0 and 1 and never the width. It starts full.
        var fill = Rect(track.Transform, name).Stretch();
        var fi = fill.Object.AddComponent<Image>();
        fi.Color = color;
        fi.Fill = ImageFill.Horizontal;
        fi.FillAmount = 1f;
        fi.RaycastTarget = false;
        return (ti, fi);
    }

    private static Button ButtonAt(Transform parent, string name, string caption, Vector2 anchor, Vector2 size, Vector2 offset, Vector2 pivot, Color color)
    {
        var rt = Rect(parent, name);
        rt.Place(anchor, size, offset, pivot);
        var img = rt.Object.AddComponent<Image>();
        img.Sprite = SpriteFactory.RoundedBox(20f);
        img.Color = color;
        var b = rt.Object.AddComponent<Button>();
        b.TargetGraphic = img;
        if (caption.Length > 0)
        {
            // The caption box is 20 narrower and 8 lower than the button and centred, which keeps
            // 10 units free at the sides and 4 above and below: a 200 by 84 button gives its text
            // 180 by 76.
            var t = Label(rt.Transform, "Caption", caption, 32f, new Vector2(0.5f, 0.5f), size - new Vector2(20f, 8f), Vector2.Zero, TextAlign.MiddleCenter);
            t.Font = Font.DefaultBold;
        }
        return b;
    }
}

/// <summary>Arrows or the D-pad and Enter work the buttons of a window that stops the driving (pause, help, the
/// out-of-fuel offer) only while it shows: while driving, those keys steer and brake.</summary>
public sealed class ModalKeyboard : Component
{
    public Curbside.Game.Menus.MenuNavigator? Navigator;
    /// <summary>
    /// The windows that count as modal; one of them showing is enough. Null entries are skipped.
    /// </summary>
    public List<SceneObject> Panels = new();

    protected override void OnFrame()
    {
        if (Navigator == null) return;
        // Tests the whole hierarchy, so a panel that is itself active under an inactive parent
        // does not count.
        bool modal = Panels.Any(x => x != null && x.ActiveInHierarchy);
        // The navigator's own Enabled flag serves as the memory of the last state, so the switch
        // and the focus reset run once per change and not at each frame.
        if (Navigator.Enabled != modal)
        {
            Navigator.Enabled = modal;
            // Drops the focus and hides the selection frame as the last window closes, so neither
            // stays behind over the driving view.
            if (!modal) { UiFocus.Reset(); Navigator.FrameRoot?.SetActive(false); }
        }
    }
}

/// <summary>The line under the distance that says what the job wants now, and hides the level's plain readout
/// the HUD replaces.</summary>
public sealed class JobHintText : Component
{
    public Text? Label;

    protected override void OnFirstFrame()
    {
        // Runs once, on the first frame, and so reaches the result screens that exist by then.
        foreach (var screens in Engine.FindAll<LevelResultScreens>())
            screens.Readout?.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (Label == null) return;
        string text = Current();
        // Written only when it differs, so an unchanged hint does not disturb the cached UI.
        if (Label.Value != text) Label.Value = text;
    }

    /// <summary>What to do now, in the job's words.</summary>
    public static string Current()
    {
        // The tests run from the most final state to the most general: an ended level shows no
        // hint, whatever job was under way.
        if (Data.FinishLevel || Data.GameOver) return "";
        // Comes before the job tests, so once this flag is false the finish hint wins over taxi
        // and fire hints.
        if (!GameManager.Mision) return GameText.Get("HINT_FINISH");
        // The static flag alone is not enough: with no engine or no TaxiMission in the scene the
        // test fails and the later hints are tried.
        if (TaxiMission.Taxi_mission_Static && Engine.Current?.FindFirst<TaxiMission>() is { } taxi)
        {
            string count = taxi.Peds.ToString(CultureInfo.InvariantCulture) + "/" + taxi.N.ToString(CultureInfo.InvariantCulture) + "  ";
            // An odd TaxiParkingNum means drop-off and an even one pick-up: 0 picks up, 1 drops
            // off, 2 picks up again. With Peds 2 and N 5 the line starts with "2/5".
            return count + GameText.Get(taxi.TaxiParkingNum % 2 == 1 ? "HINT_DROP_OFF" : "HINT_PICK_UP");
        }
        // Once the truck has stayed on its bay the bay is done with; what is left is the fire.
        if (FireMission.Fire_mission_Static && FireMission.Fire_enabler_button) return GameText.Get("HINT_PUT_OUT_FIRE");
        return GameText.Get("HINT_TARGET");
    }
}
