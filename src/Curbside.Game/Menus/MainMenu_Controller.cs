/*
 * Drives the menu through static flags and per-frame reconciliation. The Open and Close methods
 * swap canvases and cameras at once, but moves between group card and level list only set flags,
 * which OnFrame then turns into visible objects. OnCreate resolves the stored mode group before
 * OnFirstFrame builds the billboard list and picks the opening screen. CamSmoothLookAt reads the
 * same flags and the selected mode number in the late frame, after they have settled, to aim and
 * glide its camera. WalkerPath moves the title camera on its own and is only paused or resumed
 * from here.
 */
using System.Numerics;
using Curbside.Game.Economy;
using Curbside.Game.Progression;
using Curbside.Game.State;
using Curbside.Platform;

namespace Curbside.Game.Menus;

/// <summary>The main menu's flow: which screen shows (title, mode select with its billboards, level list and
/// level window, options, garage, statistics, daily bonus), kept as class-wide flags that survive a level so the
/// player comes back where they left. Each screen is a canvas and a camera framing of the menu's 3D set.</summary>
public sealed class MainMenu_Controller : Component
{
    /// <summary>
    /// Only this flag and LevelMenuIsOpened carry the player's place into a rebuilt menu. Startup
    /// clears the window, options, garage and statistics flags and works GroupMenuIsOpened out
    /// again from these two.
    /// </summary>
    public static bool ModeSelectMenuIsOpened;
    public static bool OptionMainMenuIsOpened;
    public static bool UpgradeMenuIsOpened;
    public static bool GroupMenuIsOpened;
    public static bool LevelMenuIsOpened;
    public static bool LevelWindowIsOpened;
    public static bool OpenUnlockedLevel;
    /// <summary>
    /// Index of the options page; the options camera uses it to pick from its Targets and TargetFOV
    /// lists and clamps it on reading.
    /// </summary>
    public static int OptionsMenuSelect_Control;
    public static bool StatisticsIsOpened;

    /// <summary>
    /// Copies of the static flags, refreshed at the start of each OnFrame. They are one-way:
    /// writing to them changes no screen.
    /// </summary>
    public bool ModeSelectMenuIsOpened_, OptionMainMenuIsOpened_, UpgradeMenuIsOpened_, GroupMenuIsOpened_, LevelMenuIsOpened_, LevelWindowIsOpened_;

    public SceneObject? TopInfo_Canvas, MainMenu_Canvas, Mode_Select_Canvas, Options_Menu_Canvas, UpgradeGarage_Menu_Canvas, GameStatistic_Canvas, DailyBonus_Canvas;
    /// <summary>The billboard navigation (arrows and the group card) and the level list.</summary>
    public SceneObject? PageButtons, LevelMenu;
    public List<SceneObject> ButtonUI = new();
    public SceneObject? DevTestButton;
    /// <summary>One level window per mode group.</summary>
    public List<Open_WindowsPageLevel?> _infoWindows = new();

    public Camera? Walker_Camera, Mode_Select_Camera, Options_Menu_Camera, UpgradeGarage_Camera;
    public SceneObject? Directional_Light, OptionsMenu, UpgradeGarage_Scene;
    public WalkerPath? WalkerPath;
    public List<LM_PageEnabler> PageEnablers = new();

    /// <summary>Billboards of the mode-select set, by mode index.</summary>
    public List<SceneObject?> AllBillboardCarCanvas = new();
    /// <summary>
    /// Mode index last passed to ShowBillboard. The -1 matches no valid mode, so the first
    /// mode-select frame draws a billboard even if nothing else has.
    /// </summary>
    public int ShownBillboard = -1;
    /// <summary>
    /// The save key OnFrame last checked for an unlock. Setting it to null makes the next frame
    /// check again, provided GroupNameForSave is not null itself.
    /// </summary>
    private string? seenGroupNameForSave;
    private bool dailyBonusOpened;
    private LM_ModeLevelGroups modes = new();

