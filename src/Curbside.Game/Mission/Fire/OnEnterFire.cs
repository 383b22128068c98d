using System.Numerics;
using Curbside.Platform;

namespace Curbside.Game.Mission.Fire;

/// <summary>Notices the water jet reaching a fire. The cannon traces its jet each physics step and reports
/// the fires it reaches here; the flag marks hits since the previous late frame.</summary>
public sealed class OnEnterFire : Component
{
    /// <summary>The attention sign over a fire that has not been hit yet.</summary>
    public SceneObject? Exclaimation;
    public SceneObject? othercol;
    /// <summary>Metres around the fire's centre the jet counts as reaching it.</summary>
    public float Radius = 2.6f;

    public static bool trigerActive;

    private static readonly List<OnEnterFire> all = new();

    /// <summary>The fires that can be hit now (active ones of the loaded scenes).</summary>
    public static IReadOnlyList<OnEnterFire> All => all;

    protected override void OnEnable() { if (!all.Contains(this)) all.Add(this); }
    protected override void OnDisable() => all.Remove(this);
    protected override void OnDestroy() => all.Remove(this);

    public Vector3 Center => Transform.Position;

    /// <summary>Water particles from <paramref name="emitter"/> reached this fire.</summary>
    public void OnParticleCollision(SceneObject emitter)
    {
        if (Exclaimation != null && Exclaimation.ActiveSelf) Exclaimation.SetActive(false);
        trigerActive = true;
        othercol = emitter;
        othercol = null;
    }

    protected override void OnLateFrame()
    {
        if (othercol == null) trigerActive = false;
    }
}
