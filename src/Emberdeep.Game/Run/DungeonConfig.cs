using System.Globalization;
using System.Text.Json.Serialization;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Core;

namespace Emberdeep.Game.Run;

/// <summary>A dungeon: its name and its floors in ascending level order. Shared, read-only content.</summary>
[SharedAsset]
public class DungeonConfig
{
    /// <summary>From the first floor's Min to the last floor's Max; computed by <see cref="Initialize"/>.</summary>
    [JsonIgnore]
    public IntRange LevelRange { get; private set; }

    public string DisplayName { get; set; } = string.Empty;

    /// <summary>The look of its floors, by a dungeon's name; none uses its own <see cref="DisplayName"/>.</summary>
    public string? Palette { get; set; }

    public List<DungeonFloorConfig> FloorsConfig { get; set; } = new();

    /// <summary>
    /// The floor label shown in the run screens: empty for a single-floor dungeon, otherwise
    /// "- Floor {0} -" with the current level's place in the dungeon, from 1.
    /// </summary>
    [JsonIgnore]
    public string FloorName
    {
        get
        {
            if (FloorsConfig.Count <= 1)
            {
                return string.Empty;
            }

            int current = LevelManager.GetInstance()?.CurrentLevelNumber ?? LevelRange.Min;
            return string.Format(CultureInfo.InvariantCulture, "- Floor {0} -", current - LevelRange.Min + 1);
        }
    }

    public virtual void Initialize()
    {
        if (FloorsConfig.Count > 0)
        {
            LevelRange = new IntRange(FloorsConfig[0].LevelRange.Min, FloorsConfig[^1].LevelRange.Max);
        }
    }

    /// <summary>The first floor whose range holds <paramref name="levelNumber"/>, or null.</summary>
    public DungeonFloorConfig? GetFloorConfig(int levelNumber)
    {
        for (int i = 0; i < FloorsConfig.Count; i++)
        {
            if (FloorsConfig[i].LevelRange.Contains(levelNumber))
            {
                return FloorsConfig[i];
            }
        }

        return null;
    }
}
