using System.Numerics;
using Curbside.Content.Models.Cars;
using Curbside.Game.Traffic.Parked;
using Curbside.Platform;

namespace Curbside.Content.City;

/// <summary>The parked cars of a district: the places go onto the district as data and each car is built the
/// first time the camera comes near it. A car is a braked body on four wheels with one merged mesh per look
/// (body, wheels and lamps in one draw, a plain block when far), plus its two flashing turn-light groups.</summary>
public static class ParkedCars
{
    /// <summary>The bodies parked along the streets.</summary>
    public static readonly CarBody[] Bodies = { CarBody.Sedan, CarBody.Hatchback, CarBody.Van, CarBody.Pickup };

    /// <summary>Everyday paints: mostly quiet colours with a few bright ones.</summary>
    public static readonly Color[] Paints =
    {
        new(0.78f, 0.79f, 0.8f), new(0.12f, 0.12f, 0.13f), new(0.55f, 0.1f, 0.12f), new(0.16f, 0.28f, 0.55f),
        new(0.9f, 0.9f, 0.88f), new(0.35f, 0.37f, 0.4f), new(0.22f, 0.42f, 0.28f), new(0.85f, 0.6f, 0.15f),
        new(0.45f, 0.3f, 0.2f), new(0.3f, 0.55f, 0.7f),
    };

    public const float Mass = 1200f;

    private sealed class Look
    {
        public Mesh[] Paints = Array.Empty<Mesh>();
        public Mesh Indicator = null!;
        public Vector3[] IndicatorsLeft = Array.Empty<Vector3>();
        public Vector3[] IndicatorsRight = Array.Empty<Vector3>();
        public Vector3 Size;
        public float[] AxleZ = Array.Empty<float>();
        public float HalfTrack;
        public float WheelRadius;
    }

    private static readonly Dictionary<CarBody, Look> looks = new();
    private static Material? indicatorMaterial;

    public static void AddTo(DistrictData d, SceneObject root)
    {
        var holder = new SceneObject("Parked cars", true, root.Transform);
        var places = holder.AddComponent<ParkedCarPlaces>();
        int n = 0;
        foreach (var p in d.ParkedPlaces)
            if (KeepsClear(d, p.Position, p.Heading)) n++;
            else places.Slots.Add(new ParkedSlot { Position = p.Position, Heading = p.Heading, TowTarget = p.TowTarget, Index = n++ });
        places.Factory = Create;
        RunReport.Register(d.SceneName + ".parkedCars", () => places.IsAlive ? places.Slots.Count : 0);
    }

    /// <summary>Metres of kerb kept free behind and ahead of a job bay, so a car can pull straight in along the
    /// kerb and out again instead of squeezing between bumpers; a bus needs more.
    /// A bay may be entered facing either way, so the run is kept clear on both sides; a car starting from a
    /// finish bay has the length of a start ahead of it.</summary>
    public const float Clear = 24f, BusClear = 30f, StartClear = 35f;

    /// <summary>Metres from any lane point within which no car is parked.</summary>
    public const float LaneClear = 3.2f;

    /// <summary>Metres of kerb kept free around a yard.</summary>
    public const float YardClear = 25f;

    /// <summary>Metres of kerb kept free after a junction.</summary>
    public const float JunctionClear = 20f;

    /// <summary>Metres around a finish bay kept free: cars leave their depot in every direction.</summary>
    public const float DepotClear = 22f;

    /// <summary>Metres a parked car stands off the middle of its strip towards the kerb, away from the lane.</summary>
    public const float KerbShift = 0.1f;

