using System.Numerics;
using Curbside.Game.Mission;
using Curbside.Game.State;
using Curbside.Platform;

namespace Curbside.Game.Traffic;

/// <summary>The layer masks traffic senses with; what each layer holds is written down in <see cref="Layers"/>.</summary>
public static class TrafficLayers
{
    /// <summary>What a traffic car's rays see: obstacles and traffic bodies (Default), stop lines (STOP) and the
    /// player's car (PlayerCar). Never the ground, so a rising road is no obstacle.</summary>
    public static LayerMask Obstacles => LayerMask.Of(Layers.Default, Layers.STOP, Layers.PlayerCar);

    /// <summary>What the spawner's "hidden behind a building" ray may hit first: buildings, and the street's
    /// solid things in front of them.</summary>
    public static LayerMask Sight => LayerMask.Of(Layers.Default, Layers.Buildings);

    /// <summary>Vehicles a signal's detector counts: traffic and parked bodies (Default) and the player's car.</summary>
    public static LayerMask Vehicles => LayerMask.Of(Layers.Default, Layers.PlayerCar);

    /// <summary>What the player car's pull-over rays look for: traffic bodies, also when re-tagged at a line.</summary>
    public static LayerMask PullOver => LayerMask.Of(Layers.Default);

    /// <summary>Layers whose colliders a proximity sensor counts: what stands on the street (Default) and the
    /// player's car.</summary>
    public static bool Senses(int layer) => layer == Layers.Default || layer == Layers.PlayerCar;
}

/// <summary>
/// A proximity sensor on a trigger volume (in front of or behind a traffic car, on a spawn point, in front of
/// a toll booth). It is active while something it counts stands in it. Stays arrive every physics step, so
/// the flag holds only for what was reported in the latest step: a car that leaves by being switched off or
/// taken away clears it too, which an exit report alone would miss.
/// </summary>
public sealed class TrigerCheck : Component
{
    public enum Select { AI = 0, Ticket_Booth = 1 }

    public Select select = Select.AI;
    public SceneObject? objectCollider;
    private long seenAtStep = -10;

    /// <summary>Something counted stands in the volume.</summary>
    public bool TrigerActivate
    {
        get => Enabled && seenAtStep >= Object.Engine.Time.PhysicsStepCount - 1;
        set { if (value) seenAtStep = Object.Engine.Time.PhysicsStepCount; else Clear(); }
    }

    /// <summary>Forgets what was seen, as after the car it sits on was moved.</summary>
    public void Clear()
    {
        seenAtStep = -10;
        objectCollider = null;
    }

    protected override void OnTriggerEnter(Collider other) => Seen(other, entering: true);
    protected override void OnTriggerStay(Collider other) => Seen(other, entering: false);

    protected override void OnTriggerExit(Collider other)
    {
        if (select == Select.Ticket_Booth || TrafficLayers.Senses(other.Object.Layer)) seenAtStep = -10;
    }

    private void Seen(Collider other, bool entering)
    {
        var o = other.Object;
        if (select == Select.Ticket_Booth)
        {
            // A booth waits for a vehicle: the ground, a kerb or a wall the volume touches is no one waiting.
            if (other.AttachedRigidbody == null) return;
            seenAtStep = Object.Engine.Time.PhysicsStepCount;
            objectCollider = o;
            return;
        }
        if (!TrafficLayers.Senses(o.Layer)) return;
        // The car's own body never counts.
        var mine = GetComponentInParent<Rigidbody>();
        if (mine != null && ReferenceEquals(other.AttachedRigidbody, mine)) return;
        if (o.Tag == Tags.NoTriggerCheck) { seenAtStep = -10; return; }
        seenAtStep = Object.Engine.Time.PhysicsStepCount;
        if (!entering) objectCollider = o;
    }
}

/// <summary>An AI-presence sensor: active while a traffic car's presence volume (layer "AILayer") is in it.</summary>
public sealed class TrigerCheckFinish : Component
{
    private long seenAtStep = -10;

    public bool TrigerActivate => seenAtStep >= Object.Engine.Time.PhysicsStepCount - 1;

    protected override void OnTriggerEnter(Collider other) { if (other.Object.Layer == Layers.AILayer) seenAtStep = Object.Engine.Time.PhysicsStepCount; }
    protected override void OnTriggerStay(Collider other) { if (other.Object.Layer == Layers.AILayer) seenAtStep = Object.Engine.Time.PhysicsStepCount; }
    protected override void OnTriggerExit(Collider other) { if (other.Object.Layer == Layers.AILayer) seenAtStep = -10; }
}

