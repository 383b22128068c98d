/*
 * Builds the upgrade garage from code: the lit bay, a turntable holding six cars and the board on
 * which upgrades are bought. BuildSet makes the bay, gives a SelectUpgradeCars the hidden cars and
 * passes it to GarageBoard, which adds the CarUpgrade and ties buttons, texts and pips to the two
 * components. Run alone, Build first supplies state, camera and chosen mode; a host calls BuildSet
 * itself and assigns Leave, which the back button reads when clicked. The bay is laid out in world
 * positions, so build it at the origin and move it afterwards.
 */
using System.Numerics;
using Curbside.Content.Models.Cars;
using Curbside.Game.Economy;
using Curbside.Game.Progression;
using Curbside.Game.State;
using Curbside.Platform;

namespace Curbside.Content.Scenes;

/// <summary>The upgrade garage: the selected job's car on a turntable in a lit bay, the upgrade board with the four
/// kinds, their stage pips and prices, a confirmation before every purchase, and arrows through the cars. The
/// main menu hosts the set (found by its tag) with <see cref="BuildSet"/>; the scene "Garage" shows it alone.</summary>
public static class GarageScene
{
    /// <summary>
    /// Has to stay a constant, because the attribute on Build takes it as an argument.
    /// </summary>
    public const string SceneName = "Garage";

    /// <summary>Leaves the garage (the menu plugs its own step in); alone, the garage's back button quits.</summary>
    public static Action? Leave;

    /// <summary>The cars shown, one per job mode in mode order.</summary>
    private static readonly CarBody[] Bodies = { CarBody.Hatchback, CarBody.Taxi, CarBody.Ambulance, CarBody.FireTruck, CarBody.Bus, CarBody.TowTruck };

    /// <summary>
    /// Prepares what a host would otherwise provide, then builds the set at the scene's root. The
    /// canvas that BuildSet returns is dropped, since nothing here hides the board.
    /// </summary>
    [SceneBuilder(SceneName, order: 60)]
    public static void Build(Scene scene)
    {
        var state = new SceneObject("Data");
        state.AddComponent<Data>();
        state.AddComponent<EconomicPriceData>();
        // The position, aim and field of view match the main menu's garage camera, which adds
        // GaragePlace to the same two vectors. Change both together, or the two views of the bay
        // will differ.
        var cam = new SceneObject("UpgradeGarage_Camera") { Tag = Tags.MainCamera };
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.FarClip = 200f;
        cam.Transform.Position = new Vector3(6.5f, 3.2f, -8.5f);
        cam.Transform.LookAt(new Vector3(0f, 1.1f, 0.5f));
        // Alone, the garage shows the car the player chose last.
        var chosen = LevelManager_Functions.ReadSelectedGroups();
        // The saved choice is the name of a mode, such as "Taxi", while MissionGroupNum holds its
        // number. A name that parses sets the number; an empty or unknown one is replaced by the
        // name of the current number, so the two agree before the set is built.
        if (Enum.TryParse<LM_MisionEnum>(chosen, out var mode)) LevelManager_Data.MissionGroupNum = (int)mode;
        else LevelManager_Functions.WriteSelectedGroups(((LM_MisionEnum)LevelManager_Data.MissionGroupNum).ToString());
        BuildSet(null);
    }

