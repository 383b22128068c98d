/*
 * Shows the saved gold, coins, rank and fuel in a bar, runs the shops that open from it, and
 * closes windows on a tap outside them. Build creates the bar, its wallet and the shop panels,
 * wires the toggles to the open methods and gives each panel a CloseWindowsTouch. Refresh reads
 * the figures from Prefs, and Balances repeats the gold and coin part on the physics step. An
 * outside tap goes through CloseOpenShop to the bar's own close methods, so toggles, panels and
 * the covered menu change together. CloseInfoWindows_Touch works apart from the bar, on its own
 * list of windows.
 */
using System.Globalization;
using System.Numerics;
using Curbside.Game.Controls;
using Curbside.Game.Economy;
using Curbside.Game.Progression;
using Curbside.Game.State;
using Curbside.Platform;

namespace Curbside.Game.UI;

/// <summary>The menus' top bar: gold, coins, the rank with its experience bar and the selected car's fuel, and the
/// three mutually exclusive toggles that open the gold, coin and fuel shops. The main menu hosts it: build it
/// with <see cref="Build"/> on the menu's canvas and call <see cref="Refresh"/> whenever the mode select opens.</summary>
public sealed class TopInfoMenu : Component
{
    public Text? GoldText, CoinsText, RankText, XPtoRankText, FuelText;
    public Image? Rank_Slider, Fuel_Slider;
    public Toggle? GoldButton, CoinsButton, AddFuelButton;
    /// <summary>
    /// Each shop is a panel with an optional separate title object, and Menus is what an open shop
    /// hides. A null entry is skipped wherever these are switched.
    /// </summary>
    public SceneObject? GoldMenu, GoldMenuTopText, CoinsMenu, CoinsMenuTopText, AddFuelMenu, AddFuelMenuTopText, Menus;
    public SceneObject? CoinsConfirmWindows, FuelConfirmWindows;
    /// <summary>Text colour of a closed shop's amount.</summary>
    public Color CloseTextСolor = new(1f, 1f, 1f, 0.85f);
    /// <summary>The selected car's tank capacity, litres.</summary>
    public float FuelTank = WalletFuel.BaseTank;

    /// <summary>Shows the screen the shops covered (the menu plugs its canvases in).</summary>
    public static Action? OpenMenuCanvasAction;
    /// <summary>Whether the mode select shows neither a level list nor a level window (the fuel toggle may show).</summary>
    public static Func<bool> ModeSelectIsPlain = () => true;

    /// <summary>
    /// The amounts last written to the labels. int.MinValue means nothing has been written yet,
    /// which IsStarted also uses as its mark.
    /// </summary>
    private int shownGold = int.MinValue, shownCoins = int.MinValue;
    /// <summary>
    /// True while OpenShop runs, so a toggle callback raised by its own changes returns at once
    /// instead of nesting.
    /// </summary>
    private bool changing;

    protected override void OnFirstFrame() => Refresh();
    /// <summary>
    /// Enabling before the first frame does nothing, because OnFirstFrame will refresh anyway.
    /// Later enables refresh, since the saved values may have changed while the bar was hidden.
    /// </summary>
    protected override void OnEnable() { if (IsStarted) Refresh(); }
    private bool IsStarted => shownGold != int.MinValue;

    /// <summary>Everything the bar shows, read afresh; the shops start closed.</summary>
    public void Refresh()
    {
        foreach (var o in new[] { GoldMenu, GoldMenuTopText, CoinsMenu, CoinsMenuTopText, AddFuelMenu, AddFuelMenuTopText }) o?.SetActive(false);
        Balances(force: true);
        int xp = Prefs.GetInt(SaveKeys.XP, 0);
        int groups = LevelManager_Functions._LM_ModeLevelGroups.ModeObject_.Count;
        // The rank that comes back, not the stored one, is shown and published to EconomicManager.
        // The stored rank is read with a default of 1 and is not written here.
        var (rank, progress, span) = GameStatistic.RankDisplay(Prefs.GetInt(SaveKeys.PlayerRank, 1), xp, groups - 1, EconomicPriceData.XpRanks);
        EconomicManager.Rank = rank;
        if (Rank_Slider != null)
        {
            if (XPtoRankText != null) XPtoRankText.Value = progress.ToString(CultureInfo.InvariantCulture) + "/" + span.ToString(CultureInfo.InvariantCulture);
            // The cast forces a float division; with integers, 150 of 600 would give 0 instead of
            // 0.25. A span of zero or less leaves the bar empty rather than dividing by it.
            Rank_Slider.FillAmount = span > 0 ? Math.Clamp((float)progress / span, 0f, 1f) : 0f;
        }
        if (RankText != null) RankText.Value = GameText.Get("Rank") + " " + rank.ToString(CultureInfo.InvariantCulture);
        StartFuelfill();
    }

