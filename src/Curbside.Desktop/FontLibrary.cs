using System.Buffers.Binary;
using System.Diagnostics;
using System.Numerics;
using System.Text;
using Curbside.Platform;
using Raylib_cs;
using PFont = Curbside.Platform.Font;
using RlFont = Raylib_cs.Font;

namespace Curbside.Desktop;

/// <summary>Finds a face per language through fontconfig (or a font's explicit path), and keeps one glyph
/// atlas per face holding only the code points the game has drawn so far; a text with new characters grows
/// the atlas. With no usable face it falls back to the built-in font with one logged warning.</summary>
internal sealed unsafe class FontLibrary : IDisposable
{
    public const int AtlasSize = 48;

    private sealed class Face
    {
        public string File = "";
        public int Index;
        public byte[]? Data;
        public RlFont Font;
        public bool Loaded;
        public float Scale = 1f;
        public readonly HashSet<int> Codepoints = new();
    }

    private readonly Dictionary<string, Face?> faceByKey = new();
    private readonly Dictionary<string, Face> faceByFile = new();
    private readonly HashSet<string> warned = new();
    private bool fcMissing;

    /// <summary>The atlas to draw this text with, grown to hold all its characters.</summary>
    public RlFont For(PFont? font, string text) => For(font, text, out _);

    /// <summary>As <see cref="For(PFont?, string)"/>; scale is the size factor that gives this face the same
    /// capital height as the others (CJK faces have tall line metrics and would look small).</summary>
    public RlFont For(PFont? font, string text, out float scale)
    {
        while (PFont.TryTakeWarmUp(out var w)) WarmUp(w.Language, w.Characters);
        scale = 1f;
        font ??= PFont.Default;
        string lang = ScriptLanguage(text, font.Language);
        var face = Resolve(font.Path, lang, font.Bold);
        if (face == null) return Raylib.GetFontDefault();
        bool grow = !face.Loaded;
        foreach (var r in text.EnumerateRunes())
            if (r.Value >= 32 && face.Codepoints.Add(r.Value)) grow = true;
        if (grow) Reload(face);
        if (!face.Loaded) return Raylib.GetFontDefault();
        scale = face.Scale;
        return face.Font;
    }

    /// <summary>Grows the language's regular and bold faces by all these characters in one go.</summary>
    private void WarmUp(string language, string characters)
    {
        foreach (bool bold in new[] { false, true })
        {
            var face = Resolve(null, language, bold);
            if (face == null) continue;
            bool grow = !face.Loaded;
            foreach (var r in characters.EnumerateRunes())
                if (r.Value >= 32 && face.Codepoints.Add(r.Value)) grow = true;
            if (grow) Reload(face);
        }
    }

    /// <summary>CJK text needs a CJK face even when the font asks for a Latin one; the face also differs
    /// between Chinese, Japanese and Korean.</summary>
    internal static string ScriptLanguage(string text, string requested)
    {
        bool han = false, kana = false, hangul = false;
        foreach (var r in text.EnumerateRunes())
        {
            int c = r.Value;
            if (c is >= 0x3040 and <= 0x30FF) kana = true;
            else if (c is >= 0xAC00 and <= 0xD7AF or >= 0x1100 and <= 0x11FF or >= 0x3130 and <= 0x318F) hangul = true;
            else if (c is >= 0x4E00 and <= 0x9FFF or >= 0x3400 and <= 0x4DBF or >= 0x3000 and <= 0x303F or >= 0xFF00 and <= 0xFFEF) han = true;
        }
        if (!han && !kana && !hangul) return requested;
        var req = requested.ToLowerInvariant();
        if (IsCjk(req)) return req;
        if (hangul) return "ko";
        if (kana) return "ja";
        var ui = PFont.UiLanguage.ToLowerInvariant();
        return IsCjk(ui) ? ui : "zh-cn";
    }

    private static bool IsCjk(string tag) => tag.StartsWith("ja") || tag.StartsWith("ko") || tag.StartsWith("zh");

    private Face? Resolve(string? path, string lang, bool bold)
    {
        string key = (path ?? "") + "|" + lang + "|" + bold;
        if (faceByKey.TryGetValue(key, out var cached)) return cached;
        (string File, int Index)? found = null;
        if (!string.IsNullOrEmpty(path))
        {
            if (System.IO.File.Exists(path)) found = (path, 0);
            else Warn("path:" + path, $"Fonts: the font file {path} does not exist; using the system font.");
        }
        found ??= Match(lang, bold);
        Face? face = null;
        if (found != null)
        {
            var fileKey = found.Value.File + "#" + found.Value.Index;
            if (!faceByFile.TryGetValue(fileKey, out face))
            {
                face = new Face { File = found.Value.File, Index = found.Value.Index };
                for (int c = 32; c < 127; c++) face.Codepoints.Add(c);
                faceByFile[fileKey] = face;
            }
        }
        else Warn("lang:" + lang, $"Fonts: no font found for language \"{lang}\"; its text uses the built-in font and may show missing glyphs. Install fonts-dejavu and fonts-noto-cjk.");
        faceByKey[key] = face;
        return face;
    }

