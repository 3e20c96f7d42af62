/*
 * Checks that pictures survive a PNG round trip with their text entries, and that damaged or
 * oversized files are refused with a reason. The tests encode a generated picture, then find
 * chunks by type name and cut or alter bytes at offsets from there. Those offsets rest on the PNG
 * chunk layout: four length bytes, four type bytes, the data, then a four-byte checksum.
 */
namespace SaffronLoop.Engine.Tests.Rendering;

public class ImageConversionTests
{
    /// <summary>An odd-sized picture with every kind of pixel: gradients, hard edges, see-through ones.</summary>
    private static Texture2D Picture(int w = 13, int h = 7)
    {
        var t = new Texture2D(w, h, mipChain: false);
        var rgba = new byte[w * h * 4];
        // The fixed seed gives the same picture on each run, so damage at a given offset always
        // hits the same bytes. The loop below then overwrites the first row with a ramp, which
        // wraps past 255 in wider pictures.
        var random = new Random(5);
        random.NextBytes(rgba);
        for (int i = 0; i < w * 4; i++)
            rgba[i] = (byte)(i * 3);
        t.SetPixels32(rgba);
        return t;
    }

    [Fact]
    public void APictureComesBackExactlyWithItsTextAndTheRightWayUp()
    {
        var picture = Picture();
        // the bottom row is ours to recognise: PNG keeps rows from the top, textures from the bottom
        picture.SetPixel(0, 0, new Color(1f, 0f, 0f, 1f));
        // The empty value is deliberate: an entry without text must come back as empty, not go
        // missing.
        var png = ImageConversion.EncodeToPng(picture, new Dictionary<string, string> { ["build"] = "a1b2", ["other"] = "" });

        Assert.True(ImageConversion.TryDecodePng(png, out var back, out var text, out var error), error);
        Assert.Equal((13, 7), (back!.Width, back.Height));
        Assert.Equal(picture.GetPixels32(), back.GetPixels32());
        Assert.Equal(new Color(1f, 0f, 0f, 1f), back.GetPixel(0, 0));
        Assert.Equal("a1b2", text["build"]);
        Assert.Equal("", text["other"]);
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("not a png")]
    [InlineData("cut in the header")]
    [InlineData("cut in the picture data")]
    [InlineData("a byte of the picture data changed")]
    [InlineData("a checksum changed")]
    [InlineData("no end chunk")]
    [InlineData("a byte of the text changed")]
    public void ADamagedFileIsRefusedWithAReason(string damage)
    {
        // At 40×30 the mostly random pixels compress poorly, so the picture data is long enough
        // for the cuts and changes 30 to 40 bytes in.
        var png = ImageConversion.EncodeToPng(Picture(40, 30), new Dictionary<string, string> { ["build"] = "a1b2" });
        // Each index points at a type name. IEND has no data, so end + 4 is its checksum and end -
        // 4 its length field; text + 6 is the third letter of "build".
        int idat = IndexOf(png, "IDAT"), text = IndexOf(png, "tEXt"), end = IndexOf(png, "IEND");
        byte[] damaged = damage switch
        {
            "empty" => [],
            "not a png" => [.. "GIF89a"u8, .. png.AsSpan(6)],
            "cut in the header" => png[..20],
            "cut in the picture data" => png[..(idat + 40)],
            "a byte of the picture data changed" => Flip(png, idat + 30),
            "a checksum changed" => Flip(png, end + 4),
            "no end chunk" => png[..(end - 4)],
            _ => Flip(png, text + 6),
        };
        Assert.False(ImageConversion.TryDecodePng(damaged, out var texture, out _, out var error));
        Assert.Null(texture);
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Fact]
    public void AHeaderAskingForAHugePictureIsRefusedBeforeAnythingIsMade()
    {
        var png = ImageConversion.EncodeToPng(Picture(2, 2));
        // Width is the four big-endian bytes at ihdr + 4 and height the four at ihdr + 8, so 0, 0,
        // FF, FF in each gives 65,535.
        int ihdr = IndexOf(png, "IHDR");
        // 65,535 × 65,535 pixels, with a checksum that matches
        png[ihdr + 4] = png[ihdr + 5] = png[ihdr + 8] = png[ihdr + 9] = 0;
        png[ihdr + 6] = png[ihdr + 7] = png[ihdr + 10] = png[ihdr + 11] = 0xFF;
        // Without a matching checksum the file would be refused as damaged and the size check
        // would go untested.
        FixCrc(png, ihdr, 13);
        Assert.False(ImageConversion.TryDecodePng(png, out _, out _, out var error));
        Assert.Contains("65535", error);
    }

    private static int IndexOf(byte[] data, string type) => data.AsSpan().IndexOf(System.Text.Encoding.ASCII.GetBytes(type));

    private static byte[] Flip(byte[] data, int at)
    {
        var copy = (byte[])data.Clone();
        // XOR with a non-zero value always changes the byte, and the clone leaves the caller's
        // array intact.
        copy[at] ^= 0x5A;
        return copy;
    }

    private static void FixCrc(byte[] png, int typeAt, int length)
    {
        // PNG's CRC-32 covers the type and data but not the length field. For IHDR that is 4 + 13
        // = 17 bytes, with the inverted result stored big-endian right after them.
        uint c = 0xFFFFFFFF;
        for (int i = typeAt; i < typeAt + 4 + length; i++)
        {
            c ^= png[i];
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(typeAt + 4 + length), ~c);
    }
}
