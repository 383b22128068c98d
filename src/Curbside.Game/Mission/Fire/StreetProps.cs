using Curbside.Platform;

namespace Curbside.Game.Mission.Fire;

/// <summary>A hydrant that bursts when a car knocks it: its jet of water runs for 40 to 60 seconds and is then
/// gone for good.</summary>
public sealed class WaterHydrant_onContact : Component
{
    public SceneObject? HydrantWater;
    public bool contact;
    private static readonly Random Delay = new(3301);

    protected override void OnContactEnter(Contact c)
    {
        if (c.Other.AttachedRigidbodyOrNull() != null) Contact();
    }

    public void Contact()
    {
        // A jet already spent, or one running, is not started again.
        if (contact || HydrantWater == null || !HydrantWater.IsAlive) return;
        contact = true;
        HydrantWater.SetActive(true);
        Invoke(DisableHydrantWaterFX, 40f + (float)Delay.NextDouble() * 20f, nameof(DisableHydrantWaterFX));
    }

    public void DisableHydrantWaterFX()
    {
        if (HydrantWater != null) Engine.Destroy(HydrantWater);
        HydrantWater = null;
    }

    public void SetDefaultParam()
    {
        HydrantWater?.SetActive(false);
        contact = false;
    }
}

/// <summary>A lamp or signal pole that falls when a car knocks it: its light goes out, it throws sparks for 40
/// to 80 seconds, and its parts become loose bodies that no longer count as damage.</summary>
public sealed class Light_onContact : Component
{
    public SceneObject? Point_light;
    public bool Point_light_null = true;
    public SceneObject? trafic_light_01;
    public SceneObject? trafic_light_02;
    public List<SceneObject> lightOn = new();
    public ParticleEmitter? electro;
    public bool contact;
    public bool IsEnable = true;
    private static readonly Random Delay = new(3302);

    protected override void OnContactEnter(Contact c)
    {
        if (c.Other.AttachedRigidbodyOrNull() != null) Contact();
    }

    public void Contact()
    {
        if (contact) return;
        contact = true;
        if (!Point_light_null && Point_light != null) Point_light.SetActive(false);
        if (electro != null)
        {
            electro.Object.SetActive(true);
            electro.Emitting = true;
        }
        if (trafic_light_02 != null) trafic_light_02.Tag = Tags.NoTriggerCheck;
        foreach (var part in new[] { trafic_light_01, trafic_light_02 })
            if (part != null && part.GetComponent<Rigidbody>() == null) part.AddComponent<Rigidbody>().Mass = 100f;
        foreach (var l in lightOn) l?.SetActive(false);
        Invoke(DisableElectroFX, 40f + (float)Delay.NextDouble() * 40f, nameof(DisableElectroFX));
    }

    public void DisableElectroFX()
    {
        if (electro != null)
        {
            electro.Emitting = false;
            electro.Object.SetActive(false);
        }
        Enabled = false;
    }

    public void PointLightSwith(bool isEnable)
    {
        if (Point_light_null || Point_light == null || IsEnable == isEnable) return;
        Point_light.SetActive(isEnable);
        IsEnable = isEnable;
    }

    public void SetDefaultParam()
    {
        if (electro != null)
        {
            electro.Emitting = false;
            electro.Object.SetActive(false);
        }
        contact = false;
        Point_light_null = true;
    }
}

internal static class ContactExtensions
{
    public static Rigidbody? AttachedRigidbodyOrNull(this SceneObject o) => o.GetComponentInParent<Rigidbody>();
}
