/*
 * Builds the main menu: a street set, four cameras, and the canvases for title, mode select,
 * levels, statistics, options and garage. Build makes the set first, since the cameras aim at
 * objects found by name inside the billboards, then hands cameras and canvases to one
 * MainMenu_Controller, whose methods the buttons call. The billboards, level pages and level
 * windows follow the order of the same group list, so an index means the same group in each.
 * Static hooks on the top bar, unlock window and garage are reassigned at each build. Choosing a
 * language loads the scene again, because captions are fixed when built.
 */
using System.Globalization;
using System.Numerics;
using Curbside.Content.Models.Buildings;
using Curbside.Content.Models.Cars;
using Curbside.Content.Models.Props;
using Curbside.Content.City;
using Curbside.Game.Controls;
using Curbside.Game.Economy;
using Curbside.Game.Menus;
using Curbside.Game.Progression;
using Curbside.Game.State;
using Curbside.Platform;

namespace Curbside.Content.Scenes.Menus;

/// <summary>The main menu: a lit street corner with the job cars parked along it, four cameras that frame it for
/// the title, the mode select, the options and the garage, and the canvases of those screens.</summary>
public static class MainMenuScene
{
    /// <summary>Builds the top bar (balances and rank) into the given canvas; without it a plain readout shows.</summary>
    public static Action<Transform>? TopBar;

    /// <summary>Where the billboards stand: one every <see cref="PageStep"/> metres down the street.</summary>
    public const int PageStep = 20;
    /// <summary>
    /// The row starts at the origin, where the mode select camera is aimed. Moving it means moving
    /// that camera's position and aim as well.
    /// </summary>
    private static readonly Vector3 BillboardRow = new(0f, 0f, 0f);

    /// <summary>Where the cross street of the title's corner runs (world z).</summary>
    public const float CornerZ = 130f;

    /// <summary>
    /// Gives the body and paint of a mode's car, for the parked cars as well as the billboards.
    /// FreeRide, and a mode without a case of its own, gets the green hatchback.
    /// </summary>
    public static (CarBody Body, Color Paint) JobCar(LM_MisionEnum m) => m switch
    {
        LM_MisionEnum.Taxi => (CarBody.Taxi, CarModels.TaxiYellow),
        LM_MisionEnum.Ambulance => (CarBody.Ambulance, CarModels.AmbulanceWhite),
        LM_MisionEnum.Fire_Truck => (CarBody.FireTruck, CarModels.FireRed),
        LM_MisionEnum.Bus => (CarBody.Bus, CarModels.BusBlue),
        LM_MisionEnum.Tow_Truck => (CarBody.TowTruck, CarModels.TowOrange),
        _ => (CarBody.Hatchback, new Color(0.2f, 0.6f, 0.35f)),
    };

    /// <summary>
    /// Indexed by the number of the mode, so the order must follow the enum. Billboard clamps the
    /// index, so a mode beyond the end takes the last colour instead of throwing.
    /// </summary>
    public static readonly Color[] ModeColors =
    {
        new(0.2f, 0.65f, 0.4f), CarModels.TaxiYellow, new(0.9f, 0.2f, 0.25f), CarModels.FireRed, CarModels.BusBlue, CarModels.TowOrange,
    };

    /// <summary>
    /// The order matters: BuildSet fills the billboards and sunObject, BuildCameras needs those
    /// billboards, and the screens need the controller for their callbacks. The navigator comes
    /// last because its callbacks go through the finished controller.
    /// </summary>
    [SceneBuilder(SceneNames.MainMenu, order: 4)]
    public static void Build(Scene scene)
    {
        var state = new SceneObject("Menu state");
        state.AddComponent<SavesCheck>();
        state.AddComponent<SaveAudioChange>();
        state.AddComponent<EconomicPriceData>();
        // The wallet's start (rank check, always-open groups, purchases) runs on the title screen too, where the
        // top bar and its own wallet are hidden; purchases are credited once per transaction whoever hears them.
        state.AddComponent<EconomicManager>();
        var flow = state.AddComponent<LevelManager_LoadLevelFromFunction>();

        var set = BuildSet(out var billboards, out var slider);
        var cams = BuildCameras(billboards);

        var menu = state.AddComponent<MainMenu_Controller>();
        menu.Walker_Camera = cams.Walker;
        menu.Mode_Select_Camera = cams.ModeSelect;
        menu.Options_Menu_Camera = cams.Options;
        menu.UpgradeGarage_Camera = cams.Garage;
        // BuildCameras has already put the path on the walker camera, so this lookup finds it.
        menu.WalkerPath = cams.Walker.GetComponent<WalkerPath>();

        // The mover gets the object that holds the billboards and the same PageStep that spaces
        // them. One step of 20 therefore brings the next billboard to where the last one stood.
        var mover = state.AddComponent<moveTransform>();
        mover.gg = slider;
        mover.PageStep = PageStep;

        // Screens.
        var title = TitleScreen(menu, flow);
        menu.MainMenu_Canvas = title;
        menu.TopInfo_Canvas = TopInfo(menu);
        // This call also fills PageButtons, LevelMenu and PageEnablers on the controller, besides
        // returning the canvas.
        menu.Mode_Select_Canvas = ModeSelectScreen(menu, billboards);
        menu.Options_Menu_Canvas = OptionsScreen(menu);
        menu.GameStatistic_Canvas = StatisticsScreen(menu);
        menu.UpgradeGarage_Menu_Canvas = GarageScreen(menu);
        // BuildSet stored the sun in the static field, so this line depends on that call having
        // run.
        menu.Directional_Light = sunObject;
        menu.DailyBonus_Canvas = MenuKit.Canvas("DailyBonus_Canvas", 30);

        var nav = state.AddComponent<MenuNavigator>();
        nav.Back = menu.Back;
        // Returns true when the key press has been used to turn a page, and false to let it move
        // the focus instead. Paging needs the mode select with its group card open; a positive d
        // goes forward, anything else back.
        nav.Page = d =>
        {
            if (!MainMenu_Controller.ModeSelectMenuIsOpened || !MainMenu_Controller.GroupMenuIsOpened) return false;
            // Left and right page the cards while the card (or nothing) has the focus; elsewhere they move it.
            if (UiFocus.Focused is { } f && f.GetComponent<LevelManager_ModeLevelGroupsButtons>() == null) return false;
            // The carousel is looked up at each press. If none is found nothing turns, and the
            // result is false, so the press still moves the focus.
            var carousel = menu.Engine.FindFirst<LevelManager_LevelsPageSwithButtons>();
            if (d > 0) carousel?.NextPage(); else carousel?.PrevPage();
            return carousel != null;
        };
        nav.BuildFrame(MenuKit.Primary);
        _ = set;
    }

    // ------------------------------------------------------------------ 3D set

    private static SceneObject? sunObject;

