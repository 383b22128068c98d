/*
 * Builds a test scene out of reusable dressing, then keeps it moving with small components. Build
 * resets the render settings, calls the RenderTestDressing methods for sun, street, cars, people,
 * UI panel and map view, and adds a camera and two lights of its own. Those methods can also be
 * called from other scenes, and AddTo bundles two of them. The components at the end are attached
 * by the dressing, which sets their public fields right after adding them; from then on they work
 * frame by frame. Materials are static and shared, so changing one affects whatever uses it.
 */
using System.Numerics;
using Curbside.Content.Models.Cars;
using Curbside.Content.Models.People;
using Curbside.Platform;

namespace Curbside.Content.Scenes;

/// <summary>A street corner that shows everything the renderer and the UI toolkit can do: shaded models with
/// sun shadows, the sky and fog, every car body, props, walking people, lamps, particles, and a panel with
/// every widget kind and text in all the game's languages.</summary>
public static class RenderTest
{
    [SceneBuilder("RenderTest", order: 5)]
    public static void Build(Scene scene)
    {
        // Has to come first: Sun stores its light in RenderSettings, and the panel's slider takes
        // its starting value from the sky's exposure there.
        RenderSettings.Reset();
        RenderTestDressing.Sun(new Vector3(42, 35, 0));
        RenderTestDressing.Street(Vector3.Zero);
        RenderTestDressing.CarsAndProps(new Vector3(0, 0, 0), 0f, all: true);
        // Z 8.5 is the middle of the north pavement, which runs from 6 to 11. The widest of the
        // three circles has a radius of 2.5 and so just fits; a fourth walker would have a radius
        // of 3 and step off the edge.
        RenderTestDressing.People(new Vector3(4, 0, 8.5f), 3);

        var cam = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        var c = cam.AddComponent<Camera>();
        c.FieldOfView = 55;
        c.FarClip = 600;
        cam.AddComponent<AudioListener>();
        cam.Transform.Position = new Vector3(2, 8, -19);
        cam.Transform.LookAt(new Vector3(0, 1.5f, 4));

        // A street lamp and a spot light on the van show the point/spot light path in daylight too.
        var lamp = new SceneObject("Lamp light");
        lamp.Transform.Position = new Vector3(-2, 4.5f, 7.5f);
        var pl = lamp.AddComponent<Light>();
        pl.Type = LightType.Point; pl.Color = new Color(1f, 0.75f, 0.4f); pl.Intensity = 1.5f; pl.Range = 9;
        var spot = new SceneObject("Spot light");
        spot.Transform.Position = new Vector3(12, 6, -3);
        spot.Transform.LookAt(new Vector3(12, 0, 2));
        var sl = spot.AddComponent<Light>();
        sl.Type = LightType.Spot; sl.Color = new Color(0.5f, 0.7f, 1f); sl.Intensity = 2f; sl.Range = 14; sl.SpotAngle = 45;

        RenderTestDressing.UiPanel();
        RenderTestDressing.MapView(new Vector3(0, 60, 2), 24);
    }
}

/// <summary>Pieces of the render test that other test scenes reuse with one call.</summary>
public static class RenderTestDressing
{
    /// <summary>The render-test dressing for another scene: a few model-kit cars and props parked out of the
    /// way at origin, and the UI test panel. Purely visual: nothing added has a collider.</summary>
    public static void AddTo(Vector3 origin, float heading = 0f)
    {
        CarsAndProps(origin, heading);
        UiPanel();
    }

    public static readonly Material Asphalt = new("Asphalt", new Color(0.23f, 0.24f, 0.26f));
    public static readonly Material Grass = new("Grass", new Color(0.34f, 0.56f, 0.3f));
    public static readonly Material Paving = new("Paving", new Color(0.62f, 0.6f, 0.57f));
    public static readonly Material Paint = new("Road paint", new Color(0.95f, 0.95f, 0.9f));
    /// <summary>
    /// White because BuildingBlock puts the colours of walls, roof, glass and door into the mesh
    /// itself. This lets buildings of different colours share one material.
    /// </summary>
    public static readonly Material Building = new("Building", Color.White);
    public static readonly Material Props = new("Props", Color.White);

