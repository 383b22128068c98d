using System.Numerics;
using Curbside.Content.City;
using Curbside.Platform;

namespace Curbside.Content.Models.Buildings;

/// <summary>Low-poly buildings: coloured bodies with windows, doors and roof details. Walls and roofs go into
/// one builder, glass into another (so windows can glow at night with their own material). Punched windows are
/// drawn as façades: one quad per run of windows whose texture cells repeat the window, cut out to its
/// rectangle (<see cref="Material.Cutout"/>); each window size has its own façade builder.</summary>
public static class BuildingModels
{
    /// <summary>The builder for façades whose windows fill the given rectangle of every texture cell.</summary>
    public delegate MeshBuilder FacadeFor(Vector4 cutout);

    private static readonly Color[] Warm =
    [
        new(0.93f, 0.78f, 0.56f), new(0.86f, 0.55f, 0.45f), new(0.95f, 0.9f, 0.78f), new(0.7f, 0.78f, 0.86f),
        new(0.98f, 0.86f, 0.5f), new(0.78f, 0.86f, 0.7f), new(0.9f, 0.66f, 0.58f), new(0.84f, 0.82f, 0.9f),
    ];
    private static readonly Color[] Cool =
    [
        new(0.55f, 0.66f, 0.78f), new(0.72f, 0.74f, 0.78f), new(0.45f, 0.55f, 0.68f), new(0.82f, 0.8f, 0.74f),
        new(0.6f, 0.7f, 0.72f), new(0.68f, 0.62f, 0.72f), new(0.78f, 0.72f, 0.62f), new(0.5f, 0.6f, 0.6f),
    ];
    private static readonly Color[] Industrial =
    [
        new(0.62f, 0.66f, 0.7f), new(0.75f, 0.62f, 0.48f), new(0.55f, 0.62f, 0.56f), new(0.7f, 0.7f, 0.66f),
        new(0.45f, 0.55f, 0.68f), new(0.8f, 0.72f, 0.55f), new(0.58f, 0.52f, 0.5f), new(0.66f, 0.7f, 0.62f),
    ];
    private static readonly Color[] RoofTiles = [new(0.7f, 0.28f, 0.2f), new(0.45f, 0.32f, 0.28f), new(0.32f, 0.36f, 0.42f), new(0.6f, 0.4f, 0.25f)];
    private static readonly Color RoofFlat = new(0.42f, 0.43f, 0.45f);
    private static readonly Color Trim = new(0.95f, 0.95f, 0.93f);
    private static readonly Color Door = new(0.35f, 0.24f, 0.16f);
    private static readonly Color GlassDay = new(0.45f, 0.62f, 0.8f);

    public static Color WallColour(BuildingSpot s) => s.Kind switch
    {
        BuildingKind.Hospital => new Color(0.96f, 0.96f, 0.96f),
        BuildingKind.FireStation => new Color(0.78f, 0.26f, 0.2f),
        BuildingKind.BusDepot => new Color(0.25f, 0.52f, 0.78f),
        BuildingKind.TowYardOffice => new Color(0.95f, 0.7f, 0.15f),
        BuildingKind.FuelStation => new Color(0.96f, 0.96f, 0.94f),
        BuildingKind.Warehouse or BuildingKind.Shed or BuildingKind.Terminal => Industrial[s.ColourIndex % Industrial.Length],
        BuildingKind.Tower or BuildingKind.Office => Cool[s.ColourIndex % Cool.Length],
        _ => Warm[s.ColourIndex % Warm.Length],
    };

    /// <summary>Adds the building in world space (its volume is already placed on the ground).</summary>
    public static void Add(MeshBuilder walls, MeshBuilder glass, FacadeFor facades, BuildingSpot s)
    {
        var v = s.Volume;
        var frame = Matrix4x4.CreateRotationY(v.Heading * MathF.PI / 180f) *
                    Matrix4x4.CreateTranslation(new Vector3(v.Center.X, v.Center.Y - v.Size.Y / 2, v.Center.Z));
        walls.CurrentTransform = frame;
        glass.CurrentTransform = frame;
        facade = facades;
        float w = v.Size.X, h = v.Size.Y, d = v.Size.Z;
        var wall = WallColour(s);
        switch (s.Kind)
        {
            case BuildingKind.House:
                House(walls, glass, w, h, d, wall, s.Variant);
                break;
            case BuildingKind.Warehouse:
            case BuildingKind.Shed:
            case BuildingKind.BusDepot:
                Warehouse(walls, glass, w, h, d, wall, s.Kind == BuildingKind.BusDepot);
                break;
            case BuildingKind.Tower:
            case BuildingKind.Office:
                Tower(walls, glass, w, h, d, wall, s.Variant);
                break;
            default:
                Block(walls, glass, w, h, d, wall, s);
                break;
        }
        walls.CurrentTransform = Matrix4x4.Identity;
        glass.CurrentTransform = Matrix4x4.Identity;
        facade = null;
    }