    /// <summary>The garage set and its board under <paramref name="parent"/> (null: at the scene's root). The
    /// set's root carries the tag "UpgradeGarage_Scene"; its board canvas is returned for the host to show and hide.</summary>
    public static Canvas BuildSet(Transform? parent)
    {
        // The main menu looks for this tag among the direct children of the holder it passes as
        // parent, so the root must stay directly under it.
        var set = new SceneObject("UpgradeGarage_Scene", true, parent) { Tag = Tags.UpgradeGarage_Scene };

        // The main menu's sun carries the same tag, so a search by tag can meet two lights once
        // the menu hosts this set.
        var sun = new SceneObject("Garage Light", true, set.Transform) { Tag = Tags.Directional_Light };
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Shadows = true;
        light.Intensity = 0.9f;
        sun.Transform.EulerAngles = new Vector3(55, 25, 0);
        // Three point lamps, two towards the camera and one at the back. Their positions are world
        // positions, which suits a parent still standing at the origin.
        foreach (var p in new[] { new Vector3(-4f, 5f, -3f), new Vector3(4f, 5f, -3f), new Vector3(0f, 5.5f, 4f) })
        {
            var lamp = new SceneObject("Garage Lamp", true, set.Transform);
            lamp.Transform.Position = p;
            var l = lamp.AddComponent<Light>();
            l.Type = LightType.Point;
            l.Range = 14f;
            l.Intensity = 1.0f;
            l.Color = new Color(1f, 0.95f, 0.85f);
        }

        var floor = new Material("Garage floor", new Color(0.32f, 0.34f, 0.37f)) { Smoothness = 0.5f };
        var wall = new Material("Garage wall", new Color(0.36f, 0.39f, 0.44f));
        var stripe = new Material("Garage stripe", new Color(1f, 0.75f, 0.15f)) { Emission = new Color(0.4f, 0.3f, 0.05f) };
        // A block's position is its centre: the floor is 0.1 thick and centred at -0.05, which
        // puts its upper face at height 0. The walls stand at the back and on the left, leaving
        // open the front right corner from which the camera looks in.
        Block(set, "Floor", new Vector3(0f, -0.05f, 0f), new Vector3(16f, 0.1f, 16f), floor);
        Block(set, "Back Wall", new Vector3(0f, 3f, 7f), new Vector3(16f, 6f, 0.3f), wall);
        Block(set, "Left Wall", new Vector3(-7.5f, 3f, 0f), new Vector3(0.3f, 6f, 16f), wall);
        // The back wall's inner face is at z = 7 - 0.15 = 6.85, and the stripe reaches from 6.75
        // to 6.85. It therefore lies against the wall and stands out towards the camera, without
        // sharing the wall's visible face.
        Block(set, "Stripe", new Vector3(0f, 2.2f, 6.8f), new Vector3(16f, 0.3f, 0.1f), stripe);

        // The cars become children of this object, so they follow whatever moves the table.
        var table = new SceneObject("Turntable", true, set.Transform);
        var disc = new MeshBuilder { CurrentColor = Color.White };
        disc.AddCylinder(new Vector3(0f, 0.06f, 0f), 3.6f, 0.12f, 40);
        var dr = table.AddComponent<MeshRenderer>();
        dr.Mesh = disc.ToMesh("Turntable");
        dr.Material = new Material("Turntable", new Color(0.18f, 0.2f, 0.24f)) { Smoothness = 0.7f };
        table.AddComponent<Turntable>();

        // Created before the board because the board's arrows call its Prev and Next. Its Cars
        // list keeps the order of Bodies, which is the mode order, so a new job needs its car at
        // the matching place.
        var selector = set.AddComponent<SelectUpgradeCars>();
        foreach (var body in Bodies)
        {
            var model = CarModels.Build(body, name: "Garage " + body, parent: table.Transform);
            // The height is that of the disc's upper face: centre 0.06 plus half of 0.12. A
            // thicker disc needs the same change here, or the wheels sink into it.
            model.Root.Transform.LocalPosition = new Vector3(0f, 0.12f, 0f);
            // The six cars share one spot on the table, so they start hidden and the selector
            // picks from its list.
            model.Root.SetActive(false);
            selector.Cars.Add(model.Root);
        }

        var canvas = GarageBoard(set.Transform, selector);
        return canvas;
    }