    /// <summary>Whether a parked place lies on the kerb run of a job bay or a traffic parking bay.</summary>
    public static bool KeepsClear(DistrictData d, Vector3 place, float heading)
    {
        foreach (var s in d.JobSpots)
        {
            if (s.Kind == JobSpotKind.FinishBay && Vector3.Distance(new Vector3(place.X, 0f, place.Z), new Vector3(s.Position.X, 0f, s.Position.Z)) < DepotClear) return true;
            float behind = s.Kind == JobSpotKind.BusStop ? BusClear : Clear;
            float ahead = s.Kind == JobSpotKind.FinishBay ? StartClear : behind;
            if (OnRun(place, s.Position, s.Heading, behind, ahead)) return true;
        }
        foreach (var t in d.TrafficParking)
            if (OnRun(place, t.Position, t.Heading, Clear, Clear)) return true;
        // Wherever a lane point comes this close, something drives (a bend, a turn into a bay).
        foreach (var w in d.Lanes.Waypoints)
        {
            float dx = w.Position.X - place.X, dz = w.Position.Z - place.Z;
            if (dx * dx + dz * dz < LaneClear * LaneClear) return true;
        }
        // A car resting against a lamp or a bin would sound its alarm the moment it is switched on.
        var body = new Volume(place, new Vector3(2.6f, 2f, 6.4f), heading);
        foreach (var p in d.Props)
            if (p.Footprint.OverlapsOnGround(body)) return true;
        // Cars turning at a junction swing wide over the kerb lane just past the corner.
        var near = new Volume(place, new Vector3(2f * JunctionClear, 1f, 2f * JunctionClear));
        foreach (var j in d.Junctions)
            if (j.Area.OverlapsOnGround(near)) return true;
        foreach (var x in d.Intersections)
            if (x.Area.OverlapsOnGround(near)) return true;
        // Long trucks swing out of a yard's gate and into it.
        var gate = new Volume(place, new Vector3(2f * YardClear, 1f, 2f * YardClear));
        foreach (var f in d.Forecourts)
            if (f.Area.OverlapsOnGround(gate)) return true;
        return false;
    }

    private static bool OnRun(Vector3 place, Vector3 bay, float heading, float behind, float ahead)
    {
        var dir = Geometry.Direction(heading);
        var off = place - bay;
        off.Y = 0f;
        float along = Vector3.Dot(off, dir);
        float across = MathF.Abs(off.X * dir.Z - off.Z * dir.X);
        return across < 3f && along > -behind && along < ahead;
    }

    /// <summary>Builds the car of a slot, inactive, under <paramref name="parent"/>.</summary>
    public static SceneObject Create(ParkedSlot slot, Transform parent)
    {
        // The look follows from the place, so the same street shows the same cars every run.
        int hash = (int)((uint)(slot.Index * 2654435761u) >> 8);
        var body = Bodies[hash % Bodies.Length];
        var look = LookOf(body);

        var car = new SceneObject("Parked car " + slot.Index, false, parent) { Tag = slot.TowTarget ? Tags.Car : Tags.Untagged, Layer = Layers.Default };
        car.Transform.SetPositionAndRotation(slot.Position + Geometry.RightOf(slot.Heading) * KerbShift, Euler.FromHeading(slot.Heading));
        var rb = car.AddComponent<Rigidbody>();
        rb.Mass = Mass;

        // The body's box sits on the car's own object, so whatever touches it meets the parked-car components.
        float clearance = look.WheelRadius * 0.9f;
        var shell = car.AddComponent<BoxCollider>();
        shell.Center = new Vector3(0f, clearance + (look.Size.Y - clearance) / 2f, 0f);
        shell.Size = new Vector3(look.Size.X, look.Size.Y - clearance, look.Size.Z);

        var com = new SceneObject("COM", true, car.Transform);
        com.Transform.LocalPosition = new Vector3(0f, 0.55f, 0f);

        var model = new SceneObject("Model", true, car.Transform);
        var r = model.AddComponent<MeshRenderer>();
        r.Mesh = look.Paints[0];
        r.Material = CarModels.BodyMaterial;
        var paint = model.AddComponent<CarColorRandomiserByMesh>();
        paint.Colors.AddRange(look.Paints);

        var controller = car.AddComponent<StaticCarController>();
        controller.m_COM = com.Transform;
        controller.deformableMeshFilters.Add(r);
        controller.UseCar = slot.TowTarget;
        const float travel = 0.2f, spring = 30000f, target = 0.5f;
        float rest = MathF.Min(travel * 0.9f, target * travel + Mass * 9.81f / 4f / spring);
        // Mounted where the spring already carries the car, so it rests at once instead of settling.
        float mount = travel + look.WheelRadius - rest;
        int w = 0;
        foreach (var z in look.AxleZ)
            foreach (var side in new[] { -1f, 1f })
            {
                if (w >= 4) break;
                var o = new SceneObject("Wheel " + w, true, car.Transform) { Layer = Layers.Wheel };
                o.Transform.LocalPosition = new Vector3(side * look.HalfTrack, mount, z);
                var wc = o.AddComponent<WheelCollider>();
                wc.Radius = look.WheelRadius;
                wc.SuspensionDistance = travel;
                wc.SuspensionSpring = new JointSpringSettings { Spring = spring, Damper = 3500f, TargetPosition = target };
                controller.m_WheelColliders[w] = wc;
                w++;
            }

        var alarm = car.AddComponent<StaticCarAlarm>();
        alarm.Turn_light_left = Indicators(car, "Turn lights left", look.IndicatorsLeft, look);
        alarm.Turn_light_right = Indicators(car, "Turn lights right", look.IndicatorsRight, look);
        alarm.NoAlarm = slot.TowTarget;
        car.AddComponent<OnContactStaticCar>();
        return car;
    }