/// <summary>
/// Takes traffic off the street where routes end. As a trigger volume it removes a traffic body that enters;
/// on the city's lanes the route follower calls <see cref="Remove"/> when its car reaches a removal point.
/// The spawner subtracts <see cref="clonedestroy"/> from its count of cars on the street.
/// </summary>
public sealed class AI_EnablerCar : Component
{
    /// <summary>Cars removed since the spawner last counted.</summary>
    public static int clonedestroy;

    protected override void OnCreate()
    {
        // A volume arriving with a district must not drop removals the spawner has not counted yet.
        Object.Layer = Layers.Triggers;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Object.Layer != Layers.Default || other.Object.Tag != Tags.Car_bot) return;
        var driver = other.Object.GetComponentInParent<AITraficCarController>();
        if (driver != null) Remove(driver);
    }

    /// <summary>Switches the car off and counts it as gone from the street.</summary>
    public static void Remove(AITraficCarController driver)
    {
        if (!driver.Object.ActiveSelf) return;
        driver.Object.SetActive(false);
        clonedestroy += 1;
        TrafficReport.Withdrawn++;
    }
}

/// <summary>
/// On the player's car: while a fire or ambulance job runs or the detour power-up is on, two rays ahead
/// (±15°) ask the traffic car they hit to pull over to the right.
/// </summary>
public sealed class AIRaycastBool : Component
{
    public bool TurnActive_left, TurnActive_right;
    public float RayLength = 16f;

    protected override void OnPhysicsStep()
    {
        if (AITraficCarController.EmergencyJobRunning() || Data.PowerUp_Add_AIDetour)
        {
            var origin = Transform.Position + new Vector3(0f, 0.5f, 0f);
            GameManager.TurnAI_Active_right_Public = Ask(origin, 15f, right: true);
            GameManager.TurnAI_Active_left_Public = Ask(origin, -15f, right: false);
        }
        else
        {
            // Once the job or the power-up is over nobody asks any more: a car told to pull over would otherwise
            // keep steering into the kerb for the rest of the level, and into the next one.
            GameManager.TurnAI_Active_right_Public = GameManager.TurnAI_Active_left_Public = false;
        }
        TurnActive_left = GameManager.TurnAI_Active_left_Public;
        TurnActive_right = GameManager.TurnAI_Active_right_Public;
    }

    protected override void OnDisable()
    {
        GameManager.TurnAI_Active_right_Public = GameManager.TurnAI_Active_left_Public = false;
        TurnActive_left = TurnActive_right = false;
    }

    private bool Ask(Vector3 origin, float degrees, bool right)
    {
        var dir = Vector3.Transform(Transform.Forward, Quaternion.CreateFromAxisAngle(Transform.Up, degrees * MathF.PI / 180f));
        if (!Physics.Raycast(origin, dir, out var hit, RayLength, TrafficLayers.PullOver.Value)) return false;
        if (hit.Tag != Tags.Car_bot && hit.Tag != Tags.StopCollider) return false;
        var driver = hit.Object.GetComponentInParent<AITraficCarController>();
        if (driver == null) return false;
        if (right) driver.TurnAI_Active_right = true;
        else driver.TurnAI_Active_left = true;
        return true;
    }
}

/// <summary>A traffic car's horn: it sounds while <see cref="PlayHorh"/> is set.</summary>
public sealed class TrafficHorn : Component
{
    public bool PlayHorh;
    public bool IsPlayerCar;
    public float maxDistance = 40f;
    private AudioSource? source;
    private bool playing;

    protected override void OnPhysicsStep()
    {
        if (PlayHorh == playing) return;
        playing = PlayHorh;
        if (playing)
        {
            if (source == null)
            {
                var o = new SceneObject("Horn AudioSource", true, Transform);
                source = o.AddComponent<AudioSource>();
                source.Clip = AudioSynth.Horn();
                source.Loop = true;
                source.SpatialBlend = 1f;
                source.MinDistance = 5f;
                source.MaxDistance = maxDistance;
            }
            source.Volume = Data.SoundEffects;
            source.Play();
        }
        else source?.Stop();
    }

    protected override void OnDisable()
    {
        playing = false;
        PlayHorh = false;
        source?.Stop();
    }
}