    /// <summary>The menu flags and focus back to a fresh start's (tests, a new run).</summary>
    public static void ResetShared()
    {
        // GroupMenuIsOpened may go false here because OnCreate sets it to true again whenever the
        // level list or mode select is closed.
        ModeSelectMenuIsOpened = OptionMainMenuIsOpened = UpgradeMenuIsOpened = GroupMenuIsOpened = false;
        LevelMenuIsOpened = LevelWindowIsOpened = OpenUnlockedLevel = StatisticsIsOpened = ReopenOptions = false;
        OptionsMenuSelect_Control = 0;
        // These statics belong to other classes but outlive the menu just as its own flags do, so
        // they have to be cleared with them.
        CamSmoothLookAt.MoveCam_bool = false;
        CamSmoothLookAt.targetStatic = null;
        Open_WindowsPageLevel.MissionParameter = 0;
        MenuNavigator.Suspended = false;
        UiFocus.Reset();
    }

    /// <summary>The menu opens on the options (after a language change rebuilt it).</summary>
    public static bool ReopenOptions;

    /// <summary>Lets a test or the remote settings show the developer's money button.</summary>
    public static bool ShowAddMoneyButtons;

    protected override void OnCreate()
    {
        // References already assigned are kept; the lookup only fills gaps. Cameras are searched
        // for among inactive objects too, since all but one are switched off at a time on most
        // screens.
        Walker_Camera ??= FindCamera("Walker_Camera");
        Mode_Select_Camera ??= FindCamera("Mode_Select_Camera");
        Options_Menu_Camera ??= FindCamera("Options_Menu_Camera");
        UpgradeGarage_Camera ??= FindCamera("UpgradeGarage_Camera");
        Directional_Light ??= Engine.FindWithTag("Directional_Light");
        OptionsMenu ??= Engine.FindWithTag("OptionsMenu");
        UpgradeGarage_Scene ??= Engine.FindWithTag("UpgradeGarage_Scene");
        if (PageEnablers.Count == 0) PageEnablers = Engine.FindAll<LM_PageEnabler>(includeInactive: true);

        modes = LevelManager_Functions._LM_ModeLevelGroups;
        while (_infoWindows.Count < modes.ModeObject_.Count) _infoWindows.Add(null);
        // With two or more groups the fallback is the second one, with a single group that one,
        // and with none an empty string.
        string fallback = modes.ModeObject_.Count > 1 ? modes.ModeObject_[1].GroupName : modes.ModeObject_.FirstOrDefault()?.GroupName ?? "";
        LevelManager_Data.SelectedGroups = ValidGroup(Prefs.GetString(SaveKeys.SelectedGroups, fallback), fallback);
        // Fills _infoWindows in step with the mode groups. A page belongs to a group when its
        // ButtonName as text equals the GroupName, so renaming one without the other leaves that
        // slot null. If several pages match, the last one wins.
        for (int i = 0; i < modes.ModeObject_.Count; i++)
            foreach (var p in PageEnablers)
                if (p.ButtonName.ToString() == modes.ModeObject_[i].GroupName)
                {
                    // The window sits under its page, or anywhere with the page's job.
                    var w = p.Object.GetComponentInChildren<Open_WindowsPageLevel>(includeInactive: true)
                        ?? Engine.FindAll<Open_WindowsPageLevel>(includeInactive: true).FirstOrDefault(x => x.MisionEnum == p.ButtonName);
                    if (w != null) w.MisionEnum = p.ButtonName;
                    _infoWindows[i] = w;
                }
        // Has to follow the validation above, because the index is looked up from the group name
        // that was settled there.
        LevelManager_Data.MissionGroupNum = ModeIndex(LevelManager_Data.SelectedGroups);
        // False only when both mode select and the level list were open, as after a level started
        // from the list. Any other combination starts on the group card.
        GroupMenuIsOpened = !LevelMenuIsOpened || !ModeSelectMenuIsOpened;
        LevelWindowIsOpened = false;
        OpenWorldController.FirstStart = true;
        LevelManager_Data.LevelManager_SelectedButton = 0;
        foreach (var b in ButtonUI) b.SetActive(false);
    }

