using System.Numerics;
using Curbside.Game.Mission.Taxi;
using Curbside.Platform;

namespace Curbside.Game.Traffic;

/// <summary>Puts the riders who get off a bus on the pavement beside the stop; each walks a few metres along
/// the kerb and is gone. It stands in for the pedestrian spawner until the city has walking pedestrians.</summary>
public sealed class PedestrianRandomSpawn : Component
{
    /// <summary>Metres a rider walks away before he is gone.</summary>
    public float WalkAway = 10f;
    public static Random Random = new(61);
    private readonly List<(SceneObject Figure, Vector3 From)> riders = new();

    public int Spawned { get; private set; }
    public IReadOnlyList<(SceneObject Figure, Vector3 From)> Riders => riders;

    /// <summary>One or two riders step off onto the pavement at the stop.</summary>
    public void SpawnForBus(SceneObject stop)
    {
        int n = 1 + Random.Next(2);
        for (int i = 0; i < n; i++)
        {
            var at = Mission.Bus.BusMission.SlotPosition(stop.Transform.Position, stop.Transform.Heading, 0, new[] { 0 }) ?? stop.Transform.Position;
            var kerb = stop.Transform.Forward;
            kerb.Y = 0f;
            if (kerb.LengthSquared() > 1e-6f) kerb = Vector3.Normalize(kerb);
            at += kerb * (3f + 1.2f * i);
            var figure = PassengerFigure.Factory("Rider");
            figure.Transform.SetParent(Transform, false);
            figure.Transform.SetPositionAndRotation(at, Euler.FromHeading(Euler.HeadingOf(kerb)));
            if (figure.GetComponent<CharacterRandomTexture>() is { } look) look.CharacterChangeArgument();
            figure.GetComponentInChildren<Animator>()?.SetFloat(PersonAnimatorController.SpeedParameter, 0.5f);
            riders.Add((figure, at));
            Spawned++;
        }
    }

    protected override void OnPhysicsStep()
    {
        for (int i = riders.Count - 1; i >= 0; i--)
        {
            var (f, from) = riders[i];
            if (f == null || !f.IsAlive || Vector3.Distance(f.Transform.Position, from) >= WalkAway)
            {
                if (f != null && f.IsAlive) Engine.Destroy(f);
                riders.RemoveAt(i);
            }
        }
    }
}
