namespace Curbside.Platform;

/// <summary>How a surface looks: base colour, optional texture, emission (lamps glow), transparency.</summary>
public sealed class Material
{
    private static int nextId;
    public int Id { get; private set; } = Interlocked.Increment(ref nextId);
    public string Name = "Material";
    public Color BaseColor = Color.White;
    public Color Emission = Color.Black;
    public float EmissionStrength = 1f;
    public bool Transparent;
    public bool DoubleSided;
    /// <summary>Unlit materials ignore lights (sky, glowing outlines, UI-like markers).</summary>
    public bool Unlit;
    public float Smoothness = 0.2f;
    public Texture? MainTexture;
    /// <summary>When set, the surface shows only this rectangle (u0, v0, u1, v1, within 0..1) of every whole cell of
    /// its texture coordinates and is cut away elsewhere: one quad across a façade draws a whole grid of windows.
    /// The shadow pass does not cut it, so such surfaces should not cast shadows.</summary>
    public System.Numerics.Vector4? Cutout;

    public static readonly Material Default = new() { Name = "Default", BaseColor = new Color(0.8f, 0.8f, 0.8f) };

    public Material() { }
    public Material(string name, Color color) { Name = name; BaseColor = color; }

    public Material Clone()
    {
        var m = (Material)MemberwiseClone();
        m.Id = Interlocked.Increment(ref nextId);
        return m;
    }
}

/// <summary>CPU-side RGBA8 image; the backend uploads it when Version changes.</summary>
public sealed class Texture
{
    public readonly int Width, Height;
    public readonly byte[] Pixels;
    public int Version { get; private set; }
    public Texture(int width, int height) { Width = width; Height = height; Pixels = new byte[width * height * 4]; }
    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        Pixels[i] = (byte)(Math.Clamp(c.R, 0, 1) * 255); Pixels[i + 1] = (byte)(Math.Clamp(c.G, 0, 1) * 255);
        Pixels[i + 2] = (byte)(Math.Clamp(c.B, 0, 1) * 255); Pixels[i + 3] = (byte)(Math.Clamp(c.A, 0, 1) * 255);
    }
    public void MarkChanged() => Version++;
}