    /// <summary>A stored group name that names no mode group selects the first job group instead.</summary>
    private string ValidGroup(string stored, string fallback)
    {
        if (modes.ModeObject_.Any(m => m.GroupName == stored)) return stored;
        if (!string.IsNullOrEmpty(stored)) Log.Warning("Main menu: the stored group \"" + stored + "\" is not a mode group; showing " + fallback);
        return fallback;
    }

    /// <summary>
    /// Searches from the end, so the last of two equal names wins, and an unknown name gives 0. The
    /// result also serves as a billboard number compared with (int)ButtonName, so the order of the
    /// mode groups and the ButtonName values must agree.
    /// </summary>
    private int ModeIndex(string name)
    {
        for (int i = modes.ModeObject_.Count - 1; i >= 0; i--)
            if (modes.ModeObject_[i].GroupName == name) return i;
        return 0;
    }

    private Camera? FindCamera(string name) => Engine.FindByNameIncludingInactive(name)?.GetComponent<Camera>();

    protected override void OnFirstFrame()
    {
        // Indexes billboards by ButtonName value and pads gaps with null. If the only page has
        // value 3, the list gets four entries and the first three are null, so readers must allow
        // for null.
        AllBillboardCarCanvas.Clear();
        foreach (var p in PageEnablers)
        {
            int i = (int)p.ButtonName;
            while (AllBillboardCarCanvas.Count <= i) AllBillboardCarCanvas.Add(null);
            AllBillboardCarCanvas[i] = p.Billboard ?? p.Object;
        }
        OptionMainMenuIsOpened = false;
        UpgradeMenuIsOpened = false;
        StatisticsIsOpened = false;
        // Everything but the title is switched off first, so the menu starts from one known state
        // whatever the scene was saved with. The chosen screen is opened on top of that.
        foreach (var c in new[] { TopInfo_Canvas, Mode_Select_Canvas, Options_Menu_Canvas, UpgradeGarage_Menu_Canvas, GameStatistic_Canvas, DailyBonus_Canvas, OptionsMenu, UpgradeGarage_Scene })
            c?.SetActive(false);
        Directional_Light?.SetActive(true);
        SetCamera(Mode_Select_Camera, false);
        SetCamera(Options_Menu_Camera, false);
        SetCamera(UpgradeGarage_Camera, false);
        SetCamera(Walker_Camera, true);
        MainMenu_Canvas?.SetActive(true);
        Data.DailyMissionFinish = false;
        if (ReopenOptions)
        {
            ReopenOptions = false;
            // OpenMain_Menu chooses what to tear down by this flag. It must be false here, or
            // leaving the options would close mode select instead of the options canvas and
            // camera.
            ModeSelectMenuIsOpened = false;
            OpenOptions_Menu();
        }
        else if (ModeSelectMenuIsOpened) OpenMode_Select_Menu();
        if (ShowAddMoneyButtons) DevTestButton?.SetActive(true);
    }

    /// <summary>
    /// Switches the object and its Camera component together, and ignores a missing camera so that
    /// a set without it still runs.
    /// </summary>
    private static void SetCamera(Camera? c, bool on)
    {
        if (c == null) return;
        c.Object.SetActive(on);
        c.Enabled = on;
    }

    /// <summary>Which screen is in front, for the back key and the tests.</summary>
    public string Screen =>
        StatisticsIsOpened ? "Statistics"
        : OptionMainMenuIsOpened ? "Options"
        : UpgradeMenuIsOpened ? "Garage"
        : !ModeSelectMenuIsOpened ? "Title"
        : LevelWindowIsOpened ? "LevelWindow"
        : LevelMenuIsOpened ? "LevelList"
        : "ModeSelect";

