// Fetches the Twemoji sheet of the pinned emoji-datasource-twitter release from the npm registry, checks the
// tarball's SHA-256, and writes next to this file the 32-pixel sheet (Twemoji.png) and its index (Twemoji.txt).
// Run from the repository root: dotnet run assets/fonts/make-twemoji.cs
using System.Formats.Tar;
using System.Globalization;
using System.IO.Compression;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

const string Version = "16.0.0";
const string Url = $"https://registry.npmjs.org/emoji-datasource-twitter/-/emoji-datasource-twitter-{Version}.tgz";
const string Sha256 = "f64a530c63bca463bd8317fdc4615ce63a53a0c65018e4ce2d848aaba7a28877";
const string SheetEntry = "package/img/twitter/sheets-clean/32.png";
const string IndexEntry = "package/emoji.json";
const int CellPixels = 32;

var folder = Path.GetDirectoryName(ScriptPath())!;

using var http = new HttpClient();
var tarball = await http.GetByteArrayAsync(Url);
var hash = Convert.ToHexStringLower(SHA256.HashData(tarball));
if (hash != Sha256)
{
    Console.Error.WriteLine($"error: {Url} has SHA-256 {hash}, expected {Sha256}; nothing written.");
    return 1;
}

byte[]? sheet = null;
byte[]? json = null;
using (var gzip = new GZipStream(new MemoryStream(tarball), CompressionMode.Decompress))
using (var tar = new TarReader(gzip))
{
    while (tar.GetNextEntry() is { } entry)
    {
        if (entry.Name is not (SheetEntry or IndexEntry) || entry.DataStream is null)
        {
            continue;
        }

        using var copy = new MemoryStream();
        entry.DataStream.CopyTo(copy);
        if (entry.Name == SheetEntry)
        {
            sheet = copy.ToArray();
        }
        else
        {
            json = copy.ToArray();
        }
    }
}

if (sheet is null || json is null)
{
    Console.Error.WriteLine($"error: the tarball lacks {SheetEntry} or {IndexEntry}; nothing written.");
    return 1;
}

// One line per image: the fully qualified code point sequence (hex, '-' between), then its cell's column and row.
var index = new StringBuilder();
index.Append(CultureInfo.InvariantCulture, $"# Twemoji {CellPixels}px sheet from emoji-datasource-twitter {Version}: code points, column, row. Cells are {CellPixels + 2}px (1px transparent border).\n");
var count = 0;
using (var document = JsonDocument.Parse(json))
{
    foreach (var emoji in document.RootElement.EnumerateArray())
    {
        AddLine(emoji);
        if (emoji.TryGetProperty("skin_variations", out var variations) && variations.ValueKind == JsonValueKind.Object)
        {
            foreach (var variation in variations.EnumerateObject())
            {
                AddLine(variation.Value);
            }
        }
    }
}

File.WriteAllBytes(Path.Combine(folder, "Twemoji.png.tmp"), sheet);
File.Move(Path.Combine(folder, "Twemoji.png.tmp"), Path.Combine(folder, "Twemoji.png"), overwrite: true);
File.WriteAllText(Path.Combine(folder, "Twemoji.txt.tmp"), index.ToString());
File.Move(Path.Combine(folder, "Twemoji.txt.tmp"), Path.Combine(folder, "Twemoji.txt"), overwrite: true);
Console.WriteLine($"Twemoji.png ({sheet.Length} bytes) and Twemoji.txt ({count} emoji) written to {folder}");
return 0;

void AddLine(JsonElement emoji)
{
    if (!emoji.GetProperty("has_img_twitter").GetBoolean())
    {
        return;
    }

    index.Append(CultureInfo.InvariantCulture, $"{emoji.GetProperty("unified").GetString()} {emoji.GetProperty("sheet_x").GetInt32()} {emoji.GetProperty("sheet_y").GetInt32()}\n");
    count++;
}

static string ScriptPath([CallerFilePath] string path = "") => path;
