using System.Diagnostics;
using Emberdeep.Desktop.Tests.UI;

namespace Emberdeep.Desktop.Tests.Scenes;

/// <summary>
/// The real window and renderer drawing the showcase: the game itself is started with
/// <c>--scene showcase --frames 150 --screenshot</c> and the picture it saves is checked. It runs in a
/// process of its own because the graphics library binds to the first thread that uses it, which in
/// this test process belongs to the widget tests' window. Skipped, with the reason, where no graphics
/// device can be made.
/// </summary>
public class ShowcaseRenderTests
{
    [GraphicsFact]
    public void The_showcase_draws_a_lit_room_with_the_hero_near_the_middle_of_the_screen()
    {
        string folder = Path.Combine(Path.GetTempPath(), "emberdeep-render-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string shot = Path.Combine(folder, "showcase.png");
            var (exitCode, output) = RunGame(folder, "--scene", "showcase", "--frames", "150", "--screenshot", shot, "--data-dir", folder);
            Assert.True(exitCode == 0, $"the game exited with {exitCode}:\n{output}");
            Assert.True(File.Exists(shot), "no screenshot was saved:\n" + output);

            var (width, height, rgba) = PngPixels.Read(shot);
            Assert.Equal((1280, 720), (width, height));

            // Not a blank or flat picture: a good share is lit, and it varies.
            double sum = 0, squares = 0;
            int lit = 0, count = width * height;
            for (int i = 0; i < count; i++)
            {
                double l = ((0.2126 * rgba[i * 4]) + (0.7152 * rgba[(i * 4) + 1]) + (0.0722 * rgba[(i * 4) + 2])) / 255.0;
                sum += l;
                squares += l * l;
                lit += l > 0.2 ? 1 : 0;
            }

            double mean = sum / count;
            double spread = Math.Sqrt((squares / count) - (mean * mean));
            Assert.True(lit > count / 5, $"only {lit} of {count} pixels are lit");
            Assert.True(spread > 0.06, $"the picture is flat (spread {spread:0.000})");

            // The hero's saturated blue gathers where the follow camera keeps the hero, a little below the
            // middle, and hardly anywhere else.
            int inside = 0, outside = 0;
            double sx = 0, sy = 0;
            for (int y = 0; y < height; y++)
            {
                for (int x = 0; x < width; x++)
                {
                    int o = ((y * width) + x) * 4;
                    if (!IsHeroBlue(rgba[o], rgba[o + 1], rgba[o + 2]))
                    {
                        continue;
                    }

                    bool middle = x > width * 0.35 && x < width * 0.65 && y > height * 0.35 && y < height * 0.85;
                    if (middle)
                    {
                        inside++;
                        sx += x;
                        sy += y;
                    }
                    else
                    {
                        outside++;
                    }
                }
            }

            Assert.True(inside >= 500, $"only {inside} hero-blue pixels near the middle");
            Assert.True(outside < inside / 2, $"{outside} hero-blue pixels away from the hero against {inside} on it");
            Assert.InRange(sx / inside, width * 0.42, width * 0.58);
            Assert.InRange(sy / inside, height * 0.45, height * 0.75);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static bool IsHeroBlue(int r, int g, int b) => b > 90 && b > r + 60 && g < b * 0.72;

    private static (int ExitCode, string Output) RunGame(string folder, params string[] args)
    {
        string game = Path.Combine(AppContext.BaseDirectory, "Emberdeep.dll");
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } path ? path : "dotnet";
        var start = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = folder,
        };
        start.ArgumentList.Add(game);
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["ALSOFT_DRIVERS"] = "null";
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();

        // A safety net against a wedged driver, not a measurement: the run itself takes a few seconds.
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            return (-1, "the game did not finish");
        }

        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}
