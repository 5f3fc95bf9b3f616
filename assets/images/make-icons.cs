// Draws the lobby's icons as anti-aliased shapes and writes them as PNG files next to this file.
// Run from the repository root: dotnet run assets/images/make-icons.cs
using System.IO.Compression;
using System.Runtime.CompilerServices;

const int Size = 64;
var folder = Path.GetDirectoryName(ScriptPath())!;

var green = new Rgba(0x3D, 0xDC, 0x84);
var amber = new Rgba(0xFF, 0xB3, 0x00);
var red = new Rgba(0xFF, 0x4F, 0x5E);
var grey = new Rgba(0x9E, 0x95, 0xB0);
var white = new Rgba(0xFF, 0xFF, 0xFF);
var gold = new Rgba(0xFF, 0xCC, 0x00);
var violet = new Rgba(0x5B, 0x34, 0xA0);

Write("status-available", c => c.Disc(32, 32, 28, green));
Write("status-away", c =>
{
    c.Disc(32, 32, 28, amber);
    c.Line(32, 32, 32, 14, 6, white);
    c.Line(32, 32, 45, 39, 6, white);
});
Write("status-occupied", c =>
{
    c.Disc(32, 32, 28, red);
    c.Line(18, 32, 46, 32, 9, white);
});
Write("status-offline", c => c.Ring(32, 32, 20, 28, grey));
Write("status-blocked", c => Prohibited(c, red));
Write("button-block", c => Prohibited(c, red));
Write("button-unblock", c =>
{
    c.Ring(32, 32, 22, 29, green);
    c.Line(20, 33, 29, 42, 7, green);
    c.Line(29, 42, 45, 23, 7, green);
});
Write("icon-user", c =>
{
    c.Disc(32, 32, 31, violet);
    c.Disc(32, 24, 11, gold);
    c.Shape((x, y) => y > 38 && y < 54 && ((x - 32) * (x - 32) / 324f) + ((y - 54) * (y - 54) / 256f) <= 1f, gold);
});
Write("icon-chat", c =>
{
    c.Shape((x, y) => RoundRect(x, y, 6, 10, 58, 44, 12), white);
    c.Shape((x, y) => y >= 43 && y <= 56 && x >= 16 && x <= 30 && (x - 16) >= (y - 43) * 0.2f && (30 - x) >= (y - 43) * 1.05f, white);
});
Write("icon-remove", c =>
{
    c.Disc(32, 32, 28, red);
    c.Line(22, 22, 42, 42, 7, white);
    c.Line(42, 22, 22, 42, 7, white);
});
Write("icon-add", c =>
{
    c.Disc(32, 32, 28, green);
    c.Line(32, 19, 32, 45, 7, white);
    c.Line(19, 32, 45, 32, 7, white);
});

void Prohibited(Canvas c, Rgba color)
{
    c.Ring(32, 32, 21, 29, color);
    c.Line(17, 17, 47, 47, 8, color);
}

void Write(string name, Action<Canvas> draw)
{
    var canvas = new Canvas(Size);
    draw(canvas);
    var path = Path.Combine(folder, name + ".png");
    File.WriteAllBytes(path, canvas.ToPng());
    Console.WriteLine("wrote " + path);
}

static bool RoundRect(float x, float y, float left, float top, float right, float bottom, float radius)
{
    var cx = Math.Clamp(x, left + radius, right - radius);
    var cy = Math.Clamp(y, top + radius, bottom - radius);
    return x >= left && x <= right && y >= top && y <= bottom && ((x - cx) * (x - cx)) + ((y - cy) * (y - cy)) <= radius * radius;
}

static string ScriptPath([CallerFilePath] string path = "") => path;

internal readonly record struct Rgba(byte R, byte G, byte B);

/// <summary>A square RGBA canvas; each shape is sampled 4 × 4 times per pixel and laid over what is there.</summary>
internal sealed class Canvas(int size)
{
    private const int Samples = 4;
    private readonly float[] _pixels = new float[size * size * 4];

    public void Disc(float cx, float cy, float r, Rgba color) => Shape((x, y) => Sq(x - cx) + Sq(y - cy) <= r * r, color);

    public void Ring(float cx, float cy, float inner, float outer, Rgba color) =>
        Shape((x, y) => Sq(x - cx) + Sq(y - cy) is var d && d <= outer * outer && d >= inner * inner, color);

    /// <summary>A thick segment with round ends.</summary>
    public void Line(float ax, float ay, float bx, float by, float width, Rgba color) => Shape((x, y) =>
    {
        var dx = bx - ax;
        var dy = by - ay;
        var t = Math.Clamp((((x - ax) * dx) + ((y - ay) * dy)) / ((dx * dx) + (dy * dy)), 0f, 1f);
        return Sq(x - (ax + (t * dx))) + Sq(y - (ay + (t * dy))) <= width * width / 4f;
    }, color);

    public void Shape(Func<float, float, bool> inside, Rgba color)
    {
        for (var py = 0; py < size; py++)
        {
            for (var px = 0; px < size; px++)
            {
                var hits = 0;
                for (var sy = 0; sy < Samples; sy++)
                {
                    for (var sx = 0; sx < Samples; sx++)
                    {
                        if (inside(px + ((sx + 0.5f) / Samples), py + ((sy + 0.5f) / Samples)))
                            hits++;
                    }
                }

                if (hits > 0)
                    Over(px, py, color, hits / (float)(Samples * Samples));
            }
        }
    }

    public byte[] ToPng()
    {
        var raw = new byte[size * ((size * 4) + 1)];
        for (var y = 0; y < size; y++)
        {
            var row = y * ((size * 4) + 1);
            for (var i = 0; i < size * 4; i++)
                raw[row + 1 + i] = (byte)Math.Round(Math.Clamp(_pixels[(y * size * 4) + i], 0f, 1f) * 255f);
        }

        using var compressed = new MemoryStream();
        using (var zlib = new ZLibStream(compressed, CompressionLevel.SmallestSize, leaveOpen: true))
            zlib.Write(raw);

        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BigEndian(header, 0, (uint)size);
        BigEndian(header, 4, (uint)size);
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private void Over(int px, int py, Rgba color, float alpha)
    {
        var i = ((py * size) + px) * 4;
        var below = _pixels[i + 3];
        var outAlpha = alpha + (below * (1f - alpha));
        Blend(i, color.R / 255f, alpha, below, outAlpha);
        Blend(i + 1, color.G / 255f, alpha, below, outAlpha);
        Blend(i + 2, color.B / 255f, alpha, below, outAlpha);
        _pixels[i + 3] = outAlpha;
    }

    private void Blend(int i, float value, float alpha, float below, float outAlpha) =>
        _pixels[i] = ((value * alpha) + (_pixels[i] * below * (1f - alpha))) / outAlpha;

    private static float Sq(float v) => v * v;

    private static void Chunk(Stream png, string type, byte[] data)
    {
        var length = new byte[4];
        BigEndian(length, 0, (uint)data.Length);
        png.Write(length);
        var body = new byte[4 + data.Length];
        for (var i = 0; i < 4; i++)
            body[i] = (byte)type[i];
        data.CopyTo(body, 4);
        png.Write(body);
        var crc = new byte[4];
        BigEndian(crc, 0, Crc32(body));
        png.Write(crc);
    }

    private static void BigEndian(byte[] buffer, int at, uint value)
    {
        buffer[at] = (byte)(value >> 24);
        buffer[at + 1] = (byte)(value >> 16);
        buffer[at + 2] = (byte)(value >> 8);
        buffer[at + 3] = (byte)value;
    }

    private static uint Crc32(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }

        return ~crc;
    }
}
