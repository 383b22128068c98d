/*
 * Takes the player from choosing a job group to starting one of its levels. The carousel stores
 * the shown group's index in LevelManager_Data.MissionGroupNum, which the billboard slide and the
 * group card poll. An open group leads to a level list, whose buttons start a free ride, open the
 * level window, or offer gold or fuel. Open levels come from a saved record per group whose length
 * is the number of levels opened so far. Static flags in MainMenu_Controller say which menu is
 * showing, so windows must set and clear them in pairs for the card, the windows and the heading
 * to agree.
 */
using System.Globalization;
using System.Numerics;
using Curbside.Game.Economy;
using Curbside.Game.Mission.Stars;
using Curbside.Game.Progression;
using Curbside.Game.State;
using Curbside.Platform;

namespace Curbside.Game.Menus;

/// <summary>Star colours of the level select: earned objectives yellow, the others white.</summary>
public static class StarColors
{
    public static readonly Color Earned = new(1f, 0.922f, 0.016f);
    public static readonly Color NotEarned = new(1f, 1f, 1f, 0.35f);

    /// <summary>Whether objective <paramref name="k"/> (1..3) is earned in a star code.</summary>
    public static bool Has(int code, int k) => k switch
    {
        1 => code is 1 or 4 or 6 or 7,
        2 => code is 2 or 4 or 5 or 7,
        3 => code is 3 or 5 or 6 or 7,
        _ => false,
    };

    /// <summary>
    /// The position in the argument list decides the objective: the first star is objective 1.
    /// Codes 1 to 3 stand for a single objective, 4 for 1 and 2, 5 for 2 and 3, 6 for 1 and 3, and
    /// 7 for all three, so code 6 paints the outer stars yellow and the middle one white. Null
    /// stars are skipped but still keep their place.
    /// </summary>
    public static void Paint(int code, params Image?[] stars)
    {
        for (int k = 0; k < stars.Length; k++)
            if (stars[k] != null) stars[k]!.Color = Has(code, k + 1) ? Earned : NotEarned;
    }
}

/// <summary>The group carousel: one job group at a time; the arrows (and left/right keys) page through them,
/// wrapping round past either end.</summary>
public sealed class LevelManager_LevelsPageSwithButtons : Component
{
    /// <summary>
    /// Restores the group chosen last, and fills in the shared page state the other components
    /// read. Without any groups it leaves that state untouched.
    /// </summary>
    protected override void OnFirstFrame()
    {
        var modes = LevelManager_Functions._LM_ModeLevelGroups.ModeObject_;
        if (modes.Count == 0) return;
        // Without a saved choice the second group is shown, or the first when it is the only one.
        string fallback = modes.Count > 1 ? modes[1].GroupName : modes[0].GroupName;
        string stored = Prefs.GetString(SaveKeys.SelectedGroups, fallback);
        // A saved name that matches no group is replaced by the fallback, which comes from the
        // list itself, so the index search below is sure to find a match.
        if (!modes.Any(m => m.GroupName == stored)) stored = fallback;
        LevelManager_Data.SelectedGroups = stored;
        // This is the group's number in the level container, which keys the saves. It is not the
        // same as the carousel index m worked out below, and the two must not be mixed.
        int g = LevelManager_Functions.FindGroupNumForMode(0, stored);
        LevelManager_Data.GroupNameForSave = LevelManager_Functions.GetGroupNameForSave(g);
        int m = 0;
        for (int i = 0; i < modes.Count; i++) if (modes[i].GroupName == stored) m = i;
        LevelManager_Data.MissionGroupNum = m;
        LevelManager_Data.LevelManager_Page = m + 1;
        // One more than the number of pages: with 5 groups this is 6, while pages run from 1 to 5.
        LevelManager_Data.LevelManager_MaxPages = modes.Count + 1;
    }

    public void NextPage() => Turn(+1);
    public void PrevPage() => Turn(-1);

    /// <summary>
    /// Moves the shown group by one and saves the choice. The card and the billboards are not
    /// called from here; they notice the new MissionGroupNum on their own next frame or physics
    /// step.
    /// </summary>
    private static void Turn(int step)
    {
        var modes = LevelManager_Functions._LM_ModeLevelGroups.ModeObject_;
        if (modes.Count == 0) return;
        LevelManager_Data.LevelManager_MaxPages = modes.Count + 1;
        // The slide takes the absolute value, so this starts it at speed 10 whichever way the page
        // turns.
        LevelManager_Data.LevelManager_SpeedPageSpeed = -10;
        // Marks a slide as running; moveTransform clears it when the row arrives.
        LevelManager_Data.LevelManager_OverMoveBool = true;
        LevelManager_Data.LevelManager_SelectedButton = 0;
        // The index changes only while the group cards are showing. Over a level list the lines
        // below just write the same group again.
        if (MainMenu_Controller.GroupMenuIsOpened)
        {
            int m = LevelManager_Data.MissionGroupNum + step;
            // With 5 groups, a step forward from index 4 gives 5 and wraps to 0, and a step back
            // from 0 gives -1 and wraps to 4.
            if (m >= modes.Count) m = 0;
            if (m < 0) m = modes.Count - 1;
            LevelManager_Data.MissionGroupNum = m;
        }
        LevelManager_Data.LevelManager_Page = Math.Clamp(LevelManager_Data.MissionGroupNum + 1, 1, LevelManager_Data.LevelManager_MaxPages - 1);
        var name = modes[Math.Clamp(LevelManager_Data.MissionGroupNum, 0, modes.Count - 1)].GroupName;
        LevelManager_Data.SelectedGroups = name;
        LevelManager_Data.GroupNameForSave = LevelManager_Functions.GetGroupNameForSave(LevelManager_Functions.FindGroupNumForMode(0, name));
        Prefs.SetString(SaveKeys.SelectedGroups, name);
    }
}