    /// <summary>
    /// Also registers the light as the scene's sun in RenderSettings. A second call replaces that
    /// reference but leaves the earlier light object in the scene.
    /// </summary>
    public static Light Sun(Vector3 euler)
    {
        var sun = new SceneObject("Sun") { Tag = Tags.Directional_Light };
        var l = sun.AddComponent<Light>();
        l.Type = LightType.Directional;
        l.Color = new Color(1f, 0.96f, 0.88f);
        l.Intensity = 1.05f;
        l.Shadows = true;
        sun.Transform.EulerAngles = euler;
        RenderSettings.Sun = l;
        return l;
    }

    /// <summary>Grass, a two-lane road along X with markings, pavements and a row of buildings, merged into a
    /// few static meshes.</summary>
    public static SceneObject Street(Vector3 origin)
    {
        var root = new SceneObject("Street");
        root.Transform.Position = origin;
        // Heights are layered so that surfaces don't coincide: the grass top is at 0, the road top
        // at 0.02, paint lies from 0.02 to 0.03, and the pavement top is at 0.16. Props and
        // walkers on the pavement use that last number as their height.
        Slab(root, "Grass", Grass, new Vector3(0, -0.02f, 0), new Vector3(240, 0.04f, 240));
        Slab(root, "Road", Asphalt, new Vector3(0, 0.0f, 0), new Vector3(120, 0.04f, 12));
        Slab(root, "Pavement N", Paving, new Vector3(0, 0.08f, 8.5f), new Vector3(120, 0.16f, 5));
        Slab(root, "Pavement S", Paving, new Vector3(0, 0.08f, -8.5f), new Vector3(120, 0.16f, 5));
        // Twenty dashes, from -58 to 56, each 3 long with a gap of 3.
        for (float x = -58; x < 60; x += 6) Slab(root, "Dash", Paint, new Vector3(x, 0.025f, 0), new Vector3(3, 0.01f, 0.18f));
        Slab(root, "Edge N", Paint, new Vector3(0, 0.025f, 5.7f), new Vector3(120, 0.01f, 0.15f));
        Slab(root, "Edge S", Paint, new Vector3(0, 0.025f, -5.7f), new Vector3(120, 0.01f, 0.15f));
        // Parking bay markings on the kerb side.
        for (int i = 0; i < 6; i++) Slab(root, "Bay", Paint, new Vector3(-10 + i * 6, 0.025f, 4.5f), new Vector3(0.15f, 0.01f, 2.4f));

        // The fixed seed makes the row of buildings the same on each run, so pictures can be
        // compared. Each building draws its width first and then its height; an extra draw in
        // between would change the buildings after it.
        var rng = new Random(4);
        Color[] walls = { new(0.86f, 0.8f, 0.7f), new(0.7f, 0.45f, 0.38f), new(0.6f, 0.66f, 0.72f), new(0.9f, 0.88f, 0.84f), new(0.55f, 0.5f, 0.48f) };
        for (int i = 0; i < 9; i++)
        {
            float w = 8 + (float)rng.NextDouble() * 5, d = 10, h = 6 + (float)rng.NextDouble() * 9;
            var b = new MeshBuilder();
            BuildingBlock(b, w, d, h, walls[i % walls.Length]);
            var o = new SceneObject("Building " + i, true, root.Transform) { Layer = Layers.Buildings, Tag = Tags.Buildings };
            // With a depth of 10, a centre at Z 17.5 puts the front at 12.5, behind the pavement
            // that ends at 11.
            o.Transform.LocalPosition = new Vector3(-40 + i * 11f, 0, 17.5f);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = b.ToMesh("Building");
            r.Material = Building;
            r.IsStatic = true;
        }
        // Runs last, when the slabs and buildings exist and are marked static. Objects put under
        // the root afterwards are not part of this merge.
        StaticBatching.Combine(root);
        return root;
    }

    private static void Slab(SceneObject root, string name, Material m, Vector3 center, Vector3 size)
    {
        var b = new MeshBuilder();
        b.AddBox(center, size);
        var o = new SceneObject(name, true, root.Transform) { Layer = Layers.Ground };
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = b.ToMesh(name);
        r.Material = m;
        r.IsStatic = true;
        // Flat layers skip shadow casting: the pavements, 0.16 thick, cast one, while grass and
        // road at 0.04 and paint at 0.01 do not.
        r.CastShadows = size.Y > 0.1f;
    }

