using Curbside.Platform;

namespace Curbside.Game.Traffic.Parked;

/// <summary>The random source the appearance pickers share: seeded, so a city looks the same every run.</summary>
public static class CarLooks
{
    public static Random Random = new(9203);
}

/// <summary>Paints a car with one material of a list (its own instance) and its wheels with the same one.</summary>
public sealed class CarColorRandomiserByMaterial : Component
{
    public List<Material> Colors = new();
    public List<MeshRenderer> RenderWheel = new();
    public int colournum;

    protected override void OnCreate()
    {
        // An empty list leaves the car as it was built rather than drawing from nothing.
        if (Colors.Count == 0) return;
        colournum = CarLooks.Random.Next(Colors.Count);
        var chosen = Colors[colournum];
        if (chosen == null) return;
        if (GetComponent<MeshRenderer>() is { } r) r.Material = chosen.Clone();
        foreach (var w in RenderWheel) if (w != null) w.Material = chosen;
    }
}

/// <summary>Gives a car one body mesh of a list (a colour baked into it) and, half the time, its cargo.</summary>
public sealed class CarColorRandomiserByMesh : Component
{
    public List<Mesh> Colors = new();
    public SceneObject? Cargo;
    public int colournum;

    protected override void OnCreate()
    {
        if (Colors.Count > 0)
        {
            colournum = CarLooks.Random.Next(Colors.Count);
            if (Colors[colournum] is { } mesh && GetComponent<MeshRenderer>() is { } r) r.Mesh = mesh;
        }
        if (Cargo != null) Cargo.SetActive(CarLooks.Random.Next(2) == 1);
    }
}

/// <summary>Gives an object one mesh of a list; an empty list or a missing entry leaves it as it is.</summary>
public sealed class RandomMesh : Component
{
    public List<Mesh?> mesh = new();

    protected override void OnCreate()
    {
        if (mesh.Count == 0) return;
        int index = CarLooks.Random.Next(mesh.Count);
        if (mesh[index] is { } m && GetComponent<MeshRenderer>() is { } r) r.Mesh = m;
    }
}

/// <summary>Gives an object one material of a list on its first frame; an empty list leaves it as it is.</summary>
public sealed class RandomTexture : Component
{
    public List<Material> material = new();

    protected override void OnFirstFrame()
    {
        if (material.Count == 0) return;
        if (GetComponent<MeshRenderer>() is { } r) r.Material = material[CarLooks.Random.Next(material.Count)];
    }
}
