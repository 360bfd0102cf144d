using Emberdeep.Engine.Diagnostics;
using FontStashSharp;

namespace Emberdeep.Desktop.UI;

public enum UiFontFace
{
    /// <summary>Titles and headings.</summary>
    Display,

    /// <summary>Everything people read.</summary>
    Body,

    /// <summary>Buttons and numbers.</summary>
    Strong,
}

/// <summary>
/// The theme's two families (a display face for titles, a readable sans for the rest, with its bold for
/// buttons and numbers), found on the machine. Glyphs are rasterised at the UI scale's font resolution
/// so that a 28-unit font is drawn from glyphs about 28 × scale pixels tall. Without any TrueType file
/// every size falls back to the widget toolkit's built-in font.
/// </summary>
public sealed class ThemeFonts : IDisposable
{
    private static readonly string[] s_display =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSerifCondensed-Bold.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSerif-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSerifCondensed-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSerif-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSerif-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSerif-Bold.ttf",
        "/System/Library/Fonts/Supplemental/Georgia Bold.ttf",
        "C:/Windows/Fonts/georgiab.ttf",
    };

    private static readonly string[] s_body =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "C:/Windows/Fonts/segoeui.ttf",
    };

    private static readonly string[] s_strong =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "C:/Windows/Fonts/segoeuib.ttf",
    };

    private readonly byte[]?[] _files = new byte[3][];
    private readonly FontSystem?[] _systems = new FontSystem[3];
    private readonly Dictionary<(UiFontFace Face, int Size), SpriteFontBase> _cache = new();
    private readonly SpriteFontBase? _fallback;
    private readonly Logger _log;

    /// <param name="fallback">The toolkit's own font, used for every face that has no file.</param>
    public ThemeFonts(Logger log, float resolution, SpriteFontBase? fallback)
    {
        _fallback = fallback;
        _log = log;
        Resolution = resolution;
        _files[(int)UiFontFace.Body] = Load(s_body, log, "body");
        _files[(int)UiFontFace.Display] = Load(s_display, log, "display") ?? _files[(int)UiFontFace.Body];
        _files[(int)UiFontFace.Strong] = Load(s_strong, log, "bold") ?? _files[(int)UiFontFace.Body];
        if (_files[(int)UiFontFace.Body] is null)
        {
            log.Warning("No TrueType font found; the interface uses the built-in widget font at one size.");
        }

        BuildSystems();
    }

    public float Resolution { get; private set; }

    public bool HasTrueType => _files[(int)UiFontFace.Body] is not null;

    /// <summary>The font of <paramref name="face"/> at <paramref name="size"/> layout units; the same object for the same pair until the next rescale.</summary>
    public SpriteFontBase Get(UiFontFace face, int size)
    {
        size = Math.Clamp(size, 6, 200);
        if (_cache.TryGetValue((face, size), out var font))
        {
            return font;
        }

        var system = _systems[(int)face];
        font = system is not null ? system.GetFont(size) : _fallback ?? throw new InvalidOperationException("No font is available.");
        _cache[(face, size)] = font;
        return font;
    }

    /// <summary>
    /// Rebuilds the glyph caches for a new resolution and reports, for every font handed out so far, the
    /// font that replaces it (empty when nothing changes). The old glyph textures are released.
    /// </summary>
    public Dictionary<SpriteFontBase, SpriteFontBase> SetResolution(float resolution)
    {
        var replaced = new Dictionary<SpriteFontBase, SpriteFontBase>(ReferenceEqualityComparer.Instance);
        if (resolution == Resolution || !(resolution > 0f) || !HasTrueType)
        {
            return replaced;
        }

        var old = new List<KeyValuePair<(UiFontFace Face, int Size), SpriteFontBase>>(_cache);
        var oldSystems = (FontSystem?[])_systems.Clone();
        Resolution = resolution;
        _cache.Clear();
        BuildSystems();
        foreach (var entry in old)
        {
            replaced[entry.Value] = Get(entry.Key.Face, entry.Key.Size);
        }

        DisposeSystems(oldSystems);
        return replaced;
    }

    public void Dispose()
    {
        DisposeSystems(_systems);
        _cache.Clear();
    }

    private static void DisposeSystems(FontSystem?[] systems)
    {
        // Faces share a system when they share a file; release each once.
        for (int i = 0; i < systems.Length; i++)
        {
            var system = systems[i];
            if (system is null)
            {
                continue;
            }

            for (int j = i; j < systems.Length; j++)
            {
                if (ReferenceEquals(systems[j], system))
                {
                    systems[j] = null;
                }
            }

            system.Dispose();
        }
    }

    private void BuildSystems()
    {
        for (int i = 0; i < _files.Length; i++)
        {
            var file = _files[i];
            if (file is null)
            {
                _systems[i] = null;
                continue;
            }

            int same = Array.FindIndex(_files, 0, i, f => ReferenceEquals(f, file));
            if (same >= 0)
            {
                _systems[i] = _systems[same];
                continue;
            }

            var system = new FontSystem(new FontSystemSettings { FontResolutionFactor = Resolution, KernelWidth = 0, KernelHeight = 0 });
            try
            {
                system.AddFont(file);
                _systems[i] = system;
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or IndexOutOfRangeException)
            {
                // A damaged file: this face falls back to the built-in font rather than failing the window.
                system.Dispose();
                _systems[i] = null;
                _log.Warning($"A {(UiFontFace)i} font file could not be used: {e.Message}");
            }
        }
    }

    private static byte[]? Load(string[] candidates, Logger log, string role)
    {
        foreach (string path in candidates)
        {
            if (!File.Exists(path))
            {
                continue;
            }

            try
            {
                return File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warning($"The {role} font '{path}' could not be read: {e.Message}");
            }
        }

        return null;
    }
}