    /// <summary>
    /// Adds a cube to the bay, with the size given as its scale. The position is set after
    /// parenting and in world space, so the parent has to be unmoved and unscaled at this point; a
    /// holder shifted beforehand would leave the block behind at the origin.
    /// </summary>
    private static void Block(SceneObject parent, string name, Vector3 pos, Vector3 size, Material mat)
    {
        var o = SceneObject.CreatePrimitive(PrimitiveType.Cube, name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.Position = pos;
        o.Transform.LocalScale = size;
        o.GetComponent<MeshRenderer>()!.Material = mat;
    }

    private static readonly Color PanelColor = new(0.06f, 0.08f, 0.11f, 0.85f);

    /// <summary>
    /// Lays out the board and connects it both ways: the selector learns of the CarUpgrade, and the
    /// buttons call methods of either component. Texts that depend on the car or the stage are
    /// created empty and handed to the component that owns them. In these layouts an anchor y of 0
    /// is the top edge and 1 the bottom, and positive offsets go down.
    /// </summary>
    private static Canvas GarageBoard(Transform parent, SelectUpgradeCars selector)
    {
        var root = new SceneObject("UpgradeGarage_Menu_Canvas", true, parent) { Layer = Layers.UI };
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = 5;
        var board = root.AddComponent<CarUpgrade>();
        selector.Board = board;

        // Title and car selection, top centre.
        var title = UiFactory.Label(root.Transform, GameText.Get("CarUpgrade"), 54f, TextAlign.MiddleCenter, Font.DefaultBold);
        title.Rect!.Place(new Vector2(0.5f, 0f), new Vector2(800f, 70f), new Vector2(0f, 24f), new Vector2(0.5f, 0f));
        title.Shadow = true;
        var namePanel = UiFactory.Panel(root.Transform, "Car Name", PanelColor, 22f);
        namePanel.Rect!.Place(new Vector2(0.5f, 0f), new Vector2(620f, 90f), new Vector2(0f, 104f), new Vector2(0.5f, 0f));
        var name = UiFactory.Label(namePanel.Transform, "", 44f, TextAlign.MiddleCenter, Font.DefaultBold);
        // The side margins of 110 keep the name clear of the arrows, which take 8 + 90 = 98 at
        // either end.
        name.Rect!.Stretch(110f, 0f, 110f, 0f);
        name.BestFit = true;
        selector.CarNameText = name;
        var prev = UiFactory.Button(namePanel.Transform, "", selector.Prev);
        prev.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0.5f), new Vector2(90f, 76f), new Vector2(8f, 0f), new Vector2(0f, 0.5f));
        UiFactory.Icon(prev.Transform, IconKind.Back, 48f).Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(48f, 48f));
        var next = UiFactory.Button(namePanel.Transform, "", selector.Next);
        next.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0.5f), new Vector2(90f, 76f), new Vector2(-8f, 0f), new Vector2(1f, 0.5f));
        UiFactory.Icon(next.Transform, IconKind.Forward, 48f).Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(48f, 48f));

        // Coins, top right; back, top left.
        var coinsPanel = UiFactory.Panel(root.Transform, "Coins", PanelColor, 22f);
        coinsPanel.Rect!.Place(new Vector2(1f, 0f), new Vector2(300f, 80f), new Vector2(-24f, 24f), new Vector2(1f, 0f));
        UiFactory.Icon(coinsPanel.Transform, IconKind.Coin, 52f, UiFactory.AccentColor).Rect!.Place(new Vector2(0f, 0.5f), new Vector2(52f, 52f), new Vector2(16f, 0f), new Vector2(0f, 0.5f));
        var coins = UiFactory.Label(coinsPanel.Transform, "", 40f, TextAlign.MiddleRight, Font.DefaultBold);
        // The left margin of 80 clears the coin icon, which ends at 16 + 52 = 68.
        coins.Rect!.Stretch(80f, 0f, 20f, 0f);
        root.AddComponent<CoinsReadout>().Label = coins;
        // Leave is looked up at the click and not captured here, so a host may assign it after
        // BuildSet has returned, as the main menu does. With no host the button quits the program.
        var back = UiFactory.Button(root.Transform, GameText.Get("CLOSE"), () => { if (Leave != null) Leave(); else Engine.RequireCurrent().Quit(); }, 32f, new Color(0.32f, 0.34f, 0.4f));
        back.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0f), new Vector2(200f, 80f), new Vector2(24f, 24f), new Vector2(0f, 0f));

        // The board: four buttons along the bottom, each a quarter of the width.
        var strip = UiFactory.Rect(root.Transform, "Upgrade Board");
        strip.AnchorMin = new Vector2(0f, 1f);
        strip.AnchorMax = new Vector2(1f, 1f);
        strip.Pivot = new Vector2(0.5f, 1f);
        // The strip is anchored to both sides, so -48 means the canvas width less 48, or 24 free
        // at either side. It is 230 high and ends 24 above the bottom edge.
        strip.SizeDelta = new Vector2(-48f, 230f);
        strip.AnchoredPosition = new Vector2(0f, -24f);
        for (int k = 0; k < 4; k++)
        {
            // Kinds are numbered from 1, so the loop's 0 to 3 become 1 to 4. The cast checks
            // nothing, so the enum has to keep those values.
            var kind = (UpgradeKind)(k + 1);
            var cell = UiFactory.Rect(strip.Transform, "Upgrade " + kind);
            // A cell spans a quarter of the strip: k = 2 runs from 0.5 to 0.75. The -16 in its
            // size leaves 8 free on either side, which makes a gap of 16 between neighbours.
            cell.AnchorMin = new Vector2(k * 0.25f, 0f);
            cell.AnchorMax = new Vector2((k + 1) * 0.25f, 1f);
            cell.Pivot = new Vector2(0.5f, 0.5f);
            cell.SizeDelta = new Vector2(-16f, 0f);
            cell.AnchoredPosition = Vector2.Zero;
            var img = cell.Object.AddComponent<Image>();
            img.Sprite = SpriteFactory.RoundedBox(24f);
            img.Color = new Color(0.16f, 0.2f, 0.28f);
            var trigger = cell.Object.AddComponent<EventTrigger>();
            var b = new CarUpgrade.KindButton { Kind = kind, Image = img };
            b.Title = UiFactory.Label(cell.Transform, "", 40f, TextAlign.MiddleCenter, Font.DefaultBold);
            b.Title.Rect!.AnchorMin = new Vector2(0f, 0f); b.Title.Rect.AnchorMax = new Vector2(1f, 0f);
            b.Title.Rect.Pivot = new Vector2(0.5f, 0f); b.Title.Rect.SizeDelta = new Vector2(-20f, 56f); b.Title.Rect.AnchoredPosition = new Vector2(0f, 16f);
            b.Title.BestFit = true;
            var pipRow = UiFactory.Rect(cell.Transform, "Stages");
            pipRow.AnchorMin = new Vector2(0f, 0f); pipRow.AnchorMax = new Vector2(1f, 0f);
            pipRow.Pivot = new Vector2(0.5f, 0f); pipRow.SizeDelta = new Vector2(-40f, 34f); pipRow.AnchoredPosition = new Vector2(0f, 92f);
            b.Pips = new Image[CarUpgrade.TopStage];
            for (int i = 0; i < b.Pips.Length; i++)
            {
                var pip = UiFactory.Rect(pipRow.Transform, "Stage " + (i + 1));
                // The row is divided into tenths, while the number of pips comes from TopStage.
                // The two have to agree: ten stages fill the row exactly, and an eleventh would
                // start at its right edge.
                pip.AnchorMin = new Vector2(i / 10f, 0f);
                pip.AnchorMax = new Vector2((i + 1) / 10f, 1f);
                pip.SizeDelta = new Vector2(-6f, 0f);
                pip.AnchoredPosition = Vector2.Zero;
                var pi = pip.Object.AddComponent<Image>();
                pi.Sprite = SpriteFactory.RoundedBox(6f);
                // Pips lie over the cell, so they must let the pointer through; otherwise a press
                // on one would not reach the cell's trigger.
                pi.RaycastTarget = false;
                b.Pips[i] = pi;
            }
            b.Price = UiFactory.Label(cell.Transform, "", 36f, TextAlign.MiddleCenter, Font.DefaultBold);
            b.Price.Rect!.AnchorMin = new Vector2(0f, 1f); b.Price.Rect.AnchorMax = new Vector2(1f, 1f);
            b.Price.Rect.Pivot = new Vector2(0.5f, 1f); b.Price.Rect.SizeDelta = new Vector2(-20f, 56f); b.Price.Rect.AnchoredPosition = new Vector2(0f, -20f);
            b.Price.BestFit = true;
            // The hint shows the same number as the kind's value, 1 to 4 from left to right.
            var keyHint = UiFactory.Label(cell.Transform, (k + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 24f, TextAlign.MiddleCenter);
            keyHint.Rect!.Place(new Vector2(0f, 0f), new Vector2(36f, 36f), new Vector2(10f, 10f), new Vector2(0f, 0f));
            keyHint.Color = new Color(1f, 1f, 1f, 0.5f);

            var info = UiFactory.Panel(cell.Transform, "Info", new Color(0.03f, 0.04f, 0.06f, 0.96f), 20f);
            // Anchored to the cell's top edge but hung by its own bottom edge, the panel opens
            // upwards, ending 12 above the cell. It starts hidden and is handed to the board
            // through b.Info.
            info.Rect!.AnchorMin = new Vector2(0f, 0f); info.Rect.AnchorMax = new Vector2(1f, 0f);
            info.Rect.Pivot = new Vector2(0.5f, 1f); info.Rect.SizeDelta = new Vector2(0f, 150f); info.Rect.AnchoredPosition = new Vector2(0f, -12f);
            info.RaycastTarget = false;
            var tip = UiFactory.Label(info.Transform, GameText.Get(CarUpgrade.TipKey(kind)), 28f, TextAlign.MiddleCenter);
            tip.Rect!.Stretch(14f, 8f, 14f, 8f);
            tip.BestFit = true;
            info.Object.SetActive(false);
            b.Info = info.Object;

            // The board gets both ends of a press with the same KindButton. Because b is declared
            // inside the loop, each pair of handlers keeps its own button.
            trigger.OnPointerDown.AddListener(_ => board.PressBegin(b));
            trigger.OnPointerUp.AddListener(_ => board.PressEnd(b));
            board.Buttons.Add(b);
        }
        var hint = UiFactory.Label(root.Transform, GameText.Get("GARAGE_KEYS"), 26f, TextAlign.MiddleCenter);
        // The strip reaches 24 + 230 = 254 above the bottom edge, so an offset of 262 leaves 8
        // between it and this line.
        hint.Rect!.Place(new Vector2(0.5f, 1f), new Vector2(1400f, 40f), new Vector2(0f, -262f), new Vector2(0.5f, 1f));
        hint.Shadow = true;
        hint.BestFit = true;

        // The confirmation window, over everything.
        var confirm = new SceneObject("ConfirmWindows", true, root.Transform) { Layer = Layers.UI };
        confirm.AddComponent<RectTransform>().Stretch();
        confirm.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.55f);
        var box = UiFactory.Panel(confirm.Transform, "Confirm Box", new Color(0.06f, 0.08f, 0.12f, 0.97f), 28f);
        // The two answers are 280 wide and centred 160 either side of the middle, so they cover
        // -300 to -20 and 20 to 300 and fit the 760 wide box.
        box.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(760f, 330f));
        var question = UiFactory.Label(box.Transform, "", 40f, TextAlign.MiddleCenter, Font.DefaultBold);
        question.Rect!.Place(new Vector2(0.5f, 0f), new Vector2(700f, 170f), new Vector2(0f, 30f), new Vector2(0.5f, 0f));
        question.Wrap = true;
        question.BestFit = true;
        board.ConfirmText = question;
        var yes = UiFactory.Button(box.Transform, GameText.Get("Yes"), board.UpgradeWindows, 36f, new Color(0.2f, 0.7f, 0.35f));
        yes.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(280f, 84f), new Vector2(-160f, -28f), new Vector2(0.5f, 1f));
        var no = UiFactory.Button(box.Transform, GameText.Get("No"), board.CloseConfirm, 36f, new Color(0.32f, 0.34f, 0.4f));
        no.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(280f, 84f), new Vector2(160f, -28f), new Vector2(0.5f, 1f));
        // Hidden once its contents exist. The board keeps the whole window in ConfirmWindows, so
        // question, buttons and dimming switch together.
        confirm.SetActive(false);
        board.ConfirmWindows = confirm;
        return canvas;
    }
}

/// <summary>The coin balance as the store holds it.</summary>
public sealed class CoinsReadout : Component
{
    /// <summary>
    /// May be null: OnFrame then leaves the remembered value alone, so the balance is written on
    /// the first frame after a label is assigned.
    /// </summary>
    public Text? Label;
    private int shown = int.MinValue;

    protected override void OnFrame()
    {
        // The balance is polled from the saved value, so a purchase made elsewhere shows without
        // any event. The text is rebuilt only when the number differs, and the remembered value
        // starts at int.MinValue so that a balance of 0 is written too.
        int coins = Prefs.GetInt(SaveKeys.Coins, 0);
        if (Label == null || coins == shown) return;
        shown = coins;
        // The invariant format gives the same grouping in every language: 12500 shows as "12,500".
        Label.Value = coins.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
    }
}