    /// <summary>
    /// Copies the saved balances into EconomicManager on every call, but rewrites a label only when
    /// its amount differs from the shown one or force is set. Refresh forces it so that the labels
    /// are filled even when nothing changed.
    /// </summary>
    private void Balances(bool force)
    {
        int gold = Prefs.GetInt(SaveKeys.Gold, 0), coins = Prefs.GetInt(SaveKeys.Coins, 0);
        EconomicManager.Gold = gold;
        EconomicManager.Coins = coins;
        if (force || gold != shownGold) { shownGold = gold; if (GoldText != null) GoldText.Value = gold.ToString("N0", CultureInfo.InvariantCulture); }
        if (force || coins != shownCoins) { shownCoins = coins; if (CoinsText != null) CoinsText.Value = coins.ToString("N0", CultureInfo.InvariantCulture); }
    }

    /// <summary>
    /// Polling Prefs here lets a purchase or reward reach the labels without the code that made it
    /// having to notify the bar.
    /// </summary>
    protected override void OnPhysicsStep() => Balances(force: false);

    /// <summary>The selected car's tank: capacity from its tank stage, the stored fuel against it.</summary>
    public void StartFuelfill()
    {
        string car = LevelManager_Data.SelectedGroups;
        // The selected car's config is read before Stages is indexed, because the capacity below
        // must come from this car's stage and not from one read for another car.
        CarUpgrade.ReadCarUpgradeConfig(car);
        FuelTank = FuelSystem._FuelTank * CarUpgrade.Stages[CarUpgrade.FuelTank];
        // A car with no stored fuel counts as holding the base tank, not its enlarged one. With a
        // base of 40 and a stage factor of 1.5, the gauge would show 40/60, about two thirds full.
        FuelSystem.GetFuelInTankSave = Prefs.GetFloat(SaveKeys.FuelInTank(car), FuelSystem._FuelTank);
        if (Fuel_Slider != null)
        {
            Fuel_Slider.FillAmount = FuelTank > 0f ? Math.Clamp(FuelSystem.GetFuelInTankSave / FuelTank, 0f, 1f) : 0f;
            // Both figures are cut to whole litres, not rounded, so 39.9 shows as 39. The gauge
            // above uses the exact values.
            if (FuelText != null) FuelText.Value = ((int)FuelSystem.GetFuelInTankSave).ToString(CultureInfo.InvariantCulture) + "/" + ((int)FuelTank).ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>A confirmation pop-up of the shops is open.</summary>
    public bool PopupOpen => IsOpen(CoinsConfirmWindows) || IsOpen(FuelConfirmWindows);

    /// <summary>
    /// A window that is active but scaled to zero width counts as closed, as does a missing one or
    /// one under an inactive parent.
    /// </summary>
    private static bool IsOpen(SceneObject? w) => w != null && w.ActiveInHierarchy && w.Transform.LocalScale.X > 0f;

    public void OpenGoldMenu(bool on) => OpenShop(GoldButton, on, GoldMenu, GoldMenuTopText, GoldText, CloseGoldMenu);
    public void OpenCoinsMenu(bool on) => OpenShop(CoinsButton, on, CoinsMenu, CoinsMenuTopText, CoinsText, CloseCoinsMenu);

    /// <summary>
    /// Shared by the gold and coin toggles. Turning on swaps the panels and hides Menus; turning
    /// off runs the shop's own close method. The finally block clears the guard on the early return
    /// and on an exception too, otherwise the toggles would stay dead.
    /// </summary>
    private void OpenShop(Toggle? toggle, bool on, SceneObject? menu, SceneObject? top, Text? text, Action close)
    {
        if (changing) return;
        changing = true;
        try
        {
            if (PopupOpen)
            {
                // A toggle pressed while a pop-up is open closes the pop-up only.
                CoinsConfirmWindows?.SetActive(false);
                FuelConfirmWindows?.SetActive(false);
                toggle?.SetIsOnWithoutNotify(false);
                return;
            }
            AddFuelButton?.SetIsOnWithoutNotify(false);
            // The fuel button is hidden while a gold or coin shop is open. CloseShop brings it
            // back if the mode select is plain.
            if (AddFuelButton != null) AddFuelButton.Object.SetActive(false);
            if (text != null) text.Color = Color.White;
            if (on)
            {
                foreach (var o in new[] { GoldMenu, GoldMenuTopText, CoinsMenu, CoinsMenuTopText, AddFuelMenu, AddFuelMenuTopText }) o?.SetActive(false);
                // The other toggle is switched off silently, because a notification would ask its
                // shop to close. It is made interactable again since it was locked if its shop was
                // the open one.
                foreach (var t in new[] { GoldButton, CoinsButton }) if (t != null && t != toggle) { t.SetIsOnWithoutNotify(false); t.Interactable = true; }
                menu?.SetActive(true);
                top?.SetActive(true);
                Menus?.SetActive(false);
                // The open shop's toggle is locked, so pressing it again cannot switch it off.
                // CloseShop unlocks it.
                if (toggle != null) toggle.Interactable = false;
            }
            else close();
        }
        finally { changing = false; }
    }

    /// <summary>
    /// Switching off just shows Menus again; the fuel panel itself is hidden by CloseFuelMenu.
    /// Switching on hides the fuel button and redraws the gauge from the stored fuel.
    /// </summary>
    public void OpenFuelMenu(bool on)
    {
        if (changing) return;
        Menus?.SetActive(true);
        if (!on) return;
        Menus?.SetActive(false);
        AddFuelMenu?.SetActive(true);
        AddFuelMenuTopText?.SetActive(true);
        AddFuelButton?.Object.SetActive(false);
        StartFuelfill();
    }

    public void CloseGoldMenu() => CloseShop(GoldMenu, GoldMenuTopText, GoldText, GoldButton, CoinsButton);

    public void CloseCoinsMenu()
    {
        // With the confirmation open, this call closes the confirmation and leaves the shop, so a
        // second call is needed to close the shop itself. CloseFuelMenu works the same way.
        if (IsOpen(CoinsConfirmWindows)) { CoinsConfirmWindows!.SetActive(false); return; }
        CloseShop(CoinsMenu, CoinsMenuTopText, CoinsText, CoinsButton, GoldButton);
    }

    /// <summary>
    /// Undoes what OpenShop did for one shop and unlocks both toggles. The shop's own toggle goes
    /// off without notifying, because a call that came from an outside tap is not covered by the
    /// changing guard and would otherwise enter OpenShop and close a second time.
    /// </summary>
    private void CloseShop(SceneObject? menu, SceneObject? top, Text? text, Toggle? own, Toggle? other)
    {
        menu?.SetActive(false);
        top?.SetActive(false);
        if (text != null) text.Color = CloseTextСolor;
        OpenMenuCanvas();
        if (other != null) other.Interactable = true;
        if (own != null) { own.Interactable = true; own.SetIsOnWithoutNotify(false); }
        Menus?.SetActive(true);
        if (AddFuelButton != null && ModeSelectIsPlain()) AddFuelButton.Object.SetActive(true);
    }

    public void CloseFuelMenu()
    {
        if (IsOpen(FuelConfirmWindows)) { FuelConfirmWindows!.SetActive(false); return; }
        AddFuelMenu?.SetActive(false);
        AddFuelMenuTopText?.SetActive(false);
        Menus?.SetActive(true);
        // The covered screen is brought back here only if the fuel toggle is on and neither the
        // gold nor the coin toggle is; when one of those is on, its shop still covers the screen.
        if (AddFuelButton != null && AddFuelButton.IsOn && !(GoldButton?.IsOn ?? false) && !(CoinsButton?.IsOn ?? false))
        {
            AddFuelButton.SetIsOnWithoutNotify(false);
            OpenMenuCanvas();
            if (ModeSelectIsPlain()) AddFuelButton.Object.SetActive(true);
        }
        AddFuelButton?.Object.SetActive(true);
    }

    public void OpenMenuCanvas() => OpenMenuCanvasAction?.Invoke();

    /// <summary>Whichever shop is open, closed by its own close operation.</summary>
    public void CloseOpenShop(SceneObject panel)
    {
        // The panel is matched by identity, so an object that is none of the three shops is
        // ignored.
        if (panel == GoldMenu) CloseGoldMenu();
        else if (panel == CoinsMenu) CloseCoinsMenu();
        else if (panel == AddFuelMenu) CloseFuelMenu();
    }

    // ---------------- building ----------------

    /// <summary>Builds the bar across the top of <paramref name="canvas"/> with its shops (coins for gold and fuel
    /// for coins or gold, through the wallet's exchanges) and a tap-outside closer for each shop.</summary>
    public static TopInfoMenu Build(Transform canvas)
    {
        var bar = new SceneObject("TopInfo_Canvas", true, canvas) { Layer = Layers.UI };
        bar.AddComponent<RectTransform>().Stretch();
        var top = bar.AddComponent<TopInfoMenu>();
        var wallet = bar.AddComponent<EconomicManager>();
        var panel = new Color(0.06f, 0.08f, 0.11f, 0.85f);

        // Builds one counter: an icon on the left, the amount, and a plus on the right. The whole
        // box carries the toggle, while the plus is its target graphic. The label's insets of 64
        // and 58 clear the icon, which ends at 12 + 46 = 58, and the plus, which takes 8 + 46 =
        // 54.
        Toggle Counter(string name, IconKind icon, Color tint, float x, out Text text)
        {
            var box = UiFactory.Panel(bar.Transform, name, panel, 22f);
            box.Rect!.Place(new Vector2(1f, 0f), new Vector2(260f, 72f), new Vector2(x, 20f), new Vector2(1f, 0f));
            var i = UiFactory.Icon(box.Transform, icon, 46f, tint);
            i.Rect!.Place(new Vector2(0f, 0.5f), new Vector2(46f, 46f), new Vector2(12f, 0f), new Vector2(0f, 0.5f));
            text = UiFactory.Label(box.Transform, "0", 34f, TextAlign.MiddleRight, Font.DefaultBold);
            text.Rect!.Stretch(64f, 0f, 58f, 0f);
            var plus = UiFactory.Panel(box.Transform, "Open", UiFactory.ButtonColor, 16f);
            plus.Rect!.Place(new Vector2(1f, 0.5f), new Vector2(46f, 46f), new Vector2(-8f, 0f), new Vector2(1f, 0.5f));
            var t = box.Object.AddComponent<Toggle>();
            t.TargetGraphic = plus;
            var mark = UiFactory.Label(plus.Transform, "+", 36f, TextAlign.MiddleCenter, Font.DefaultBold);
            mark.Rect!.Stretch();
            return t;
        }
        top.GoldButton = Counter("Gold", IconKind.Star, UiFactory.AccentColor, -24f, out top.GoldText);
        // Counters step left by 276, their width of 260 plus a gap of 16: -24, -300, -576. A
        // change of width in Counter needs new offsets here.
        top.CoinsButton = Counter("Coins", IconKind.Coin, UiFactory.AccentColor, -300f, out top.CoinsText);
        top.AddFuelButton = Counter("Fuel", IconKind.Fuel, new Color(0.95f, 0.65f, 0.15f), -576f, out top.FuelText);
        var fuelTrack = UiFactory.Panel(top.AddFuelButton.Transform, "Fuel Gauge Track", UiFactory.TrackColor, 4f);
        fuelTrack.Rect!.Place(new Vector2(0f, 1f), new Vector2(200f, 8f), new Vector2(60f, -8f), new Vector2(0f, 1f));
        var fuelFill = UiFactory.Rect(fuelTrack.Transform, "Fuel_Slider").Stretch();
        top.Fuel_Slider = fuelFill.Object.AddComponent<Image>();
        top.Fuel_Slider.Color = new Color(0.95f, 0.65f, 0.15f);
        top.Fuel_Slider.Fill = ImageFill.Horizontal;

        var rank = UiFactory.Panel(bar.Transform, "Rank", panel, 22f);
        rank.Rect!.Place(new Vector2(0f, 0f), new Vector2(360f, 72f), new Vector2(24f, 20f), new Vector2(0f, 0f));
        top.RankText = UiFactory.Label(rank.Transform, "", 30f, TextAlign.MiddleLeft, Font.DefaultBold);
        top.RankText.Rect!.Place(new Vector2(0f, 0f), new Vector2(150f, 44f), new Vector2(16f, 4f), new Vector2(0f, 0f));
        top.XPtoRankText = UiFactory.Label(rank.Transform, "", 24f, TextAlign.MiddleRight);
        top.XPtoRankText.Rect!.Place(new Vector2(1f, 0f), new Vector2(180f, 44f), new Vector2(-16f, 4f), new Vector2(1f, 0f));
        var xpTrack = UiFactory.Panel(rank.Transform, "Xp Track", UiFactory.TrackColor, 4f);
        xpTrack.Rect!.Place(new Vector2(0.5f, 1f), new Vector2(328f, 10f), new Vector2(0f, -10f), new Vector2(0.5f, 1f));
        var xpFill = UiFactory.Rect(xpTrack.Transform, "Rank_Slider").Stretch();
        top.Rank_Slider = xpFill.Object.AddComponent<Image>();
        top.Rank_Slider.Color = UiFactory.AccentColor;
        top.Rank_Slider.Fill = ImageFill.Horizontal;

        // Builds a hidden shop panel with one button per offer. The name also picks the title, so
        // a renamed shop falls through to the fuel title. Height grows by 96 per offer, a button
        // of 80 plus a gap of 16: one offer gives 216, two give 312.
        SceneObject Shop(string name, out SceneObject title, params (string Caption, Action Buy)[] offers)
        {
            var shop = UiFactory.Panel(bar.Transform, name, new Color(0.05f, 0.07f, 0.1f, 0.96f), 26f);
            shop.Rect!.Place(new Vector2(1f, 0f), new Vector2(620f, 120f + offers.Length * 96f), new Vector2(-24f, 108f), new Vector2(1f, 0f));
            var t = UiFactory.Label(shop.Transform, GameText.Get(name == "CoinsMenu" ? "Coins" : name == "GoldMenu" ? "BuyGold" : "BuyFuel"), 40f, TextAlign.MiddleCenter, Font.DefaultBold);
            t.Rect!.Place(new Vector2(0.5f, 0f), new Vector2(580f, 60f), new Vector2(0f, 16f), new Vector2(0.5f, 0f));
            title = t.Object;
            float y = 90f;
            foreach (var (caption, buy) in offers)
            {
                var b = UiFactory.Button(shop.Transform, caption, buy, 30f);
                b.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(560f, 80f), new Vector2(0f, y), new Vector2(0.5f, 0f));
                y += 96f;
            }
            shop.Object.SetActive(false);
            var closer = shop.Object.AddComponent<CloseWindowsTouch>();
            closer.WindowsClose = shop.Object;
            // With the bar set, an outside tap closes the shop through CloseOpenShop, which also
            // restores the toggles and Menus.
            closer.Bar = top;
            return shop.Object;
        }
        var fuelTable = EconomicPriceData.BuyFuel;
        // Caption for row i of the fuel table, with the price cut to a whole number. It is made
        // once during Build, so a later change of language or table does not reach the button.
        string FuelOffer(int i, string currency) => "+" + fuelTable[i].Revenue.ToString(CultureInfo.InvariantCulture) + "% " + GameText.Get("Fuel") + "   " +
            ((int)fuelTable[i].BuyPrice).ToString(CultureInfo.InvariantCulture) + " " + GameText.Get(currency);
        // The row number in the caption and in ConfirmWindowsLevel must agree, or the button would
        // advertise a different offer from the one it selects. The level is set before the
        // exchange, which takes no argument, and the gauge is redrawn afterwards.
        top.AddFuelMenu = Shop("AddFuelMenu", out var fuelTitle,
            (FuelOffer(2, "Coins"), () => { EconomicManager.ConfirmWindowsLevel = 2; wallet.ExchangeMoneyToFuel(); top.StartFuelfill(); }),
            (FuelOffer(3, "Gold"), () => { EconomicManager.ConfirmWindowsLevel = 3; wallet.ExchangeMoneyToFuel(); top.StartFuelfill(); }));
        top.AddFuelMenuTopText = fuelTitle;
        top.CoinsMenu = Shop("CoinsMenu", out var coinsTitle,
            (GameText.Get("WATCH_SHORT_ADS"), wallet.AdsShowToAddCoins));
        top.CoinsMenuTopText = coinsTitle;
        top.GoldMenu = Shop("GoldMenu", out var goldTitle,
            ("5 " + GameText.Get("Gold"), () => wallet.BuyGold(EconomicManager.Gold_5)));
        top.GoldMenuTopText = goldTitle;
        // The shop panels own their titles; the separate top texts are the same objects here.
        top.GoldMenuTopText = null;
        // With the title fields null, opening and closing skip them, and each title shows and
        // hides with the panel it is a child of.
        top.CoinsMenuTopText = null;
        top.AddFuelMenuTopText = null;

        top.GoldButton.OnValueChanged.AddListener(top.OpenGoldMenu);
        top.CoinsButton.OnValueChanged.AddListener(top.OpenCoinsMenu);
        top.AddFuelButton.OnValueChanged.AddListener(top.OpenFuelMenu);
        // The event is static and holds a reference to this bar, so the subscription is paired
        // with the removal in OnDestroy.
        EconomicManager.FuelPanelsChanged += top.StartFuelfill;
        return top;
    }

    /// <summary>
    /// Without this, the event would go on calling a destroyed bar and keep it in memory. Removing
    /// a handler that was never added does nothing, so a bar not made by Build is fine too.
    /// </summary>
    protected override void OnDestroy() => EconomicManager.FuelPanelsChanged -= StartFuelfill;
}

/// <summary>Closes its shop when the player taps outside it. A tap on the shop's confirmation pop-up belongs to the
/// pop-up: it never closes the pop-up before its own button has taken the tap.</summary>
public sealed class CloseWindowsTouch : Component
{
    public SceneObject? WindowsClose;
    public SceneObject? ConfirmWindows;
    public TopInfoMenu? Bar;