    /// <summary>
    /// Builds the whole street and returns its root, with the billboards and the slider that
    /// carries them as out values. Fixed geometry is gathered in one mesh builder for each material
    /// and becomes one renderer each, which keeps the number of draws low. Cars and billboards stay
    /// separate objects. It also sets sunObject.
    /// </summary>
    private static SceneObject BuildSet(out List<SceneObject> billboards, out SceneObject slider)
    {
        var root = new SceneObject("Menu set");
        var ground = new MeshBuilder();
        var paint = new MeshBuilder();
        var walls = new MeshBuilder();
        var glass = new MeshBuilder();
        var props = new MeshBuilder();
        var windowMaterial = new Material("Menu windows", Color.White) { Smoothness = 0.8f };
        var facades = new Dictionary<Vector4, MeshBuilder>();
        MeshBuilder Facade(Vector4 cut)
        {
            // Windows with the same cutout vector share a builder, and a new vector starts
            // another. They are kept apart because the cutout belongs to the material, so each
            // vector needs its own renderer.
            if (!facades.TryGetValue(cut, out var f)) facades[cut] = f = new MeshBuilder();
            return f;
        }

        // A long street along z with pavements, and a cross street at the corner the title looks into.
        const float cz = CornerZ;
        // Grass well under the asphalt, as in the city, so the two never share a depth at a distance.
        Quad(ground, new Vector3(-300f, SurfaceLift.Grass, -300f), new Vector3(300f, SurfaceLift.Grass, 300f), new Color(0.36f, 0.52f, 0.3f));
        // The main street is 12 wide, from x = -6 to 6. The cross street below starts at its left
        // edge, so the two asphalt areas meet without overlapping.
        Quad(ground, new Vector3(-6f, SurfaceLift.Road, -160f), new Vector3(6f, SurfaceLift.Road, 220f), DistrictScene.Asphalt);
        Quad(ground, new Vector3(-110f, SurfaceLift.Road, cz - 6f), new Vector3(-6f, SurfaceLift.Road, cz + 6f), DistrictScene.Asphalt);
        Quad(ground, new Vector3(6f, 0.15f, -160f), new Vector3(10f, 0.15f, 220f), DistrictScene.Pavement);
        // The left pavement is cut in two, ending at z = 124 and starting again at 136, to let the
        // cross street through. The right one runs unbroken, as nothing joins on that side.
        Quad(ground, new Vector3(-12f, 0.15f, -160f), new Vector3(-6f, 0.15f, cz - 6f), DistrictScene.Pavement);
        Quad(ground, new Vector3(-12f, 0.15f, cz + 6f), new Vector3(-6f, 0.15f, 220f), DistrictScene.Pavement);
        // The pavements along the cross street end at x = -12, where the pavement of the main
        // street begins, so no two quads cover the same ground.
        Quad(ground, new Vector3(-110f, 0.15f, cz + 6f), new Vector3(-12f, 0.15f, cz + 10f), DistrictScene.Pavement);
        Quad(ground, new Vector3(-110f, 0.15f, cz - 10f), new Vector3(-12f, 0.15f, cz - 6f), DistrictScene.Pavement);
        // Dashes 3 long with gaps of 3, at height 0.04 to lie over the asphalt. The last one runs
        // from 216 to 219, inside the street's end at 220.
        for (float z = -156f; z < 218f; z += 6f) Quad(paint, new Vector3(-0.08f, 0.04f, z), new Vector3(0.08f, 0.04f, z + 3f), DistrictScene.Paint);
        // The bound of -8 makes the last dash run from -12 to -9, so the line stops before the
        // main street's edge at -6.
        for (float x = -108f; x < -8f; x += 6f) Quad(paint, new Vector3(x, 0.04f, cz - 0.08f), new Vector3(x + 3f, 0.04f, cz + 0.08f), DistrictScene.Paint);

        // Buildings behind the pavements, leaving the corner open.
        var kinds = new[] { BuildingKind.Shop, BuildingKind.Apartment, BuildingKind.Office, BuildingKind.House, BuildingKind.Tower, BuildingKind.Apartment };
        // Runs on through both building loops, so the cross street continues the sequence of kinds
        // and variants instead of starting it again.
        int k = 0;
        // Plots are 22 apart and buildings 18 long, which leaves gaps of 4. The building is
        // centred at z + 9, so z is its near end.
        for (float z = -150f; z < 210f; z += 22f, k++)
        {
            // Varies the heights without random numbers, so the street looks the same at each
            // start. For k = 0 to 4 the remainder is 0, 2, 4, 1, 3, giving heights of 10, 18, 26,
            // 14 and 22, and then the series repeats.
            float h = 10f + (k * 7 % 5) * 4f;
            // The right side has its fronts at x = 11, one metre behind the pavement. Centre x and
            // depth go together: 19 - 16 / 2 = 11.
            BuildingModels.Add(walls, glass, Facade, new BuildingSpot(kinds[k % kinds.Length], new Volume(new Vector3(19f, h / 2f, z + 9f), new Vector3(16f, h, 18f), 270f), k % 4, k % 3));
            // Leaves out the left side for the plots at z = 92, 114 and 136, which would stand in
            // or against the cross street and its own houses. The right side is already placed,
            // and k still advances.
            if (z > cz - 40f && z < cz + 12f) continue;
            BuildingModels.Add(walls, glass, Facade, new BuildingSpot(kinds[(k + 2) % kinds.Length], new Volume(new Vector3(-21f, h / 2f + 2f, z + 9f), new Vector3(16f, h + 4f, 18f), 90f), (k + 1) % 4, k % 3));
        }
        // Four plots, with a house on either side of the cross street. Those beyond the street are
        // 18, 24 or 30 high, and those on the near side stay at 12.
        for (float x = -105f; x < -37f; x += 22f, k++)
        {
            BuildingModels.Add(walls, glass, Facade, new BuildingSpot(kinds[k % kinds.Length], new Volume(new Vector3(x + 9f, 9f, cz + 20f), new Vector3(18f, 18f + k % 3 * 6f, 16f), 180f), k % 4, k % 3));
            BuildingModels.Add(walls, glass, Facade, new BuildingSpot(kinds[(k + 3) % kinds.Length], new Volume(new Vector3(x + 9f, 6f, cz - 20f), new Vector3(18f, 12f, 16f), 0f), (k + 2) % 4, k % 3));
        }
        for (float z = -150f; z < 218f; z += 14f)
        {
            // Place sets the position and heading at which the following Add puts its prop, so the
            // two calls belong together and in this order.
            PropModels.Place(props, new Vector3(8.6f, 0.15f, z), 270f);
            PropModels.Add(props, PropKind.StreetLamp);
            // Of the steps of 14, z = 130 alone falls in this range, so one tree is left out on
            // the left side at the corner. The lamp on the right has been placed by then.
            if (z > cz - 12f && z < cz + 12f) continue;
            PropModels.Place(props, new Vector3(-10.5f, 0.15f, z + 7f), 90f);
            // The mask keeps the variant between 0 and 3 for negative z as well: -150 / 14 is cut
            // to -10, and -10 & 3 is 2, where a remainder would be negative.
            PropModels.Add(props, PropKind.Tree, (int)(z / 14f) & 3);
        }
        // Six trees from x = -100 to -20, in the pavement beyond the cross street, which spans z =
        // 136 to 140. Negating x makes the division positive before the mask.
        for (float x = -100f; x < -14f; x += 16f)
        {
            PropModels.Place(props, new Vector3(x, 0.15f, cz + 8.5f), 180f);
            PropModels.Add(props, PropKind.Tree, (int)(-x / 16f) & 3);
        }

        // The last argument tells whether the mesh casts shadows: buildings and props do, while
        // flat ground, road paint and window glass do not.
        Renderer("Ground", ground, new Material("Menu ground", Color.White) { Smoothness = 0.1f }, root, false);
        Renderer("Paint", paint, new Material("Menu paint", Color.White), root, false);
        Renderer("Buildings", walls, new Material("Menu buildings", Color.White) { Smoothness = 0.15f }, root, true);
        Renderer("Windows", glass, new Material("Menu windows", Color.White) { Smoothness = 0.8f }, root, false);
        Renderer("Props", props, new Material("Menu props", Color.White), root, true);
        int fi = 0;
        // Each cutout gets its own copy of the window material. Setting Cutout on a shared one
        // would give every facade the last pattern.
        foreach (var (cut, f) in facades)
        {
            var m = windowMaterial.Clone();
            m.Name = "Menu windows " + fi;
            m.Cutout = cut;
            Renderer("Windows " + fi++, f, m, root, false);
        }

        // Job cars parked along the corner, seen by the title camera.
        int i = 0;
        // One car for each value of the enum, so a new mode adds a parked car without further work
        // here. They stand 12 apart: x = -22, -34, -46 and so on.
        foreach (var m in Enum.GetValues<LM_MisionEnum>())
        {
            var (body, color) = JobCar(m);
            var car = CarModels.Build(body, color, "Parked " + m, root.Transform);
            car.Root.Transform.Position = new Vector3(-22f - i * 12f, 0.02f, CornerZ + 3.4f);
            car.Root.Transform.Rotation = Euler.FromHeading(90f);
            i++;
        }

        // The mode billboards, one per job group, in a row that slides along the street.
        slider = new SceneObject("Billboards", true, root.Transform);
        slider.Transform.Position = BillboardRow;
        billboards = new List<SceneObject>();
        var modes = LevelManager_Functions._LM_ModeLevelGroups.ModeObject_;
        // The index decides both the place in the row and the match with ModeSelectScreen, which
        // walks the same list. Neither loop may skip a group, or the level pages would get the
        // wrong billboards.
        for (int b = 0; b < modes.Count; b++)
        {
            // A group name that matches no mode counts as FreeRide, the same fallback as for the
            // level pages.
            var mode = MissionInformation.ModeOf(modes[b].GroupName) ?? LM_MisionEnum.FreeRide;
            billboards.Add(Billboard(slider.Transform, b, mode));
        }

        // The sun is not a child of the set's root. It is kept in the static field because Build
        // hands it to the controller after the set is done.
        var sun = new SceneObject("Sun") { Tag = Tags.Directional_Light };
        sunObject = sun;
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Shadows = true;
        sun.Transform.EulerAngles = new Vector3(48f, 215f, 0f);

        // The options corner: a car on show.
        var options = new SceneObject("OptionsMenu") { Tag = Tags.OptionsMenu };
        var showCar = CarModels.Build(CarBody.Sedan, new Color(0.2f, 0.42f, 0.8f), "Options car", options.Transform);
        // The options camera and its "Options look" object aim at this same x and z, so the car
        // cannot be moved alone.
        showCar.Root.Transform.Position = new Vector3(-30f, 0.02f, CornerZ - 3.4f);
        showCar.Root.Transform.Rotation = Euler.FromHeading(60f);

        return root;
    }

