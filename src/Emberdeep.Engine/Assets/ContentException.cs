namespace Emberdeep.Engine.Assets;

/// <summary>Bad or missing content: names the file and, where known, the field, so an author can fix it.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string? field, string problem, Exception? inner = null)
        : base(Describe(file, field, problem), inner)
    {
        File = file;
        Field = field;
        Problem = problem;
    }

    public string File { get; }

    public string? Field { get; }

    public string Problem { get; }

    private static string Describe(string file, string? field, string problem)
        => field is null ? $"{file}: {problem}" : $"{file}: field '{field}': {problem}";
}

/// <summary>Content that checks itself after loading (ids unique, references resolve, ranges sane).</summary>
public interface IValidatable
{
    void Validate(ContentValidator validator);
}

/// <summary>Collects the checks of one file; the first failure throws a <see cref="ContentException"/>.</summary>
public sealed class ContentValidator
{
    public ContentValidator(string file) => File = file;

    public string File { get; }

    public void Require(bool condition, string field, string problem)
    {
        if (!condition)
        {
            Fail(field, problem);
        }
    }

    public void RequireRange(float value, float min, float max, string field)
    {
        if (!(value >= min && value <= max))
        {
            Fail(field, $"{value} is outside [{min}, {max}]");
        }
    }

    public void RequirePositive(float value, string field)
    {
        if (!(value > 0f) || !float.IsFinite(value))
        {
            Fail(field, $"must be greater than 0 (is {value})");
        }
    }

    public void RequireUnique<T>(IReadOnlyList<T> items, Func<T, string> id, string field)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < items.Count; i++)
        {
            string key = id(items[i]);
            if (!seen.Add(key))
            {
                Fail($"{field}[{i}]", $"duplicate id '{key}'");
            }
        }
    }

    public void Fail(string field, string problem) => throw new ContentException(File, field, problem);
}
