using System.Globalization;
using Curbside.Game.Progression;
using Curbside.Game.State;
using Curbside.Platform;

namespace Curbside.Game.Economy;

/// <summary>The garage's upgrade board: one button per kind with its stage pips and the price of the next stage
/// (or "MAX"). A short tap asks to buy, holding a button shows what the kind does; a purchase happens only when
/// the confirmation window is accepted, and only for the kind it asked about.</summary>
public sealed partial class CarUpgrade
{
    /// <summary>One kind's button as the board drives it.</summary>
    public sealed class KindButton
    {
        public UpgradeKind Kind;
        public Image? Image;
        public Text? Title, Price;
        public SceneObject? Info;
        public Image[] Pips = Array.Empty<Image>();
    }

    public SceneObject? ConfirmWindows;
    public Text? ConfirmText;
    public string CarName = "";
    public Color DisableColor = new(0.45f, 0.45f, 0.5f);
    public Color NoMoneyColor = new(0.55f, 0.3f, 0.3f);
    public Color TextColorEnable = new(1f, 0.85f, 0.3f);
    public Color BottonEnableColor = new(0.3f, 0.8f, 0.4f);
    public Color TopEnableColor = new(1f, 0.75f, 0.15f);
    public Color PipOffColor = new(1f, 1f, 1f, 0.15f);
    public readonly List<KindButton> Buttons = new();
    /// <summary>Seconds a press must last to show the kind's information instead of buying.</summary>
    public const float HoldForInfo = 0.3f;
    public const float TapLimit = 0.2f;

    /// <summary>The kind the confirmation window asks about; 0 none.</summary>
    public int UpgradeIndex;
    private int StartCoins = int.MinValue;
    private float pressTime;
    private KindButton? pressed;
    private bool infoOpened;

    protected override void OnEnable() => Refresh();

    /// <summary>Re-reads the selected car and paints the board.</summary>
    public void Refresh()
    {
        CarName = LevelManager_Data.SelectedGroups;
        ReadCarUpgradeConfig(CarName);
        StartCoins = Prefs.GetInt(SaveKeys.Coins, 0);
        Checkbuttons();
    }

    /// <summary>Buttons by affordability and stage; the pips by stage.</summary>
    public void Checkbuttons()
    {
        ReadCarUpgradeConfig(CarName);
        int coins = Prefs.GetInt(SaveKeys.Coins, 0);
        foreach (var b in Buttons)
        {
            int stage = StageOf(b.Kind);
            int price = NextPrice(stage);
            bool top = stage >= TopStage;
            bool affordable = coins >= price;
            if (b.Title != null) b.Title.Value = GameText.Get(KindKey(b.Kind));
            if (b.Price != null)
            {
                b.Price.Value = top ? GameText.Get("MAX") : price.ToString(CultureInfo.InvariantCulture) + " $";
                b.Price.Color = top ? Color.White : affordable ? TextColorEnable : new Color(1f, 0.35f, 0.3f);
            }
            if (b.Image != null) b.Image.Color = top ? DisableColor : affordable ? new Color(0.16f, 0.2f, 0.28f) : NoMoneyColor;
            for (int i = 0; i < b.Pips.Length; i++)
                b.Pips[i].Color = i < stage ? Color.Lerp(BottonEnableColor, TopEnableColor, MathF.Min(1f, 2f * i * i * i / 1000f)) : PipOffColor;
        }
    }

    public static string KindKey(UpgradeKind k) => k switch
    {
        UpgradeKind.Engine => "ENGINE",
        UpgradeKind.Grip => "GRIP",
        UpgradeKind.Brake => "BRAKE",
        _ => "TANK",
    };

    public static string TipKey(UpgradeKind k) => k switch
    {
        UpgradeKind.Engine => "EngineUpdgradeTip",
        UpgradeKind.Grip => "GripUpdgradeTip",
        UpgradeKind.Brake => "BrakeUpdgradeTip",
        _ => "TankUpdgradeTip",
    };

    protected override void OnFrame()
    {
        if (Prefs.GetInt(SaveKeys.Coins, 0) != StartCoins) Refresh();
        if (pressed != null)
        {
            pressTime += GameTime.UnscaledDeltaTime;
            if (pressTime >= HoldForInfo && !infoOpened)
            {
                infoOpened = true;
                pressed.Info?.SetActive(true);
            }
        }
        bool confirmOpen = ConfirmWindows != null && ConfirmWindows.ActiveSelf;
        if (confirmOpen)
        {
            if (Input.GetKeyDown(KeyCode.Enter) || Input.GetKeyDown(KeyCode.Y)) UpgradeWindows();
            else if (Input.GetKeyDown(KeyCode.Escape) || Input.GetKeyDown(KeyCode.N)) CloseConfirm();
            return;
        }
        for (int k = 1; k <= 4; k++)
            if (Input.GetKeyDown(KeyCode.Alpha0 + k) || Input.GetKeyDown(KeyCode.Keypad0 + k)) Ask((UpgradeKind)k);
    }