/// <summary>Slides the row of mode billboards so the shown group's stands in front of the camera. The speed is
/// a magnitude and its direction always points at the target, so the slide ends on its page.</summary>
public sealed class moveTransform : Component
{
    /// <summary>
    /// The row that slides. The position fields below hold its local Z, although their names say Y.
    /// </summary>
    public SceneObject? gg;
    public int PageStep = 20;
    /// <summary>
    /// How far past its page the row swings before it settles; 0 gives a plain slide.
    /// </summary>
    public int AnimOffset;
    public int AminRectPosY;
    public int TargerRectPosY;
    public float CurrentRectPosY;
    public int CurrentPage;
    public int PageChangeSpeed;

    protected override void OnFirstFrame()
    {
        if (gg != null) CurrentRectPosY = gg.Transform.LocalPosition.Z;
    }

    protected override void OnPhysicsStep() => Step();

    /// <summary>One step of the slide.</summary>
    public void Step()
    {
        if (gg == null) return;
        CurrentPage = LevelManager_Data.MissionGroupNum + 1;
        // Group index 2 with a step of 20 gives page 3 and a target of 20 * 3 - 20 = 40. The swing
        // added here was chosen in the step before, as AminRectPosY is only updated further down.
        TargerRectPosY = PageStep * CurrentPage - PageStep + AminRectPosY;
        CurrentRectPosY = gg.Transform.LocalPosition.Z;
        bool sliding = LevelManager_Data.LevelManager_OverMoveBool;
        // With no slide running the speed is held at 5, which is 0.25 units a step, for settling
        // back from the swing.
        if (!sliding) LevelManager_Data.LevelManager_SpeedPageSpeed = 5;
        // The swing points the way the row is travelling. With an AnimOffset of 3 and a page at
        // 40, a row coming from below aims at 43 and stops there; the ended slide then sets the
        // swing to 0, and the row drifts back to 40.
        AminRectPosY = sliding && CurrentRectPosY < TargerRectPosY ? AnimOffset : sliding && CurrentRectPosY > TargerRectPosY ? -AnimOffset : 0;
        float diff = TargerRectPosY - CurrentRectPosY;
        if (diff == 0f) { LevelManager_Data.LevelManager_OverMoveBool = false; return; }
        // The shared speed may be negative or zero. Its size alone counts, and at least 1 keeps
        // the row moving until it arrives.
        int speed = Math.Max(1, Math.Abs(LevelManager_Data.LevelManager_SpeedPageSpeed));
        float move = MathF.Sign(diff) * speed * 0.05f;
        // A move that would reach or pass the target lands on it exactly, so a fast row can't jump
        // back and forth around its page.
        CurrentRectPosY = MathF.Abs(move) >= MathF.Abs(diff) ? TargerRectPosY : CurrentRectPosY + move;
        // Within one unit the row snaps to the target and the slide counts as finished.
        if (MathF.Abs(TargerRectPosY - CurrentRectPosY) < 1f)
        {
            CurrentRectPosY = TargerRectPosY;
            LevelManager_Data.LevelManager_OverMoveBool = false;
        }
        // X and Y are set to zero on each move, so the row must be placed sideways and in height
        // through its parent.
        gg.Transform.LocalPosition = new Vector3(0f, 0f, CurrentRectPosY);
        // Further than half a page away the row gains 1 speed a step; nearer, it loses 1 a step
        // until it is down to 20, which is one unit a step.
        if (MathF.Abs(TargerRectPosY - CurrentRectPosY) > PageStep / 2) speed++;
        else if (speed * 0.1f > 2f) speed--;
        LevelManager_Data.LevelManager_SpeedPageSpeed = speed;
        PageChangeSpeed = speed;
    }
}

/// <summary>The group card: the shown job group's name, open levels, stars, fuel and upgrades, or its lock and
/// the experience it needs. A group whose experience is reached unlocks when its card is shown.</summary>
public sealed class LevelManager_ModeLevelGroupsButtons : Component
{
    public Text? ButtonText, ButtonLevelsText, ButtonStarsText, FuelText, UpgradeText, LockedText;
    public SceneObject? Locked_On;
    public Button? ButtonImage;
    public Image? UnUnLockedImage, fillFuelImage, fillUpgradeImage;