    /// <summary>A block with a grid of windows on its street face and sides.</summary>
    private static void BuildingBlock(MeshBuilder b, float w, float d, float h, Color wall)
    {
        // The builder applies CurrentColor to the boxes added after it, so each colour has to be
        // set before its part. The block stands on Y 0 with its centre at X and Z 0.
        b.CurrentColor = wall;
        b.AddBox(new Vector3(0, h / 2, 0), new Vector3(w, h, d));
        b.CurrentColor = wall * 0.8f;
        // The roof slab is a darker shade of the wall colour and overhangs it by 0.15 on each
        // side.
        b.AddBox(new Vector3(0, h + 0.15f, 0), new Vector3(w + 0.3f, 0.3f, d + 0.3f));
        var glass = new Color(0.3f, 0.42f, 0.55f);
        b.CurrentColor = glass;
        // Windows go on the -Z face, the one towards the road. A block 10 wide and 10 high gets
        // three rows, with y at 1.5, 4.5 and 7.5, and four columns, with x from -3.8 to 2.8. Each
        // pane sinks 0.01 into the wall and stands out by 0.05, so the two faces don't flicker
        // against each other.
        for (float y = 1.5f; y < h - 1; y += 3)
            for (float x = -w / 2 + 1.2f; x < w / 2 - 0.8f; x += 2.2f)
                b.AddBox(new Vector3(x + 0.6f, y + 0.8f, -d / 2 - 0.02f), new Vector3(1.3f, 1.5f, 0.06f));
        b.CurrentColor = new Color(0.25f, 0.2f, 0.18f);
        // The door stands out by 0.07, a little more than the glass, so it covers any window it
        // overlaps.
        b.AddBox(new Vector3(0, 1.2f, -d / 2 - 0.03f), new Vector3(1.6f, 2.4f, 0.08f));
    }

