/*
 * Counts how often each colour occurs in an image file and turns the result into the process exit
 * code: 0 for a picture, 1 for a blank, missing or unreadable one.
 */
using System.Globalization;
using Raylib_cs;

namespace Cindervale;

/// <summary>Tells a real picture from a blank one: enough distinct colours and no colour covering nearly everything.</summary>
public static unsafe class ImageCheck
{
    public const int MinColours = 200;
    public const double MaxDominant = 0.85;

    public static int Run(string path)
    {
        if (!File.Exists(path)) { Console.Error.WriteLine($"image {path}: missing"); return 1; }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var img = Raylib.LoadImage(path);
        if (img.Width <= 0 || img.Height <= 0) { Console.Error.WriteLine($"image {path}: cannot be read"); return 1; }
        var colors = Raylib.LoadImageColors(img);
        int n = img.Width * img.Height;
        var counts = new Dictionary<int, int>();
        for (int i = 0; i < n; i++)
        {
            var c = colors[i];
            // Alpha is left out, so pixels that differ only in transparency count as one colour;
            // (1, 2, 3) becomes 66051.
            int key = c.R << 16 | c.G << 8 | c.B;
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        Raylib.UnloadImageColors(colors);
        Raylib.UnloadImage(img);
        double dominant = counts.Values.Max() / (double)n;
        // Both limits are inclusive. In a 100x100 image, 8,500 pixels of one colour still pass,
        // 8,501 fail however many other colours there are.
        bool ok = counts.Count >= MinColours && dominant <= MaxDominant;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"image {path}: {img.Width}x{img.Height}, {counts.Count} distinct colours, the most common covers {dominant:P1}: {(ok ? "a picture" : "blank")}"));
        return ok ? 0 : 1;
    }
}