    public static int MaxGroupNum;
    /// <summary>
    /// The group index the card was last filled for. It starts at -1, which no group has, so the
    /// card counts as out of date until Init runs.
    /// </summary>
    private int shown = -1;

    public bool Locked { get; private set; }

    protected override void OnEnable() => Init();
    protected override void OnFirstFrame() => Init();

    protected override void OnFrame()
    {
        // Paging changes only the shared index, so the card compares it each frame and refills
        // itself when it differs.
        if (shown != LevelManager_Data.MissionGroupNum) Init();
        var mode = Mode();
        if (mode != null && FuelText != null && !Locked) ShowFuel(mode.GroupName);
    }

    /// <summary>
    /// The group at the carousel index, or null when the index is outside the list; callers then
    /// leave the card as it is.
    /// </summary>
    private static LM_ModeLevelGroups.GroupsClass? Mode()
    {
        var modes = LevelManager_Functions._LM_ModeLevelGroups.ModeObject_;
        int m = LevelManager_Data.MissionGroupNum;
        return m >= 0 && m < modes.Count ? modes[m] : null;
    }

    public void Init()
    {
        var modes = LevelManager_Functions._LM_ModeLevelGroups.ModeObject_;
        if (MainMenu_Controller.GroupMenuIsOpened)
            LevelManager_Data.LevelManager_MaxPages = MaxGroupNum = modes.Count + 1;
        // Set before the null check, so an index without a group is not tried again on every
        // frame.
        shown = LevelManager_Data.MissionGroupNum;
        var mode = Mode();
        if (mode == null) return;
        if (ButtonText != null) ButtonText.Value = GameText.Get(mode.ButtonDescription);
        int g = LevelManager_Functions.FindGroupNumForMode(0, mode.GroupName);
        // A group number outside the container gives null and so no levels, which shows as "0/0"
        // and keeps the button disabled.
        var group = LevelManager_Functions._LM_LevelsContainer.Groups.ElementAtOrDefault(g);
        int n = group?.SceneObject_.Count ?? 0;
        string record = Prefs.GetString(SaveKeys.Unlocked(g), "");
        int open = 0, stars = 0;
        for (int i = 0; i < n; i++)
        {
            // A level is open when the saved record reaches it or the content marks it open. With
            // a record of 3 characters, levels 1 to 3 are open, and a level 6 marked in the
            // content counts too.
            if (i < record.Length || group!.SceneObject_[i].UnLocked) open++;
            else continue;
            // Saved stars are looked up by level number from 1, while the loop counts from 0.
            stars += Curbside.Game.Mission.StarCode.Stars(LevelManager_Functions.GetStars_forSaves(g, i + 1));
        }
        // Must come before Locked is worked out, since Locked reads the store again and so takes
        // in what the unlock has saved. The threshold goes by carousel index, not by the
        // container's group number.
        if (Prefs.GetInt(SaveKeys.XP, 0) >= EconomicManager.Threshold(shown)) LevelManager_Functions.UnlockGroup(mode.GroupName);
        Set(ButtonLevelsText, open + "/" + n);
        Set(ButtonStarsText, stars + "/" + 3 * n);
        // Open by the content, or by having an unlock record at all; even an empty record counts,
        // because only the key's presence is checked.
        Locked = !mode.UnUnLocked && !Prefs.HasKey(SaveKeys.Unlocked(g));
        if (ButtonImage != null) ButtonImage.Interactable = !Locked && n > 0;
        // UnUnLockedImage shows on a locked card and Locked_On on an open one, the other way round
        // from what their names suggest.
        UnUnLockedImage?.Object.SetActive(Locked);
        Locked_On?.SetActive(!Locked);
        if (Locked)
        {
            LockedTextLoad();
            // Blanks the level count that was written above, as a locked card shows the lock text
            // instead. The return leaves the upgrades and fuel unfilled.
            Set(ButtonLevelsText, " ");
            return;
        }
        LockedText?.Object.SetActive(false);
        string config = Prefs.GetString(SaveKeys.CarConfig(mode.GroupName), "00000");
        int sum = 0;
        // Adds up the first five characters, where x is worth 10, a digit its own value and
        // anything else nothing. "2x013" gives 2 + 10 + 0 + 1 + 3 = 16, shown as "16/40" with the
        // bar at 0.4.
        foreach (char c in config.Take(5)) sum += c == 'x' ? 10 : c is >= '0' and <= '9' ? c - '0' : 0;
        if (fillUpgradeImage != null) fillUpgradeImage.FillAmount = sum / 40f;
        Set(UpgradeText, sum + "/40");
        ShowFuel(mode.GroupName);
    }

    /// <summary>
    /// Runs each frame for an open card, so the gauge follows the tank while the menu is up. A
    /// capacity of zero or less gives an empty bar instead of a division by zero, and the text
    /// drops fractions, so 7.9 reads as 7.
    /// </summary>
    private void ShowFuel(string group)
    {
        float cap = WalletFuel.Capacity(group);
        float fuel = WalletFuel.Stored(group);
        if (fillFuelImage != null) fillFuelImage.FillAmount = cap <= 0 ? 0 : Math.Clamp(fuel / cap, 0, 1);
        Set(FuelText, ((int)fuel).ToString(CultureInfo.InvariantCulture) + "/" + ((int)cap).ToString(CultureInfo.InvariantCulture));
    }