    /// <summary>Model-kit cars parked along the road and props on the pavement, around origin turned by
    /// heading degrees. With all set every body type is shown; otherwise a handful.</summary>
    public static List<CarModel> CarsAndProps(Vector3 origin, float heading, bool all = false)
    {
        // Cars and props are placed in this root's local space, so origin and heading move and
        // turn the whole arrangement.
        var root = new SceneObject("Dressing");
        root.Transform.Position = origin;
        root.Transform.EulerAngles = new Vector3(0, heading, 0);
        // Filled in the order of spots. Both lists start with the taxi, and the exhaust below is
        // attached to cars[0], so that entry has to stay first.
        var cars = new List<CarModel>();
        (CarBody Body, Vector3 Pos, float Heading)[] spots = all
            ? new[]
            {
                (CarBody.Taxi, new Vector3(-10, 0, 3.2f), 90f), (CarBody.Sedan, new Vector3(-4, 0, 3.2f), 90f),
                (CarBody.Hatchback, new Vector3(1.5f, 0, 3.2f), 90f), (CarBody.Pickup, new Vector3(8, 0, 3.2f), 90f),
                (CarBody.Van, new Vector3(14, 0, 3.2f), 90f), (CarBody.Ambulance, new Vector3(-8, 0, -2.8f), 270f),
                (CarBody.FireTruck, new Vector3(2, 0, -2.8f), 270f), (CarBody.TowTruck, new Vector3(12, 0, -2.8f), 270f),
                (CarBody.Bus, new Vector3(-22, 0, -2.8f), 270f),
            }
            : new[]
            {
                (CarBody.Taxi, new Vector3(-6, 0, 3.2f), 90f), (CarBody.Van, new Vector3(0, 0, 3.2f), 90f),
                (CarBody.FireTruck, new Vector3(7, 0, 3.2f), 90f), (CarBody.Sedan, new Vector3(-3, 0, -2.8f), 270f),
            };
        foreach (var (body, pos, h) in spots)
        {
            var car = CarModels.Build(body, parent: root.Transform);
            car.Root.Transform.LocalPosition = pos;
            car.Root.Transform.LocalEulerAngles = new Vector3(0, h, 0);
            if (body == CarBody.Taxi) car.Root.AddComponent<WheelSpin>().Car = car;
            // Bodies without beacons get no flasher, so the component isn't run for nothing.
            if (car.Beacons.Count > 0) car.Root.AddComponent<BeaconFlash>().Car = car;
            cars.Add(car);
        }
        // Props: cones round a bay, a hydrant, benches, lamps and trees, merged into one mesh.
        var pb = new MeshBuilder();
        // Place sets the position and heading in the shared builder and Add then puts the prop
        // there, so the two calls must stay in this order.
        void Prop(City.PropKind kind, Vector3 p, float h, int variant = 0)
        {
            Models.Props.PropModels.Place(pb, p, h);
            Models.Props.PropModels.Add(pb, kind, variant);
        }
        // The cones zigzag: even ones stand at Z 4.6 and odd ones at 3.8.
        for (int i = 0; i < 5; i++) Prop(City.PropKind.Cone, new Vector3(20 + i * 1.2f, 0, 4.6f - (i % 2) * 0.8f), 0);
        Prop(City.PropKind.Hydrant, new Vector3(-7, 0.16f, 6.8f), 0);
        Prop(City.PropKind.Bench, new Vector3(5, 0.16f, 9.6f), 180);
        Prop(City.PropKind.Bin, new Vector3(7.5f, 0.16f, 9.6f), 0);
        Prop(City.PropKind.Barrier, new Vector3(22, 0, -3), 90);
        for (int i = 0; i < 4; i++) Prop(City.PropKind.StreetLamp, new Vector3(-16 + i * 12, 0.16f, 6.6f), 180);
        // Turning each tree by a further 40 degrees and passing its index as the variant keeps the
        // row from looking like copies. Height 0 is the grass, as Z 12.5 lies beyond the pavement.
        for (int i = 0; i < 5; i++) Prop(City.PropKind.Tree, new Vector3(-25 + i * 12, 0, 12.5f), i * 40, i);
        var props = new SceneObject("Props", true, root.Transform);
        var pr = props.AddComponent<MeshRenderer>();
        pr.Mesh = pb.ToMesh("Props");
        pr.Material = Props;

        // Exhaust smoke from the taxi and a spray of water from the fire truck's cannon.
        var smoke = new SceneObject("Exhaust", true, cars[0].Root.Transform);
        // Half the car's length plus 0.1 puts the smoke just behind the rear bumper, and the half
        // turn below points it away from the car.
        smoke.Transform.LocalPosition = new Vector3(0.5f, 0.35f, -cars[0].Size.Z / 2 - 0.1f);
        smoke.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        var se = smoke.AddComponent<ParticleEmitter>();
        // At 25 particles a second living 1.6 seconds, about 40 are alive at a time. They grow
        // from 0.15 to 0.9 while their alpha falls to 0, so they thin out instead of popping away.
        se.Rate = 25; se.Lifetime = 1.6f; se.Speed = 0.8f; se.ConeAngle = 25; se.StartSize = 0.15f; se.EndSize = 0.9f;
        se.StartColor = new Color(0.6f, 0.6f, 0.62f, 0.5f); se.EndColor = new Color(0.8f, 0.8f, 0.82f, 0f);
        se.Acceleration = new Vector3(0, 0.5f, 0); se.Damping = 0.8f;
        // The water comes from the first car that has a cannon; if none has, the spray is left
        // out.
        var fire = cars.FirstOrDefault(c => c.Cannon != null);
        if (fire?.Cannon != null)
        {
            var spray = new SceneObject("Spray", true, fire.Cannon);
            spray.Transform.LocalPosition = new Vector3(0, 0.4f, 0.9f);
            // Positive X angles tilt downward, as with the sun and the map camera, so -20 aims the
            // jet upward. The downward acceleration then bends it into an arc.
            spray.Transform.LocalEulerAngles = new Vector3(-20, 0, 0);
            var sp = spray.AddComponent<ParticleEmitter>();
            // About 144 drops are alive at a time, 120 a second for 1.2 seconds, well under the
            // cap of 400 set below.
            sp.Rate = 120; sp.Lifetime = 1.2f; sp.Speed = 9; sp.ConeAngle = 4; sp.StartSize = 0.12f; sp.EndSize = 0.5f;
            sp.StartColor = new Color(0.75f, 0.85f, 1f, 0.7f); sp.EndColor = new Color(0.9f, 0.95f, 1f, 0f);
            sp.Acceleration = new Vector3(0, -9.8f, 0); sp.MaxParticles = 400;
        }
        return cars;
    }

