/*
 * Compares two screenshots of the same crowd, one drawn as meshes and one as impostors, pixel by
 * pixel. Each picture comes from a child process running bench-render, and only the impostor
 * distance differs between the two. The test then counts the pixels that look like crowd members
 * in each picture and compares their coverage, colour and overall brightness.
 */
using System.Globalization;
using Raylib_cs;

namespace Stickmob.Desktop.Tests.Window;

public sealed class ImpostorTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("stickmob-impostor-").FullName;

    [Fact]
    public void A_crowd_drawn_as_impostors_looks_like_the_same_crowd_drawn_as_meshes()
    {
        DesktopProcess.SkipWithoutDisplay();

        var meshes = Picture(impostorDistance: 1000f);
        var cards = Picture(impostorDistance: 0f);

        // Colour and brightness are summed only where both pictures show a member, so differences
        // at the outlines count against the overlap alone.
        int inMeshes = 0, inCards = 0, inBoth = 0;
        double difference = 0, brightnessA = 0, brightnessB = 0;
        for (var y = 0; y < meshes.GetLength(1); y++)
        {
            for (var x = 0; x < meshes.GetLength(0); x++)
            {
                var (a, b) = (meshes[x, y], cards[x, y]);
                bool isA = IsMember(a), isB = IsMember(b);
                inMeshes += isA ? 1 : 0;
                inCards += isB ? 1 : 0;
                inBoth += isA && isB ? 1 : 0;
                if (isA && isB)
                {
                    difference += (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B)) / 3.0;
                    brightnessA += a.R + a.G + a.B;
                    brightnessB += b.R + b.G + b.B;
                }
            }
        }

        // Guards the ratios below: two empty pictures would otherwise have nothing to compare.
        Assert.True(inMeshes > 20_000, $"the crowd covers only {inMeshes} pixels");
        // Dividing by the larger count punishes both missing and extra pixels: 23,900 shared out
        // of 25,000 and 24,000 gives 0.956, which just passes.
        var overlap = (double)inBoth / Math.Max(inMeshes, inCards);
        var meanDifference = difference / Math.Max(1, inBoth);
        Assert.True(overlap > 0.95, $"the impostors cover {overlap:P1} of the same pixels as the meshes");
        Assert.True(meanDifference < 8, $"where both draw a member, the impostors differ from the meshes by {meanDifference:F1} levels per pixel");
        // The mean difference ignores direction; this catches impostors that are slightly but
        // evenly too dark or too bright.
        Assert.InRange(brightnessB / brightnessA, 0.97, 1.03);
    }

    /// <summary>
    /// Picks out clearly blue pixels: (50, 90, 125) passes, while any grey fails because its
    /// channels are equal.
    /// </summary>
    private static bool IsMember(Raylib_cs.Color c) => c.B > c.R + 60 && c.B > c.G + 30;

    private Raylib_cs.Color[,] Picture(float impostorDistance)
    {
        // The distance is part of the name, so the two pictures do not share a file.
        var path = Path.Combine(folder, $"crowd-{impostorDistance.ToString(CultureInfo.InvariantCulture)}.png");
        var (code, _, error) = DesktopProcess.Run(["bench-render", "--members", "60", "--seconds", "0.2", "--still", "--impostor-distance", impostorDistance.ToString(CultureInfo.InvariantCulture), "--screenshot", path]);
        Assert.True(code == 0, $"exit {code}: {error}");
        var image = Raylib.LoadImage(path);
        try
        {
            var pixels = new Raylib_cs.Color[image.Width, image.Height];
            for (var y = 0; y < image.Height; y++)
            {
                for (var x = 0; x < image.Width; x++)
                {
                    pixels[x, y] = Raylib.GetImageColor(image, x, y);
                }
            }

            return pixels;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