    public void LockedTextLoad()
    {
        if (LockedText == null) return;
        int m = LevelManager_Data.MissionGroupNum;
        // The first group never shows a lock text.
        if (m == 0)
        {
            LockedText.Value = "";
            LockedText.Object.SetActive(false);
            return;
        }
        if (Prefs.GetInt(SaveKeys.XP, 0) < EconomicManager.Threshold(m))
            LockedText.Value = GameText.Get("UnlockedText_1") + " # " + m.ToString(CultureInfo.InvariantCulture) + "\n" + GameText.Get("UnlockedText_2");
        LockedText.Object.SetActive(true);
    }

    /// <summary>The card's click: an open group shows its level list.</summary>
    public void Tap()
    {
        // Both flags are needed, so a click that arrives while the level list or a level window is
        // up does nothing.
        if (!MainMenu_Controller.ModeSelectMenuIsOpened || !MainMenu_Controller.GroupMenuIsOpened) return;
        if (Engine.FindFirst<MainMenu_Controller>() is { } menu) menu.OpenLevels_Menu();
        else ModeSelectedGroups();
    }

    public void ModeSelectedGroups()
    {
        var mode = Mode();
        if (mode == null) return;
        LevelManager_Data.SelectedGroups = mode.GroupName;
        // Refills the card first, so that Locked holds for this very group and an unlock reached
        // since the last refill counts at once.
        Init();
        if (Locked) return;
        LevelManager_Data.GroupNameForSave = LevelManager_Functions.GetGroupNameForSave(LevelManager_Functions.FindGroupNumForMode(0, mode.GroupName));
        Prefs.SetString(SaveKeys.SelectedGroups, mode.GroupName);
        LevelManager_Data.GroupArgument = mode.Argument;
        // The two flags are switched together: paging stops moving the index once the group menu
        // is closed, and the heading changes over to the level list.
        MainMenu_Controller.GroupMenuIsOpened = false;
        MainMenu_Controller.LevelMenuIsOpened = true;
        LevelManager_Data.LevelManager_Page = 1;
    }

    private static void Set(Text? t, string v) { if (t != null) t.Value = v; }
}

/// <summary>One job group's page of the mode select: its card side and its level list side, and the 3D billboard
/// that stands for it in the set.</summary>
public sealed class LM_PageEnabler : Component
{
    public LM_MisionEnum ButtonName;
    public SceneObject? Group_info;
    public SceneObject? Levels_Page;
    public SceneObject? Billboard;

    /// <summary>
    /// This and OpenLevels_Page each set both sides, so whichever is called last decides alone
    /// which one shows.
    /// </summary>
    public void OpenGroup_info()
    {
        Group_info?.SetActive(true);
        Levels_Page?.SetActive(false);
    }

    public void OpenLevels_Page()
    {
        Group_info?.SetActive(false);
        Levels_Page?.SetActive(true);
    }
}

/// <summary>The level list of one job group: a button per level (and the tutorial's first, where it has one)
/// with its lock, number, stars, goal count and time limit.</summary>
public sealed class LevelManager_LevelPage : Component
{
    public string GroupName = "";
    public int LevelsCount;
    /// <summary>Makes one level button under the given parent.</summary>
    public Func<Transform, LevelManager_LevelsGroupsButtons>? icon;
    public Func<Transform, LM_TutorialButton>? Tutorial_icon;
    public string Tutorial_LevelName = SceneNames.TaxiTutorial;
    public List<SceneObject> Levels = new();
    public Open_WindowsPageLevel? InfoWindows;
    public Open_UnlockedLevel? UnlockLevelWindows;
    /// <summary>Where the buttons go.</summary>
    public Transform? Strip;
    public int Buttonpaddingleft = 20;
    public int OpenLevels;

    protected override void OnCreate() => Build();