    /// <summary>A top-down orthographic camera drawing into a render target, shown in the top-right corner
    /// the way the minimap will be.</summary>
    public static Camera MapView(Vector3 above, float halfHeight)
    {
        // Square, so the view is as wide as it is high: a halfHeight of 24 shows 48 by 48 units of
        // ground.
        var target = new RenderTarget(320, 320);
        var o = new SceneObject("Map Camera") { Tag = Tags.MapCamera };
        var cam = o.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = halfHeight;
        // The distance to the ground must lie between these two planes. From the height of 60 used
        // by Build it does; a camera above 200 would lose the ground.
        cam.NearClip = 1; cam.FarClip = 200;
        cam.ClearMode = CameraClearMode.SolidColor;
        cam.ClearColor = new Color(0.3f, 0.45f, 0.3f);
        cam.TargetTexture = target;
        o.Transform.Position = above;
        o.Transform.EulerAngles = new Vector3(90, 0, 0);
        var canvas = UiFactory.Canvas("Map UI", 5);
        var frame = UiFactory.Panel(canvas.Transform, "Map frame", new Color(0.08f, 0.1f, 0.14f, 0.9f), 20);
        frame.Rect!.Place(new Vector2(1, 0), new Vector2(340, 340), new Vector2(-20, 20));
        // Insets of 10 in a frame of 340 leave 320, the size of the render target, so the picture
        // is shown without rescaling in canvas units.
        var view = UiFactory.Rect(frame.Transform, "Map").Stretch(10, 10, 10, 10);
        var img = view.Object.AddComponent<Image>();
        img.RenderTexture = target;
        var pin = UiFactory.Icon(frame.Transform, IconKind.Pin, 40, new Color(1f, 0.3f, 0.25f));
        pin.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(40, 40), new Vector2(0, -12));
        return cam;
    }

    /// <summary>
    /// Sets up walkers 4 units apart along X, each with a wider circle, a higher speed and a
    /// starting angle 2 radians further on, so they don't move in step. The index also goes to
    /// PersonModel.Build.
    /// </summary>
    public static List<Person> People(Vector3 center, int count)
    {
        var list = new List<Person>();
        for (int i = 0; i < count; i++)
        {
            var p = PersonModel.Build(i, "Walker " + i);
            var w = p.Root.AddComponent<Walker>();
            w.Center = center + new Vector3(i * 4, 0.16f, 0);
            w.Radius = 1.5f + i * 0.5f;
            w.Speed = 1.1f + 0.25f * i;
            w.Angle = i * 2f;
            list.Add(p);
        }
        return list;
    }

    /// <summary>A test panel with every widget kind: texts in all twelve languages, image fills (radial,
    /// horizontal, vertical), buttons in their looks, a toggle, a slider, a press-and-drag pad, icons, and a
    /// panel that opens by its animator. An immediate label shows the frame's cost.</summary>
    public static Canvas UiPanel()
    {
        var canvas = UiFactory.Canvas("Render test UI", 10);
        canvas.Object.AddComponent<FrameCostLabel>();
        var panel = UiFactory.Panel(canvas.Transform, "Test panel");
        panel.Rect!.Place(new Vector2(0, 0.5f), new Vector2(660, 1040), new Vector2(20, 0));
        // The panel starts closed; OpenAfter gets this animator and opens it shortly after the
        // first frame.
        var anim = UiFactory.AnimateOpen(panel.Object, open: false, new Vector2(-200, 0));
        panel.Object.AddComponent<OpenAfter>().Animator = anim;

        var title = UiFactory.Label(panel.Transform, "Curbside · render test", 40, TextAlign.MiddleLeft, Font.DefaultBold, UiFactory.AccentColor);
        title.Rect!.Place(new Vector2(0, 0), new Vector2(600, 56), new Vector2(30, 18));
        (string Lang, string Text)[] lines =
        {
            ("en", "English: park on the mark"), ("es", "Español: aparca en la marca"), ("nl", "Nederlands: parkeer op de streep"),
            ("fr", "Français: garez-vous ici"), ("pt", "Português: estacione aqui"), ("it", "Italiano: parcheggia qui"),
            ("zh-cn", "中文：在标记处停车"), ("ja", "日本語：ここに駐車してください"), ("ko", "한국어: 표시된 곳에 주차하세요"),
            ("ru", "Русский: паркуйтесь у отметки"), ("uk", "Українська: паркуйтеся біля позначки"), ("tr", "Türkçe: işarete park edin, ğüşıöç"),
        };
        for (int i = 0; i < lines.Length; i++)
        {
            // Each line uses the font for its own language rather than one for the whole panel,
            // because the lines mix Latin, Cyrillic, Chinese, Japanese and Korean script.
            var t = UiFactory.Label(panel.Transform, lines[i].Text, 29, TextAlign.MiddleLeft, Font.ForLanguage(lines[i].Lang));
            // Rows are 39 apart, so the twelfth ends at 549, just above the widgets that start at
            // 560. A thirteenth line would run into them.
            t.Rect!.Place(new Vector2(0, 0), new Vector2(600, 38), new Vector2(30, 82 + i * 39));
        }
        // Running top edge for the rows below. It is raised by each row's height plus a gap, from
        // 560 to 735, 825 and 905, so a taller row needs a larger step.
        float y = 560;
        // Fills: radial gauge with its track, horizontal and vertical bars.
        var ring = UiFactory.Icon(panel.Transform, IconKind.Star, 150, UiFactory.TrackColor);
        // The star is a placeholder picture from Icon and is replaced by a ring. Track and fill
        // use the same ring thickness, and the fill is stretched over the track, so the two line
        // up.
        ring.Sprite = SpriteFactory.Ring(0.28f);
        ring.Rect!.Place(Vector2.Zero, new Vector2(150, 150), new Vector2(30, y));
        var radial = UiFactory.Icon(ring.Transform, IconKind.Star, 150, new Color(0.3f, 0.9f, 0.45f));
        radial.Sprite = SpriteFactory.Ring(0.28f);
        radial.Rect!.Stretch();
        radial.Fill = ImageFill.Radial360;
        // Seen at most briefly, as FillCycle overwrites the amount on each frame.
        radial.FillAmount = 0.7f;
        radial.Object.AddComponent<FillCycle>();
        var pin = UiFactory.Icon(ring.Transform, IconKind.Pin, 64);
        pin.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(64, 64));
        var hbarBack = UiFactory.Panel(panel.Transform, "Fuel track", UiFactory.TrackColor, 14);
        hbarBack.Rect!.Place(Vector2.Zero, new Vector2(300, 40), new Vector2(210, y + 10));
        var hbar = UiFactory.Panel(hbarBack.Transform, "Fuel", new Color(0.95f, 0.6f, 0.15f), 14);
        hbar.Rect!.Stretch();
        hbar.Fill = ImageFill.Horizontal; hbar.FillAmount = 0.62f;
        var fuel = UiFactory.Icon(panel.Transform, IconKind.Fuel, 48);
        fuel.Rect!.Place(Vector2.Zero, new Vector2(48, 48), new Vector2(520, y + 6));
        var vbarBack = UiFactory.Panel(panel.Transform, "Level track", UiFactory.TrackColor, 14);
        vbarBack.Rect!.Place(Vector2.Zero, new Vector2(40, 150), new Vector2(590, y));
        var vbar = UiFactory.Panel(vbarBack.Transform, "Level", new Color(0.3f, 0.6f, 1f), 14);
        vbar.Rect!.Stretch();
        vbar.Fill = ImageFill.Vertical; vbar.FillAmount = 0.4f;
        var stars = UiFactory.Rect(panel.Transform, "Stars");
        stars.Place(Vector2.Zero, new Vector2(300, 60), new Vector2(210, y + 80));
        for (int i = 0; i < 3; i++)
        {
            // Two stars lit and one dim, to show both looks side by side.
            var s = UiFactory.Icon(stars.Transform, IconKind.Star, 56, i < 2 ? UiFactory.AccentColor : UiFactory.TrackColor);
            s.Rect!.Place(Vector2.Zero, new Vector2(56, 56), new Vector2(i * 64, 0));
        }
        y += 175;
        var play = UiFactory.Button(panel.Transform, "Play", () => Log.Info("Render test: Play pressed"));
        play.Object.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(190, 70), new Vector2(30, y));
        var pressed = UiFactory.Button(panel.Transform, "Pressed", null, 34, new Color(0.25f, 0.75f, 0.4f));
        pressed.Object.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(190, 70), new Vector2(235, y));
        // The button has no action, so holding it down has no effect beyond its look.
        pressed.Object.AddComponent<HoldPressed>();
        var off = UiFactory.Button(panel.Transform, "Locked", null);
        off.Object.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(190, 70), new Vector2(440, y));
        off.Interactable = false;
        y += 90;
        // Toggle and slider start from the live settings and write straight back to them. Moving
        // them changes the rendering of the whole scene, also when another scene brought the panel
        // in through AddTo.
        var toggle = UiFactory.Toggle(panel.Transform, "Shadows", QualitySettings.Shadows, on => QualitySettings.Shadows = on);
        toggle.Object.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(280, 56), new Vector2(30, y));
        var slider = UiFactory.Slider(panel.Transform, "Sky exposure", 0.3f, 1.5f, RenderSettings.Sky.Exposure, v => RenderSettings.Sky.Exposure = v);
        slider.Object.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(300, 26), new Vector2(320, y + 15));
        y += 80;
        var pad = UiFactory.Panel(panel.Transform, "Pressure pad", new Color(1, 1, 1, 0.1f), 18);
        pad.Rect!.Place(Vector2.Zero, new Vector2(600, 70), new Vector2(30, y));
        var padLabel = UiFactory.Label(pad.Transform, "Hold or drag here", 28, TextAlign.MiddleCenter);
        padLabel.Rect!.Stretch();
        var trigger = pad.Object.AddComponent<EventTrigger>();
        trigger.OnPointerDown.AddListener(e => padLabel.Value = "Pressed");
        trigger.OnDrag.AddListener(e => padLabel.Value = $"Drag {e.Position.X:0},{e.Position.Y:0}  pressure {e.Pressure:0.00}");
        trigger.OnPointerUp.AddListener(e => padLabel.Value = "Released");
        var icons = UiFactory.Rect(panel.Transform, "Icons");
        icons.Place(new Vector2(0, 1), new Vector2(600, 50), new Vector2(30, -20));
        // Takes the kinds from the enum, so a new icon shows up by itself. At 40 units each, the
        // 600 wide strip holds fifteen.
        var kinds = Enum.GetValues<IconKind>();
        for (int i = 0; i < kinds.Length; i++)
        {
            var ic = UiFactory.Icon(icons.Transform, kinds[i], 38);
            ic.Rect!.Place(Vector2.Zero, new Vector2(38, 38), new Vector2(i * 40, 6));
        }
        return canvas;
    }
}