    [ThreadStatic] private static FacadeFor? facade;

    private static void Body(MeshBuilder b, float w, float h, float d, Color c, float y0 = 0f)
    {
        b.CurrentColor = c;
        b.AddBox(new Vector3(0, y0 + h / 2, 0), new Vector3(w, h, d));
    }

    /// <summary>The window rectangle within one texture cell of a façade: a cell is one window pitch wide, centred
    /// on its window, and one storey tall from the window's sill.</summary>
    public static Vector4 WindowCutout(float storey, float winW, float winH, float pitch) =>
        new(0.5f - winW / (2 * pitch), 0f, 0.5f + winW / (2 * pitch), winH / storey);

    /// <summary>Punched windows on all four faces, one row per storey above the base.</summary>
    /// <param name="doorX">Local X of a door through the front and back faces (NaN for none): windows of those
    /// faces that would overlap it are left out rather than painted over it.</param>
    private static void Windows(MeshBuilder glass, float w, float h, float d, float storey, float from, float winW, float winH, float pitch,
        float doorX = float.NaN, float doorHalfWidth = 0f, float doorTop = 0f)
    {
        var cut = WindowCutout(storey, winW, winH, pitch);
        var f = facade?.Invoke(cut) ?? throw new InvalidOperationException("Windows are added only through Add.");
        f.CurrentTransform = glass.CurrentTransform;
        f.CurrentColor = GlassDay;
        const float o = 0.06f;
        int rows = 0;
        for (float y = from; y + winH < h - 0.8f; y += storey)
            rows++;
        if (rows == 0)
            return;
        for (int face = 0; face < 4; face++)
        {
            float span = face < 2 ? w : d;
            int n = Math.Max(1, (int)((span - 1.5f) / pitch));
            float start = -(n - 1) * pitch / 2;
            bool Kept(int row, int i) =>
                !(face < 2 && from + row * storey < doorTop && MathF.Abs(start + i * pitch - doorX) < doorHalfWidth + winW / 2 + 0.15f);
            // Rows with every window kept share one quad; a row with a gap (the door) gets one quad per run.
            int r0 = 0;
            while (r0 < rows)
            {
                bool whole = Enumerable.Range(0, n).All(i => Kept(r0, i));
                if (whole)
                {
                    int r1 = r0;
                    while (r1 + 1 < rows && Enumerable.Range(0, n).All(i => Kept(r1 + 1, i)))
                        r1++;
                    Run(face, r0, r1, 0, n - 1);
                    r0 = r1 + 1;
                    continue;
                }
                for (int i = 0; i < n;)
                {
                    if (!Kept(r0, i)) { i++; continue; }
                    int k = i;
                    while (k + 1 < n && Kept(r0, k + 1))
                        k++;
                    Run(face, r0, r0, i, k);
                    i = k + 1;
                }
                r0++;
            }
            // Windows i0..i1 of rows r0..r1 as one quad, its texture cells one window each.
            void Run(int fc, int ra, int rb, int i0, int i1)
            {
                float x0 = start + i0 * pitch - winW / 2, x1 = start + i1 * pitch + winW / 2;
                float y0 = from + ra * storey, y1 = from + rb * storey + winH;
                var uvA = new Vector2(cut.X, 0f);
                var uvC = new Vector2(i1 - i0 + cut.Z, rb - ra + cut.W);
                switch (fc)
                {
                    case 0: // +Z face
                        f.AddQuad(new(x0, y0, d / 2 + o), new(x0, y1, d / 2 + o), new(x1, y1, d / 2 + o), new(x1, y0, d / 2 + o), uvA, uvC);
                        break;
                    case 1: // -Z face
                        f.AddQuad(new(x1, y0, -d / 2 - o), new(x1, y1, -d / 2 - o), new(x0, y1, -d / 2 - o), new(x0, y0, -d / 2 - o), uvA, uvC);
                        break;
                    case 2: // +X face
                        f.AddQuad(new(w / 2 + o, y0, x1), new(w / 2 + o, y1, x1), new(w / 2 + o, y1, x0), new(w / 2 + o, y0, x0), uvA, uvC);
                        break;
                    default: // -X face
                        f.AddQuad(new(-w / 2 - o, y0, x0), new(-w / 2 - o, y1, x0), new(-w / 2 - o, y1, x1), new(-w / 2 - o, y0, x1), uvA, uvC);
                        break;
                }
            }
        }
        f.CurrentTransform = Matrix4x4.Identity;
    }

