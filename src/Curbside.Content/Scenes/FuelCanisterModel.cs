using System.Numerics;
using Curbside.Game.Economy;
using Curbside.Platform;

namespace Curbside.Content.Scenes;

/// <summary>A fuel canister on the road: a red jerrycan with its spout, turning slowly so it catches the eye, in a
/// trigger the player's car takes it through.</summary>
public static class FuelCanisterModel
{
    private static (Mesh Mesh, Material Material)? look;

    public static SceneObject Create(Transform? parent)
    {
        var o = new SceneObject("Fuel Canister", true, parent) { Layer = Layers.Triggers };
        var box = o.AddComponent<BoxCollider>();
        // Taken by a car that passes close beside it, as a pick-up should be.
        box.Size = new Vector3(5f, 2f, 3f);
        box.Center = new Vector3(0f, 1f, 0f);
        box.IsTrigger = true;
        o.AddComponent<FuelCanister>();
        var body = new SceneObject("Jerrycan", true, o.Transform);
        var r = body.AddComponent<MeshRenderer>();
        var (mesh, mat) = look ??= Build();
        r.Mesh = mesh;
        r.Material = mat;
        body.AddComponent<SpinDecoration>();
        return o;
    }

    private static (Mesh, Material) Build()
    {
        var mb = new MeshBuilder { CurrentColor = Color.White };
        mb.AddBox(new Vector3(0f, 0.55f, 0f), new Vector3(0.5f, 0.7f, 0.22f));
        mb.AddBox(new Vector3(0f, 0.97f, -0.06f), new Vector3(0.34f, 0.08f, 0.08f));
        mb.AddCylinder(new Vector3(0.17f, 0.98f, 0.04f), 0.05f, 0.16f, 8);
        var m = new Material("Fuel canister", new Color(0.85f, 0.12f, 0.1f)) { Emission = new Color(0.25f, 0.03f, 0.02f), Smoothness = 0.5f };
        return (mb.ToMesh("Jerrycan"), m);
    }
}

/// <summary>Turns a pick-up slowly about the vertical.</summary>
public sealed class SpinDecoration : Component
{
    public float DegreesPerSecond = 90f;
    protected override void OnFrame() => Transform.LocalRotation = Euler.FromHeading((GameTime.Time * DegreesPerSecond) % 360f);
}