    /// <summary>
    /// Makes one billboard with its car and two empty marker objects. BuildCameras finds the
    /// markers by the prefixes "Look" and "List view", so those names must stay, and no other child
    /// placed before them may begin the same way.
    /// </summary>
    private static SceneObject Billboard(Transform parent, int index, LM_MisionEnum mode)
    {
        var root = new SceneObject("Billboard " + mode, true, parent);
        // Later billboards stand further back along z: index 2 is at -40. The position is local,
        // so the whole row moves with the slider.
        root.Transform.LocalPosition = new Vector3(0f, 0f, -PageStep * index);
        var b = new MeshBuilder();
        // Keeps a mode number outside the table from throwing; it takes the first or last colour.
        var col = ModeColors[Math.Clamp((int)mode, 0, ModeColors.Length - 1)];
        b.CurrentColor = new Color(0.3f, 0.3f, 0.32f);
        // The layers step out towards the street: the frame's front is at x = -10.075, the
        // coloured panel's at -9.94 and the white bars' at -9.86. Keep that order when changing a
        // thickness, or a layer disappears inside the one before it.
        b.AddBox(new Vector3(-10.2f, 2.2f, -3f), new Vector3(0.3f, 4.4f, 0.3f));
        b.AddBox(new Vector3(-10.2f, 2.2f, 3f), new Vector3(0.3f, 4.4f, 0.3f));
        b.CurrentColor = new Color(0.95f, 0.95f, 0.93f);
        b.AddBox(new Vector3(-10.25f, 5.6f, 0f), new Vector3(0.35f, 3.6f, 8.4f));
        b.CurrentColor = col;
        b.AddBox(new Vector3(-10.0f, 5.6f, 0f), new Vector3(0.12f, 3.1f, 7.9f));
        b.CurrentColor = new Color(1f, 1f, 1f);
        b.AddBox(new Vector3(-9.9f, 6.6f, 0f), new Vector3(0.08f, 0.35f, 5.5f));
        b.AddBox(new Vector3(-9.9f, 5.9f, 0f), new Vector3(0.08f, 0.35f, 4.2f));
        Renderer("Board", b, new Material("Billboard " + mode, Color.White) { Smoothness = 0.3f, Emission = col * 0.25f }, root, true);
        var (body, paint) = JobCar(mode);
        var car = CarModels.Build(body, paint, "Job car " + mode, root.Transform);
        // The car is placed in the billboard's own space, so it slides along with it.
        car.Root.Transform.LocalPosition = new Vector3(-3f, 0.02f, 0f);
        car.Root.Transform.LocalRotation = Euler.FromHeading(180f + 25f);
        var target = new SceneObject("Look " + mode, true, root.Transform);
        // For the first billboard this is the very point at which the mode select camera is aimed
        // when it is made, so the view starts on target.
        target.Transform.LocalPosition = new Vector3(-5.5f, 1.2f, -0.5f);
        var canvasSpot = new SceneObject("List view " + mode, true, root.Transform);
        canvasSpot.Transform.LocalPosition = new Vector3(6f, 7.5f, -9f);
        return root;
    }

    /// <summary>
    /// Adds a level rectangle. Its height is min.Y and max.Y is not used, so a slope cannot be made
    /// this way. Keep the order of the corners, since it decides which side is the front.
    /// </summary>
    private static void Quad(MeshBuilder b, Vector3 min, Vector3 max, Color c)
    {
        b.CurrentColor = c;
        b.AddQuad(new Vector3(min.X, min.Y, min.Z), new Vector3(min.X, min.Y, max.Z), new Vector3(max.X, min.Y, max.Z), new Vector3(max.X, min.Y, min.Z));
    }

    /// <summary>
    /// Turns a finished builder into an object with its own mesh. An empty builder gives no object,
    /// so callers need not check whether anything was added to it.
    /// </summary>
    private static void Renderer(string name, MeshBuilder b, Material m, SceneObject parent, bool shadows)
    {
        if (b.VertexCount == 0) return;
        var o = new SceneObject(name, true, parent.Transform);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = b.ToMesh(name);
        r.Material = m;
        r.IsStatic = true;
        r.CastShadows = shadows;
    }

    // ------------------------------------------------------------------ cameras

    private sealed record Cameras(Camera Walker, Camera ModeSelect, Camera Options, Camera Garage);

    /// <summary>
    /// Makes the four cameras and the components that steer three of them; the garage camera gets
    /// none here. The billboards must be complete, as their markers are read at once.
    /// </summary>
    private static Cameras BuildCameras(List<SceneObject> billboards)
    {
        // All four cameras carry the MainCamera tag, so the tag does not tell them apart. The
        // controller works with the references that Build stores in it.
        Camera Make(string name, Vector3 pos, Vector3 look, float fov)
        {
            var o = new SceneObject(name) { Tag = Tags.MainCamera };
            var c = o.AddComponent<Camera>();
            c.FieldOfView = fov;
            c.FarClip = 500f;
            o.Transform.Position = pos;
            o.Transform.LookAt(look);
            return c;
        }

        // Used both for the camera's first aim and for the path, so the view does not jump when
        // the walk begins.
        var corner = new Vector3(-44f, 1.2f, CornerZ + 2f);
        var walker = Make("Walker_Camera", new Vector3(-2f, 3.2f, CornerZ - 14f), corner, 50f);
        var path = walker.Object.AddComponent<WalkerPath>();
        // The first point equals the position the camera was made at, so the path starts without a
        // leap.
        path.Points.AddRange(new[] { new Vector3(-2f, 3.2f, CornerZ - 14f), new Vector3(0f, 4.2f, CornerZ - 8f), new Vector3(-3f, 3.6f, CornerZ - 4f), new Vector3(1f, 3f, CornerZ - 12f) });
        path.Speed = 0.8f;
        path.LookAt = corner;

        var modeSelect = Make("Mode_Select_Camera", new Vector3(7f, 3.2f, -11f), new Vector3(-5.5f, 1.2f, -0.5f), 44f);
        var look = modeSelect.Object.AddComponent<CamSmoothLookAt>();
        look.m_Camera = modeSelect;
        // Targets are added in billboard order. First throws if a billboard lacks a marker, so a
        // renamed marker shows as an error when the menu is built and not as a wrong view later.
        foreach (var b in billboards)
        {
            look.MissionTarget.Add(new CamSmoothLookAt.MissionSelected_Cam
            {
                nameValue = b.Name,
                target = b.Transform.Children.First(c => c.Object.Name.StartsWith("Look", StringComparison.Ordinal)).Object,
                TargetFOV = 44f,
                Position_for_Canvas = b.Transform.Children.First(c => c.Object.Name.StartsWith("List view", StringComparison.Ordinal)).Object,
                CanvasFOV = 40f,
                targetAngulaRotation = b.Transform.Children.First(c => c.Object.Name.StartsWith("Look", StringComparison.Ordinal)).Object,
            });
        }

        var options = Make("Options_Menu_Camera", new Vector3(-22f, 2.4f, CornerZ - 10f), new Vector3(-30f, 0.8f, CornerZ - 3.4f), 38f);
        var oLook = options.Object.AddComponent<CamSmoothLookAt>();
        oLook.ForOptions = true;
        oLook.m_Camera = options;
        var spot = new SceneObject("Options look");
        spot.Transform.Position = new Vector3(-30f, 0.9f, CornerZ - 3.4f);
        // Five entries, as many as OptionsScreen has tabs. They share one object to look at and
        // differ in field of view: 38, 40, 42, 44 and 46.
        for (int p = 0; p < 5; p++) { oLook.Targets.Add(spot); oLook.TargetFOV.Add(38f + p * 2f); }

        // The offsets are those of the garage's own scene, moved by GaragePlace, so this camera
        // must follow the bay if that place changes.
        var garage = Make("UpgradeGarage_Camera", GaragePlace + new Vector3(6.5f, 3.2f, -8.5f), GaragePlace + new Vector3(0f, 1.1f, 0.5f), 50f);
        return new Cameras(walker, modeSelect, options, garage);
    }

    // ------------------------------------------------------------------ title

