using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Engine.Assets;

/// <summary>
/// Finds and loads content by path. Data assets are JSON files under <c>Content/Data/</c> (embedded in an
/// assembly, optionally overlaid by files of a folder), loaded once into typed records and validated.
/// Templates are scene objects built once by registered C# builders, kept out of every scene, and copied
/// with <see cref="SceneObject.Instantiate(SceneObject, Transform?)"/>. Reach it as
/// <c>Runtime.Current.Service&lt;AssetCatalogue&gt;()</c>.
/// </summary>
public sealed class AssetCatalogue
{
    private const string DataRoot = "Content/Data/";
    private readonly Dictionary<string, Func<byte[]>> _files = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> _loaded = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<SceneObject>> _templateBuilders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneObject> _templates = new(StringComparer.Ordinal);
    private SceneObject? _templateHolder;

    /// <summary>Adds every embedded resource named <c>Content/Data/...</c> of <paramref name="assembly"/>.</summary>
    public void AddEmbeddedResources(Assembly assembly)
    {
        foreach (string name in assembly.GetManifestResourceNames())
        {
            if (!name.StartsWith(DataRoot, StringComparison.Ordinal))
            {
                continue;
            }

            string path = Normalize(name.Substring(DataRoot.Length));
            string resource = name;
            _files[path] = () =>
            {
                using var stream = assembly.GetManifestResourceStream(resource)!;
                using var memory = new MemoryStream();
                stream.CopyTo(memory);
                return memory.ToArray();
            };
        }
    }

    /// <summary>
    /// Overlays the JSON files found under <paramref name="directory"/> (same relative paths as the
    /// embedded ones); used for tuning and mods. Files outside the folder are never read: a link that leads
    /// out of it is refused. Answers what a person tuning the game should hear about: each refused link, each
    /// file that replaces no content file of the game (it is still added, for the folders the game lists), and
    /// a hint when the folder looks one level off from where the content files sit.
    /// </summary>
    public IReadOnlyList<string> AddOverlayDirectory(string directory)
    {
        string root = Path.GetFullPath(directory);
        if (!Directory.Exists(root))
        {
            throw new DirectoryNotFoundException($"Content folder '{root}' does not exist.");
        }

        var warnings = new List<string>();
        string realRoot = RealPath(root);
        var known = new HashSet<string>(_files.Keys, StringComparer.Ordinal);
        int matched = 0;
        string? deeper = null;
        var options = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0, IgnoreInaccessible = true };
        foreach (string file in Directory.EnumerateFiles(root, "*.json", options))
        {
            string full = Path.GetFullPath(file);
            string relative = Normalize(Path.GetRelativePath(root, full).Replace('\\', '/'));
            string real = RealPath(full);
            if (!IsInside(real, realRoot))
            {
                warnings.Add($"Content overlay '{relative}' links to '{real}', outside the content folder; it is not read.");
                continue;
            }

            if (known.Contains(relative))
            {
                matched++;
            }
            else
            {
                warnings.Add($"Content overlay '{relative}' replaces no content file of the game; nothing reads it unless the game lists its folder.");
                deeper ??= ShorterMatch(relative, known);
            }

            _files[relative] = () => File.ReadAllBytes(real);
        }

        if (matched == 0 && deeper is not null)
        {
            warnings.Add($"No overlay file in '{root}' replaces a content file; the content seems to sit one level deeper: point --content-dir at '{Path.Combine(root, deeper)}'.");
        }

