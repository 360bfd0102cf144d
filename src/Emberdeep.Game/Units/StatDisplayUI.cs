using System.Globalization;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Game.Units;

/// <summary>
/// The logic of a label that shows one stat of the hero: on its first frame it finds the object tagged
/// "Player", follows its stat changes and keeps <see cref="Text"/> formatted with <see cref="Format"/> in the
/// game's culture. The text is rebuilt only when the shown value changes; a widget binds to
/// <see cref="TextChanged"/>.
/// </summary>
public class StatDisplayUI : Component
{
    private static readonly CultureInfo s_culture = CultureInfo.GetCultureInfo("en-US");

    public StatType Stat;

    /// <summary>A .NET number format applied to the value, e.g. "0" or "0.##" or "0%".</summary>
    public string Format = "0";

    [NotCopied]
    private UnitManager? _unit;

    [NotCopied]
    private UnitStats? _stats;

    [NotCopied]
    private float _shown = float.NaN;

    /// <summary>Raised with the new text whenever it changes.</summary>
    public event Action<string>? TextChanged;

    /// <summary>What the label shows; empty until the hero is found.</summary>
    public string Text { get; private set; } = string.Empty;

    /// <summary>The hero whose stat is shown, or null.</summary>
    public UnitManager? Unit => _unit;

    protected override void Start()
    {
        _unit = SceneObject.FindWithTag("Player")?.GetComponent<UnitManager>();
        _stats = _unit?.Stats;
        if (_stats is null)
        {
            return;
        }

        _stats.OnStatChanged += OnStatChanged;
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (_stats is not null)
        {
            _stats.OnStatChanged -= OnStatChanged;
            _stats = null;
        }
    }

    private void OnStatChanged(StatType stat)
    {
        if (stat == Stat)
        {
            Refresh();
        }
    }

    private void Refresh()
    {
        float value = _stats!.GetStat(Stat);
        if (value.Equals(_shown))
        {
            return;
        }

        _shown = value;
        Text = value.ToString(Format, s_culture);
        TextChanged?.Invoke(Text);
    }
}