    private static SceneObject TitleScreen(MainMenu_Controller menu, LevelManager_LoadLevelFromFunction flow)
    {
        var canvas = MenuKit.Canvas("MainMenu_Canvas", 10);
        var side = MenuKit.Box(canvas.Transform, "Title panel", new Vector2(0f, 0.5f), new Vector2(620f, 900f), new Vector2(70f, 0f), MenuKit.Panel, 36f, new Vector2(0f, 0.5f));
        var t = MenuKit.Label(side.Transform, "Title", "CURBSIDE", 96f, new Vector2(0.5f, 0f), new Vector2(560f, 130f), new Vector2(0f, 40f), color: MenuKit.Primary, pivot: new Vector2(0.5f, 0f));
        t.Font = Font.DefaultBold;
        // The local method below moves this on by 118 for each button, 96 high plus a gap of 22.
        // Five buttons start at 230 and the last ends at 702 + 96 = 798, inside the panel's 900,
        // so a sixth needs a taller panel.
        float y = 230f;
        Button Item(string name, string key, Action a, Color? c = null)
        {
            var b = MenuKit.Button(side.Transform, name, MenuKit.T(key), new Vector2(0.5f, 0f), new Vector2(500f, 96f), new Vector2(0f, y), a, c, 40f, pivot: new Vector2(0.5f, 0f));
            y += 118f;
            return b;
        }
        var play = Item("Play", "PLAY", menu.OpenMode_Select_Menu, MenuKit.Primary);
        Item("Options", "OPTIONS", menu.OpenOptions_Menu);
        Item("Statistics", "GameStatistic", menu.OpenGameStatistic_Menu);
        var daily = Item("Daily bonus", "DailyBonus", menu.OpenDailyBonus_Menu);
        daily.Interactable = false;
        Item("Quit", "EXIT", () => menu.Engine.Quit(), MenuKit.Danger);
        side.AddComponent<FocusScope>().FirstSelected = play;
        var version = MenuKit.Label(canvas.Transform, "Version", "", 26f, new Vector2(1f, 1f), new Vector2(400f, 40f), new Vector2(-30f, -20f), TextAlign.MiddleRight, MenuKit.Dim, pivot: new Vector2(1f, 1f));
        // The label is made empty, and this component writes the version into it on its first
        // frame.
        version.Object.AddComponent<VersionAutoText>();
        _ = flow;
        return canvas;
    }

    /// <summary>
    /// If TopBar is set, it fills the canvas and none of the hooks below are assigned here.
    /// Otherwise the built-in bar is made and the static callbacks are pointed at this menu and
    /// this bar, replacing those of an earlier build.
    /// </summary>
    private static SceneObject TopInfo(MainMenu_Controller menu)
    {
        var canvas = MenuKit.Canvas("TopInfo_Canvas", 40);
        if (TopBar != null) TopBar(canvas.Transform);
        else
        {
            var bar = Curbside.Game.UI.TopInfoMenu.Build(canvas.Transform);
            Curbside.Game.UI.TopInfoMenu.ModeSelectIsPlain = () => !MainMenu_Controller.LevelMenuIsOpened && !MainMenu_Controller.LevelWindowIsOpened;
            // The canvas is read when the action runs. It could not be captured here, since Build
            // makes the mode select screen after this one.
            Curbside.Game.UI.TopInfoMenu.OpenMenuCanvasAction = () => { if (MainMenu_Controller.ModeSelectMenuIsOpened) menu.Mode_Select_Canvas?.SetActive(true); };
            Open_UnlockedLevel.OpenFuelMenu = () =>
            {
                // The toggle is switched on before the menu opens, so the bar's button and its
                // menu agree. A bar without the button still opens the fuel menu.
                if (bar.AddFuelButton != null) bar.AddFuelButton.IsOn = true;
                bar.OpenFuelMenu(true);
            };
        }
        return canvas;
    }

    // ------------------------------------------------------------------ mode select

    private static SceneObject ModeSelectScreen(MainMenu_Controller menu, List<SceneObject> billboards)
    {
        // Holds two views on one canvas: the carousel with its group card, and the level lists,
        // which start hidden. The controller gets both groups, as PageButtons and LevelMenu.
        var canvas = MenuKit.Canvas("Mode_Select_Canvas", 10);
        // Added before the arrows are made, because their callbacks are methods of this component,
        // which is fetched again below.
        canvas.AddComponent<LevelManager_LevelsPageSwithButtons>();
        var heading = MenuKit.Label(canvas.Transform, "Heading", "", 56f, new Vector2(0.5f, 0f), new Vector2(900f, 80f), new Vector2(0f, 110f), bold: true, pivot: new Vector2(0.5f, 0f));
        heading.Shadow = true;
        heading.Object.AddComponent<UI_Text_Select_Car_Level>();
        var back = MenuKit.Button(canvas.Transform, "Back", MenuKit.T("BACK"), new Vector2(0f, 0f), new Vector2(240f, 84f), new Vector2(30f, 120f), menu.BackButtonInMode_Select_Menu, pivot: Vector2.Zero);

        // The carousel: arrows and the group card.
        var pages = MenuKit.Group(canvas.Transform, "PageButtons", new Vector2(0.5f, 1f), new Vector2(1500f, 430f), new Vector2(0f, -30f), new Vector2(0.5f, 1f));
        menu.PageButtons = pages;
        var carousel = canvas.GetComponent<LevelManager_LevelsPageSwithButtons>()!;
        // The arrows are for the pointer. Keeping them out of the focus leaves it on the card,
        // where the navigator's Page callback turns left and right into the same two calls.
        MenuKit.Arrow(pages.Transform, "Previous group", false, new Vector2(0f, 0.5f), new Vector2(60f, 0f), carousel.PrevPage, 110f).Focusable = false;
        MenuKit.Arrow(pages.Transform, "Next group", true, new Vector2(1f, 0.5f), new Vector2(-60f, 0f), carousel.NextPage, 110f).Focusable = false;
        var garage = MenuKit.Button(pages.Transform, "Garage", MenuKit.T("CarUpgrade"), new Vector2(1f, 0f), new Vector2(300f, 84f), new Vector2(-40f, -20f), menu.OpenUpgradeGarage_Menu, pivot: new Vector2(1f, 0f));
        var card = Card(pages.Transform);
        card.ButtonImage!.OnClick.AddListener(card.Tap);
        pages.AddComponent<FocusScope>().FirstSelected = card.ButtonImage;
        _ = garage;
        _ = back;

        // The level lists, one page per job group, and their windows.
        var levels = MenuKit.Group(canvas.Transform, "LevelMenu", new Vector2(0.5f, 1f), new Vector2(1560f, 540f), new Vector2(0f, -30f), new Vector2(0.5f, 1f));
        levels.SetActive(false);
        menu.LevelMenu = levels;
        // One unlock window serves the pages of all groups, while each page gets a level window of
        // its own. It has to exist before the loop because Strip stores it.
        var unlock = UnlockWindow(canvas.Transform);
        var modes = LevelManager_Functions._LM_ModeLevelGroups.ModeObject_;
        for (int i = 0; i < modes.Count; i++)
        {
            var mode = MissionInformation.ModeOf(modes[i].GroupName) ?? LM_MisionEnum.FreeRide;
            var page = new SceneObject("Page " + modes[i].GroupName, true, levels.Transform) { Layer = Layers.UI };
            page.AddComponent<RectTransform>().Stretch();
            var enabler = page.AddComponent<LM_PageEnabler>();
            enabler.ButtonName = mode;
            // Both lists come from the same groups in the same order, so i picks the right
            // billboard. A page beyond the end gets null instead of an exception.
            enabler.Billboard = i < billboards.Count ? billboards[i] : null;
            enabler.Group_info = MenuKit.Group(page.Transform, "Group_info", Vector2.Zero, Vector2.Zero, Vector2.Zero);
            var list = MenuKit.Box(page.Transform, "Levels_Page", new Vector2(0.5f, 1f), new Vector2(1560f, 540f), Vector2.Zero, MenuKit.Panel, 32f, new Vector2(0.5f, 1f));
            list.AddComponent<FocusScope>();
            enabler.Levels_Page = list;
            var window = LevelWindow(canvas.Transform, mode);
            menu.PageEnablers.Add(enabler);
            // Last step for a page: the strip needs the finished list, the window and the unlock
            // window.
            Strip(list.Transform, modes[i].GroupName, mode, window, unlock);
        }
        // The unlock window was made before the level windows, so it is put under the canvas again
        // now that they exist. False has it keep its local layout.
        unlock.Object.Transform.SetParent(canvas.Transform, false);
        return canvas;
    }

