/*
 * Loads an image file, compares its pixels with the top-left one and turns the result into a
 * process exit code: 0 when enough of them differ, 1 when too few do or the image can't be loaded.
 */
using Raylib_cs;

namespace Curbside.Desktop;

/// <summary>Tells whether a saved screenshot shows something: not missing and not one flat colour.</summary>
internal static unsafe class ImageCheck
{
    /// <summary>Share of pixels that must differ from the first one.</summary>
    private const double MinimumVariedShare = 0.01;

    public static int Run(string path)
    {
        if (!File.Exists(path))
        {
            Console.Error.WriteLine("No image at " + path);
            return 1;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Image image = Raylib.LoadImage(path);
        // A failed load yields an image without data; stopping here also keeps the first-pixel
        // read and the division by the total valid.
        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
        {
            Console.Error.WriteLine("Not a readable image: " + path);
            return 1;
        }

        try
        {
            Color* pixels = Raylib.LoadImageColors(image);
            long total = (long)image.Width * image.Height;
            long varied = 0;
            Color first = pixels[0];
            for (long i = 0; i < total; i++)
            {
                Color pixel = pixels[i];
                // Alpha is ignored and the limit is exclusive: three channels each off by 8 sum to
                // 24 and don't count, while 25 in one channel does.
                if (Math.Abs(pixel.R - first.R) + Math.Abs(pixel.G - first.G) + Math.Abs(pixel.B - first.B) > 24)
                {
                    varied++;
                }
            }

            Raylib.UnloadImageColors(pixels);
            double share = (double)varied / total;
            Console.WriteLine($"{path}: {image.Width}x{image.Height}, {share:P1} of pixels differ from the corner");
            return share >= MinimumVariedShare ? 0 : 1;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