    private static void Tower(MeshBuilder b, MeshBuilder glass, float w, float h, float d, Color c, int variant)
    {
        // A lighter plinth, the shaft with ribbon windows, a setback crown and roof plant.
        Body(b, w + 0.6f, 4.5f, d + 0.6f, c * 0.85f);
        float shaft = h > 40f ? h * 0.85f : h;
        Body(b, w, shaft - 4.5f, d, c, 4.5f);
        glass.CurrentColor = GlassDay;
        for (float y = 6f; y < shaft - 1.5f; y += 3.4f)
        {
            glass.AddBox(new Vector3(0, y + 0.8f, 0), new Vector3(w + 0.1f, 1.6f, d + 0.1f));
        }
        glass.CurrentColor = new Color(0.3f, 0.38f, 0.45f);
        glass.AddBox(new Vector3(0, 2f, 0), new Vector3(w + 0.7f, 2.6f, d * 0.5f));
        if (h > 40f)
        {
            Body(b, w * 0.7f, h - shaft, d * 0.7f, c * 1.05f, shaft);
            b.CurrentColor = Trim;
            b.AddBox(new Vector3(0, h + 0.2f, 0), new Vector3(w * 0.72f, 0.4f, d * 0.72f));
            if (variant % 2 == 0)
            {
                b.CurrentColor = new Color(0.7f, 0.72f, 0.75f);
                b.AddCylinder(new Vector3(0, h + 4f, 0), 0.15f, 8f, 6);
                b.CurrentColor = new Color(0.95f, 0.2f, 0.15f);
                b.AddBox(new Vector3(0, h + 8.2f, 0), new Vector3(0.5f, 0.5f, 0.5f));
            }
        }
        else
        {
            b.CurrentColor = Trim;
            b.AddBox(new Vector3(0, h + 0.3f, 0), new Vector3(w + 0.3f, 0.6f, d + 0.3f));
        }
        b.CurrentColor = RoofFlat;
        b.AddBox(new Vector3(w * 0.15f, h + 1.2f, -d * 0.1f), new Vector3(w * 0.3f, 1.8f, d * 0.25f));
    }