    public void OpenMode_Select_Menu()
    {
        ModeSelectMenuIsOpened = true;
        WalkerPath?.Pause();
        SetCamera(Walker_Camera, false);
        MainMenu_Canvas?.SetActive(false);
        UpgradeGarage_Menu_Canvas?.SetActive(false);
        UpgradeGarage_Scene?.SetActive(false);
        SetCamera(UpgradeGarage_Camera, false);
        UpgradeMenuIsOpened = false;
        OptionMainMenuIsOpened = false;
        StatisticsIsOpened = false;
        GameStatistic_Canvas?.SetActive(false);
        Options_Menu_Canvas?.SetActive(false);
        OptionsMenu?.SetActive(false);
        SetCamera(Options_Menu_Camera, false);
        SetCamera(Mode_Select_Camera, true);
        Mode_Select_Canvas?.SetActive(true);
        TopInfo_Canvas?.SetActive(true);
        Directional_Light?.SetActive(true);
        // After a daily bonus visit this instance no longer redraws the billboard here; OnFrame
        // still does so when the mode number changes.
        if (!dailyBonusOpened)
        {
            ShowBillboard(LevelManager_Data.MissionGroupNum);
            int today = SaveData.TimeNow().DayOfYear;
            if (Prefs.GetInt(SaveKeys.DailyBonus, -1) == today) DailyBonus_Canvas?.SetActive(false);
        }
        // Makes OnFrame repeat the unlock check, since XP may have grown since this screen was
        // last shown.
        seenGroupNameForSave = null;
        UiFocus.Reset();
    }

    public void OpenDailyBonus_Menu()
    {
        // The daily bonus has no screen of its own yet; opening it only notes the visit.
        dailyBonusOpened = true;
    }

    public void OpenOptions_Menu()
    {
        OptionMainMenuIsOpened = true;
        WalkerPath?.Pause();
        SetCamera(Walker_Camera, false);
        MainMenu_Canvas?.SetActive(false);
        Options_Menu_Canvas?.SetActive(true);
        OptionsMenu?.SetActive(true);
        SetCamera(Options_Menu_Camera, true);
        TopInfo_Canvas?.SetActive(true);
        UpgradeMenuIsOpened = false;
        UiFocus.Reset();
    }

    public void OpenUpgradeGarage_Menu()
    {
        // Cleared while the garage is up and set again on the way out by OpenMode_Select_Menu.
        // LevelMenuIsOpened is left alone, so the player returns to the list if that was open.
        ModeSelectMenuIsOpened = false;
        SetCamera(Mode_Select_Camera, false);
        Mode_Select_Canvas?.SetActive(false);
        UpgradeGarage_Menu_Canvas?.SetActive(true);
        UpgradeGarage_Scene?.SetActive(true);
        SetCamera(UpgradeGarage_Camera, true);
        // The garage board shows its own balance and way back where the top bar would sit.
        TopInfo_Canvas?.SetActive(false);
        Directional_Light?.SetActive(false);
        UpgradeMenuIsOpened = true;
        OptionMainMenuIsOpened = false;
        UiFocus.Reset();
    }

    /// <summary>Leaves the garage back to mode select (the garage was opened from there).</summary>
    public void CloseUpgradeGarage_Menu()
    {
        UpgradeGarage_Menu_Canvas?.SetActive(false);
        UpgradeGarage_Scene?.SetActive(false);
        SetCamera(UpgradeGarage_Camera, false);
        UpgradeMenuIsOpened = false;
        OpenMode_Select_Menu();
    }

    /// <summary>
    /// Only the title canvas is exchanged. The walker camera and its path keep running, so the
    /// statistics appear over the moving title set.
    /// </summary>
    public void OpenGameStatistic_Menu()
    {
        MainMenu_Canvas?.SetActive(false);
        GameStatistic_Canvas?.SetActive(true);
        StatisticsIsOpened = true;
        UiFocus.Reset();
    }