    /// <summary>
    /// Builds the one card that stands for whichever group is chosen, so its texts start empty and
    /// are handed to the component. Button and component sit on the same object on purpose: the
    /// navigator recognises the focused card by that component.
    /// </summary>
    private static LevelManager_ModeLevelGroupsButtons Card(Transform parent)
    {
        var box = MenuKit.Box(parent, "Group card", new Vector2(0.5f, 1f), new Vector2(760f, 330f), new Vector2(0f, -20f), MenuKit.PanelLight, 32f, new Vector2(0.5f, 1f));
        var c = box.AddComponent<LevelManager_ModeLevelGroupsButtons>();
        var button = box.AddComponent<Button>();
        button.TargetGraphic = box.GetComponent<Image>();
        button.HighlightedColor = new Color(1.25f, 1.25f, 1.25f);
        c.ButtonImage = button;
        c.ButtonText = MenuKit.Label(box.Transform, "ButtonText", "", 60f, new Vector2(0.5f, 0f), new Vector2(700f, 80f), new Vector2(0f, 20f), bold: true, color: MenuKit.Primary, pivot: new Vector2(0.5f, 0f));
        // Groups the level, star, fuel and upgrade rows so they can be switched together. The lock
        // icon and LockedText lie outside it, directly on the card.
        var locked = MenuKit.Group(box.Transform, "Locked_On", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        locked.GetComponent<RectTransform>()!.Stretch();
        c.Locked_On = locked;
        MenuKit.Label(locked.Transform, "Levels caption", MenuKit.T("Levels"), 30f, new Vector2(0f, 0f), new Vector2(220f, 44f), new Vector2(40f, 120f), TextAlign.MiddleLeft, MenuKit.Dim, pivot: Vector2.Zero);
        c.ButtonLevelsText = MenuKit.Label(locked.Transform, "ButtonLevelsText", "", 36f, new Vector2(0f, 0f), new Vector2(140f, 44f), new Vector2(260f, 120f), TextAlign.MiddleLeft, pivot: Vector2.Zero);
        MenuKit.Star(locked.Transform, "Star icon", new Vector2(0f, 0f), 40f, new Vector2(440f, 122f)).Color = StarColors.Earned;
        c.ButtonStarsText = MenuKit.Label(locked.Transform, "ButtonStarsText", "", 36f, new Vector2(0f, 0f), new Vector2(200f, 44f), new Vector2(500f, 120f), TextAlign.MiddleLeft, pivot: Vector2.Zero);
        MenuKit.Label(locked.Transform, "Fuel caption", MenuKit.T("Fuel"), 30f, new Vector2(0f, 0f), new Vector2(200f, 40f), new Vector2(40f, 186f), TextAlign.MiddleLeft, MenuKit.Dim, pivot: Vector2.Zero);
        c.fillFuelImage = MenuKit.Gauge(locked.Transform, "fillFuelImage", new Vector2(0f, 0f), new Vector2(300f, 18f), new Vector2(260f, 198f), new Color(0.3f, 0.8f, 0.4f));
        // Gauge returns the fill, whose parent is the frame. Setting the frame's pivot to its top
        // left corner makes the offset count from there, as it does for the captions and numbers
        // in the same row.
        c.fillFuelImage.Object.Transform.Parent!.Object.GetComponent<RectTransform>()!.Pivot = Vector2.Zero;
        c.FuelText = MenuKit.Label(locked.Transform, "FuelText", "", 30f, new Vector2(0f, 0f), new Vector2(160f, 40f), new Vector2(580f, 186f), TextAlign.MiddleLeft, pivot: Vector2.Zero);
        MenuKit.Label(locked.Transform, "Upgrade caption", MenuKit.T("Upgrade"), 30f, new Vector2(0f, 0f), new Vector2(200f, 40f), new Vector2(40f, 246f), TextAlign.MiddleLeft, MenuKit.Dim, pivot: Vector2.Zero);
        c.fillUpgradeImage = MenuKit.Gauge(locked.Transform, "fillUpgradeImage", new Vector2(0f, 0f), new Vector2(300f, 18f), new Vector2(260f, 258f), new Color(0.35f, 0.6f, 1f));
        c.fillUpgradeImage.Object.Transform.Parent!.Object.GetComponent<RectTransform>()!.Pivot = Vector2.Zero;
        c.UpgradeText = MenuKit.Label(locked.Transform, "UpgradeText", "", 30f, new Vector2(0f, 0f), new Vector2(160f, 40f), new Vector2(580f, 246f), TextAlign.MiddleLeft, pivot: Vector2.Zero);
        var lockIcon = MenuKit.Box(box.Transform, "UnUnLockedImage", new Vector2(0.5f, 0f), new Vector2(90f, 90f), new Vector2(0f, 110f), null, 0f, new Vector2(0.5f, 0f));
        var li = lockIcon.AddComponent<Image>();
        li.Sprite = SpriteFactory.Icon(IconKind.Lock);
        li.RaycastTarget = false;
        c.UnUnLockedImage = li;
        c.LockedText = MenuKit.Label(box.Transform, "LockedText", "", 32f, new Vector2(0.5f, 0f), new Vector2(700f, 100f), new Vector2(0f, 210f), color: MenuKit.Dim, pivot: new Vector2(0.5f, 0f));
        return c;
    }

    // ------------------------------------------------------------------ level list

    private const int Columns = 6;
    /// <summary>
    /// Strip adds 20 to either side as a gap, so a column is 240 wide and a row 200 high.
    /// </summary>
    private static readonly Vector2 Tile = new(220f, 180f);

    /// <summary>
    /// Prepares a page's list but makes no tiles. It gives the LevelManager_LevelPage two functions
    /// that make one tile per call and return its component, so how many tiles appear, and in what
    /// order, depends on the calls.
    /// </summary>
    private static void Strip(Transform list, string groupName, LM_MisionEnum mode, Open_WindowsPageLevel window, Open_UnlockedLevel unlock)
    {
        MenuKit.Label(list, "Mode name", MenuKit.T(groupName), 48f, new Vector2(0.5f, 0f), new Vector2(1200f, 70f), new Vector2(0f, 20f), bold: true, color: MenuKit.Primary, pivot: new Vector2(0.5f, 0f));
        // The area is 6 x 240 = 1440 wide and 400 high, which is room for two rows, or twelve
        // tiles.
        var grid = MenuKit.Group(list, "Strip", new Vector2(0.5f, 0f), new Vector2(Columns * (Tile.X + 20f), 400f), new Vector2(0f, 110f), new Vector2(0.5f, 0f));
        var strip = list.Object.AddComponent<LevelManager_LevelPage>();
        strip.GroupName = groupName;
        strip.Strip = grid.Transform;
        strip.InfoWindows = window;
        strip.UnlockLevelWindows = unlock;
        int slot = 0;
        // Gives the place of the next tile and counts on, filling rows from the left. Slot 7 is
        // column 1 of row 1: x = 10 + 240 = 250 and y = 200. Both tile functions share the
        // counter, so a tutorial tile takes up one slot; each strip has its own.
        Vector2 Next() { var p = new Vector2(10f + slot % Columns * (Tile.X + 20f), slot / Columns * (Tile.Y + 20f)); slot++; return p; }
        // The taxi page alone gets a tutorial name and a tile function for it; for the other modes
        // both keep their initial values.
        if (mode == LM_MisionEnum.Taxi)
        {
            strip.Tutorial_LevelName = SceneNames.TaxiTutorial;
            strip.Tutorial_icon = parent =>
            {
                var box = MenuKit.Box(parent, "Tutorial", Vector2.Zero, Tile, Next(), new Color(0.18f, 0.36f, 0.52f), 24f, Vector2.Zero);
                var t = box.AddComponent<LM_TutorialButton>();
                var b = box.AddComponent<Button>();
                b.TargetGraphic = box.GetComponent<Image>();
                b.HighlightedColor = new Color(1.25f, 1.25f, 1.25f);
                b.OnClick.AddListener(t.LoadLevel);
                t.LevelNumTex = MenuKit.Label(box.Transform, "LevelNumTex", "", 34f, new Vector2(0.5f, 0.5f), Tile - new Vector2(20f, 20f), Vector2.Zero, bold: true);
                return t;
            };
        }
        // Makes one level tile with empty texts. The component gets references to its parts, and
        // the click goes to its LoadLevel, so number, stars and lock are filled in through those
        // references.
        strip.icon = parent =>
        {
            var box = MenuKit.Box(parent, "Level", Vector2.Zero, Tile, Next(), MenuKit.PanelLight, 24f, Vector2.Zero);
            var l = box.AddComponent<LevelManager_LevelsGroupsButtons>();
            var b = box.AddComponent<Button>();
            b.TargetGraphic = box.GetComponent<Image>();
            b.HighlightedColor = new Color(1.3f, 1.3f, 1.3f);
            b.OnClick.AddListener(l.LoadLevel);
            l.Button = b;
            var bg = MenuKit.Box(box.Transform, "Background_Icons", new Vector2(0.5f, 0f), new Vector2(Tile.X - 16f, 70f), new Vector2(0f, 8f), MenuKit.Secondary, 18f, new Vector2(0.5f, 0f));
            l.Background_Icons = bg.GetComponent<Image>();
            // Pictures lying on the tile must not catch the pointer, or a click on the band would
            // miss the button beneath.
            l.Background_Icons!.RaycastTarget = false;
            l.LevelNumTex = MenuKit.Label(box.Transform, "LevelNumTex", "", 54f, new Vector2(0.5f, 0f), new Vector2(Tile.X - 20f, 64f), new Vector2(0f, 12f), bold: true, pivot: new Vector2(0.5f, 0f));
            l.Star1 = MenuKit.Star(box.Transform, "Star1", new Vector2(0.5f, 0f), 38f, new Vector2(-44f, 86f));
            l.Star2 = MenuKit.Star(box.Transform, "Star2", new Vector2(0.5f, 0f), 38f, new Vector2(0f, 80f));
            l.Star3 = MenuKit.Star(box.Transform, "Star3", new Vector2(0.5f, 0f), 38f, new Vector2(44f, 86f));
            // Makes the offsets count from the top centre of each star. The three then stand 44
            // apart, with the middle one 6 higher than its neighbours.
            foreach (var s in new[] { l.Star1, l.Star2, l.Star3 }) s.Object.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0f);
            var info = MenuKit.Group(box.Transform, "LevelInfo", Vector2.Zero, Vector2.Zero, Vector2.Zero);
            info.GetComponent<RectTransform>()!.Stretch();
            l.LevelInfo = info;
            l.GoalText = MenuKit.Label(info.Transform, "GoalText", "", 26f, new Vector2(0f, 1f), new Vector2(90f, 40f), new Vector2(14f, -10f), TextAlign.MiddleLeft, MenuKit.Dim, pivot: new Vector2(0f, 1f));
            l.TimeText = MenuKit.Label(info.Transform, "TimeText", "", 26f, new Vector2(1f, 1f), new Vector2(110f, 40f), new Vector2(-14f, -10f), TextAlign.MiddleRight, MenuKit.Dim, pivot: new Vector2(1f, 1f));
            var lockBox = MenuKit.Box(box.Transform, "Lock", new Vector2(0.5f, 0.5f), new Vector2(76f, 76f), Vector2.Zero);
            var li = lockBox.AddComponent<Image>();
            li.Sprite = SpriteFactory.Icon(IconKind.Lock);
            li.Color = MenuKit.Dim;
            li.RaycastTarget = false;
            l.Lock = li;
            return l;
        };
    }

