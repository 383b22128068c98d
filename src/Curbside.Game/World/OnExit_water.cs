using System.Numerics;
using Curbside.Game.State;
using Curbside.Platform;

namespace Curbside.Game.World;

/// <summary>The boundary of a district's drivable land: a player car that leaves it (off a quay into the
/// harbour, off the edge of the city) loses the level with the car-in-the-water reason. The volumes of
/// neighbouring districts overlap, so crossing from one district into the next is never an exit; a car
/// switched off at a hand-over, destroyed, or a district unloading is not one either.</summary>
public sealed class OnExit_water : Component
{
    /// <summary>The volumes of the loaded districts.</summary>
    private static readonly List<OnExit_water> all = new();

    public BoxCollider? Volume;

    protected override void OnEnable()
    {
        Volume ??= GetComponent<BoxCollider>();
        if (!all.Contains(this)) all.Add(this);
    }

    protected override void OnDisable() => all.Remove(this);

    protected override void OnDestroy() => all.Remove(this);

    protected override void OnTriggerExit(Collider other)
    {
        if (Data.GameOver || Data.FinishLevel) return;
        var car = other.AttachedRigidbody?.Object ?? other.Object;
        if (!car.CompareTag(Tags.Player) && !other.Object.CompareTag(Tags.Player)) return;
        // Only a car that is still being driven can drive out.
        if (!other.IsAlive || !other.Object.ActiveInHierarchy || !other.Enabled) return;
        var p = other.AttachedRigidbody?.WorldCenterOfMass ?? other.Transform.Position;
        if (InsideAny(Engine, p)) return;
        Log.Info("Water boundary: " + car.Name + " left the land at " + p.X.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)
            + ", " + p.Z.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));
        Data.GO_RecessedCar = true;
        Data.GameOver = true;
    }

    /// <summary>Whether a point lies inside any loaded district's boundary volume of that engine.</summary>
    public static bool InsideAny(Engine engine, Vector3 p)
    {
        all.RemoveAll(v => !v.IsAlive);
        foreach (var v in all)
            if (ReferenceEquals(v.Engine, engine) && v.Contains(p)) return true;
        return false;
    }

    public bool Contains(Vector3 p)
    {
        if (!IsActiveAndEnabled || Volume == null) return false;
        var local = Transform.InverseTransformPoint(p) - Volume.Center;
        var h = Volume.Size * 0.5f;
        return MathF.Abs(local.X) <= h.X && MathF.Abs(local.Y) <= h.Y && MathF.Abs(local.Z) <= h.Z;
    }
}
