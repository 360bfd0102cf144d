using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Emberdeep.Desktop.Rendering;

/// <summary>Writes what a render target shows as an opaque PNG.</summary>
public static class PngWriter
{
    /// <summary>
    /// Saves <paramref name="target"/> to <paramref name="path"/> through a side file, so a failed save never leaves a
    /// truncated picture. Alpha is written as 255: transparent effects leave partial alpha in the target, which image
    /// viewers would show washed out over their background.
    /// </summary>
    public static void SaveOpaque(RenderTarget2D target, string path)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentException.ThrowIfNullOrEmpty(path);
        var pixels = new Color[target.Width * target.Height];
        target.GetData(pixels);
        for (int i = 0; i < pixels.Length; i++)
        {
            pixels[i].A = 255;
        }

        using var opaque = new Texture2D(target.GraphicsDevice, target.Width, target.Height, false, SurfaceFormat.Color);
        opaque.SetData(pixels);

        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }

        string partial = path + ".partial";
        using (var stream = File.Create(partial))
        {
            opaque.SaveAsPng(stream, target.Width, target.Height);
        }

        File.Move(partial, path, overwrite: true);
    }
}