    private static void Block(MeshBuilder b, MeshBuilder glass, float w, float h, float d, Color c, BuildingSpot s)
    {
        Body(b, w, h, d, c);
        b.CurrentColor = Trim;
        b.AddBox(new Vector3(0, h + 0.25f, 0), new Vector3(w + 0.4f, 0.5f, d + 0.4f));
        b.AddBox(new Vector3(0, 3.3f, 0), new Vector3(w + 0.2f, 0.3f, d + 0.2f));
        Windows(glass, w, h, d, 3.2f, 4.3f, 1.3f, 1.6f, 3f);
        // Ground floor: shop fronts or a plain base with doors.
        // The fuel station's shop is glazed at the front like any shop.
        if (s.Kind is BuildingKind.Shop or BuildingKind.Apartment or BuildingKind.FuelStation)
        {
            glass.CurrentColor = new Color(0.35f, 0.5f, 0.62f);
            glass.AddBox(new Vector3(0, 1.5f, 0), new Vector3(w * 0.8f + 0.1f, 2.2f, d + 0.1f));
            glass.AddBox(new Vector3(0, 1.5f, 0), new Vector3(w + 0.1f, 2.2f, d * 0.8f + 0.1f));
            b.CurrentColor = new[] { new Color(0.9f, 0.25f, 0.2f), new Color(0.2f, 0.55f, 0.35f), new Color(0.25f, 0.4f, 0.8f), new Color(0.95f, 0.7f, 0.1f) }[s.Variant % 4];
            b.AddBox(new Vector3(0, 2.9f, 0), new Vector3(w + 1.2f, 0.2f, d + 1.2f));
        }
        else
        {
            b.CurrentColor = Door;
            b.AddBox(new Vector3(0, 1.2f, 0), new Vector3(2f, 2.4f, d + 0.12f));
        }
        // Roof details.
        b.CurrentColor = RoofFlat;
        b.AddBox(new Vector3(-w * 0.2f, h + 0.9f, d * 0.15f), new Vector3(2.4f, 1.3f, 2f));
        if (w > 14f)
            b.AddBox(new Vector3(w * 0.25f, h + 0.7f, -d * 0.2f), new Vector3(1.6f, 0.9f, 1.6f));
        if (s.Kind == BuildingKind.Hospital)
        {
            // Red crosses on the roof and over the entrance, and a white entrance canopy.
            b.CurrentColor = new Color(0.9f, 0.1f, 0.12f);
            b.AddBox(new Vector3(0, h + 0.55f, 0), new Vector3(8f, 0.12f, 2.4f));
            b.AddBox(new Vector3(0, h + 0.55f, 0), new Vector3(2.4f, 0.12f, 8f));
            b.AddBox(new Vector3(0, h - 3f, d / 2 + 0.1f), new Vector3(3f, 1f, 0.1f));
            b.AddBox(new Vector3(0, h - 3f, d / 2 + 0.1f), new Vector3(1f, 3f, 0.1f));
            b.AddBox(new Vector3(0, h - 3f, -d / 2 - 0.1f), new Vector3(3f, 1f, 0.1f));
            b.AddBox(new Vector3(0, h - 3f, -d / 2 - 0.1f), new Vector3(1f, 3f, 0.1f));
            b.CurrentColor = Trim;
            b.AddBox(new Vector3(0, 3.6f, -d / 2 - 2f), new Vector3(10f, 0.3f, 4f));
            // Two posts carry the canopy's outer edge (no roof hangs in the air).
            b.AddBox(new Vector3(-4.6f, 1.75f, -d / 2 - 3.7f), new Vector3(0.3f, 3.5f, 0.3f));
            b.AddBox(new Vector3(4.6f, 1.75f, -d / 2 - 3.7f), new Vector3(0.3f, 3.5f, 0.3f));
        }
        else if (s.Kind == BuildingKind.FireStation)
        {
            // Three tall garage doors on the front and a hose tower.
            b.CurrentColor = new Color(0.92f, 0.9f, 0.85f);
            for (int i = -1; i <= 1; i++)
                b.AddBox(new Vector3(i * w / 3.4f, 2.4f, -d / 2 - 0.06f), new Vector3(w / 4.2f, 4.6f, 0.1f));
            b.CurrentColor = WallColour(s) * 0.9f;
            b.AddBox(new Vector3(w / 2 - 2.5f, h + 4f, d / 2 - 2.5f), new Vector3(4f, 8f, 4f));
        }
        else if (s.Kind == BuildingKind.TowYardOffice)
        {
            b.CurrentColor = new Color(0.2f, 0.2f, 0.22f);
            b.AddBox(new Vector3(0, h + 0.8f, -d / 2 + 0.2f), new Vector3(w * 0.9f, 1.2f, 0.2f));
        }
    }