    /// <summary>
    /// Can be called again to rebuild the list. GroupName and the button makers must be set
    /// beforehand, as they decide what gets built.
    /// </summary>
    public void Build()
    {
        var container = LevelManager_Functions._LM_LevelsContainer;
        int g = -1;
        for (int i = 0; i < container.Groups.Count; i++) if (container.Groups[i].GroupName == GroupName) g = i;
        // The search leaves -1 for an unknown name, and group 0 is refused along with it. This
        // comes before the old buttons are destroyed, so a failed build keeps the list as it was.
        if (g <= 0)
        {
            Log.Error("Incorrect GroupName in LevelManager: \"" + GroupName + "\"");
            return;
        }
        var group = container.Groups[g];
        // The tutorial's button counts as well: 10 levels and a tutorial make 11.
        LevelsCount = group.SceneObject_.Count + (Tutorial_icon != null ? 1 : 0);
        foreach (var old in Levels) Engine.Destroy(old);
        Levels.Clear();
        var parent = Strip ?? Transform;
        // Added first, so with a tutorial Levels[0] is its button and level n sits at index n;
        // without one, level n is at n - 1.
        if (Tutorial_icon != null)
        {
            var t = Tutorial_icon(parent);
            t.Object.Name = "Tutorial 0";
            t.LevelName = Tutorial_LevelName;
            t.UnlockLevelWindows = UnlockLevelWindows;
            if (t.LevelNumTex != null) t.LevelNumTex.Value = GameText.Get("Tutorial");
            Levels.Add(t.Object);
        }
        if (icon == null) return;
        var mode = MissionInformation.ModeOf(GroupName);
        for (int i = 0; i < group.SceneObject_.Count; i++)
        {
            var entry = group.SceneObject_[i];
            var b = icon(parent);
            b.Object.Name = "Level " + (i + 1);
            b.GroupNum = g;
            b.GroupName = GroupName;
            b.LevelNum = i + 1;
            b.LevelName = entry.NameScene;
            b.Argument = entry.Argument;
            b.Argument_2 = entry.Argument_2;
            b.UnLocked = entry.UnLocked;
            b.InfoWindows = InfoWindows;
            b.UnlockLevelWindows = UnlockLevelWindows;
            if (b.LevelNumTex != null) b.LevelNumTex.Value = (i + 1).ToString(CultureInfo.InvariantCulture);
            var info = MissionInformation.Find(GroupName, i + 1);
            if (info != null)
            {
                if (MissionInformation.Icons.At(info.IconLocationNum) is { } bg && b.Background_Icons != null) b.Background_Icons.Color = bg.Low;
                if (mode != LM_MisionEnum.FreeRide)
                {
                    if (b.GoalText != null) b.GoalText.Value = "x " + info.Count.ToString(CultureInfo.InvariantCulture);
                    if (b.TimeText != null) b.TimeText.Value = Data.floatTimeToString(info.TimeOnMission);
                }
            }
            // Called by hand once the fields are filled in, because the button's own OnEnable does
            // nothing while LevelNum is still 0.
            b.AwakeInit();
            Levels.Add(b.Object);
        }
        // Counts only levels in the saved record, not those the content alone marks open.
        OpenLevels = Prefs.GetString(SaveKeys.Unlocked(g), "").Length;
    }

    /// <summary>How far the strip is shifted so the newest open levels show: nothing below four open levels,
    /// then one button step per level past the second. A strip of one button (or none) has no step.</summary>
    public static int StripOffset(int paddingLeft, int buttons, int stripWidth, int openLevels)
    {
        if (buttons <= 1) return 0;
        // The overhang shared out over the gaps between buttons, in whole numbers. With a padding
        // of 20, 21 buttons and a strip of 220 the step is (420 - 220) / 20 = 10, so 5 open levels
        // shift the strip by 10 * 3 = 30.
        int step = (paddingLeft * buttons - stripWidth) / (buttons - 1);
        return openLevels < 4 ? 0 : step * (openLevels - 2);
    }

    public void onClick() => Curbside.Game.UI.CloseInfoWindows_Touch.NoCloseWindows = true;
}

/// <summary>One level's button: open levels show their number and stars and open the level window; the next
/// closed level offers to unlock it for gold; a tank with too little fuel offers fuel instead.</summary>
public sealed class LevelManager_LevelsGroupsButtons : Component
{
    public Text? LevelNumTex, GoalText, TimeText;
    public SceneObject? LevelInfo;
    public Image? GoalIcon, Background_Icons, Star1, Star2, Star3, Lock;
    public Button? Button;
    public string GroupName = "", LevelName = "", Argument = "", Argument_2 = "";
    public int LevelNum, GroupNum, LevelStars;
    public bool UnLocked, Selected;
    public Open_WindowsPageLevel? InfoWindows;
    public Open_UnlockedLevel? UnlockLevelWindows;

    public bool IsOpen { get; private set; }

    /// <summary>
    /// The event belongs to the type and outlives the menu, so OnDestroy has to take the handler
    /// off again; otherwise the event would hold on to destroyed buttons and keep calling them.
    /// </summary>
    protected override void OnCreate() => EconomicManager.UnlockedLevelChanged += AwakeInit;
    protected override void OnDestroy() => EconomicManager.UnlockedLevelChanged -= AwakeInit;
    protected override void OnEnable() { if (LevelNum > 0) AwakeInit(); }

    public void AwakeInit()
    {
        // The call may come from the unlock event rather than from the page, so a button whose
        // object is gone drops out here.
        if (!Object.IsAlive) return;
        string record = Prefs.GetString(SaveKeys.Unlocked(GroupNum), "");
        // The record's length is the highest level opened, so a length of 3 opens levels 1, 2 and
        // 3.
        IsOpen = UnLocked || record.Length >= LevelNum;
        bool freeRide = MissionInformation.ModeOf(GroupName) == LM_MisionEnum.FreeRide;
        Lock?.Object.SetActive(!IsOpen);
        LevelNumTex?.Object.SetActive(IsOpen);
        // Free ride has no goal or objectives, so its open levels show just their number.
        LevelInfo?.SetActive(IsOpen && !freeRide);
        foreach (var s in new[] { Star1, Star2, Star3 }) s?.Object.SetActive(IsOpen && !freeRide);
        if (!IsOpen)
        {
            LevelStars = 0;
            return;
        }
        LevelStars = LevelManager_Functions.GetStars_forSaves(GroupNum, LevelNum);
        StarColors.Paint(LevelStars, Star1, Star2, Star3);
    }