/// <summary>Walks its person round a circle, feeding the walk speed to the limb animator.</summary>
public sealed class Walker : Component
{
    public Vector3 Center;
    /// <summary>
    /// Speed is in units per second along the circle and Angle is in radians; angle 0 is the point
    /// on the +Z side of Center.
    /// </summary>
    public float Radius = 2f, Speed = 1.2f, Angle;
    private Animator? animator;
    protected override void OnFirstFrame() => animator = GetComponent<Animator>();
    protected override void OnFrame()
    {
        float dt = GameTime.DeltaTime;
        // Dividing the speed by the radius gives the turn rate, so walkers on different circles
        // still cover ground at their own Speed: 1.1 at a radius of 1.5 is 0.73 radians a second,
        // or a lap in about 8.6 seconds. The lower bound avoids a division by zero.
        Angle += Speed / Math.Max(0.1f, Radius) * dt;
        Transform.Position = Center + new Vector3(MathF.Sin(Angle), 0, MathF.Cos(Angle)) * Radius;
        // The quarter turn makes the walker face along the circle instead of outward: at angle 0
        // it stands on the +Z side and faces +X, the way it is about to move.
        Transform.EulerAngles = new Vector3(0, Angle * 180 / MathF.PI + 90, 0);
        animator?.SetFloat(LimbSwingController.SpeedParameter, Speed);
    }
}