    /// <summary>
    /// Builds the window that shows one level before it starts. The component sits on an outer
    /// holder and the visible part on an inner object, so hiding the window leaves the component
    /// itself active and able to open it again.
    /// </summary>
    private static Open_WindowsPageLevel LevelWindow(Transform parent, LM_MisionEnum mode)
    {
        var holder = new SceneObject("Window " + mode, true, parent) { Layer = Layers.UI };
        holder.AddComponent<RectTransform>().Stretch();
        var w = holder.AddComponent<Open_WindowsPageLevel>();
        w.MisionEnum = mode;
        var menu = new SceneObject("Level window", true, holder.Transform) { Layer = Layers.UI };
        menu.AddComponent<RectTransform>().Stretch();
        // Made before the panel, so the panel lies over it; its action closes the window.
        MenuKit.Dimmer(menu.Transform, w.UIClose);
        var box = MenuKit.Box(menu.Transform, "Window panel", new Vector2(0.5f, 0.5f), new Vector2(1100f, 720f), new Vector2(0f, 40f), MenuKit.Window, 36f);
        w.UI_Menu = menu;
        var band = MenuKit.Box(box.Transform, "BackgroundIcon", new Vector2(0.5f, 0f), new Vector2(1060f, 110f), new Vector2(0f, 20f), MenuKit.Secondary, 26f, new Vector2(0.5f, 0f));
        w.BackgroundIcon = band.GetComponent<Image>();
        w.BackgroundIcon!.RaycastTarget = false;
        w.Name_Location = MenuKit.Label(band.Transform, "Name_Location", "", 58f, new Vector2(0.5f, 0.5f), new Vector2(1000f, 90f), Vector2.Zero, bold: true);
        w.Name_Location.Shadow = true;
        float y = 160f;
        // Adds a caption with an empty value beside it and returns the value. It also moves y down
        // by 60, so the order of the calls is the order on the window.
        Text Row(string caption, string name)
        {
            MenuKit.Label(box.Transform, name + " caption", caption, 32f, new Vector2(0f, 0f), new Vector2(420f, 50f), new Vector2(80f, y), TextAlign.MiddleLeft, MenuKit.Dim, pivot: Vector2.Zero);
            var t = MenuKit.Label(box.Transform, name, "", 36f, new Vector2(0f, 0f), new Vector2(520f, 50f), new Vector2(500f, y), TextAlign.MiddleLeft, bold: true, pivot: Vector2.Zero);
            y += 60f;
            return t;
        }
        w.timeText = Row(MenuKit.T("TIME_LIMIT"), "timeText");
        w.MissionParameterText = Row(MenuKit.T("Goal"), "MissionParameterText");
        w.BestTimeText = Row(MenuKit.T("BEST_TIME"), "BestTimeText");
        // The three rows end at 160 + 3 x 60 = 340. With this gap the star lines start at 356, 418
        // and 480, and the last ends at 530, clear of the buttons, whose upper edge is at 720 - 30
        // - 100 = 590.
        y += 16f;
        var stars = new Image[3];
        var texts = new Text[3];
        for (int k = 0; k < 3; k++)
        {
            stars[k] = MenuKit.Star(box.Transform, "Mission" + (k + 1) + "Star", new Vector2(0f, 0f), 48f, new Vector2(80f, y));
            stars[k].Object.GetComponent<RectTransform>()!.Pivot = Vector2.Zero;
            texts[k] = MenuKit.Label(box.Transform, "Mission" + (k + 1) + "Text", "", 32f, new Vector2(0f, 0f), new Vector2(880f, 50f), new Vector2(150f, y), TextAlign.MiddleLeft, pivot: Vector2.Zero);
            y += 62f;
        }
        (w.Mission1Star, w.Mission2Star, w.Mission3Star) = (stars[0], stars[1], stars[2]);
        (w.Mission1Text, w.Mission2Text, w.Mission3Text) = (texts[0], texts[1], texts[2]);
        var start = MenuKit.Button(box.Transform, "Start", MenuKit.T("PLAY"), new Vector2(0.5f, 1f), new Vector2(380f, 100f), new Vector2(210f, -30f), w.LoadLevel, MenuKit.Primary, 44f, pivot: new Vector2(0.5f, 1f));
        MenuKit.Button(box.Transform, "Close", MenuKit.T("CLOSE"), new Vector2(0.5f, 1f), new Vector2(300f, 100f), new Vector2(-210f, -30f), w.UIClose, MenuKit.Secondary, 40f, pivot: new Vector2(0.5f, 1f));
        w.StartButton = start;
        // The scope is on the inner object, the part that is shown and hidden, with the start
        // button as first choice.
        menu.AddComponent<FocusScope>().FirstSelected = start;
        menu.SetActive(false);
        return w;
    }

    /// <summary>
    /// Builds one window for two questions, unlocking a level and buying fuel. It has the same
    /// split as the level window: an active holder with the component, and an inner part that
    /// starts hidden.
    /// </summary>
    private static Open_UnlockedLevel UnlockWindow(Transform parent)
    {
        var holder = new SceneObject("Unlock window", true, parent) { Layer = Layers.UI };
        holder.AddComponent<RectTransform>().Stretch();
        var u = holder.AddComponent<Open_UnlockedLevel>();
        var menu = new SceneObject("Unlock panel", true, holder.Transform) { Layer = Layers.UI };
        menu.AddComponent<RectTransform>().Stretch();
        MenuKit.Dimmer(menu.Transform, u.UIClose);
        var box = MenuKit.Box(menu.Transform, "Window panel", new Vector2(0.5f, 0.5f), new Vector2(960f, 440f), Vector2.Zero, MenuKit.Window, 36f);
        u.UI_Menu = menu;
        u.MenuText = MenuKit.Label(box.Transform, "MenuText", "", 42f, new Vector2(0.5f, 0f), new Vector2(860f, 200f), new Vector2(0f, 40f), pivot: new Vector2(0.5f, 0f));
        u.MenuText.Wrap = true;
        // The two pairs of buttons share the same two places, 190 to the right and left of the
        // middle. The component holds all four so that one pair can be hidden while the other
        // shows; with both visible they would cover each other.
        u.Unlock_button = MenuKit.Button(box.Transform, "Unlock", MenuKit.T("Yes"), new Vector2(0.5f, 1f), new Vector2(320f, 96f), new Vector2(190f, -36f), u.UnlockedLevel, MenuKit.Primary, 40f, pivot: new Vector2(0.5f, 1f));
        u.No_button = MenuKit.Button(box.Transform, "No", MenuKit.T("No"), new Vector2(0.5f, 1f), new Vector2(320f, 96f), new Vector2(-190f, -36f), u.UIClose, MenuKit.Secondary, 40f, pivot: new Vector2(0.5f, 1f));
        u.BuyFuel_button_Yes = MenuKit.Button(box.Transform, "Buy fuel", MenuKit.T("BuyFuel"), new Vector2(0.5f, 1f), new Vector2(320f, 96f), new Vector2(190f, -36f), u.Open_BuyFuel, MenuKit.Primary, 40f, pivot: new Vector2(0.5f, 1f));
        u.Fuel_button_No = MenuKit.Button(box.Transform, "No fuel", MenuKit.T("No"), new Vector2(0.5f, 1f), new Vector2(320f, 96f), new Vector2(-190f, -36f), u.UIClose, MenuKit.Secondary, 40f, pivot: new Vector2(0.5f, 1f));
        menu.AddComponent<FocusScope>();
        menu.SetActive(false);
        return u;
    }

