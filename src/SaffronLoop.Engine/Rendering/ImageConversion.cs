/*
 * Turns a texture into PNG bytes in memory and turns such bytes back into a texture. Encoding
 * filters each row, compresses all rows into one zlib stream and frames every piece with
 * WriteChunk. Decoding runs in stages: it walks and checks the chunks while gathering the
 * compressed bytes, inflates them to exactly the size the header implies, then undoes the filters
 * row by row. Both directions rely on Predict and Crc, so a change to either alters what is
 * written and what is accepted. The only state kept between calls is the CRC table, which is
 * filled once and then only read.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace SaffronLoop.Engine;

/// <summary>
/// Textures to and from PNG files (8-bit RGBA or RGB, not interlaced), with text entries (tEXt) for what a
/// file's reader needs to know about it. Plain code, no GPU: safe headless and on any thread. A file that is
/// damaged anywhere (a chunk's checksum, the compressed stream, its length) is refused, never half read.
/// </summary>
public static class ImageConversion
{
    /// <summary>Larger pictures are refused when read (a damaged header must not ask for gigabytes).</summary>
    public const int MaxPixels = 16 * 1024 * 1024;

    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The texture as a PNG file; <paramref name="text"/> entries (Latin-1 keys of 1 to 79 characters) go with it.</summary>
    public static byte[] EncodeToPng(Texture2D texture, IReadOnlyDictionary<string, string>? text = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        int w = texture.Width, h = texture.Height, stride = w * 4;
        // Taken as four bytes a pixel in RGBA order, rows packed without padding.
        var px = texture.RawPixels;
        using var output = new MemoryStream();
        output.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, w);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], h);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        WriteChunk(output, "IHDR", header);
        if (text is not null)
        {
            foreach (var (key, value) in text)
            {
                // The reader splits an entry at its first zero byte, so a key must not hold one.
                // With every character at most 0xFF, a key takes one byte a character, which lets
                // key.Length serve as a byte offset below.
                if (key.Length is < 1 or > 79 || key.Any(c => c > 0xFF || c == 0))
                    throw new ArgumentException($"'{key}' cannot name a PNG text entry.", nameof(text));
                var latin1 = Encoding.Latin1;
                // The extra byte stays zero and separates key from value: "ab" with "c" gives 4
                // bytes, the value starting at index 3.
                var entry = new byte[latin1.GetByteCount(key) + 1 + latin1.GetByteCount(value)];
                latin1.GetBytes(key, entry);
                latin1.GetBytes(value, entry.AsSpan(key.Length + 1));
                WriteChunk(output, "tEXt", entry);
            }
        }
        using (var raw = new MemoryStream())
        {
            // Closed before raw is read, because closing writes the last compressed bytes and the
            // stream's checksum; leaveOpen keeps raw usable after that.
            using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
            {
                var filtered = new byte[stride + 1];
                // Starts as zeros, which is what the filters take as the row above the first one.
                // After each row the two arrays swap roles, so the row just written becomes the
                // one above without a copy.
                var previous = new byte[stride];
                var row = new byte[stride];
                // PNG rows run from the top, ours from the bottom
                for (int y = h - 1; y >= 0; y--)
                {
                    px.AsSpan(y * stride, stride).CopyTo(row);
                    FilterRow(row, previous, filtered);
                    z.Write(filtered);
                    (previous, row) = (row, previous);
                }
            }
            // GetBuffer returns the whole backing array, which can be longer than what was
            // written, hence the slice.
            WriteChunk(output, "IDAT", raw.GetBuffer().AsSpan(0, (int)raw.Length));
        }
        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    /// <summary>
    /// Reads a PNG file into a new texture (no mipmaps). False, with <paramref name="error"/> saying why, when the
    /// data is not a whole, undamaged PNG of a kind this reads.
    /// </summary>
    public static bool TryDecodePng(ReadOnlySpan<byte> data, out Texture2D? texture, out IReadOnlyDictionary<string, string> text, out string? error)
    {
        texture = null;
        // Decode fills this same dictionary as it goes, so after a failure it can still hold
        // entries read before the fault. The texture is handed out only at the very end, so it is
        // null then.
        var entries = new Dictionary<string, string>(StringComparer.Ordinal);
        text = entries;
        error = Decode(data, entries, out texture);
        return error is null;
    }

    /// <summary>
    /// Returns null on success, otherwise the reason for refusing the data.
    /// </summary>
    private static string? Decode(ReadOnlySpan<byte> data, Dictionary<string, string> text, out Texture2D? texture)
    {
        texture = null;
        if (data.Length < Signature.Length || !data[..Signature.Length].SequenceEqual(Signature))
            return "not a PNG file";
        int pos = Signature.Length, w = 0, h = 0, channels = 0;
        bool ended = false;
        using var compressed = new MemoryStream();
        while (!ended)
        {
            // 12 bytes is the smallest chunk: length, type and checksum at 4 bytes each, with an
            // empty body.
            if (data.Length - pos < 12)
                return "the file ends inside a chunk";
            int length = BinaryPrimitives.ReadInt32BigEndian(data[pos..]);
            // A length above int.MaxValue reads as negative. Comparing with what remains, instead
            // of adding length to pos, keeps the test from overflowing.
            if (length < 0 || length > data.Length - pos - 12)
                return "a chunk runs past the end of the file";
            var type = data.Slice(pos + 4, 4);
            var body = data.Slice(pos + 8, length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8 + length)..]);
            if (Crc(data.Slice(pos + 4, 4 + length)) != crc)
                return $"the checksum of a {Encoding.ASCII.GetString(type)} chunk is wrong";
            pos += 12 + length;
            string name = Encoding.ASCII.GetString(type);
            // A width of 0 means no header yet, as an accepted header has a positive one. The same
            // test below refuses a second header.
            if (w == 0 && name != "IHDR")
                return "the header chunk is not first";
            switch (name)
            {
                case "IHDR":
                    if (w != 0 || length != 13)
                        return "a bad header chunk";
                    w = BinaryPrimitives.ReadInt32BigEndian(body);
                    h = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    // Multiplied as long: 65536×65536 would wrap to 0 as an int and pass the
                    // limit.
                    if (w <= 0 || h <= 0 || (long)w * h > MaxPixels)
                        return $"a picture of {w}×{h} pixels";
                    channels = body[9] switch { 6 => 4, 2 => 3, _ => 0 };
                    if (body[8] != 8 || channels == 0 || body[10] != 0 || body[11] != 0 || body[12] != 0)
                        return "not an 8-bit RGB or RGBA picture without interlacing";
                    break;
                case "IDAT":
                    // Picture data may be split over several chunks at any byte, so the bodies are
                    // joined and inflated as one stream.
                    compressed.Write(body);
                    break;
                case "tEXt":
                    int zero = body.IndexOf((byte)0);
                    // An entry with no separator or an empty key is ignored; a repeated key keeps
                    // its last value.
                    if (zero > 0)
                        text[Encoding.Latin1.GetString(body[..zero])] = Encoding.Latin1.GetString(body[(zero + 1)..]);
                    break;
                case "IEND":
                    ended = true;
                    break;
                default:
                    // an unknown chunk that matters to the picture (upper-case first letter) cannot be skipped
                    if (char.IsUpper(name[0]))
                        return $"an unknown {name} chunk";
                    break;
            }
        }
        if (compressed.Length == 0)
            return "no picture data";
        int stride = w * channels;
        // Each row carries one filter byte in front: 2×3 pixels of RGB give (6 + 1) × 3 = 21
        // bytes.
        long expected = (long)(stride + 1) * h;
        var raw = new byte[expected];
        try
        {
            // Writing left the position at the end, where the decompressor would find nothing.
            compressed.Position = 0;
            using var z = new ZLibStream(compressed, CompressionMode.Decompress);
            int read = 0;
            while (read < raw.Length)
            {
                // One read may return fewer bytes than asked for, so only 0 means the stream is
                // over.
                int n = z.Read(raw, read, raw.Length - read);
                if (n == 0)
                    return "the picture data is too short";
                read += n;
            }
            // the stream's own checksum is checked when it ends: it must end right here
            if (z.Read(new byte[1], 0, 1) != 0)
                return "the picture data is too long";
        }
        catch (InvalidDataException e)
        {
            return "the picture data is damaged: " + e.Message;
        }
        var result = new Texture2D(w, h, mipChain: false);
        var px = result.RawPixels;
        var previous = new byte[stride];
        var row = new byte[stride];
        for (int y = 0; y < h; y++)
        {
            int at = y * (stride + 1);
            byte filter = raw[at];
            // Predict treats any other number as no filter, so without this check a bad row would
            // be decoded as plain bytes.
            if (filter > 4)
                return $"an unknown row filter {filter}";
            raw.AsSpan(at + 1, stride).CopyTo(row);
            Unfilter(filter, row, previous, channels);
            // File row 0 is the top one: with h = 3 and w = 2 it lands at (3 - 1 - 0) × 2 × 4 =
            // 16, the last row of the texture.
            int dst = (h - 1 - y) * w * 4;
            for (int x = 0; x < w; x++)
            {
                px[dst + x * 4] = row[x * channels];
                px[dst + x * 4 + 1] = row[x * channels + 1];
                px[dst + x * 4 + 2] = row[x * channels + 2];
                px[dst + x * 4 + 3] = channels == 4 ? row[x * channels + 3] : (byte)255;
            }
            (previous, row) = (row, previous);
        }
        result.Apply();
        texture = result;
        return null;
    }

    private static void WriteChunk(Stream output, string type, ReadOnlySpan<byte> body)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
        Encoding.ASCII.GetBytes(type, head[4..]);
        output.Write(head);
        output.Write(body);
        Span<byte> tail = stackalloc byte[4];
        // The checksum covers type and body but not the length, so the type's CRC is taken first
        // and continued over the body.
        BinaryPrimitives.WriteUInt32BigEndian(tail, Crc(body, Crc(head[4..])));
        output.Write(tail);
    }

    private static readonly uint[] s_crcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        // Entry n is the CRC register after shifting byte n through it, lowest bit first. For n =
        // 128 seven shifts leave 1 and the eighth gives 0xEDB88320.
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    /// <summary>The CRC-32 of PNG chunks; <paramref name="running"/> continues an earlier one (its complement).</summary>
    private static uint Crc(ReadOnlySpan<byte> bytes, uint running = 0)
    {
        // Complementing undoes the final complement of the earlier call, restoring its register;
        // the default 0 gives the all-ones start.
        uint c = ~running;
        foreach (byte b in bytes)
            c = s_crcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return ~c;
    }

    /// <summary>Picks, per row, the filter whose output is smallest in absolute sum (the usual heuristic).</summary>
    private static void FilterRow(byte[] row, byte[] previous, byte[] output)
    {
        long best = long.MaxValue;
        var trial = new byte[row.Length];
        for (byte f = 0; f <= 4; f++)
        {
            long sum = 0;
            for (int i = 0; i < row.Length; i++)
            {
                byte a = i >= 4 ? row[i - 4] : (byte)0, b = previous[i], c = i >= 4 ? previous[i - 4] : (byte)0;
                byte v = (byte)(row[i] - Predict(f, a, b, c));
                trial[i] = v;
                // Residues count as signed distances from zero, so 0xFF adds 1, not 255.
                sum += (sbyte)v < 0 ? -(sbyte)v : v;
            }
            // Strictly less, so a tie keeps the lower filter number; an all-zero row under another
            // gets filter 0.
            if (sum < best)
            {
                best = sum;
                output[0] = f;
                trial.CopyTo(output, 1);
            }
        }
    }

    private static void Unfilter(byte filter, byte[] row, byte[] previous, int bpp)
    {
        // Works in place and must run left to right: the byte bpp places back has to be restored
        // already, since the encoder predicted from unfiltered bytes.
        for (int i = 0; i < row.Length; i++)
        {
            byte a = i >= bpp ? row[i - bpp] : (byte)0, b = previous[i], c = i >= bpp ? previous[i - bpp] : (byte)0;
            row[i] = (byte)(row[i] + Predict(filter, a, b, c));
        }
    }

    /// <summary>
    /// Here a is the same channel of the pixel to the left, b the one above and c the one above
    /// left. The average is summed as int, so 200 and 100 give 150 without wrapping.
    /// </summary>
    private static byte Predict(byte filter, byte a, byte b, byte c) => filter switch
    {
        1 => a,
        2 => b,
        3 => (byte)((a + b) >> 1),
        4 => Paeth(a, b, c),
        _ => 0,
    };

    private static byte Paeth(byte a, byte b, byte c)
    {
        // Picks the neighbour nearest to a + b - c, ties going to a, then b. For a = 10, b = 20, c
        // = 12, p is 18 and the distances are 8, 2 and 6, so b wins.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