    public void OpenMain_Menu()
    {
        // Mode select and the options are torn down by separate branches. Coming from the
        // statistics takes the second branch, where closing the already closed options does no
        // harm.
        if (ModeSelectMenuIsOpened)
        {
            Mode_Select_Canvas?.SetActive(false);
            SetCamera(Mode_Select_Camera, false);
            ModeSelectMenuIsOpened = false;
        }
        else
        {
            OptionMainMenuIsOpened = false;
            Options_Menu_Canvas?.SetActive(false);
            OptionsMenu?.SetActive(false);
            SetCamera(Options_Menu_Camera, false);
        }
        GameStatistic_Canvas?.SetActive(false);
        StatisticsIsOpened = false;
        DailyBonus_Canvas?.SetActive(false);
        TopInfo_Canvas?.SetActive(false);
        UpgradeGarage_Menu_Canvas?.SetActive(false);
        UpgradeGarage_Scene?.SetActive(false);
        SetCamera(UpgradeGarage_Camera, false);
        UpgradeMenuIsOpened = false;
        WalkerPath?.Resume();
        MainMenu_Canvas?.SetActive(true);
        SetCamera(Walker_Camera, true);
        UiFocus.Reset();
    }

    public void BackButtonInMode_Select_Menu()
    {
        // The group card is the outermost mode-select screen, so going back from it leads to the
        // title. The other cases only change flags, and OnFrame swaps the objects.
        if (GroupMenuIsOpened && ModeSelectMenuIsOpened)
        {
            OpenMain_Menu();
        }
        else
        {
            if (LevelMenuIsOpened && (!LevelWindowIsOpened || Data.DailyMissionFinish))
            {
                // LevelMenuIsOpened stays true for now; OnFrame clears it when it brings the group
                // card back.
                GroupMenuIsOpened = true;
            }
            else if (!LevelMenuIsOpened && !LevelWindowIsOpened) LevelMenuIsOpened = true;
            else if (LevelWindowIsOpened && !LevelMenuIsOpened)
            {
                foreach (var w in _infoWindows) if (w != null && w.IsOpen) w.UIClose();
                foreach (var u in Engine.FindAll<Open_UnlockedLevel>()) if (u.IsOpen) u.UIClose();
                LevelWindowIsOpened = false;
                LevelMenuIsOpened = true;
            }
            // Overrides whatever the branches above chose: without an unlock entry for the loaded
            // group there is no list to return to, so the group card is shown.
            if (!Prefs.HasKey(SaveKeys.Unlocked(LevelManager_Data.MissionLoadGroupsNum)))
            {
                LevelWindowIsOpened = false;
                LevelMenuIsOpened = false;
                GroupMenuIsOpened = true;
            }
        }
        Data.DailyMissionFinish = false;
        UiFocus.Reset();
    }

    /// <summary>The back key (Escape, the gamepad's B or Back) steps one screen back.</summary>
    public void Back()
    {
        switch (Screen)
        {
            case "Statistics":
            case "Options": OpenMain_Menu(); break;
            case "Garage": CloseUpgradeGarage_Menu(); break;
            case "ModeSelect":
            case "LevelList":
            case "LevelWindow": BackButtonInMode_Select_Menu(); break;
        }
    }

    /// <summary>Opens the selected mode's level list, unless the mode is still locked.</summary>
    public void OpenLevels_Menu()
    {
        EconomicManager.LastXPtoRank = Prefs.GetInt(SaveKeys.XP, 0);
        int g = LevelManager_Functions.FindGroupNumForMode(0, LevelManager_Data.SelectedGroups);
        // Either enough XP or a stored unlock opens the mode; only lacking both stops here. XP
        // equal to the threshold is enough, which matches the check in OnFrame.
        if (EconomicManager.LastXPtoRank < EconomicManager.Threshold(LevelManager_Data.MissionGroupNum) && !Prefs.HasKey(SaveKeys.Unlocked(g)))
            return;
        Engine.FindFirst<LevelManager_ModeLevelGroupsButtons>()?.ModeSelectedGroups();
    }