/// <summary>Turns a parked car's wheels slowly, to show they are separate objects.</summary>
public sealed class WheelSpin : Component
{
    public CarModel? Car;
    protected override void OnFrame()
    {
        if (Car == null) return;
        // Scaled by the frame time, so a wheel makes a full turn in four seconds at any frame
        // rate.
        foreach (var w in Car.Wheels) w.Rotate(new Vector3(90 * GameTime.DeltaTime, 0, 0));
    }
}

/// <summary>Flashes an emergency light bar: the lamps glow in turn.</summary>
public sealed class BeaconFlash : Component
{
    public CarModel? Car;
    public float Period = 0.5f;
    protected override void OnFrame()
    {
        if (Car == null) return;
        // Counts half-second steps at the default period: time 1.2 gives phase 2 and time 1.6
        // gives phase 3. The minimum of 0.05 avoids dividing by zero.
        int phase = (int)(GameTime.Time / Math.Max(0.05f, Period));
        for (int i = 0; i < Car.Beacons.Count; i++)
        {
            var m = Car.Beacons[i].Material;
            if (m == null) continue;
            // Neighbouring lamps have opposite parity, so in phase 2 lamp 0 glows and lamp 1 is
            // dark, and phase 3 swaps them. The glow is written to the material, so lamps that
            // shared one would all show the last value written.
            bool on = (phase + i) % 2 == 0;
            m.Emission = on ? m.BaseColor * 2.2f : m.BaseColor * 0.1f;
        }
    }
}