    private (string, int)? Match(string lang, bool bold)
    {
        if (fcMissing) return null;
        var pattern = "sans-serif:lang=" + lang + (bold ? ":weight=bold" : "");
        try
        {
            var psi = new ProcessStartInfo("fc-match", new[] { "-f", "%{file}|%{index}", pattern })
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit(5000);
            var parts = output.Trim().Split('|');
            if (parts.Length >= 1 && System.IO.File.Exists(parts[0]))
            {
                int index = parts.Length > 1 && int.TryParse(parts[1], out var i) ? i : 0;
                var ext = Path.GetExtension(parts[0]).ToLowerInvariant();
                if (ext is ".ttf" or ".otf" or ".ttc" or ".otc") return (parts[0], index);
                Warn("fmt:" + parts[0], $"Fonts: {parts[0]} is not a TrueType/OpenType file; using the built-in font for \"{lang}\".");
            }
            return null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            fcMissing = true;
            Warn("fc", "Fonts: fc-match (fontconfig) is not installed; text uses the built-in font.");
            return null;
        }
    }

    private void Reload(Face face)
    {
        if (face.Data == null)
        {
            byte[] raw;
            try { raw = System.IO.File.ReadAllBytes(face.File); }
            catch (IOException e) { Warn("read:" + face.File, $"Fonts: cannot read {face.File} ({e.Message})."); face.Data = Array.Empty<byte>(); return; }
            face.Data = ExtractFace(raw, face.Index) ?? Array.Empty<byte>();
            if (face.Data.Length == 0) Warn("bad:" + face.File, $"Fonts: {face.File} is not a readable font; using the built-in font.");
        }
        if (face.Data.Length == 0) return;
        // Pending quads may still point at the old atlas.
        Rlgl.DrawRenderBatchActive();
        if (face.Loaded) Raylib.UnloadFont(face.Font);
        var cps = face.Codepoints.OrderBy(c => c).ToArray();
        var ext = IsCff(face.Data) ? ".otf" : ".ttf";
        face.Font = Raylib.LoadFontFromMemory(ext, face.Data, AtlasSize, cps, cps.Length);
        face.Loaded = face.Font.GlyphCount > 0 && face.Font.Texture.Id != 0;
        if (face.Loaded)
        {
            Raylib.SetTextureFilter(face.Font.Texture, TextureFilter.Bilinear);
            int gi = Raylib.GetGlyphIndex(face.Font, 'H');
            float cap = face.Font.Glyphs[gi].Image.Height / (float)AtlasSize;
            // Reference: a Latin face's capitals are about 0.65 of the pixel height it is loaded at.
            face.Scale = cap > 0.2f ? Math.Clamp(0.65f / cap, 0.8f, 1.5f) : 1f;
        }
        else Warn("load:" + face.File, $"Fonts: {face.File} could not be rasterised; using the built-in font.");
    }

    private static bool IsCff(byte[] d) => d.Length > 4 && d[0] == 'O' && d[1] == 'T' && d[2] == 'T' && d[3] == 'O';

    private void Warn(string key, string message) { if (warned.Add(key)) Log.Warning(message); }

    /// <summary>One face of a font collection as a standalone font file (the rasteriser reads single faces).
    /// A file that is not a collection comes back unchanged; a damaged one gives null.</summary>
    internal static byte[]? ExtractFace(byte[] data, int index)
    {
        if (data.Length < 12) return null;
        if (BinaryPrimitives.ReadUInt32BigEndian(data) != 0x74746366) return data; // "ttcf"
        long count = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(8));
        if (index < 0 || index >= count || data.Length < 12 + 4 * count) return null;
        long face = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12 + 4 * index));
        if (face + 12 > data.Length) return null;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan((int)face + 4));
        int dirLen = 12 + 16 * tables;
        if (face + dirLen > data.Length) return null;
        long total = dirLen;
        for (int i = 0; i < tables; i++)
        {
            int rec = (int)face + 12 + 16 * i;
            long off = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 8));
            long len = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 12));
            if (off + len > data.Length) return null;
            total += (len + 3) & ~3L;
        }
        if (total > int.MaxValue) return null;
        var result = new byte[total];
        data.AsSpan((int)face, dirLen).CopyTo(result);
        int at = dirLen;
        for (int i = 0; i < tables; i++)
        {
            int rec = (int)face + 12 + 16 * i;
            int off = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 8));
            int len = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 12));
            data.AsSpan(off, len).CopyTo(result.AsSpan(at));
            BinaryPrimitives.WriteUInt32BigEndian(result.AsSpan(12 + 16 * i + 8), (uint)at);
            at += (len + 3) & ~3;
        }
        return result;
    }

    public void Dispose()
    {
        foreach (var f in faceByFile.Values) if (f.Loaded) Raylib.UnloadFont(f.Font);
        faceByFile.Clear();
        faceByKey.Clear();
    }
}