    protected override void OnFrame()
    {
        ModeSelectMenuIsOpened_ = ModeSelectMenuIsOpened;
        OptionMainMenuIsOpened_ = OptionMainMenuIsOpened;
        UpgradeMenuIsOpened_ = UpgradeMenuIsOpened;
        GroupMenuIsOpened_ = GroupMenuIsOpened;
        LevelMenuIsOpened_ = LevelMenuIsOpened;
        LevelWindowIsOpened_ = LevelWindowIsOpened;

        // Acts only while the flag and the object disagree, so the swap runs once per change and
        // not on every frame.
        if (GroupMenuIsOpened && PageButtons != null && !PageButtons.ActiveSelf)
        {
            PageButtons.SetActive(true);
            LevelMenu?.SetActive(false);
            // Must be cleared in this block. The list was just hidden, so the next check would
            // otherwise find its flag still set and open it again in the same frame.
            LevelMenuIsOpened = false;
            CurrentPage()?.OpenGroup_info();
            seenGroupNameForSave = null;
            UiFocus.Reset();
        }
        if (LevelMenuIsOpened && LevelMenu != null && !LevelMenu.ActiveSelf)
        {
            PageButtons?.SetActive(false);
            LevelMenu.SetActive(true);
            CurrentPage()?.OpenLevels_Page();
            // Cleared because PageButtons is now hidden; left true, it would make the first check
            // bring the group card back on the next frame.
            GroupMenuIsOpened = false;
            seenGroupNameForSave = null;
            UiFocus.Reset();
        }
        if (LevelWindowIsOpened)
        {
            PageButtons?.SetActive(false);
            LevelMenu?.SetActive(true);
        }
        // Runs when the group's save name changes or the seen key was reset. Both names end up
        // equal to the new key, so it stays quiet until the next change.
        if (LevelManager_Data.GroupNameForSave != seenGroupNameForSave)
        {
            string key = LevelManager_Functions.GetGroupNameForSave(LevelManager_Functions.FindGroupNumForMode(0, LevelManager_Data.SelectedGroups));
            seenGroupNameForSave = key;
            if (Prefs.GetInt(SaveKeys.XP, 0) >= EconomicManager.Threshold(LevelManager_Data.MissionGroupNum) && !Prefs.HasKey(key))
                LevelManager_Functions.UnlockGroup(LevelManager_Data.SelectedGroups);
            LevelManager_Data.GroupNameForSave = key;
        }
        if (ModeSelectMenuIsOpened && ShownBillboard != LevelManager_Data.MissionGroupNum) ShowBillboard(LevelManager_Data.MissionGroupNum);
    }

    private LM_PageEnabler? CurrentPage()
    {
        int m = LevelManager_Data.MissionGroupNum;
        // A billboard may be a separate object without an LM_PageEnabler, in which case the page
        // is found by its ButtonName value. An index outside the list gives null.
        return m >= 0 && m < AllBillboardCarCanvas.Count ? AllBillboardCarCanvas[m]?.GetComponent<LM_PageEnabler>() ?? PageEnablers.FirstOrDefault(p => (int)p.ButtonName == m) : null;
    }

    private void ShowBillboard(int index)
    {
        // Recorded even if no page matches, which keeps OnFrame from calling this again on every
        // frame.
        ShownBillboard = index;
        foreach (var p in PageEnablers)
        {
            bool me = (int)p.ButtonName == index;
            p.Object.SetActive(me);
            if (me)
            {
                if (LevelMenuIsOpened) p.OpenLevels_Page();
                else p.OpenGroup_info();
            }
        }
    }
}