    public void OnSelect() { Selected = true; LevelManager_Data.LevelManager_SelectedButton = LevelNum; }
    public void OnDeselect() => Selected = false;

    /// <summary>The button's click.</summary>
    public void LoadLevel()
    {
        Curbside.Game.UI.CloseInfoWindows_Touch.NoCloseWindows = true;
        // Read afresh instead of trusting IsOpen, so the click goes by what is saved now.
        string record = Prefs.GetString(SaveKeys.Unlocked(GroupNum), "");
        if (record.Length >= LevelNum || UnLocked)
        {
            // The tank checked is that of the selected group, and it must hold more than the
            // minimum; exactly the minimum brings up the fuel offer.
            if (WalletFuel.Stored(LevelManager_Data.SelectedGroups) > SceneFlow.MinFuelToStart)
            {
                // Group, level number and arguments have to be stored here, because the later load
                // call gets nothing but the scene name.
                LevelManager_Data.Argument = Argument;
                LevelManager_Data.Argument_2 = Argument_2;
                LevelManager_Data.MissionLoadGroupsNum = GroupNum;
                LevelManager_Data.MissionLoadLevelNum = LevelNum;
                UsageEvents.Report("LevelStarted");
                if (MissionInformation.ModeOf(GroupName) == LM_MisionEnum.FreeRide) SceneFlow.LoadLevel(LevelName);
                else InfoWindows?.UIOpen(LevelName, LevelNum, GroupNum, LevelManager_Functions.GetStars_forSaves(GroupNum, LevelNum));
            }
            else UnlockLevelWindows?.OpenNoFuel();
        }
        else if (LevelNum == record.Length + 1)
        {
            // Only the level right after the record gets here: with 3 open, level 4 makes the
            // offer and level 5 ignores the click. The button is kept because the window is told
            // just the number.
            LevelManager_Data.LevelButton = Object;
            UnlockLevelWindows?.OpenUnlock(LevelNum);
        }
    }
}

/// <summary>The tutorial's button at the head of the taxi levels: drives the tutorial again.</summary>
public sealed class LM_TutorialButton : Component
{
    public Text? LevelNumTex, GoalText, TimeText;
    public Image? Background_Icons;
    public string LevelName = SceneNames.TaxiTutorial;
    public Open_UnlockedLevel? UnlockLevelWindows;

    public void LoadLevel()
    {
        // Same fuel rule as an ordinary level, with the same offer when the tank is too low.
        if (WalletFuel.Stored(LevelManager_Data.SelectedGroups) > SceneFlow.MinFuelToStart)
        {
            LevelManager_Data.MissionGroupNum = 0;
            LevelManager_Data.MissionLoadLevelNum = SceneFlow.TutorialIndex();
            // Set before the load, which is given only the scene name.
            Data.PlayTutorial = true;
            SceneFlow.LoadLevel(LevelName);
        }
        else UnlockLevelWindows?.OpenNoFuel();
    }
}

/// <summary>The level window: the job and level number, its goal count, time limit and best time, the three
/// objectives with their stars, and the button that starts the level.</summary>
public sealed class Open_WindowsPageLevel : Component
{
    public SceneObject? UI_Menu;
    public LM_MisionEnum MisionEnum;
    public string LevelName = "";
    public int LevelStars, LevelNum, GroupNum, EnumNumber;
    public float TimeOnMission;
    public Image? BackgroundIcon, MissionIcon;
    public Text? Name_Location, timeText, MissionParameterText, BestTimeText, Mission1Text, Mission2Text, Mission3Text;
    public Image? Mission1Star, Mission2Star, Mission3Star;
    public Button? StartButton;

    /// <summary>The count of the level whose window was opened last: the level result's multiplier.</summary>
    public static int MissionParameter;

    /// <summary>
    /// Both are needed: a panel that is active without a level name does not count as open.
    /// </summary>
    public bool IsOpen => UI_Menu != null && UI_Menu.ActiveSelf && LevelName.Length > 0;

    /// <summary>
    /// Hides the panel at the start, unless UIOpen has already run before the first frame.
    /// </summary>
    protected override void OnFirstFrame() { if (!IsOpen) UI_Menu?.SetActive(false); }

    public void UIOpen(string levelName, int levelNum, int groupNum, int stars)
    {
        LevelName = levelName;
        LevelNum = levelNum;
        GroupNum = groupNum;
        LevelStars = stars;
        UIOpen();
    }