    private static void House(MeshBuilder b, MeshBuilder glass, float w, float h, float d, Color c, int variant)
    {
        float wallH = Math.Max(3f, h * 0.62f);
        Body(b, w, wallH, d, c);
        // Pitched roof along the longer side.
        var roof = RoofTiles[variant % RoofTiles.Length];
        b.CurrentColor = roof;
        float rh = h - wallH;
        float ow = w / 2 + 0.4f, od = d / 2 + 0.4f;
        if (w >= d)
        {
            b.AddQuad(new(-ow, wallH, od), new(-ow, wallH + rh, 0), new(ow, wallH + rh, 0), new(ow, wallH, od));
            b.AddQuad(new(ow, wallH, -od), new(ow, wallH + rh, 0), new(-ow, wallH + rh, 0), new(-ow, wallH, -od));
            b.CurrentColor = c;
            b.AddTriangle(new(w / 2, wallH, d / 2), new(w / 2, wallH + rh, 0), new(w / 2, wallH, -d / 2));
            b.AddTriangle(new(-w / 2, wallH, -d / 2), new(-w / 2, wallH + rh, 0), new(-w / 2, wallH, d / 2));
        }
        else
        {
            b.AddQuad(new(ow, wallH, od), new(0, wallH + rh, od), new(0, wallH + rh, -od), new(ow, wallH, -od));
            b.AddQuad(new(-ow, wallH, -od), new(0, wallH + rh, -od), new(0, wallH + rh, od), new(-ow, wallH, od));
            b.CurrentColor = c;
            b.AddTriangle(new(-w / 2, wallH, d / 2), new(0, wallH + rh, d / 2), new(w / 2, wallH, d / 2));
            b.AddTriangle(new(w / 2, wallH, -d / 2), new(0, wallH + rh, -d / 2), new(-w / 2, wallH, -d / 2));
        }
        // A soffit under the whole roof: the roof planes are seen from above only, so without it a look up
        // under the eaves from the pavement would see straight through the attic to the sky.
        b.CurrentColor = roof * 0.6f;
        b.AddQuad(new(ow, wallH - 0.01f, od), new(ow, wallH - 0.01f, -od), new(-ow, wallH - 0.01f, -od), new(-ow, wallH - 0.01f, od));
        b.CurrentColor = new Color(0.55f, 0.35f, 0.3f);
        b.AddBox(new Vector3(w * 0.25f, wallH + rh * 0.8f, d * 0.15f), new Vector3(0.8f, rh * 0.9f + 0.8f, 0.8f));
        Windows(glass, w, wallH, d, 2.9f, 1.0f, 1.1f, 1.2f, 2.8f, doorX: w * 0.2f, doorHalfWidth: 0.55f, doorTop: 2.1f);
        b.CurrentColor = Door;
        b.AddBox(new Vector3(w * 0.2f, 1.05f, 0), new Vector3(1.1f, 2.1f, d + 0.1f));
    }

    private static void Warehouse(MeshBuilder b, MeshBuilder glass, float w, float h, float d, Color c, bool depot)
    {
        Body(b, w, h, d, c);
        b.CurrentColor = c * 0.85f;
        // Vertical ribs of the cladding on the long faces.
        for (float x = -w / 2 + 2f; x < w / 2 - 1f; x += 4f)
        {
            b.AddBox(new Vector3(x, h / 2, d / 2 + 0.05f), new Vector3(0.25f, h, 0.1f));
            b.AddBox(new Vector3(x, h / 2, -d / 2 - 0.05f), new Vector3(0.25f, h, 0.1f));
        }
        // Low-pitch roof and skylights.
        b.CurrentColor = new Color(0.5f, 0.52f, 0.55f);
        b.AddBox(new Vector3(0, h + 0.3f, 0), new Vector3(w + 0.6f, 0.6f, d + 0.6f));
        glass.CurrentColor = new Color(0.7f, 0.85f, 0.95f);
        for (float x = -w / 2 + 4f; x < w / 2 - 3f; x += 8f)
            glass.AddBox(new Vector3(x, h + 0.65f, 0), new Vector3(2.5f, 0.15f, d * 0.6f));
        // Big doors on the front (-Z) face.
        b.CurrentColor = depot ? new Color(0.95f, 0.95f, 0.92f) : new Color(0.3f, 0.32f, 0.36f);
        int doors = Math.Max(1, (int)(w / (depot ? 7f : 10f)));
        for (int i = 0; i < doors; i++)
        {
            float x = -w / 2 + (i + 0.5f) * w / doors;
            // Well proud of the cladding ribs (which stand 0.1 m off the wall), so the two never share a depth.
            b.AddBox(new Vector3(x, Math.Min(h - 1f, depot ? 4.8f : 4f) / 2, -d / 2 - 0.14f),
                new Vector3(depot ? 5f : 4.5f, Math.Min(h - 1f, depot ? 4.8f : 4f), 0.1f));
        }
        Windows(glass, w, h, d, 100f, h - 2.6f, 1.8f, 0.8f, 5f);
    }
}
