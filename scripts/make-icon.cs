// Cuts the player's tank out of a start-screen screenshot that the released game took of itself, and writes it as
// a square PNG icon with a transparent background: `dotnet run scripts/make-icon.cs -- SHOT.png ICON.png [SIZE]`.
// The tank is found by its colour (the human player's blue), so the icon follows the model and the backdrop's framing
// instead of fixed pixel coordinates; a shot with no such tank fails loudly.
using System.Buffers.Binary;
using System.IO.Compression;

if (args.Length < 2)
{
    Console.Error.WriteLine("usage: make-icon SHOT.png ICON.png [SIZE]");
    return 2;
}
int size = args.Length > 2 ? int.Parse(args[2]) : 256;
var (w, h, rgba) = Png.Read(args[0]);

// Tank paint: clearly bluer than red, and not the sky (sky is pale: high red as well).
bool Tank(int x, int y)
{
    int i = (y * w + x) * 4;
    int r = rgba[i], g = rgba[i + 1], b = rgba[i + 2];
    return b > r + 25 && b >= g && r < 110;
}

// The largest connected patch of tank paint in the right half of the window, away from the top (sky) and the left
// (the menu's blue button).
var label = new int[w * h];
int best = 0, bestCount = 0, bestX0 = 0, bestY0 = 0, bestX1 = 0, bestY1 = 0, next = 0;
var stack = new Stack<int>();
for (int y = 0; y < h; y++)
    for (int x = w / 2; x < w; x++)
    {
        if (label[y * w + x] != 0 || !Tank(x, y)) continue;
        int id = ++next, count = 0, x0 = x, y0 = y, x1 = x, y1 = y;
        label[y * w + x] = id;
        stack.Push(y * w + x);
        while (stack.Count > 0)
        {
            int p = stack.Pop(), px = p % w, py = p / w;
            count++;
            x0 = Math.Min(x0, px); x1 = Math.Max(x1, px); y0 = Math.Min(y0, py); y1 = Math.Max(y1, py);
            foreach (var (nx, ny) in new[] { (px + 1, py), (px - 1, py), (px, py + 1), (px, py - 1) })
            {
                if (nx < w / 2 || ny < 0 || nx >= w || ny >= h || label[ny * w + nx] != 0 || !Tank(nx, ny)) continue;
                label[ny * w + nx] = id;
                stack.Push(ny * w + nx);
            }
        }
        if (count > bestCount && y0 > 0) (best, bestCount, bestX0, bestY0, bestX1, bestY1) = (id, count, x0, y0, x1, y1);
    }
if (bestCount < 2000)
{
    Console.Error.WriteLine($"make-icon: no tank in {args[0]} (largest blue patch: {bestCount} pixels)");
    return 1;
}

// A square around the tank with a small margin; the pixels outside the tank become transparent. The patch's own
// anti-aliased rim keeps the colour it has, so the downscale below gives a soft edge.
int side = (int)(Math.Max(bestX1 - bestX0, bestY1 - bestY0) * 1.08f) + 1;
int cx = (bestX0 + bestX1) / 2, cy = (bestY0 + bestY1) / 2;
int sx = cx - side / 2, sy = cy - side / 2;
var icon = new byte[size * size * 4];
for (int oy = 0; oy < size; oy++)
    for (int ox = 0; ox < size; ox++)
    {
        // Box filter over the source pixels under this output pixel, weighted by alpha.
        int ax = sx + ox * side / size, bx = Math.Max(ax + 1, sx + (ox + 1) * side / size);
        int ay = sy + oy * side / size, by = Math.Max(ay + 1, sy + (oy + 1) * side / size);
        long r = 0, g = 0, b = 0, a = 0, n = 0;
        for (int y = ay; y < by; y++)
            for (int x = ax; x < bx; x++, n++)
            {
                if (x < 0 || y < 0 || x >= w || y >= h || label[y * w + x] != best) continue;
                int i = (y * w + x) * 4;
                r += rgba[i]; g += rgba[i + 1]; b += rgba[i + 2]; a += 255;
            }
        int o = (oy * size + ox) * 4;
        if (a == 0) continue;
        long covered = a / 255;
        icon[o] = (byte)(r / covered); icon[o + 1] = (byte)(g / covered); icon[o + 2] = (byte)(b / covered);
        icon[o + 3] = (byte)(a / n);
    }
Png.Write(args[1], size, size, icon);
Console.WriteLine($"make-icon: {args[1]} {size}x{size} from the tank at ({bestX0},{bestY0})-({bestX1},{bestY1}) of {args[0]}");
return 0;

static class Png
{
    public static (int W, int H, byte[] Rgba) Read(string path)
    {
        var data = File.ReadAllBytes(path);
        int pos = 8, w = 0, h = 0, type = 0, depth = 0, interlace = 0;
        using var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            string kind = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, len);
            if (kind == "IHDR")
            {
                w = BinaryPrimitives.ReadInt32BigEndian(body);
                h = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                depth = body[8]; type = body[9]; interlace = body[12];
            }
            else if (kind == "IDAT") idat.Write(body);
            else if (kind == "IEND") break;
            pos += 12 + len;
        }
        if (depth != 8 || (type != 2 && type != 6) || interlace != 0)
            throw new InvalidDataException($"{path}: only 8-bit RGB or RGBA PNGs without interlace are read");
        int bpp = type == 6 ? 4 : 3, stride = w * bpp;
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new byte[(stride + 1) * h];
        z.ReadExactly(raw);
        var rgba = new byte[w * h * 4];
        var prev = new byte[stride];
        var line = new byte[stride];
        for (int y = 0; y < h; y++)
        {
            int filter = raw[y * (stride + 1)];
            var src = raw.AsSpan(y * (stride + 1) + 1, stride);
            for (int i = 0; i < stride; i++)
            {
                int left = i >= bpp ? line[i - bpp] : 0, up = prev[i], ul = i >= bpp ? prev[i - bpp] : 0;
                line[i] = (byte)(src[i] + filter switch
                {
                    0 => 0,
                    1 => left,
                    2 => up,
                    3 => (left + up) / 2,
                    4 => Paeth(left, up, ul),
                    _ => throw new InvalidDataException($"{path}: unknown filter {filter}"),
                });
            }
            for (int x = 0; x < w; x++)
            {
                int o = (y * w + x) * 4;
                rgba[o] = line[x * bpp]; rgba[o + 1] = line[x * bpp + 1]; rgba[o + 2] = line[x * bpp + 2];
                rgba[o + 3] = bpp == 4 ? line[x * bpp + 3] : (byte)255;
            }
            (prev, line) = (line, prev);
        }
        return (w, h, rgba);
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    public static void Write(string path, int w, int h, byte[] rgba)
    {
        using var pixels = new MemoryStream();
        using (var z = new ZLibStream(pixels, CompressionLevel.SmallestSize, leaveOpen: true))
            for (int y = 0; y < h; y++)
            {
                z.WriteByte(0);
                z.Write(rgba, y * w * 4, w * 4);
            }
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, w);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), h);
        header[8] = 8; header[9] = 6;
        using var f = File.Create(path);
        f.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(f, "IHDR", header);
        Chunk(f, "IDAT", pixels.ToArray());
        Chunk(f, "IEND", []);
    }

    private static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    private static uint Crc(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (byte b in bytes) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static void Chunk(Stream s, string kind, byte[] body)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
        System.Text.Encoding.ASCII.GetBytes(kind, head.AsSpan(4));
        s.Write(head);
        s.Write(body);
        uint crc = ~Crc(Crc(0xFFFFFFFFu, head.AsSpan(4)), body);
        var tail = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }
}