    protected override void OnFrame()
    {
        // Taps count when the finger goes down. If two fingers land in one frame, both are handled
        // in turn, and the second finds the shop already closed if the first closed it.
        foreach (var t in Input.Touches)
        {
            if (t.Phase != TouchPhase.Began) continue;
            Tap(t.Position, Input.IsPointerOverUI(t.FingerId));
        }
    }

    /// <summary>One tap that began at <paramref name="pixel"/>; <paramref name="overUi"/> whether it hit the UI.</summary>
    public void Tap(Vector2 pixel, bool overUi)
    {
        if (WindowsClose == null || !WindowsClose.ActiveInHierarchy) return;
        // The hit comes from the last computed layout and is null when the tap meets no graphic.
        var hit = UiLayout.HitTest(UiEvents.LastLayout.ToList(), pixel)?.Graphic.Object;
        // An open confirmation takes precedence: a tap inside it is left to its buttons, and a tap
        // elsewhere closes the confirmation while the shop stays open.
        if (ConfirmWindows != null && ConfirmWindows.ActiveInHierarchy)
        {
            if (hit != null && IsWithin(hit, ConfirmWindows)) return;
            ConfirmWindows.SetActive(false);
            return;
        }
        if (overUi && hit != null && IsWithin(hit, WindowsClose)) return;
        // Taps on the bar are left to its toggles. Otherwise the tap that switches from one shop
        // to another could also trigger a close here.
        if (overUi && hit != null && Bar != null && IsWithin(hit, Bar.Object)) return;
        if (Bar != null) Bar.CloseOpenShop(WindowsClose);
        else WindowsClose.SetActive(false);
    }