    private static SceneObject Indicators(SceneObject car, string name, Vector3[] at, Look look)
    {
        var group = new SceneObject(name, true, car.Transform);
        foreach (var p in at)
        {
            var o = new SceneObject("Lamp", true, group.Transform);
            o.Transform.LocalPosition = p;
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = look.Indicator;
            r.Material = indicatorMaterial;
            r.CastShadows = false;
        }
        return group;
    }

    private static Look LookOf(CarBody body)
    {
        lock (looks)
        {
            if (looks.TryGetValue(body, out var cached)) return cached;
            var look = new Look();
            var meshes = new List<Mesh>();
            // The models are built in an engine of their own: the running world must not see objects come and
            // go the first time a look is needed, or two plays of the same level would differ from that moment.
            var previous = Engine.Current;
            var engine = new Engine(new EngineOptions());
            engine.MakeCurrent();
            try
            {
                foreach (var paint in Paints)
                {
                    var model = CarModels.Build(body, paint, "Parked look");
                    meshes.Add(Merge(model, paint));
                    if (look.IndicatorsLeft.Length == 0)
                    {
                        look.Size = model.Size;
                        look.WheelRadius = model.WheelRadius;
                        look.IndicatorsLeft = model.IndicatorsLeft.Select(l => l.Transform.LocalPosition + new Vector3(-0.03f, 0f, 0f)).ToArray();
                        look.IndicatorsRight = model.IndicatorsRight.Select(l => l.Transform.LocalPosition + new Vector3(0.03f, 0f, 0f)).ToArray();
                        var axles = model.Wheels.Select(t => t.LocalPosition.Z).Distinct().ToArray();
                        look.AxleZ = axles;
                        look.HalfTrack = model.Wheels.Count > 0 ? MathF.Abs(model.Wheels[0].LocalPosition.X) : look.Size.X / 2f - 0.2f;
                    }
                    engine.DestroyImmediate(model.Root);
                }
            }
            finally
            {
                engine.Shutdown();
                previous?.MakeCurrent();
            }
            look.Paints = meshes.ToArray();
            var ib = new MeshBuilder { CurrentColor = Color.White };
            ib.AddBox(Vector3.Zero, new Vector3(0.14f, 0.12f, 0.14f));
            look.Indicator = ib.ToMesh("Parked indicator");
            indicatorMaterial ??= new Material("Parked indicator", new Color(1f, 0.6f, 0.08f)) { Emission = new Color(1f, 0.55f, 0.05f), EmissionStrength = 3f, Unlit = true };
            looks[body] = look;
            return look;
        }
    }

    /// <summary>Body, wheels and lamps of a built model in one mesh, with a block of the same size and colour
    /// to draw once the car is small on screen.</summary>
    private static Mesh Merge(CarModel model, Color paint)
    {
        var b = new MeshBuilder();
        var rootInverse = model.Root.Transform.WorldToLocal;
        foreach (var r in model.Root.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (r.Mesh == null || model.IndicatorsLeft.Contains(r) || model.IndicatorsRight.Contains(r)) continue;
            b.CurrentTransform = r.Transform.LocalToWorld * rootInverse;
            b.CurrentColor = r.Material?.BaseColor ?? Color.White;
            b.AddMesh(r.Mesh);
        }
        var full = b.ToMesh("Parked car");

        var far = new MeshBuilder();
        var s = model.Size;
        float wr = model.WheelRadius;
        far.CurrentColor = paint;
        far.AddBox(new Vector3(0f, wr + (s.Y * 0.62f - wr) / 2f, 0f), new Vector3(s.X, s.Y * 0.62f - wr, s.Z));
        far.CurrentColor = CarModels.Glass;
        far.AddBox(new Vector3(0f, s.Y * 0.81f, -s.Z * 0.05f), new Vector3(s.X * 0.86f, s.Y * 0.38f, s.Z * 0.5f));
        far.CurrentColor = CarModels.Tyre;
        far.AddBox(new Vector3(0f, wr * 0.9f, 0f), new Vector3(s.X * 0.92f, wr * 1.8f, s.Z * 0.75f));
        var block = far.ToMesh("Parked car far");
        block.Bounds = full.Bounds;
        full.Lods = new[] { new MeshLod(block, 90f) };
        return full;
    }
}
