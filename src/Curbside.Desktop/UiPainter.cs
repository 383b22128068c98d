/*
 * Paints one frame of the 2D interface through raylib. Draw first maps each graphic to the
 * selectable that colours it, then paints the collected canvas items in order and the frame's
 * immediate-mode commands over them. Images go through DrawImage, which picks a texture and hands
 * over to the sliced, cut or radial path. Text from both sources meets in DrawText, which takes
 * its lines and widths from a layout cache and only places them. The tint map is valid for the
 * current Draw alone, while the layout cache lives across frames.
 */
using System.Numerics;
using System.Text;
using Curbside.Platform;
using Raylib_cs;
using PColor = Curbside.Platform.Color;
using PImage = Curbside.Platform.Image;
using RlColor = Raylib_cs.Color;
using RlFont = Raylib_cs.Font;

namespace Curbside.Desktop;

/// <summary>Draws the canvases (in the order the pointer hit test uses) and the immediate-mode commands.</summary>
internal sealed class UiPainter : IDisposable
{
    private readonly RaylibRenderer renderer;
    private readonly FontLibrary fonts = new();
    /// <summary>
    /// Keyed by object identity, so two graphics with equal contents keep separate tints. If
    /// several selectables share a target, the last one found wins.
    /// </summary>
    private readonly Dictionary<Graphic, Selectable> tints = new(ReferenceEqualityComparer.Instance);

    public UiPainter(RaylibRenderer renderer) { this.renderer = renderer; }