    /// <summary>
    /// Fills the window from the fields set by the other UIOpen. The mission is looked up by
    /// MisionEnum, the best time by GroupNum, so both must stand for the same job.
    /// </summary>
    public void UIOpen()
    {
        // Cleared first, so free ride and a level without mission data end with 0 rather than the
        // previous level's count.
        MissionParameter = 0;
        string group = MisionEnum.ToString();
        var info = MissionInformation.Find(group, LevelNum);
        var texts = new[] { Mission1Text, Mission2Text, Mission3Text };
        if (info != null)
        {
            EnumNumber = info.IconLocationNum;
            if (MisionEnum != LM_MisionEnum.FreeRide)
            {
                TimeOnMission = info.TimeOnMission;
                MissionParameter = info.Count;
            }
            for (int k = 1; k <= 3; k++)
            {
                var (id, v) = info.Objective(k);
                // MissionActiation leaves its text in a static field that the next objective
                // overwrites, so it must be read straight after each call.
                StarsMission.MissionActiation(id, v);
                if (texts[k - 1] != null) texts[k - 1]!.Value = StarsMission.MissionParameters_UI ?? "";
            }
        }
        else foreach (var t in texts) if (t != null) t.Value = "";
        Set(Name_Location, GameText.Get(group) + " # " + LevelNum.ToString(CultureInfo.InvariantCulture));
        if (BackgroundIcon != null && MissionInformation.Icons.At(EnumNumber) is { } bg) BackgroundIcon.Color = bg.High;
        Set(timeText, " x " + Data.floatTimeToString(TimeOnMission) + " " + GameText.Get("Minutes"));
        Set(MissionParameterText, " x " + MissionParameter.ToString(CultureInfo.InvariantCulture));
        float best = LevelManager_Functions.GetMissionData_forSaves(GroupNum, LevelNum);
        // A best time of zero or less means none is saved, and shows as dashes.
        Set(BestTimeText, " x " + (best > 0 ? Data.floatTimeToString(best) + " " + GameText.Get("Minutes") : "--:--"));
        StarColors.Paint(LevelStars, Mission1Star, Mission2Star, Mission3Star);
        MainMenu_Controller.LevelWindowIsOpened = true;
        MainMenu_Controller.LevelMenuIsOpened = false;
        UI_Menu?.SetActive(true);
        // Focus moves only after the panel is active, so it lands on a button that is showing.
        if (StartButton != null) UiFocus.Focus(StartButton);
    }

    /// <summary>
    /// Leaving without starting clears the multiplier and the level name, so a late press of the
    /// start button does nothing.
    /// </summary>
    public void UIClose()
    {
        MissionParameter = 0;
        UI_Menu?.SetActive(false);
        LevelName = "";
        MainMenu_Controller.LevelWindowIsOpened = false;
        MainMenu_Controller.LevelMenuIsOpened = true;
        UiFocus.Reset();
    }

    /// <summary>The start button.</summary>
    public void LoadLevel()
    {
        // Nothing to start without an opened level. Unlike UIClose, this path leaves
        // MissionParameter alone, so the count is still there for the level's result.
        if (LevelName.Length == 0) return;
        string name = LevelName;
        UI_Menu?.SetActive(false);
        Prefs.SetInt(SaveKeys.TotalTasksStarted, Prefs.GetInt(SaveKeys.TotalTasksStarted, 0) + 1);
        MainMenu_Controller.LevelWindowIsOpened = false;
        MainMenu_Controller.LevelMenuIsOpened = true;
        OpenWorldController.FirstStart = true;
        SceneFlow.LoadLevel(name);
    }

    protected override void OnFrame()
    {
        // When other code clears the flag, the window follows by hiding itself. It leaves the menu
        // flags alone, as they have been set already.
        if (!MainMenu_Controller.LevelWindowIsOpened && LevelName.Length > 0 && UI_Menu != null && UI_Menu.ActiveSelf)
        {
            UI_Menu.SetActive(false);
            LevelName = "";
        }
    }

    private static void Set(Text? t, string v) { if (t != null) t.Value = v; }
}

/// <summary>The window that offers to unlock the next closed level for gold, or fuel when the tank is almost
/// empty.</summary>
public sealed class Open_UnlockedLevel : Component
{
    public SceneObject? UI_Menu;
    public Text? MenuText;
    public Button? Unlock_button, No_button, Fuel_button_No, BuyFuel_button_Yes;
    public EconomicManager? Wallet;

    /// <summary>Opens the fuel offer (the top bar's fuel menu plugs in here).</summary>
    public static Action? OpenFuelMenu;

    public bool IsOpen => UI_Menu != null && UI_Menu.ActiveSelf;
    public bool OffersFuel { get; private set; }

    protected override void OnFirstFrame()
    {
        Wallet ??= Engine.FindFirst<EconomicManager>();
        if (!IsOpen) UI_Menu?.SetActive(false);
    }

