/*
 * Times a window that draws a posed crowd as fast as it can. Run hands the scene renderer's draw
 * call to the runtime, then loops: it reads the clock, poses the crowd and steps the runtime
 * between BeginDrawing and EndDrawing. Frames in the warm-up are drawn but not recorded; after it,
 * frame times pile up in a list until the asked seconds have passed or the window is closed, and
 * Report turns them into figures. The window opens before the font and the renderer, and is
 * disposed after them.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Stickmob.Desktop.Cli;
using Stickmob.Desktop.Hosting;
using Stickmob.Desktop.Rendering;
using Stickmob.Engine.Hosting;

namespace Stickmob.Desktop.Bench;

/// <summary>
/// <c>bench-render</c>: draws a posed crowd on the platform through the real frame path for a
/// while and prints frames per second, the median and 99th percentile frame time and the managed
/// bytes allocated per frame. <c>--naive</c> draws every part in its own call, without
/// impostors, as the baseline to compare with.
/// </summary>
internal static class RenderBenchmark
{
    private const float WarmUpSeconds = 1f;

    // A moment of the run cycle with arms and legs well apart.
    private const float StillPose = 0.2f;

    /// <summary>
    /// Returns BadArguments without a display and 0 once the loop has ended, also when the window
    /// was closed early or the screenshot failed.
    /// </summary>
    public static int Run(BenchOptions options)
    {
        if (!Display.Available)
        {
            Console.Error.WriteLine(Display.Missing);
            return DesktopCommandLine.BadArguments;
        }

        var runtime = new Runtime(1);
        var crowd = new BenchCrowd(options.Members, options.ImpostorDistance);
        var camera = new CameraView(new Vector3(0f, 9f, -8f), Quaternion.CreateFromYawPitchRoll(0f, 35f * MathF.PI / 180f, 0f), 50f);
        using var window = GameWindow.Open(options.Size, fullscreen: false, antialias: false);
        // With vertical sync on, frame times would settle at the display's refresh interval, about
        // 16.7 ms at 60 Hz, and hide the real cost.
        Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        using var font = new UiFont(Path.Combine(DesktopHost.ContentFolder, "Fonts", UiFont.FileName));
        using var renderer = new SceneRenderer(font, runtime.Log) { ImpostorsOff = options.Naive };
        renderer.Meshes.OnePerCall = options.Naive;
        var set = runtime.Rendering;
        var lighting = runtime.Rendering.Lighting;
        runtime.AddRenderer(() => renderer.Draw(set, lighting, camera));

        // Room is reserved up front so that a growing list does not add to the allocations being
        // counted.
        var times = new List<double>(100_000);
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        var measuring = false;
        var finished = false;
        var measureStart = 0.0;
        long allocatedAtStart = 0, allocated = 0;
        while (!window.CloseRequested && !finished)
        {
            var now = clock.Elapsed.TotalSeconds;
            // The time from the start of the previous pass to the start of this one, so it covers
            // all of that pass, EndDrawing included.
            var frame = now - last;
            last = now;
            if (measuring)
            {
                // The pass that ends the warm-up only sets the starting marks. The first time
                // recorded is that pass's own length, so the times add up to the measured span.
                times.Add(frame);
                if (now - measureStart >= options.Seconds)
                {
                    // Allocations are counted up to here: the screenshot after the last frame allocates.
                    finished = true;
                    allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedAtStart;
                }
            }
            else if (now >= WarmUpSeconds)
            {
                measuring = true;
                measureStart = now;
                allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
            }

            crowd.Pose(options.Still ? StillPose : (float)now);
            Raylib.BeginDrawing();
            runtime.Step((float)frame);
            // The finishing pass is still drawn, outside the measurement, and the picture is taken
            // before EndDrawing swaps the buffers.
            if (finished && options.Screenshot is { } path && !Screenshot.Write(path, out var problem))
            {
                Console.Error.WriteLine(problem);
            }

            Raylib.EndDrawing();
        }

        Report(options, crowd.Count, times, allocated, renderer);
        return 0;
    }

    private static void Report(BenchOptions options, int members, List<double> times, long allocated, SceneRenderer renderer)
    {
        // Closing the window during the warm-up leaves the list empty, and the indexing and
        // divisions below need at least one frame.
        if (times.Count == 0)
        {
            Console.WriteLine("bench-render: no frame was measured");
            return;
        }

        var total = times.Sum();
        times.Sort();
        var median = times[times.Count / 2] * 1000.0;
        // Picks a recorded time from the sorted list without interpolating: of 250 frames, index
        // 125 is the median and index 247, the third slowest, the 99th percentile.
        var p99 = times[Math.Min(times.Count - 1, (int)(times.Count * 0.99))] * 1000.0;
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(c, $"bench-render {(options.Naive ? "naive" : "instanced")}: {members} members, {options.Size}, {times.Count} frames in {total:F1} s"));
        // The rate is the frame count over the total time, so slow frames pull it down even when
        // the median does not move.
        Console.WriteLine(string.Create(c, $"  fps {times.Count / total:F1}   frame median {median:F2} ms   p99 {p99:F2} ms"));
        Console.WriteLine(string.Create(c, $"  managed bytes per frame {(double)allocated / times.Count:F1}"));
        Console.WriteLine(string.Create(c, $"  last frame: {renderer.Meshes.DrawCalls} mesh calls, {renderer.Meshes.DrawnInstances} mesh instances, {renderer.Impostors.Count} impostor cards"));
    }
}
