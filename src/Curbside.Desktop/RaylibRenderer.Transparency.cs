using System.Numerics;
using System.Runtime.InteropServices;
using Curbside.Platform;
using Raylib_cs;
using PColor = Curbside.Platform.Color;
using PMaterial = Curbside.Platform.Material;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace Curbside.Desktop;
/// <summary>See-through meshes (water, glass) after the opaque pass and the sky, farthest first.</summary>
internal sealed unsafe partial class RaylibRenderer
{
    /// <summary>Tested against the opaque depth but not written, so one transparent surface never hides another
    /// drawn after it.</summary>
    private void DrawTransparent()
    {
        if (transparent.Count == 0) return;
        Rlgl.DisableDepthMask();
        foreach (var (r, _, lodMesh, shadowed) in transparent) DrawRenderer(r, lodMesh, shadowed);
        Rlgl.EnableDepthMask();
    }
}
