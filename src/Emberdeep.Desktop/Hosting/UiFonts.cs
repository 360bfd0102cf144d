/*
 * Tries a fixed list of Linux, macOS and Windows font paths in order and returns a FontSystem
 * holding the first font that loads, or logs a warning and returns null, which the caller must
 * handle.
 */
using Emberdeep.Engine.Diagnostics;
using FontStashSharp;

namespace Emberdeep.Desktop.Hosting;

/// <summary>Finds a readable TrueType font on the machine; without one the widgets keep their built-in font.</summary>
internal static class UiFonts
{
    private static readonly string[] s_candidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "C:/Windows/Fonts/segoeui.ttf",
    };

    public static FontSystem? Create(Logger log)
    {
        foreach (string path in s_candidates)
        {
            if (!File.Exists(path))
            {
                continue;
            }

            try
            {
                var fonts = new FontSystem();
                fonts.AddFont(File.ReadAllBytes(path));
                return fonts;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                // A file that exists but fails to load costs only a warning, and the loop moves on
                // to the next path. Exception types outside the filter leave the method.
                log.Warning($"Font '{path}' could not be loaded: {e.Message}");
            }
        }

        log.Warning("No system TrueType font found; using the built-in widget font.");
        return null;
    }
}
