using System.Numerics;
using System.Text.Json;
using Curbside.Platform;

namespace Curbside.Game.Mission.Fire;

/// <summary>Puts the fire job on a level object from the level data: its targets are the places the truck parks
/// at, one per fire; a fire burns on the building beside its place. Settings: the full time and each fire's
/// strength and bonus, <c>{ "MissionTime": 300, "fires": [ { "strength": 30, "AddTimeToTimer": 15 }, ... ] }</c>.</summary>
public static class FireJobBuilder
{
    public const float DefaultStrength = 30f;
    /// <summary>Metres from the parking place to the fire, to the kerb side, and its height over the road.</summary>
    public const float FireSide = 6.5f, FireHeight = 2.2f;

    [MissionJobBuilder("Fire_Truck")]
    public static MissionJob? Build(JobBuildContext c)
    {
        if (c.Targets.Count == 0)
        {
            Log.Error("Fire: level " + c.Level.Name + " has no fires");
            return null;
        }
        var job = c.LevelObject.AddComponent<FireMission>();
        job.carNumFire_mission = c.CarNumber;
        JsonElement? fires = null;
        if (c.Settings is { ValueKind: JsonValueKind.Object } s)
        {
            if (s.TryGetProperty("MissionTime", out var mt) && mt.ValueKind == JsonValueKind.Number && mt.TryGetDouble(out double t) && t > 0 && double.IsFinite(t)) job.MissionTime = (float)t;
            else if (s.TryGetProperty("MissionTime", out _)) Log.Error("Fire: level " + c.Level.Name + " has a bad MissionTime; using 300 s");
            if (s.TryGetProperty("fires", out var f) && f.ValueKind == JsonValueKind.Array) fires = f;
        }
        for (int i = 0; i < c.Targets.Count; i++)
        {
            var place = new FireMissionPlace { ParkingPlace = c.Targets[i] };
            float strength = DefaultStrength;
            if (fires is { } list && i < list.GetArrayLength() && list[i].ValueKind == JsonValueKind.Object)
            {
                var e = list[i];
                if (e.TryGetProperty("strength", out var st))
                {
                    // A fire must burn above the strength at which it is out, or it would be out before it is fought.
                    if (st.ValueKind == JsonValueKind.Number && st.TryGetDouble(out double v) && double.IsFinite(v) && v > FireMission.OutStrength && v <= 500) strength = (float)v;
                    else Log.Error("Fire: level " + c.Level.Name + " fire " + (i + 1) + " has a bad strength; using " + DefaultStrength);
                }
                if (e.TryGetProperty("AddTimeToTimer", out var b))
                {
                    if (b.ValueKind == JsonValueKind.Number && b.TryGetInt32(out int bonus) && bonus >= 0) place.AddTimeToTimer = bonus;
                    else Log.Error("Fire: level " + c.Level.Name + " fire " + (i + 1) + " has a bad AddTimeToTimer; using 15 s");
                }
            }
            if (place.ParkingPlace is { } target)
                place.FireParticle = FireLook.Create(c.LevelObject.Transform, FirePosition(target.Transform), target.Transform.Heading, strength, i + 1);
            job.FiresPlaces.Add(place);
        }
        var smoke = FireLook.SmokeTemplate(c.LevelObject.Transform);
        smoke.SetActive(false);
        job.Particle_smoke_Template = smoke;
        return job;
    }

    /// <summary>Where the fire of a parking place burns: on the building to the kerb side of the truck.</summary>
    public static Vector3 FirePosition(Transform place) =>
        place.Position + place.Right * FireSide + new Vector3(0f, FireHeight, 0f);
}

/// <summary>How fires look: additive flames rising from the building, dark smoke above them, an attention
/// sign over a fire nobody has fought yet, and the pale steam that rises where the water hits.</summary>
public static class FireLook
{
    private static Mesh? signMesh;
    private static Material? signMaterial;