    /// <summary>A press on a kind's button begins: it may become a tap or a hold.</summary>
    public void PressBegin(KindButton b)
    {
        pressed = b;
        pressTime = 0f;
        infoOpened = false;
    }

    /// <summary>The press ends: a short one asks to buy; a hold only showed the information.</summary>
    public void PressEnd(KindButton b)
    {
        bool tap = pressed == b && pressTime < TapLimit && !infoOpened;
        foreach (var x in Buttons) x.Info?.SetActive(false);
        pressed = null;
        pressTime = 0f;
        infoOpened = false;
        if (tap) Ask(b.Kind);
    }

    /// <summary>Opens the confirmation for the next stage of a kind, when it can be bought.</summary>
    public void Ask(UpgradeKind kind)
    {
        ReadCarUpgradeConfig(CarName);
        int stage = StageOf(kind);
        if (stage >= TopStage) return;
        int price = NextPrice(stage);
        if (Prefs.GetInt(SaveKeys.Coins, 0) < price) return;
        UpgradeIndex = (int)kind;
        if (ConfirmText != null)
            ConfirmText.Value = GameText.Get("ConfirmUpgrade_1") + " " + GameText.Get(KindKey(kind)) + " #" + (stage + 1).ToString(CultureInfo.InvariantCulture) +
                " " + GameText.Get("ConfirmUpgrade_2") + " " + price.ToString(CultureInfo.InvariantCulture) + " $" + GameText.Get("ConfirmUpgrade_3");
        ConfirmWindows?.SetActive(true);
    }

    /// <summary>The confirmation was accepted: buys the stage it asked about.</summary>
    public void UpgradeWindows()
    {
        if (UpgradeIndex is >= 1 and <= 4) Buy(CarName, (UpgradeKind)UpgradeIndex, confirmed: true);
        CloseConfirm();
        Refresh();
    }

    /// <summary>Closing the window forgets the question, so nothing later buys without asking again.</summary>
    public void CloseConfirm()
    {
        UpgradeIndex = 0;
        ConfirmWindows?.SetActive(false);
    }
}

/// <summary>The garage's car display: the car of the selected job group stands on the turntable; the arrows step
/// through the groups' cars.</summary>
public sealed class SelectUpgradeCars : Component
{
    public List<SceneObject?> Cars = new();
    public Text? CarNameText;
    public CarUpgrade? Board;
    private int parametr = -1;

    protected override void OnEnable() => Show();

    protected override void OnPhysicsStep()
    {
        if (LevelManager_Data.MissionGroupNum != parametr) Show();
    }

    protected override void OnFrame()
    {
        if (Board?.ConfirmWindows != null && Board.ConfirmWindows.ActiveSelf) return;
        if (Input.GetKeyDown(KeyCode.RightArrow) || Input.GetKeyDown(KeyCode.D)) Next();
        if (Input.GetKeyDown(KeyCode.LeftArrow) || Input.GetKeyDown(KeyCode.A)) Prev();
    }

    public void Show()
    {
        int n = Math.Clamp(LevelManager_Data.MissionGroupNum, 0, Math.Max(0, Cars.Count - 1));
        for (int i = 0; i < Cars.Count; i++) Cars[i]?.SetActive(i == n);
        parametr = LevelManager_Data.MissionGroupNum;
        string group = ((LM_MisionEnum)n).ToString();
        if (CarNameText != null) CarNameText.Value = GameText.Get(group);
    }

    public void Next() => Step(1);
    public void Prev() => Step(-1);

    private void Step(int d)
    {
        if (Cars.Count == 0) return;
        int n = ((LevelManager_Data.MissionGroupNum + d) % Cars.Count + Cars.Count) % Cars.Count;
        LevelManager_Data.MissionGroupNum = n;
        LevelManager_Functions.WriteSelectedGroups(((LM_MisionEnum)n).ToString());
        Show();
        Board?.Refresh();
    }
}

/// <summary>Turns the garage's turntable slowly.</summary>
public sealed class Turntable : Component
{
    public float DegreesPerSecond = 12f;
    private float angle;

    protected override void OnFrame()
    {
        angle = (angle + DegreesPerSecond * GameTime.UnscaledDeltaTime) % 360f;
        Transform.LocalRotation = Euler.FromHeading(angle);
    }
}