/// <summary>The menu cameras' framing: each looks at the target of the screen shown and glides to its
/// position, the field of view following (widened on narrow windows). The camera rests when nothing moves it.</summary>
public sealed class CamSmoothLookAt : Component
{
    /// <summary>
    /// Framing for one mode, found by mode number. The group card uses target and TargetFOV; the
    /// level list and window use targetAngulaRotation, CanvasFOV and Position_for_Canvas.
    /// </summary>
    public sealed class MissionSelected_Cam
    {
        public string nameValue = "";
        public SceneObject? target;
        public float TargetFOV = 40f;
        public float TargetAngulaRotation;
        public SceneObject? Position_for_Canvas;
        public float CanvasFOV = 40f;
        public SceneObject? targetAngulaRotation;
    }

    public List<MissionSelected_Cam> MissionTarget = new();
    public List<SceneObject?> Targets = new();
    public List<float> TargetFOV = new();
    public float damping = 6f, minFov = 10f, maxFov = 60f, fovSensitivity = 20f, fovDamping = 2f, moveSpeed = 4f, moveDamping = 5f;
    /// <summary>
    /// m_Pos is the point the camera glides towards; Start_m_Pos is its resting place, to which it
    /// returns for the group card.
    /// </summary>
    public Vector3 m_Pos, Start_m_Pos;
    public float m_fov;
    public Camera? m_Camera;
    /// <summary>The mode-select framing this camera serves (the options camera serves the options pages).</summary>
    public bool ForOptions;
    /// <summary>A push on the glide point (a fly-through input); zero at rest.</summary>
    public Vector3 MoveInput;

    public static SceneObject? targetStatic;
    /// <summary>
    /// Remembers which end the last glide went to: true for the level list position, false for the
    /// resting place. It makes each glide start once instead of on every frame.
    /// </summary>
    public static bool MoveCam_bool;
    public float RatioFactor = 1f;

    private float savedFov;
    private float glideDamping;

    protected override void OnFirstFrame()
    {
        Start_m_Pos = m_Pos = Transform.Position;
        m_Camera ??= GetComponent<Camera>();
        if (m_Camera != null) m_fov = savedFov = m_Camera.FieldOfView;
        glideDamping = moveDamping;
    }

    protected override void OnEnable()
    {
        // Taking the current position as the goal keeps a re-enabled camera from resuming an
        // unfinished glide.
        m_Pos = Transform.Position;
        if (m_Camera != null) m_fov = m_Camera.FieldOfView;
    }

    protected override void OnDisable()
    {
        // Restores the field of view found on the first frame. A savedFov of 0 means that frame
        // has not come yet, so there is nothing to restore.
        if (m_Camera != null && savedFov > 0) m_Camera.FieldOfView = savedFov;
    }

    /// <summary>Places the camera at <paramref name="start"/> and lets it glide to <paramref name="finish"/>.</summary>
    public void MoveCam(Vector3 start, Vector3 finish)
    {
        if (start == finish) return;
        Transform.Position = start;
        m_Pos = finish;
        // From the first move on, glides use this rate in place of moveDamping.
        glideDamping = 3f;
    }

    protected override void OnFrame()
    {
        // Averages 1 with the height-to-width ratio times 1.33. At 1920 by 1080 that is (0.748 +
        // 1) / 2, about 0.87, so a 40 degree view becomes about 35; at 4:3 it is almost exactly 1.
        // The Math.Max avoids dividing by a zero width.
        RatioFactor = ((Platform.Screen.Height / (float)Math.Max(1, Platform.Screen.Width)) * 1.33f + 1f) / 2f;
    }