    /// <summary>
    /// Texts and buttons are prepared before the panel shows, and focus comes last. OpenNoFuel
    /// keeps the same order, and both share one panel, told apart by OffersFuel.
    /// </summary>
    public void OpenUnlock(int levelNum)
    {
        OffersFuel = false;
        Set(MenuText, GameText.Get("UnlockLevel") + " #" + levelNum.ToString(CultureInfo.InvariantCulture) + ".\n" + GameText.Get("Cost") + " "
            + EconomicPriceData.UnlockLevelByGold.ToString(CultureInfo.InvariantCulture) + " " + GameText.Get("Gold") + " ?");
        ShowButtons(unlock: true);
        UIOpen();
        if (Unlock_button != null) UiFocus.Focus(Unlock_button);
    }

    public void OpenNoFuel()
    {
        OffersFuel = true;
        Set(MenuText, GameText.Get("NoFuelBuyFuel"));
        ShowButtons(unlock: false);
        UIOpen();
        if (BuyFuel_button_Yes != null) UiFocus.Focus(BuyFuel_button_Yes);
    }

    private void ShowButtons(bool unlock)
    {
        Unlock_button?.Object.SetActive(unlock);
        No_button?.Object.SetActive(unlock);
        Fuel_button_No?.Object.SetActive(!unlock);
        BuyFuel_button_Yes?.Object.SetActive(!unlock);
    }

    /// <summary>
    /// Uses the same LevelWindowIsOpened flag as the level window, so the list and the heading
    /// treat both alike; OpenUnlockedLevel tells this one apart.
    /// </summary>
    public void UIOpen()
    {
        MainMenu_Controller.LevelWindowIsOpened = true;
        MainMenu_Controller.LevelMenuIsOpened = false;
        MainMenu_Controller.OpenUnlockedLevel = true;
        UI_Menu?.SetActive(true);
    }

    public void UIClose()
    {
        UI_Menu?.SetActive(false);
        MainMenu_Controller.OpenUnlockedLevel = false;
        MainMenu_Controller.LevelWindowIsOpened = false;
        MainMenu_Controller.LevelMenuIsOpened = true;
        UiFocus.Reset();
    }

    /// <summary>
    /// The wallet is looked up again if it was not there on the first frame. The window closes
    /// whatever comes of the purchase, and the buttons refresh through the wallet's event.
    /// </summary>
    public void UnlockedLevel()
    {
        Wallet ??= Engine.FindFirst<EconomicManager>();
        Wallet?.UnockedLevelByGold(null);
        UIClose();
    }

    /// <summary>
    /// Without a fuel menu plugged in, this only closes the window.
    /// </summary>
    public void Open_BuyFuel()
    {
        OpenFuelMenu?.Invoke();
        UIClose();
    }

    protected override void OnPhysicsStep()
    {
        // Closes the window when other code has gone back to the level list by changing the flags.
        // Going through UIClose also clears OpenUnlockedLevel and resets the focus.
        if (IsOpen && !MainMenu_Controller.LevelWindowIsOpened && MainMenu_Controller.LevelMenuIsOpened) UIClose();
    }

    private static void Set(Text? t, string v) { if (t != null) t.Value = v; }
}

/// <summary>The hint arrows' bob: all arrows share one offset that runs to 25 and back.</summary>
public sealed class LevelManager_ArrowAnim : Component
{
    public static float postion;
    public static bool GoRevers;
    private const int ButtonOffset = 25;
    private const int ButtonMoveSpeed = 1;
    private float startX;
    /// <summary>
    /// The frame on which the shared offset last moved. The first arrow to run in a frame moves it
    /// and the others only read it, so the speed does not grow with the number of arrows.
    /// </summary>
    private static long movedOnFrame = -1;

    protected override void OnFirstFrame()
    {
        // Each arrow keeps its own starting X, and the shared offset is added to that.
        startX = GetComponent<RectTransform>()?.AnchoredPosition.X ?? 0f;
        GoRevers = false;
    }

    protected override void OnFrame()
    {
        if (movedOnFrame != GameTime.FrameCount)
        {
            movedOnFrame = GameTime.FrameCount;
            // One unit a frame: 25 frames out and 25 back, turning round at either end.
            postion += GoRevers ? -ButtonMoveSpeed : ButtonMoveSpeed;
            if (postion >= ButtonOffset) GoRevers = true;
            if (postion <= 0) GoRevers = false;
        }
        if (GetComponent<RectTransform>() is { } rt) rt.AnchoredPosition = new Vector2(startX + postion, rt.AnchoredPosition.Y);
    }
}

/// <summary>The mode select's heading: "select a car" over the cards, "select a level" over a level list.</summary>
public sealed class UI_Text_Select_Car_Level : Component
{
    private Text? text;

    protected override void OnFirstFrame()
    {
        text = GetComponent<Text>();
        if (text != null) text.Value = GameText.Get("SelectCar");
    }

    protected override void OnFrame()
    {
        if (text == null || !MainMenu_Controller.ModeSelectMenuIsOpened) return;
        // The level window counts as well, because opening it clears LevelMenuIsOpened and the
        // heading would otherwise fall back to the car text.
        text.Value = GameText.Get(MainMenu_Controller.LevelMenuIsOpened || MainMenu_Controller.LevelWindowIsOpened ? "SELECT_LEVEL" : "SelectCar");
    }
}