/// <summary>Sweeps a radial fill round and round.</summary>
public sealed class FillCycle : Component
{
    protected override void OnFrame()
    {
        var img = GetComponent<Image>();
        // The sine is mapped to 0 to 1 and then to 0.15 to 1, so the ring never empties fully. A
        // cycle takes about 7.9 seconds, and unscaled time keeps it moving when game time is
        // slowed or stopped.
        if (img != null) img.FillAmount = 0.15f + 0.85f * (0.5f + 0.5f * MathF.Sin(GameTime.UnscaledTime * 0.8f));
    }
}

/// <summary>Holds a button in its pressed look so the screenshot shows it.</summary>
public sealed class HoldPressed : Component
{
    protected override void OnLateFrame()
    {
        var b = GetComponent<Button>();
        // Checked on every late frame, so a button that was released is pressed again, while one
        // still held gets no repeated pointer event.
        if (b != null && !b.IsPressed) b.PointerDown(new PointerEventData());
    }
}

/// <summary>Opens a panel a moment after the scene starts, so the open animation plays.</summary>
public sealed class OpenAfter : Component
{
    public Animator? Animator;
    public float Delay = 0.3f;
    /// <summary>
    /// The delay is read on the first frame, so it must be set before then. Animator is read when
    /// the delayed call runs, and a null one means nothing opens.
    /// </summary>
    protected override void OnFirstFrame() => Invoke(() => Animator?.SetBool(PanelOpenController.OpenParameter, true), Delay, "open");
}

/// <summary>Frame time and draw calls in the corner, through the immediate-mode label.</summary>
public sealed class FrameCostLabel : Component
{
    private float smoothed = 1f / 60f;
    protected override void OnLateFrame()
    {
        float dt = GameTime.UnscaledDeltaTime;
        // Moves a tenth of the way to the newest frame time, which steadies the reading: from 16.7
        // ms, one frame of 33.3 ms raises it to 18.3 ms. Frames of zero length are skipped, as
        // they would pull the average down.
        if (dt > 0) smoothed += (dt - smoothed) * 0.1f;
        // The invariant culture keeps the decimal point the same on each machine, and the lower
        // bound in the division caps the rate at 10000 fps.
        var text = string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{1f / Math.Max(1e-4f, smoothed):0} fps  {smoothed * 1000:0.0} ms  {RenderStats.DrawCalls} draws");
        // Immediate drawing lasts for one frame, so box and text are issued again each time.
        // Positions are worked out from the current screen size and keep the box 10 from the right
        // and bottom edges after a resize.
        ImmediateUI.Box(new UiRect(Screen.Width - 390, Screen.Height - 46, 380, 36), new Color(0, 0, 0, 0.5f));
        ImmediateUI.Label(new UiRect(Screen.Width - 380, Screen.Height - 42, 370, 30), text, Color.White, 20, TextAlign.MiddleLeft);
    }
}