        return warnings;
    }

    /// <summary>Adds or replaces one data file from memory (tests, generated content).</summary>
    public void AddFile(string path, string json) => _files[Normalize(path)] = () => System.Text.Encoding.UTF8.GetBytes(json);

    public bool Exists(string path) => _files.ContainsKey(Normalize(path));

    /// <summary>Data paths directly or indirectly under <paramref name="folder"/>, sorted.</summary>
    public List<string> List(string folder)
    {
        string trimmed = folder.Replace('\\', '/').Trim('/');
        if (trimmed.StartsWith(DataRoot.TrimEnd('/'), StringComparison.Ordinal))
        {
            trimmed = trimmed.Substring(DataRoot.Length - 1).TrimStart('/');
        }

        string prefix = trimmed + "/";
        var result = new List<string>();
        foreach (string path in _files.Keys)
        {
            if (prefix == "/" || path.StartsWith(prefix, StringComparison.Ordinal))
            {
                result.Add(path);
            }
        }

        result.Sort(StringComparer.Ordinal);
        return result;
    }

    /// <summary>
    /// Loads (once) and returns the data asset at <paramref name="path"/>. A missing file, malformed JSON
    /// or a failed validation throws a <see cref="ContentException"/> naming the file and field.
    /// </summary>
    public T Load<T>(string path, JsonTypeInfo<T> typeInfo)
        where T : class
    {
        string key = Normalize(path);
        if (_loaded.TryGetValue(key, out var cached))
        {
            return cached as T ?? throw new ContentException(key, null, $"was loaded as {cached.GetType().Name}, not {typeof(T).Name}");
        }

        var value = Parse(key, typeInfo);
        _loaded[key] = value;
        return value;
    }

    /// <summary>Parses without caching: each call gives a fresh object.</summary>
    public T Parse<T>(string path, JsonTypeInfo<T> typeInfo)
        where T : class
    {
        string key = Normalize(path);
        if (!_files.TryGetValue(key, out var read))
        {
            throw new ContentException(key, null, "no such content file");
        }

        byte[] bytes;
        try
        {
            bytes = read();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(key, null, "cannot be read: " + e.Message, e);
        }

        T? value;
        try
        {
            value = JsonSerializer.Deserialize(bytes, typeInfo);
        }
        catch (JsonException e)
        {
            string field = string.IsNullOrEmpty(e.Path) ? "$" : e.Path;
            string where = e.LineNumber is { } line ? $" (line {line + 1})" : string.Empty;
            throw new ContentException(key, field, FirstSentence(e.Message) + where, e);
        }
        catch (Exception e) when (e is ArgumentException or FormatException or InvalidOperationException or NotSupportedException)
        {
            throw new ContentException(key, null, e.Message, e);
        }

        if (value is null)
        {
            throw new ContentException(key, "$", "is empty (null)");
        }

        if (value is IValidatable validatable)
        {
            validatable.Validate(new ContentValidator(key));
        }

        return value;
    }

    public void RegisterTemplate(string path, Func<SceneObject> builder) => _templateBuilders[path] = builder;

    public bool HasTemplate(string path) => _templateBuilders.ContainsKey(path);

    /// <summary>Template paths under <paramref name="folder"/>, sorted.</summary>
    public List<string> ListTemplates(string folder)
    {
        string prefix = folder.TrimEnd('/') + "/";
        var result = new List<string>();
        foreach (string path in _templateBuilders.Keys)
        {
            if (path.StartsWith(prefix, StringComparison.Ordinal))
            {
                result.Add(path);
            }
        }

        result.Sort(StringComparer.Ordinal);
        return result;
    }

    /// <summary>
    /// The template at <paramref name="path"/>, built on first use. It lives outside every scene and never
    /// runs hooks; copies of it are live objects. An unknown path throws a <see cref="ContentException"/>.
    /// </summary>
    public SceneObject GetTemplate(string path)
    {
        if (_templates.TryGetValue(path, out var existing) && existing.IsAlive)
        {
            return existing;
        }

        if (!_templateBuilders.TryGetValue(path, out var builder))
        {
            throw new ContentException(path, null, "no template is registered under this path");
        }

        var runtime = Runtime.Current;
        var template = runtime.BuildTemplate(builder, Holder(runtime));
        template.Name = template.Name.Length == 0 ? path : template.Name;
        _templates[path] = template;
        return template;
    }

    private SceneObject Holder(Runtime runtime)
    {
        if (_templateHolder is { IsAlive: true })
        {
            return _templateHolder;
        }

        _templateHolder = runtime.CreateTemplateHolder();
        return _templateHolder;
    }

    /// <summary>The folder prefix that, cut from <paramref name="relative"/>, leaves a known content path; null when none does.</summary>
    private static string? ShorterMatch(string relative, HashSet<string> known)
    {
        for (int slash = relative.IndexOf('/'); slash >= 0; slash = relative.IndexOf('/', slash + 1))
        {
            if (known.Contains(relative[(slash + 1)..]))
            {
                return relative[..slash];
            }
        }

        return null;
    }

    private static bool IsInside(string path, string root) =>
        path.StartsWith(Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    /// <summary>The path with every link along it followed, so a file can be placed inside or outside a folder.</summary>
    private static string RealPath(string path)
    {
        string full = Path.GetFullPath(path);
        string current = Path.GetPathRoot(full)!;
        foreach (string part in full[current.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            current = Path.Combine(current, part);
            FileSystemInfo info = Directory.Exists(current) ? new DirectoryInfo(current) : new FileInfo(current);
            if (info.LinkTarget is not null && info.ResolveLinkTarget(returnFinalTarget: true) is { } target)
            {
                current = RealPath(target.FullName);
            }
        }

        return current;
    }

    private static string Normalize(string path)
    {
        string p = path.Replace('\\', '/').TrimStart('/');
        if (p.StartsWith(DataRoot, StringComparison.Ordinal))
        {
            p = p.Substring(DataRoot.Length);
        }

        return p.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? p : p + ".json";
    }

    private static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? message.Substring(0, cut) : message;
    }
}
