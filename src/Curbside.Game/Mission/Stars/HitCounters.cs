using Curbside.Game.Mission;
using Curbside.Game.State;
using Curbside.Platform;

namespace Curbside.Game.Mission.Stars;

/// <summary>Marks a parked car whose knocks count as car hits (the parked-car contact component carries it).</summary>
public interface IParkedCarContact
{
}

/// <summary>The damage points of the driven car: a contact costs one point, at most one per cooldown, and an
/// object that cost a point is retagged so it never costs another.</summary>
public sealed class CarColliderCounterForStars : Component, IDrivenCarPart, IMissionStage
{
    /// <summary>Physics steps after a counted hit during which further hits are free.</summary>
    public int TimeToTouched = 200;

    /// <summary>Contacts with traffic or parked cars in the level being played (the mission controller clears
    /// it when a level starts); the level's outcome carries it.</summary>
    public static int HitsThisLevel;
    public int timer;
    public SceneObject? TouchedCollider;
    public int TouchedColliderID;

    protected override void OnFirstFrame() => StarInputs.Ambulace_stop = false;

    protected override void OnPhysicsStep() => timer += 1;

    protected override void OnContactEnter(Contact contact)
    {
        // The road the car drives on is not something it hit.
        if (contact.Other.Layer == Layers.Ground) return;
        Touched(contact.Other);
    }

    /// <summary>A contact with <paramref name="other"/>.</summary>
    public void Touched(SceneObject other)
    {
        TouchedCollider = other;
        TouchedColliderID = other.GetHashCode();
        // The tag is read before the check, which may retag the object.
        bool carHit = other.Tag == Tags.Car_bot || other.GetComponents<IParkedCarContact>().Length > 0;
        if (other.Tag != Tags.NoTriggerCheck) CheckHit(other);
        if (carHit)
        {
            Prefs.SetInt(SaveKeys.TotalCarHit, Prefs.GetInt(SaveKeys.TotalCarHit, 0) + 1);
            HitsThisLevel++;
        }
    }

    private void CheckHit(SceneObject other)
    {
        if (timer <= TimeToTouched || Data.PowerUp_NoLossSrast || Data.CarHP <= 0) return;
        Data.CarHP -= 1;
        timer = 0;
        if (other.Tag != Tags.Pedestrian && other.Tag != Tags.Buildings) other.Tag = Tags.NoTriggerCheck;
    }
}

/// <summary>A stricter counter for cars whose damage also counts when they roll over.</summary>
public sealed class CarColliderCounterForStarsWithRoration : Component, IDrivenCarPart, IMissionStage
{
    public int timer;
    public SceneObject? TouchedCollider;
    public int TouchedColliderID;
    public List<SceneObject> BlockingCollider = new();

    protected override void OnPhysicsStep() => timer += 1;

    protected override void OnContactEnter(Contact contact)
    {
        if (contact.Other.Layer == Layers.Ground) return;
        Touched(contact.Other);
    }

    public void Touched(SceneObject other)
    {
        TouchedCollider = other;
        TouchedColliderID = other.GetHashCode();
        Log.Info("Colider Touched by - " + other.Name);
        if (timer <= 50) return;
        // The no-damage power-up protects from every counter, not only the main one.
        if (Data.PowerUp_NoLossSrast) return;
        if (other.GetComponent<MeshRenderer>() != null && other.GetComponent<TouchedObjectBlink>() == null && other.Tag != Tags.NoTriggerCheck)
            other.AddComponent<TouchedObjectBlink>();
        if (other.Tag != Tags.NoTriggerCheck)
        {
            Data.CarHP -= StarInputs.Ambulace_stop ? 3 : 1;
            timer = 0;
        }
        else
        {
            var q = Transform.Rotation;
            if (q.Z < -0.2f || q.Z > 0.2f) Data.CarHP -= 1;
        }
    }
}

/// <summary>A counter for cars that count entering trigger volumes as hits.</summary>
public sealed class CarTriggerCounterForStars : Component, IDrivenCarPart, IMissionStage
{
    public int timer;
    public SceneObject? TouchedCollider;

    protected override void OnPhysicsStep() => timer += 1;

    protected override void OnTriggerEnter(Collider other) => Entered(other.Object);

    public void Entered(SceneObject other)
    {
        if (timer <= 50) return;
        TouchedCollider = other;
        Log.Info("TriggerTouched by - " + other.Name);
        if (other.Tag == Tags.NoTriggerCheck || other.Layer != Layers.Default) return;
        if (Data.PowerUp_NoLossSrast) return;
        if (other.GetComponent<MeshRenderer>() != null && other.GetComponent<TouchedObjectBlink>() == null
            && other.Tag != Tags.NoTriggerCheck && other.Tag != Tags.Car_bot && other.Tag != Tags.StopCollider)
            other.AddComponent<TouchedObjectBlink>();
        Data.CarHP -= StarInputs.Ambulace_stop ? 3 : 1;
        timer = 0;
    }
}

/// <summary>Turns a touched object red and blinks it for a while.</summary>
public sealed class TouchedObjectBlink : Component
{
    /// <summary>Physics steps the blinking lasts.</summary>
    public static int BlinkingTime = 500;

    public Material? LegacyShader;
    public Material? BlinkingShader;
    public Material? _Material;
    public int time;
    public int changetime;
    public bool changeOn;
    private MeshRenderer? renderer;

    protected override void OnFirstFrame()
    {
        renderer = GetComponent<MeshRenderer>();
        if (renderer == null || renderer.Material == null) return;
        _Material = renderer.Material.Clone();
        _Material.BaseColor = new Color(1f, 0f, 0f);
        LegacyShader = _Material;
        BlinkingShader = _Material.Clone();
        BlinkingShader.Emission = new Color(1f, 0.2f, 0.2f);
        BlinkingShader.EmissionStrength = 1.5f;
        renderer.Material = _Material;
    }

    protected override void OnPhysicsStep()
    {
        if (changetime >= BlinkingTime)
        {
            if (renderer != null && LegacyShader != null) renderer.Material = LegacyShader;
            Engine.Destroy(this);
            return;
        }
        changetime += 1;
        bool switchNow = time >= 9;
        time += 1;
        if (!switchNow) return;
        time = 0;
        changeOn = !changeOn;
        if (renderer != null && LegacyShader != null && BlinkingShader != null)
            renderer.Material = changeOn ? BlinkingShader : LegacyShader;
    }
}