    // ------------------------------------------------------------------ statistics and garage

    private static SceneObject StatisticsScreen(MainMenu_Controller menu)
    {
        // GameStatistic builds the panel itself. The back button is the first focus, so the screen
        // can be left without a pointer.
        var canvas = MenuKit.Canvas("GameStatistic_Canvas", 20);
        GameStatistic.BuildPanel(canvas.Transform);
        var back = MenuKit.Button(canvas.Transform, "Back", MenuKit.T("BACK"), new Vector2(0f, 1f), new Vector2(240f, 84f), new Vector2(40f, -30f), menu.OpenMain_Menu, pivot: new Vector2(0f, 1f));
        canvas.AddComponent<FocusScope>().FirstSelected = back;
        return canvas;
    }

    /// <summary>Where the garage bay stands in the set, away from the street.</summary>
    public static readonly Vector3 GaragePlace = new(60f, 0f, -220f);

    /// <summary>The garage bay (its set found by its tag) and its board, which leaves back to mode select.</summary>
    private static SceneObject GarageScreen(MainMenu_Controller menu)
    {
        // The set is laid out around the world's origin; built under a holder there and then moved with it.
        var place = new SceneObject("Garage place");
        // The holder must still be at the origin here, since floor, walls and lamps get world
        // positions. If it were moved first, they would stay at the origin while the cars, placed
        // locally, went with the holder.
        var board = Curbside.Content.Scenes.GarageScene.BuildSet(place.Transform);
        place.Transform.Position = GaragePlace;
        // Assigned after the board was built, which works because its back button reads Leave at
        // the click.
        Curbside.Content.Scenes.GarageScene.Leave = menu.CloseUpgradeGarage_Menu;
        // Searches the holder's direct children and gives the controller null if none carries the
        // tag.
        menu.UpgradeGarage_Scene = place.Transform.Children.FirstOrDefault(c => c.Object.CompareTag(Tags.UpgradeGarage_Scene))?.Object;
        // The garage adds no focus scope of its own, so the menu does; the check prevents a second
        // one should that change.
        if (board.Object.GetComponent<FocusScope>() == null) board.Object.AddComponent<FocusScope>();
        return board.Object;
    }

    // ------------------------------------------------------------------ options

    private static SceneObject OptionsScreen(MainMenu_Controller menu)
    {
        // Makes five tabs with five empty pages and then lets one method fill each. The page
        // methods need nothing from one another, apart from the shared row position that three of
        // them reset.
        var canvas = MenuKit.Canvas("Options_Menu_Canvas", 20);
        var panel = MenuKit.Box(canvas.Transform, "Options panel", new Vector2(0.5f, 0.5f), new Vector2(1500f, 860f), new Vector2(0f, 40f), MenuKit.Window, 36f);
        panel.AddComponent<FocusScope>();
        var pages = panel.AddComponent<Options_PageButtonsSwitch>();
        // The words serve as text keys and as object names. Their order is tied to the page
        // numbers used below, so a new or moved tab needs the matching call changed too.
        string[] tabs = { "Control", "Graphics", "WINDOW", "KEY_BINDINGS", "Language" };
        for (int i = 0; i < tabs.Length; i++)
        {
            // The handler needs a copy of its own. The loop variable is shared by all the lambdas,
            // so without this each tab would ask for page 5 once the loop has ended.
            int page = i;
            // Tabs are 270 wide and 290 apart. The fifth ends at 35 + 4 x 290 + 270 = 1465, which
            // just fits the panel's 1500.
            var tab = MenuKit.Button(panel.Transform, "Tab " + tabs[i], MenuKit.T(tabs[i]), new Vector2(0f, 0f), new Vector2(270f, 76f), new Vector2(35f + i * 290f, 24f), () => pages.Show(page), MenuKit.Secondary, 32f, pivot: Vector2.Zero);
            pages.Tabs.Add(tab);
            var p = MenuKit.Group(panel.Transform, "Page " + tabs[i], new Vector2(0.5f, 0f), new Vector2(1400f, 700f), new Vector2(0f, 130f), new Vector2(0.5f, 0f));
            pages.Pages.Add(p);
        }
        ControlsPage(pages.Pages[0].Transform);
        PicturePage(pages.Pages[1].Transform);
        WindowPage(pages.Pages[2].Transform);
        BindingsPageUi(pages.Pages[3].Transform);
        LanguagePage(pages.Pages[4].Transform, menu);
        MenuKit.Button(canvas.Transform, "Back", MenuKit.T("BACK"), new Vector2(0f, 1f), new Vector2(240f, 84f), new Vector2(40f, -30f), menu.OpenMain_Menu, pivot: new Vector2(0f, 1f));
        return canvas;
    }

    /// <summary>
    /// The height at which Choice puts its next row. It is shared by the pages, so a page method
    /// must set it before its first row, or the rows carry on from where the previous page ended.
    /// </summary>
    private static float rowY;

    /// <summary>
    /// Adds one setting as a row of numbered choices from 0 to count - 1. Read gives the current
    /// number, write stores a new one and label turns a number into text, so ChoiceRow knows
    /// nothing of the setting. Each call moves rowY down by 104, 80 for the row and 24 for the gap.
    /// </summary>
    private static ChoiceRow Choice(Transform page, string name, string caption, int count, Func<int> read, Action<int> write, Func<int, string> label)
    {
        MenuKit.Label(page, name + " caption", caption, 36f, new Vector2(0f, 0f), new Vector2(560f, 80f), new Vector2(60f, rowY), TextAlign.MiddleLeft, pivot: Vector2.Zero);
        var value = MenuKit.Button(page, name, "", new Vector2(0f, 0f), new Vector2(460f, 80f), new Vector2(760f, rowY), null, MenuKit.PanelLight, 34f, pivot: Vector2.Zero);
        var row = value.Object.AddComponent<ChoiceRow>();
        row.ValueText = value.GetComponentInChildren<Text>(true);
        row.Count = count;
        row.Read = read;
        row.Write = write;
        row.Label = label;
        // A click on the value steps forward, as the right arrow does, so the row also works with
        // the focus alone.
        value.OnClick.AddListener(row.Next);
        MenuKit.Arrow(page, name + " previous", false, new Vector2(0f, 0f), new Vector2(660f, rowY), row.Prev, 80f).GetComponent<RectTransform>()!.Pivot = Vector2.Zero;
        MenuKit.Arrow(page, name + " next", true, new Vector2(0f, 0f), new Vector2(1240f, rowY), row.Next, 80f).GetComponent<RectTransform>()!.Pivot = Vector2.Zero;
        rowY += 104f;
        return row;
    }

    private static string OnOff(bool on) => MenuKit.T(on ? "ON" : "OFF");

    private static void ControlsPage(Transform page)
    {
        rowY = 20f;
        // The scheme is saved as 1 to 3 but the row counts from 0, hence the shift by one either
        // way. The clamp turns a saved 7 into 3, or choice 2, so an odd value still has a caption.
        // Writing updates both the running game's value and the saved one.
        Choice(page, "Control scheme", MenuKit.T("Control"), 3,
            () => Math.Clamp(Prefs.GetInt(SaveKeys.ControlType, 1), 1, 3) - 1,
            i => { Data.ControlType = i + 1; Prefs.SetInt(SaveKeys.ControlType, i + 1); Prefs.Save(); },
            i => MenuKit.T(i switch { 0 => "Buttons", 1 => "Steering_Wheel", _ => "Tilt" }));
        // Ten choices stand for factors from 0.6 to 1.5, shown as 10% to 100%. Choice i is 0.5 +
        // 0.1 x (i + 1), so the default factor of 1 reads back as (1 - 0.5) x 10 - 1 = 4 and shows
        // 50%. Rounding before the cast matters: a product just below a whole number would
        // otherwise drop to the choice before.
        Choice(page, "Steering sensitivity", MenuKit.T("Sensitivity") + " (" + MenuKit.T("Steering_Wheel") + ")", 10,
            () => (int)MathF.Round((Prefs.GetFloat(SaveKeys.SteeringWheelGfactor, 1f) - 0.5f) * 10f) - 1,
            i => { float f = MathF.Round((i + 1) * 0.1f + 0.5f, 3); Data.SteeringWheelGfactor = f; Prefs.SetFloat(SaveKeys.SteeringWheelGfactor, f); Prefs.Save(); },
            i => ((i + 1) * 10).ToString(CultureInfo.InvariantCulture) + "%");
        // The same scale as for the wheel, with its own saved key and running value; change the
        // reading and writing formulas together.
        Choice(page, "Tilt sensitivity", MenuKit.T("Sensitivity") + " (" + MenuKit.T("Tilt") + ")", 10,
            () => (int)MathF.Round((Prefs.GetFloat(SaveKeys.TiltAcelerometrGfactor, 1f) - 0.5f) * 10f) - 1,
            i => { float f = MathF.Round((i + 1) * 0.1f + 0.5f, 3); Data.TiltAcelerometrGfactor = f; Prefs.SetFloat(SaveKeys.TiltAcelerometrGfactor, f); Prefs.Save(); },
            i => ((i + 1) * 10).ToString(CultureInfo.InvariantCulture) + "%");
    }