    /// <summary>A fire on the façade beside a place facing <paramref name="heading"/>: its emitter points up and
    /// spreads its flames along the kerb.</summary>
    public static ParticleEmitter Create(Transform parent, Vector3 at, float heading, float strength, int number)
    {
        var o = new SceneObject("Fire " + number, true, parent);
        o.Transform.SetPositionAndRotation(at, Euler.FromHeading(heading + 90f) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f));
        var flames = o.AddComponent<ParticleEmitter>();
        flames.Rate = strength;
        flames.Lifetime = 1.1f;
        flames.Speed = 2.8f;
        flames.SpeedJitter = 0.4f;
        flames.ConeAngle = 18f;
        flames.StartSize = 2.4f;
        flames.EndSize = 0.7f;
        flames.StartColor = new Color(1f, 0.75f, 0.2f, 0.95f);
        flames.EndColor = new Color(0.9f, 0.15f, 0.02f, 0f);
        flames.EmitBox = new Vector3(4f, 1.2f, 0.6f);
        flames.Additive = true;
        flames.MaxParticles = 160;
        flames.Seed = 100 + number;

        var smokeObj = new SceneObject("Fire smoke", true, o.Transform);
        smokeObj.Transform.LocalPosition = new Vector3(0f, 0f, 1.5f);
        var smoke = smokeObj.AddComponent<ParticleEmitter>();
        smoke.Rate = strength * 0.35f;
        smoke.Lifetime = 4.5f;
        smoke.Speed = 1.6f;
        smoke.ConeAngle = 20f;
        smoke.StartSize = 2.2f;
        smoke.EndSize = 7f;
        smoke.StartColor = new Color(0.16f, 0.15f, 0.14f, 0.75f);
        smoke.EndColor = new Color(0.3f, 0.3f, 0.3f, 0f);
        smoke.Acceleration = new Vector3(0.4f, 0.6f, 0f);
        smoke.EmitBox = new Vector3(2.5f, 0.5f, 0.5f);
        smoke.MaxParticles = 90;
        smoke.Seed = 200 + number;

        var sign = new SceneObject("Attention sign", false, parent);
        sign.Transform.Position = at + new Vector3(0f, 4.5f, 0f);
        var r = sign.AddComponent<MeshRenderer>();
        r.Mesh = SignMesh();
        r.Material = signMaterial;
        r.CastShadows = false;
        sign.AddComponent<SignSpin>();
        o.AddComponent<OnEnterFire>().Exclaimation = sign;
        return flames;
    }

    /// <summary>Keeps the flames' and the smoke's look in step with the fire's strength.</summary>
    public static void Follow(ParticleEmitter fire)
    {
        float k = Math.Clamp(fire.Rate / FireJobBuilder.DefaultStrength, 0f, 1.5f);
        fire.StartSize = 0.8f + 1.6f * k;
        foreach (var part in fire.GetComponentsInChildren<ParticleEmitter>())
            if (!ReferenceEquals(part, fire)) part.Rate = fire.Rate * 0.35f;
    }

    public static SceneObject SmokeTemplate(Transform parent)
    {
        var o = new SceneObject("Steam template", true, parent);
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        var e = o.AddComponent<ParticleEmitter>();
        e.Rate = 0f;
        e.Lifetime = 3f;
        e.Speed = 2f;
        e.ConeAngle = 25f;
        e.StartSize = 1.2f;
        e.EndSize = 4f;
        e.StartColor = new Color(0.85f, 0.86f, 0.88f, 0.55f);
        e.EndColor = new Color(0.7f, 0.7f, 0.72f, 0f);
        e.EmitBox = new Vector3(2f, 0.5f, 0.5f);
        e.MaxParticles = 80;
        return o;
    }

    private static Mesh SignMesh()
    {
        if (signMesh != null) return signMesh;
        var b = new MeshBuilder { CurrentColor = Color.White };
        b.AddBox(new Vector3(0f, 0.55f, 0f), new Vector3(0.35f, 1.1f, 0.35f));
        b.AddBox(new Vector3(0f, -0.35f, 0f), new Vector3(0.35f, 0.35f, 0.35f));
        signMesh = b.ToMesh("Attention sign");
        signMaterial = new Material("Attention sign", new Color(1f, 0.8f, 0.1f)) { Emission = new Color(1f, 0.7f, 0.05f), EmissionStrength = 2f, Unlit = true };
        return signMesh;
    }
}

/// <summary>Turns the attention sign slowly so it reads from every side.</summary>
public sealed class SignSpin : Component
{
    public float DegreesPerSecond = 90f;
    private float angle;

    protected override void OnFrame()
    {
        angle = (angle + DegreesPerSecond * GameTime.DeltaTime) % 360f;
        Transform.Rotation = Euler.FromHeading(angle);
    }
}