    private static bool IsWithin(SceneObject o, SceneObject ancestor)
    {
        // Climbs the parents starting from the object itself, so an object counts as being within
        // itself.
        for (var t = o.Transform; t != null; t = t.Parent) if (t.Object == ancestor) return true;
        return false;
    }
}

/// <summary>Closes the open level window (the last of its windows that shows) on a tap outside it, unless the
/// level button that opened it asked for this one frame to be left alone.</summary>
public sealed class CloseInfoWindows_Touch : Component
{
    /// <summary>Set by a level button for one frame so that its own tap closes nothing.</summary>
    public static bool NoCloseWindows;
    /// <summary>
    /// Order matters: when several windows are open, the one latest in the list closes first.
    /// </summary>
    public List<SceneObject> Windows = new();
    public SceneObject? WindowsClose;
    /// <summary>Runs when a tap finds no open window (the mode select's back step).</summary>
    public Action? BackStep;

    protected override void OnFrame() => Step(SwipeControl.Touch_Tap);

    /// <summary>
    /// With A and B listed in that order and both open, the first tap closes B, the second closes A
    /// and the third runs BackStep. Windows at a tenth of full width or less count as closed, so
    /// one still shrinking away does not use up a tap.
    /// </summary>
    public void Step(bool tap)
    {
        WindowsClose = Windows.LastOrDefault(w => w != null && w.ActiveInHierarchy && w.Transform.LocalScale.X > 0.1f);
        if (tap && !NoCloseWindows)
        {
            if (WindowsClose != null) WindowsClose.SetActive(false);
            else BackStep?.Invoke();
        }
        // The flag is cleared on every step, tap or not, so it must be set before the step it
        // should cover. While set, it holds back BackStep as well as the closing.
        NoCloseWindows = false;
        // A window closed just above is dropped at once, so after a step WindowsClose is either a
        // window still open or null.
        if (WindowsClose != null && (!WindowsClose.ActiveInHierarchy || WindowsClose.Transform.LocalScale.X <= 0.1f)) WindowsClose = null;
    }
}