    private static void PicturePage(Transform page)
    {
        // The sound switches share this page with the quality. On and off are choices 1 and 0.
        rowY = 20f;
        Choice(page, "Sound effects", MenuKit.T("SOUND_EFFECTS"), 2, () => SoundAndQuality.EffectsOn ? 1 : 0, i => SoundAndQuality.SetEffects(i == 1), i => OnOff(i == 1));
        Choice(page, "Music", MenuKit.T("MUSIC"), 2, () => SoundAndQuality.MusicOn ? 1 : 0, i => SoundAndQuality.SetMusic(i == 1), i => OnOff(i == 1));
        // The count and captions both come from QualityKeys, so the number chosen is also the
        // quality level that is read and set.
        Choice(page, "Quality", MenuKit.T("SHADOW_QUALITY"), SoundAndQuality.QualityKeys.Length, () => SoundAndQuality.Quality, SoundAndQuality.SetQuality, i => MenuKit.T(SoundAndQuality.QualityKeys[i]));
    }

    private static void WindowPage(Transform page)
    {
        rowY = 20f;
        // A size that is not in the list gives a negative index, which would break the caption
        // lookup, so the row shows the first entry instead. The window keeps its size until the
        // player picks one, when width and height are set together and then applied.
        Choice(page, "Resolution", MenuKit.T("RESOLUTION"), WindowSettings.Resolutions.Length,
            () => Math.Max(0, WindowSettings.ResolutionIndex()),
            i => { (WindowSettings.Width, WindowSettings.Height) = WindowSettings.Resolutions[i]; WindowSettings.Apply(); },
            i => WindowSettings.Resolutions[i].Width.ToString(CultureInfo.InvariantCulture) + " × " + WindowSettings.Resolutions[i].Height.ToString(CultureInfo.InvariantCulture));
        Choice(page, "Display", MenuKit.T("DISPLAY"), 2, () => WindowSettings.Fullscreen ? 1 : 0,
            i => { WindowSettings.Fullscreen = i == 1; WindowSettings.Apply(); }, i => MenuKit.T(i == 1 ? "FULLSCREEN" : "WINDOWED"));
        Choice(page, "Vertical sync", MenuKit.T("VSYNC"), 2, () => WindowSettings.VSync ? 1 : 0,
            i => { WindowSettings.VSync = i == 1; WindowSettings.Apply(); }, i => OnOff(i == 1));
        // A cap that is not in the list is shown as the first entry, since IndexOf then returns
        // -1. An entry of 0 stands for no limit and gets a word instead of a number.
        Choice(page, "Frame cap", MenuKit.T("FRAME_RATE_LIMIT"), WindowSettings.FrameCaps.Length,
            () => Math.Max(0, Array.IndexOf(WindowSettings.FrameCaps, WindowSettings.FrameCap)),
            i => { WindowSettings.FrameCap = WindowSettings.FrameCaps[i]; WindowSettings.Apply(); },
            i => WindowSettings.FrameCaps[i] == 0 ? MenuKit.T("UNLIMITED") : WindowSettings.FrameCaps[i].ToString(CultureInfo.InvariantCulture));
    }

    private static void BindingsPageUi(Transform page)
    {
        var host = MenuKit.Group(page, "Bindings", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        host.GetComponent<RectTransform>()!.Stretch();
        // The component sits on a stretched object of its own, while the captions and buttons are
        // added to the page beside it.
        var b = host.AddComponent<BindingsPage>();
        MenuKit.Label(page, "Keyboard caption", MenuKit.T("KEYBOARD"), 30f, new Vector2(0f, 0f), new Vector2(300f, 44f), new Vector2(600f, 0f), color: MenuKit.Dim, pivot: Vector2.Zero);
        MenuKit.Label(page, "Gamepad caption", MenuKit.T("GAMEPAD"), 30f, new Vector2(0f, 0f), new Vector2(300f, 44f), new Vector2(960f, 0f), color: MenuKit.Dim, pivot: Vector2.Zero);
        float y = 50f;
        for (int i = 0; i < BindingsPage.Defaults.Length; i++)
        {
            // A copy for the two handlers, which run long after the loop. It equals the place of
            // the row in both Defaults and b.Rows, so each default must add exactly one row, in
            // order.
            int row = i;
            var d = BindingsPage.Defaults[i];
            var r = new BindingsPage.Row { Label = d.Label, Name = d.Name, IsButton = d.IsButton, Negative = d.Negative };
            MenuKit.Label(page, d.Label + " caption", MenuKit.T(d.Label), 32f, new Vector2(0f, 0f), new Vector2(520f, 62f), new Vector2(60f, y), TextAlign.MiddleLeft, pivot: Vector2.Zero);
            // The flag passed to Listen tells the columns apart: false for the keyboard button,
            // true for the gamepad button below.
            var key = MenuKit.Button(page, "Key " + d.Label, "", new Vector2(0f, 0f), new Vector2(300f, 62f), new Vector2(600f, y), () => b.Listen(row, false), MenuKit.PanelLight, 30f, pivot: Vector2.Zero);
            var pad = MenuKit.Button(page, "Pad " + d.Label, "", new Vector2(0f, 0f), new Vector2(300f, 62f), new Vector2(960f, y), () => b.Listen(row, true), MenuKit.PanelLight, 30f, pivot: Vector2.Zero);
            r.KeyText = key.GetComponentInChildren<Text>(true);
            r.PadText = pad.GetComponentInChildren<Text>(true);
            b.Rows.Add(r);
            y += 72f;
        }
        // After the loop y is 50 + 72 for each row, so the hint and the reset button move down by
        // themselves when bindings are added. The page is 700 high, which limits how many fit.
        b.Hint = MenuKit.Label(page, "Hint", "", 30f, new Vector2(0f, 0f), new Vector2(700f, 50f), new Vector2(60f, y + 10f), TextAlign.MiddleLeft, MenuKit.Primary, pivot: Vector2.Zero);
        MenuKit.Button(page, "Reset bindings", MenuKit.T("RESET_DEFAULTS"), new Vector2(0f, 0f), new Vector2(360f, 70f), new Vector2(960f, y + 4f), b.ResetDefaults, MenuKit.Secondary, 30f, pivot: Vector2.Zero);
    }

    private static void LanguagePage(Transform page, MainMenu_Controller menu)
    {
        for (int i = 0; i < LanguageChoice.Names.Length; i++)
        {
            // Languages are numbered from 1, while the arrays of names start at 0. Being declared
            // inside the loop, n is also a separate value for each click handler.
            int n = i + 1;
            // Four to a row: i = 5 gives column 1 of row 1, at x = 40 + 340 = 380 and y = 30 + 130
            // = 160.
            int col = i % 4, row = i / 4;
            var b = MenuKit.Button(page, "Language " + LanguageChoice.Names[i], LanguageChoice.NativeNames[i], Vector2.Zero, new Vector2(310f, 100f),
                new Vector2(40f + col * 340f, 30f + row * 130f), () => ChangeLanguage(menu, n), n == LanguageChoice.Current ? MenuKit.Primary : MenuKit.PanelLight, 38f, pivot: Vector2.Zero);
            // Each name is written in its own language, so it takes the font for that language and
            // not the one for the current choice.
            b.GetComponentInChildren<Text>(true)!.Font = LanguageChoice.FontFor(n, bold: true);
        }
    }

    /// <summary>A new language rebuilds the menu so every text is in it, back on the language page.</summary>
    private static void ChangeLanguage(MainMenu_Controller menu, int n)
    {
        // Choice and flag come before the load, because the menu is built afresh from them. The
        // flag is static, so it outlives this menu's objects.
        LanguageChoice.Choose(n);
        MainMenu_Controller.ReopenOptions = true;
        menu.Engine.Scenes.Load(SceneNames.MainMenu);
    }
}

/// <summary>"V " and the game's version.</summary>
public sealed class VersionAutoText : Component
{
    protected override void OnFirstFrame()
    {
        // The build's source hash after "+" is for developers, not for the title screen.
        string v = SaveData.Version();
        // "1.4.2+abc" shows as "V 1.4.2". Without a plus sign the index is -1 and the text stays
        // whole, as it does when the plus comes first, since cutting there would leave nothing.
        int plus = v.IndexOf('+');
        if (GetComponent<Text>() is { } t) t.Value = "V " + (plus > 0 ? v[..plus] : v);
    }
}
