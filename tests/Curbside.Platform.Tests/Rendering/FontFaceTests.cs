/*
 * Checks that one face can be cut out of a font collection and that text picks the language whose
 * face should draw it. The extraction tests build a small collection in memory, pass it to
 * FontLibrary.ExtractFace and read the result back with a matching table reader. Damaged input is
 * made by altering copies of a valid collection, so each case breaks a single thing.
 */
using System.Buffers.Binary;
using System.Text;
using Curbside.Desktop;

namespace Curbside.Platform.Tests.Rendering;

public class FontFaceTests
{
    /// <summary>A collection of single-table faces; each table holds its text.</summary>
    private static byte[] Collection(params string[] tables)
    {
        var faces = new List<(int Dir, byte[] Data)>();
        // For "first face" and "second" the header takes 20 bytes, the 28-byte directories start
        // at 20 and 48, and table data starts at 76. The first text's 10 bytes are padded to 12,
        // so the second starts at 88.
        int header = 12 + 4 * tables.Length;
        int dirSize = 12 + 16;
        int dataStart = header + dirSize * tables.Length;
        var blob = new List<byte>();
        var result = new byte[dataStart + tables.Sum(t => (Encoding.ASCII.GetByteCount(t) + 3) & ~3)];
        BinaryPrimitives.WriteUInt32BigEndian(result, 0x74746366);
        BinaryPrimitives.WriteUInt32BigEndian(result.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(result.AsSpan(8), (uint)tables.Length);
        int at = dataStart;
        for (int i = 0; i < tables.Length; i++)
        {
            int dir = header + dirSize * i;
            BinaryPrimitives.WriteUInt32BigEndian(result.AsSpan(12 + 4 * i), (uint)dir);
            BinaryPrimitives.WriteUInt32BigEndian(result.AsSpan(dir), 0x4F54544F);
            BinaryPrimitives.WriteUInt16BigEndian(result.AsSpan(dir + 4), 1);
            var bytes = Encoding.ASCII.GetBytes(tables[i]);
            Encoding.ASCII.GetBytes("name").CopyTo(result, dir + 12);
            // Table offsets count from the start of the whole collection, so an extracted face can
            // only be read if its offsets are rewritten.
            BinaryPrimitives.WriteUInt32BigEndian(result.AsSpan(dir + 20), (uint)at);
            BinaryPrimitives.WriteUInt32BigEndian(result.AsSpan(dir + 24), (uint)bytes.Length);
            bytes.CopyTo(result, at);
            at += (bytes.Length + 3) & ~3;
        }
        return result;
    }

    private static string TableText(byte[] face)
    {
        // An extracted face starts with its own directory, so its only table record is at byte 12,
        // with the offset 8 bytes in and the length 12 bytes in.
        int off = (int)BinaryPrimitives.ReadUInt32BigEndian(face.AsSpan(12 + 8));
        int len = (int)BinaryPrimitives.ReadUInt32BigEndian(face.AsSpan(12 + 12));
        return Encoding.ASCII.GetString(face, off, len);
    }

    [Fact]
    public void A_face_comes_out_of_a_collection_with_its_own_tables()
    {
        var ttc = Collection("first face", "second");
        var f1 = FontLibrary.ExtractFace(ttc, 1)!;
        Assert.Equal(0x4F54544Fu, BinaryPrimitives.ReadUInt32BigEndian(f1));
        Assert.Equal("second", TableText(f1));
        Assert.Equal("first face", TableText(FontLibrary.ExtractFace(ttc, 0)!));
        // Data without the collection tag is already a single face and must come back as the same
        // array, not a copy.
        var single = new byte[] { 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 };
        Assert.Same(single, FontLibrary.ExtractFace(single, 0));
    }

    [Fact]
    public void Damaged_collections_give_nothing_instead_of_failing()
    {
        var ttc = Collection("face");
        Assert.Null(FontLibrary.ExtractFace(ttc, 1));
        Assert.Null(FontLibrary.ExtractFace(ttc, -1));
        // This collection's directory spans bytes 16 to 43, so 30 bytes cut it in the middle.
        Assert.Null(FontLibrary.ExtractFace(ttc.AsSpan(0, 30).ToArray(), 0));
        Assert.Null(FontLibrary.ExtractFace(new byte[3], 0));
        var badOffset = (byte[])ttc.Clone();
        // The sum is 36, the table offset field of the directory at 16. The value points far past
        // the 48-byte array.
        BinaryPrimitives.WriteUInt32BigEndian(badOffset.AsSpan(12 + 4 + 20 - 4 + 4), 0x7FFFFFF0);
        Assert.Null(FontLibrary.ExtractFace(badOffset, 0));
        var hugeCount = (byte[])ttc.Clone();
        // Read as a signed int this count would be -1. Index 0 must still give null.
        BinaryPrimitives.WriteUInt32BigEndian(hugeCount.AsSpan(8), 0xFFFFFFFF);
        Assert.Null(FontLibrary.ExtractFace(hugeCount, 0));
    }

    /// <summary>
    /// Kana or Hangul overrides the requested language, while Han characters alone keep a request
    /// for "ja" and turn "en" into "zh-cn".
    /// </summary>
    [Theory]
    [InlineData("Park here", "en", "en")]
    [InlineData("Паркуйтесь", "ru", "ru")]
    [InlineData("在这里停车", "en", "zh-cn")]
    [InlineData("ここに駐車", "en", "ja")]
    [InlineData("여기에 주차", "tr", "ko")]
    [InlineData("駐車", "ja", "ja")]
    public void Cjk_text_picks_a_face_of_its_script(string text, string requested, string expected) =>
        Assert.Equal(expected, FontLibrary.ScriptLanguage(text, requested));
}
