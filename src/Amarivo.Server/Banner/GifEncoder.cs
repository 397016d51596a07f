namespace Amarivo.Server.Banner;

/// <summary>Writes an animated GIF89a with one global 256-colour palette and LZW-compressed frames.</summary>
internal static class GifEncoder
{
    /// <param name="palette">256 colours as RGB triples (768 bytes).</param>
    /// <param name="frames">Palette indices, width × height each, with the frame's display time in 1/100 s.</param>
    /// <param name="loopCount">0 repeats forever.</param>
    public static byte[] Encode(int width, int height, byte[] palette, IReadOnlyList<(byte[] Pixels, int DelayCs)> frames, int loopCount)
    {
        if (palette.Length != 768) throw new ArgumentException("the palette needs 256 RGB entries", nameof(palette));
        using var ms = new MemoryStream();
        ms.Write("GIF89a"u8);
        WriteShort(ms, width);
        WriteShort(ms, height);
        ms.WriteByte(0xF7); // global colour table of 2^(7+1) entries, 8 bits per primary
        ms.WriteByte(0);
        ms.WriteByte(0);
        ms.Write(palette);

        ms.Write([0x21, 0xFF, 0x0B]);
        ms.Write("NETSCAPE2.0"u8);
        ms.Write([0x03, 0x01]);
        WriteShort(ms, loopCount);
        ms.WriteByte(0);

        foreach (var (pixels, delay) in frames)
        {
            if (pixels.Length != width * height) throw new ArgumentException("a frame does not match the size");
            ms.Write([0x21, 0xF9, 0x04, 0x04]); // graphic control: keep the frame (disposal 1), no transparency
            WriteShort(ms, delay);
            ms.Write([0x00, 0x00]);
            ms.WriteByte(0x2C);
            WriteShort(ms, 0);
            WriteShort(ms, 0);
            WriteShort(ms, width);
            WriteShort(ms, height);
            ms.WriteByte(0);
            ms.WriteByte(8);
            WriteSubBlocks(ms, Compress(pixels));
        }
        ms.WriteByte(0x3B);
        return ms.ToArray();
    }

    private static void WriteShort(Stream s, int v)
    {
        s.WriteByte((byte)(v & 0xFF));
        s.WriteByte((byte)((v >> 8) & 0xFF));
    }

    private static void WriteSubBlocks(Stream s, byte[] data)
    {
        for (var i = 0; i < data.Length; i += 255)
        {
            var n = Math.Min(255, data.Length - i);
            s.WriteByte((byte)n);
            s.Write(data, i, n);
        }
        s.WriteByte(0);
    }

    /// <summary>Variable-width LZW with 8-bit symbols, codes of up to 12 bits, LSB first.</summary>
    private static byte[] Compress(byte[] pixels)
    {
        const int Clear = 256, End = 257, MaxCode = 4095;
        var output = new List<byte>(pixels.Length / 2);
        var table = new Dictionary<int, int>(4096);
        int bitBuffer = 0, bitCount = 0, codeSize = 9, next = 258;

        void Emit(int code)
        {
            bitBuffer |= code << bitCount;
            bitCount += codeSize;
            while (bitCount >= 8)
            {
                output.Add((byte)(bitBuffer & 0xFF));
                bitBuffer >>= 8;
                bitCount -= 8;
            }
        }

        Emit(Clear);
        var prefix = (int)pixels[0];
        for (var i = 1; i < pixels.Length; i++)
        {
            var symbol = pixels[i];
            var key = (prefix << 8) | symbol;
            if (table.TryGetValue(key, out var code))
            {
                prefix = code;
                continue;
            }
            Emit(prefix);
            if (next <= MaxCode)
            {
                table[key] = next++;
                // The decoder widens its codes one code later than the encoder adds them.
                if (next - 1 == 1 << codeSize && codeSize < 12) codeSize++;
            }
            else
            {
                Emit(Clear);
                table.Clear();
                next = 258;
                codeSize = 9;
            }
            prefix = symbol;
        }
        Emit(prefix);
        // The decoder adds an entry after this last code too, and may widen before reading the end code.
        if (next == 1 << codeSize && codeSize < 12) codeSize++;
        Emit(End);
        if (bitCount > 0) output.Add((byte)(bitBuffer & 0xFF));
        return [.. output];
    }
}