    protected override void OnLateFrame()
    {
        float dt = GameTime.UnscaledDeltaTime;
        SceneObject? look = null;
        float fov = m_fov;
        if (ForOptions)
        {
            // The inner Math.Max keeps the upper bound from falling to -1 on an empty list, which
            // would make Math.Clamp throw. Index 0 then fails the count check and look stays null.
            int i = Math.Clamp(MainMenu_Controller.OptionsMenuSelect_Control, 0, Math.Max(0, Targets.Count - 1));
            if (i < Targets.Count) look = Targets[i];
            if (i < TargetFOV.Count) fov = TargetFOV[i] * RatioFactor;
        }
        else if (MainMenu_Controller.ModeSelectMenuIsOpened)
        {
            int m = LevelManager_Data.MissionGroupNum;
            if (m >= 0 && m < MissionTarget.Count)
            {
                var e = MissionTarget[m];
                if (!MainMenu_Controller.LevelMenuIsOpened && !MainMenu_Controller.LevelWindowIsOpened)
                {
                    look = e.target;
                    fov = e.TargetFOV * RatioFactor;
                    if (MoveCam_bool && e.Position_for_Canvas != null)
                    {
                        MoveCam(e.Position_for_Canvas.Transform.Position, Start_m_Pos);
                        MoveCam_bool = false;
                    }
                }
                else
                {
                    // Without a separate target for the list, the camera keeps looking at the
                    // group card's target.
                    look = e.targetAngulaRotation ?? e.target;
                    fov = e.CanvasFOV * RatioFactor;
                    if (!MoveCam_bool && e.Position_for_Canvas != null)
                    {
                        MoveCam(Start_m_Pos, e.Position_for_Canvas.Transform.Position);
                        MoveCam_bool = true;
                    }
                }
            }
        }
        targetStatic = look;
        // With nothing to look at, position, rotation and field of view all stay as they are.
        if (look == null) return;
        // A target with a Rigidbody is aimed at by its centre of mass, which can lie away from the
        // object's origin.
        var point = look.GetComponent<Rigidbody>() is { } body ? body.WorldCenterOfMass : look.Transform.Position;
        m_Pos += MoveInput * moveSpeed * dt;
        // Covers a fraction of the remaining distance per frame: at rate 3 and 60 frames a second
        // about 5 percent. The clamp stops a long frame from overshooting the goal.
        Transform.Position = Vector3.Lerp(Transform.Position, m_Pos, Math.Clamp(glideDamping * dt, 0f, 1f));
        var dir = point - Transform.Position;
        // Normalizing a direction of almost no length would give no usable rotation, so the camera
        // keeps its present one.
        if (dir.LengthSquared() > 1e-6f)
        {
            var want = MathUtil.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, want, Math.Clamp(dt * damping, 0f, 1f));
        }
        m_fov = Math.Clamp(fov, minFov, maxFov);
        if (m_Camera != null) m_Camera.FieldOfView += (m_fov - m_Camera.FieldOfView) * Math.Clamp(fovDamping * dt, 0f, 1f);
    }
}

/// <summary>Carries the title screen's camera slowly along a loop of points past the set; it stops while a
/// sub-menu is shown and goes on from where it stood.</summary>
public sealed class WalkerPath : Component
{
    public List<Vector3> Points = new();
    public Vector3 LookAt;
    public float Speed = 2.2f;
    public bool Paused { get; private set; }
    /// <summary>
    /// Index of the point being approached. Starting at 1 suits a camera placed at the first point.
    /// </summary>
    private int next = 1;

    public void Pause() => Paused = true;
    public void Resume() => Paused = false;

    protected override void OnLateFrame()
    {
        // Pausing leaves the position and next untouched, which is why the walk resumes where it
        // stopped. Fewer than two points make no path.
        if (Paused || Points.Count < 2) return;
        float step = Speed * GameTime.UnscaledDeltaTime;
        var p = Transform.Position;
        var goal = Points[next % Points.Count];
        var to = goal - p;
        float d = to.Length();
        // Lands exactly on the point when this step would reach or pass it, then wraps round after
        // the last. With a Speed of zero or more, a distance of zero also ends here, so the
        // division below is not reached with it.
        if (d <= step) { Transform.Position = goal; next = (next + 1) % Points.Count; }
        else Transform.Position = p + to / d * step;
        var dir = LookAt - Transform.Position;
        if (dir.LengthSquared() > 1e-4f)
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, MathUtil.LookRotation(Vector3.Normalize(dir), Vector3.UnitY), Math.Clamp(GameTime.UnscaledDeltaTime * 2f, 0f, 1f));
    }
}