    public void Draw(Engine engine)
    {
        int w = Screen.Width, h = Screen.Height;
        // Rebuilt each frame, so a selectable that is gone or has a new target leaves no old tint
        // behind. This must come before any item is drawn, because Tinted and DrawImage read the
        // map.
        tints.Clear();
        foreach (var s in engine.FindAll<Selectable>())
        {
            var t = s.Target;
            if (t != null) tints[t] = s;
        }
        var items = UiLayout.Collect(engine, w, h);
        foreach (var it in items)
        {
            if (it.Alpha <= 0.001f) continue;
            switch (it.Graphic)
            {
                case PImage img: DrawImage(img, it); break;
                // Font sizes are scaled to screen pixels here, since PixelRect is already in
                // pixels. The shadow fades with the item's alpha but does not take the
                // selectable's state tint; null means no shadow.
                case Text txt: DrawText(txt.Value, txt.Font, txt.FontSize * it.Scale, it.PixelRect, txt.Alignment, txt.Wrap, txt.BestFit, txt.MinFontSize * it.Scale,
                    txt.LineSpacing, Tinted(txt, txt.Color, it.Alpha), txt.Shadow ? txt.ShadowColor.WithAlpha(txt.ShadowColor.A * it.Alpha) : null, it.Scale); break;
            }
        }
        // Runs after the canvas loop, so these commands cover the canvases. Their rectangles and
        // font sizes are used as given, with a scale of 1.
        foreach (var c in ImmediateUI.CommandsFor(engine.Time.FrameCount))
        {
            if (c.Kind == ImmediateUI.Kind.Box)
            {
                Raylib.DrawRectangleRec(new Rectangle(c.Rect.X, c.Rect.Y, c.Rect.Width, c.Rect.Height), Rl(c.Color));
                if (c.Text.Length > 0) DrawText(c.Text, c.Font, c.FontSize, c.Rect, TextAlign.MiddleCenter, true, false, c.FontSize, 1.15f, PColor.White, null, 1);
            }
            else DrawText(c.Text, c.Font, c.FontSize, c.Rect, c.Align, true, false, c.FontSize, 1.15f, c.Color, null, 1);
        }
        // raylib only queues the draws above; this submits them, so they reach the GPU before
        // whatever the caller does next.
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// The state tint multiplies all of the colour first, then the item's alpha multiplies the
    /// result: a colour alpha of 0.8, a tint alpha of 0.5 and an item alpha of 0.5 end at 0.2.
    /// </summary>
    private PColor Tinted(Graphic g, PColor c, float alpha)
    {
        if (tints.TryGetValue(g, out var s)) c *= s.StateTint;
        return c.WithAlpha(c.A * alpha);
    }

    private static RlColor Rl(PColor c) => new(GpuCache.ToByte(c.R), GpuCache.ToByte(c.G), GpuCache.ToByte(c.B), GpuCache.ToByte(c.A));

    // ------------------------------------------------------------ images

    private void DrawImage(PImage img, UiDrawItem it)
    {
        var color = Rl(Tinted(img, img.Color, it.Alpha));
        // Tested after the conversion to bytes, so an image whose alpha comes out as 0 is dropped
        // before any texture is looked up.
        if (color.A == 0) return;
        var r = it.PixelRect;
        // A selectable's state sprite replaces the image's own, which stays in use when the state
        // has none. A render texture, tested next, takes precedence over both.
        var sprite = tints.TryGetValue(img, out var sel) ? sel.StateSprite ?? img.Sprite : img.Sprite;
        Texture2D tex;
        Rectangle src;
        if (img.RenderTexture != null)
        {
            if (!renderer.TryGetTargetTexture(img.RenderTexture, out tex)) return;
            src = new Rectangle(0, 0, tex.Width, -tex.Height); // render targets are stored bottom-up
        }
        else if (sprite != null)
        {
            tex = renderer.TextureFor(sprite.Texture);
            src = new Rectangle(0, 0, tex.Width, tex.Height);
        }
        else
        {
            // With neither sprite nor render texture, raylib's 1×1 white default texture is
            // stretched over the rectangle, which gives a plain fill in the image's colour.
            tex = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            src = new Rectangle(0, 0, 1, 1);
        }
        if (img.PreserveAspect && src.Width != 0 && src.Height != 0)
        {
            // The absolute value is needed because a render target's source height is negative. A
            // 200×100 texture in a 100×100 rectangle has ta = 2 against ra = 1, so it is drawn
            // 100×50 and moved down 25 to stay centred.
            float ta = MathF.Abs(src.Width / src.Height), ra = r.Height <= 0 ? 1 : r.Width / r.Height;
            r = ta > ra ? new UiRect(r.X, r.Y + (r.Height - r.Width / ta) / 2, r.Width, r.Width / ta)
                        : new UiRect(r.X + (r.Width - r.Height * ta) / 2, r.Y, r.Height * ta, r.Height);
        }
        float fill = Math.Clamp(img.FillAmount, 0, 1);
        switch (img.Fill)
        {
            case ImageFill.None:
                if (sprite != null && sprite.IsSliced && img.RenderTexture == null) DrawSliced(tex, sprite, r, color, it.Scale);
                else Raylib.DrawTexturePro(tex, src, new Rectangle(r.X, r.Y, r.Width, r.Height), Vector2.Zero, 0, color);
                break;
            case ImageFill.Horizontal:
            {
                if (fill <= 0) return;
                bool fromRight = img.FillOrigin == 1;
                // Source and destination are cut by the same fraction, so the picture is uncovered
                // rather than squeezed. At fill 0.25 from the right, a 200-pixel-wide rectangle
                // draws its last 50 pixels, starting at r.X + 150.
                var s2 = new Rectangle(fromRight ? src.X + src.Width * (1 - fill) : src.X, src.Y, src.Width * fill, src.Height);
                var d2 = new Rectangle(fromRight ? r.X + r.Width * (1 - fill) : r.X, r.Y, r.Width * fill, r.Height);
                Raylib.DrawTexturePro(tex, s2, d2, Vector2.Zero, 0, color);
                break;
            }
            case ImageFill.Vertical:
            {
                if (fill <= 0) return;
                // Any origin other than 1 grows from the bottom: at fill 0.25 a 100-pixel-high
                // rectangle draws only from r.Y + 75 down.
                bool fromTop = img.FillOrigin == 1;
                var s2 = new Rectangle(src.X, fromTop ? src.Y : src.Y + src.Height * (1 - fill), src.Width, src.Height * fill);
                var d2 = new Rectangle(r.X, fromTop ? r.Y : r.Y + r.Height * (1 - fill), r.Width, r.Height * fill);
                Raylib.DrawTexturePro(tex, s2, d2, Vector2.Zero, 0, color);
                break;
            }
            case ImageFill.Radial360:
                DrawRadial(tex, src, r, fill, img.FillOrigin, img.FillClockwise, color);
                break;
        }
    }

    /// <summary>Nine-slice: corners keep their shape (scaled with the canvas), edges and centre stretch.</summary>
    private static void DrawSliced(Texture2D tex, Sprite s, UiRect r, RlColor color, float scale)
    {
        float k = s.BorderScale * scale;
        // Border holds left, top, right and bottom in texture pixels. These values cut the source
        // unscaled; only the destination copies below are multiplied by k.
        float l = s.Border.X, t = s.Border.Y, rr = s.Border.Z, b = s.Border.W;
        float dl = l * k, dt = t * k, dr = rr * k, db = b * k;
        // Small rectangles shrink the borders proportionally instead of overlapping them.
        float fx = dl + dr > r.Width && dl + dr > 0 ? r.Width / (dl + dr) : 1, fy = dt + db > r.Height && dt + db > 0 ? r.Height / (dt + db) : 1;
        dl *= fx; dr *= fx; dt *= fy; db *= fy;
        // Four cut positions per axis bound three columns and three rows; source and destination
        // arrays must keep the same order, since one index reads both. Borders of 20 + 20 in a
        // 30-pixel width get fx = 0.75, so each becomes 15 and the centre column has no width
        // left.
        float[] sx = { 0, l, tex.Width - rr, tex.Width }, sy = { 0, t, tex.Height - b, tex.Height };
        float[] dx = { r.X, r.X + dl, r.Right - dr, r.Right }, dy = { r.Y, r.Y + dt, r.Bottom - db, r.Bottom };
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                // Skips cells without area, such as the edge of a zero border or a centre squeezed
                // out by the corners.
                if (dx[i + 1] - dx[i] <= 0 || dy[j + 1] - dy[j] <= 0) continue;
                Raylib.DrawTexturePro(tex, new Rectangle(sx[i], sy[j], sx[i + 1] - sx[i], sy[j + 1] - sy[j]),
                    new Rectangle(dx[i], dy[j], dx[i + 1] - dx[i], dy[j + 1] - dy[j]), Vector2.Zero, 0, color);
            }
    }

    /// <summary>A pie of the image from the origin side, sweeping fill × 360° (parking gauge, timers).</summary>
    private static void DrawRadial(Texture2D tex, Rectangle src, UiRect r, float fill, int origin, bool clockwise, RlColor color)
    {
        if (fill <= 0) return;
        // A full circle takes 64 steps and smaller fills a matching share: 0.25 gives 16, and a
        // tiny fill still gets 2.
        int segments = Math.Max(2, (int)MathF.Ceiling(64 * fill));
        float start = (origin & 3) * MathF.PI / 2; // 0 top, then right, bottom, left (clockwise on screen)
        float sweep = fill * MathF.Tau * (clockwise ? 1 : -1);
        var c = r.Center;
        Vector2 Edge(float a)
        {
            // Direction on screen: angle 0 points up, growing clockwise; pushed out to the rectangle's edge.
            var d = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            // Distance along the ray to the vertical sides, and below to the horizontal ones; the
            // nearer is the edge. A near-zero component would divide by almost nothing, so that
            // side is ruled out. In a 100×50 rectangle, angle 90° gives tx = 50 and lands in the
            // middle of the right side.
            float tx = MathF.Abs(d.X) < 1e-6f ? float.MaxValue : r.Width / 2 / MathF.Abs(d.X);
            float ty = MathF.Abs(d.Y) < 1e-6f ? float.MaxValue : r.Height / 2 / MathF.Abs(d.Y);
            return c + d * MathF.Min(tx, ty);
        }
        Vector2 Uv(Vector2 p)
        {
            float u = r.Width <= 0 ? 0 : (p.X - r.X) / r.Width, v = r.Height <= 0 ? 0 : (p.Y - r.Y) / r.Height;
            return new Vector2((src.X + u * src.Width) / tex.Width, (src.Y + v * src.Height) / tex.Height);
        }
        // Quads with a repeated corner: rlgl keeps the texture only while the batch's mode stays quads.
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(0x0007);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        var cuv = Uv(c);
        var prev = Edge(start);
        for (int i = 1; i <= segments; i++)
        {
            // Computed from the index rather than by adding up steps, so rounding does not
            // accumulate and the last edge lands on start + sweep. Each edge is reused as the next
            // wedge's start, which leaves no gap between them.
            var next = Edge(start + sweep * i / segments);
            // rlgl wants counter-clockwise triangles in its y-down 2D frame.
            var (p1, p2) = clockwise ? (next, prev) : (prev, next);
            Rlgl.TexCoord2f(cuv.X, cuv.Y); Rlgl.Vertex2f(c.X, c.Y);
            var u1 = Uv(p1); Rlgl.TexCoord2f(u1.X, u1.Y); Rlgl.Vertex2f(p1.X, p1.Y);
            var u2 = Uv(p2); Rlgl.TexCoord2f(u2.X, u2.Y); Rlgl.Vertex2f(p2.X, p2.Y);
            Rlgl.TexCoord2f(u2.X, u2.Y); Rlgl.Vertex2f(p2.X, p2.Y);
            prev = next;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // ------------------------------------------------------------ text

    private void DrawText(string text, Curbside.Platform.Font? font, float size, UiRect r, TextAlign align, bool wrap, bool bestFit, float minSize,
        float lineSpacing, PColor color, PColor? shadow, float scale)
    {
        if (string.IsNullOrEmpty(text) || size <= 0.5f || color.A <= 0) return;
        var f = fonts.For(font, text, out float faceScale);
        // The face's scale applies to the minimum as well, so best fit shrinks within the same
        // proportions whichever face was chosen.
        size *= faceScale;
        minSize *= faceScale;
        // Widths and heights that do not affect the result are replaced by constants, so an
        // unwrapped, unfitted text keeps its entry when its box is resized. Position, colour and
        // alignment are left out because they are applied after the lookup. Atlas and glyph count
        // make a changed font measure afresh.
        var key = new LayoutKey(text, f.Texture.Id, f.GlyphCount, size, minSize, wrap ? r.Width : float.MaxValue, bestFit ? r.Width : -1f, bestFit ? r.Height : -1f, lineSpacing);
        if (!layouts.TryGetValue(key, out var laid))
        {
            // Texts or sizes that keep changing add a new key each time. Emptying the whole cache
            // bounds it, at the cost of laying out the visible texts once more.
            if (layouts.Count > 512) layouts.Clear();
            layouts[key] = laid = LayOut(f, text, size, minSize, wrap ? r.Width : float.MaxValue, bestFit, r.Width, r.Height, lineSpacing);
        }
        size = laid.Size;
        // Must match the spacing used in LayOut, or the stored widths would no longer fit the
        // drawn lines.
        float spacing = size * 0.02f;
        var lines = laid.Lines;
        float lineH = size * lineSpacing;
        // The last line adds only its own size, not the line gap: three lines of size 20 at
        // spacing 1.15 make 2 × 23 + 20 = 66.
        float blockH = lines.Length == 0 ? 0 : (lines.Length - 1) * lineH + size;
        // Relies on TextAlign's values running row by row, left to right: value 4 gives column 1
        // and row 1, the centre. A block taller than its box spills out equally at both ends when
        // centred vertically.
        int col = (int)align % 3, row = (int)align / 3;
        float y = row == 0 ? r.Y : row == 1 ? r.Y + (r.Height - blockH) / 2 : r.Bottom - blockH;
        var rc = Rl(color);
        for (int li = 0; li < lines.Length; li++)
        {
            var line = lines[li];
            float lw = laid.Widths[li];
            float x = col == 0 ? r.X : col == 1 ? r.X + (r.Width - lw) / 2 : r.Right - lw;
            if (shadow.HasValue)
            {
                float o = MathF.Max(1, 2 * scale);
                Raylib.DrawTextEx(f, line, new Vector2(MathF.Round(x + o), MathF.Round(y + o)), size, spacing, Rl(shadow.Value));
            }
            // Glyphs are placed on whole pixels to stay sharp. Only the drawn position is rounded;
            // y itself keeps its fraction, so line distances do not drift.
            Raylib.DrawTextEx(f, line, new Vector2(MathF.Round(x), MathF.Round(y)), size, spacing, rc);
            y += lineH;
        }
    }

    /// <summary>What decides a text's layout: the same text in the same box lays out the same every frame.</summary>
    private readonly record struct LayoutKey(string Text, uint Atlas, int Glyphs, float Size, float MinSize, float WrapWidth, float FitWidth, float FitHeight, float LineSpacing);

    /// <summary>
    /// Size is the one left after best fit, and Widths[i] is the width of Lines[i] at that size.
    /// </summary>
    private sealed record LaidOut(float Size, string[] Lines, float[] Widths);

    /// <summary>Laid-out texts of recent frames. A HUD's texts change a few times a second at most, and wrapping
    /// and shrinking to fit measure every line several times.</summary>
    private readonly Dictionary<LayoutKey, LaidOut> layouts = new();

    private static LaidOut LayOut(RlFont f, string text, float size, float minSize, float wrapWidth, bool bestFit, float width, float height, float lineSpacing)
    {
        float spacing = size * 0.02f;
        var lines = Layout(f, text, size, spacing, wrapWidth);
        if (bestFit)
        {
            // Shrinks by 8% a step and wraps again, since a smaller size may need fewer lines.
            // Size 20 with a minimum of 18 goes to 18.4, then to 18, where the loop ends even if
            // the text still overflows. The half pixel absorbs measuring error.
            while (size > Math.Max(4, minSize) && (lines.Count * size * lineSpacing > height || lines.Any(l => Measure(f, l, size, spacing) > width + 0.5f)))
            {
                size = Math.Max(Math.Max(4, minSize), size * 0.92f);
                spacing = size * 0.02f;
                lines = Layout(f, text, size, spacing, wrapWidth);
            }
        }
        return new LaidOut(size, lines.ToArray(), lines.Select(l => Measure(f, l, size, spacing)).ToArray());
    }

    private static float Measure(RlFont f, string s, float size, float spacing) => s.Length == 0 ? 0 : Raylib.MeasureTextEx(f, s, size, spacing).X;

    /// <summary>Greedy word wrap; runs of CJK characters break between any two characters.</summary>
    private static List<string> Layout(RlFont f, string text, float size, float spacing, float maxWidth)
    {
        var result = new List<string>();
        foreach (var para in text.Replace("\r\n", "\n").Split('\n'))
        {
            // A paragraph that fits is kept whole, and an empty one stays as a blank line.
            if (maxWidth == float.MaxValue || Measure(f, para, size, spacing) <= maxWidth) { result.Add(para); continue; }
            var tokens = Tokens(para);
            var line = new StringBuilder();
            foreach (var tok in tokens)
            {
                var candidate = line.ToString() + tok;
                // The trailing space is not measured, so it cannot push a fitting word to the next
                // line. A token wider than the box is accepted on an empty line and overflows, as
                // tokens are not split further.
                if (line.Length > 0 && Measure(f, candidate.TrimEnd(), size, spacing) > maxWidth)
                {
                    result.Add(line.ToString().TrimEnd());
                    line.Clear();
                    line.Append(tok.TrimStart());
                }
                else line.Append(tok);
            }
            if (line.Length > 0) result.Add(line.ToString().TrimEnd());
        }
        return result;
    }

    private static List<string> Tokens(string s)
    {
        var tokens = new List<string>();
        var cur = new StringBuilder();
        // Runes rather than chars, so a surrogate pair is not torn apart. A space stays at the end
        // of its word, so "one two" gives "one " and "two".
        foreach (var r in s.EnumerateRunes())
        {
            bool cjk = r.Value >= 0x2E80;
            if (cjk)
            {
                // Ends the word before the character, so a line may also break between Latin text
                // and the CJK that follows it.
                if (cur.Length > 0) { tokens.Add(cur.ToString()); cur.Clear(); }
                tokens.Add(r.ToString());
                continue;
            }
            cur.Append(r.ToString());
            if (r.Value == ' ') { tokens.Add(cur.ToString()); cur.Clear(); }
        }
        if (cur.Length > 0) tokens.Add(cur.ToString());
        return tokens;
    }

    /// <summary>
    /// Only the fonts are owned here; the renderer was passed in and stays with its creator.
    /// </summary>
    public void Dispose() => fonts.Dispose();
}
