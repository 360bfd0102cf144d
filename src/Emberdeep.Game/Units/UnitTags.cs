namespace Emberdeep.Game.Units;

/// <summary>
/// The tags units carry by role and where their templates sit in the asset catalogue, for the run and the AI
/// that look units up; the templates themselves are built by content at start-up.
/// </summary>
public static class UnitTags
{
    public const string Enemy = "Enemy";

    public const string Ally = "Ally";

    public const string HeroPath = "Units/Hero";

    public const string EnemyFolder = "Units/Enemies";

    public const string AllyFolder = "Units/Allies";

    public static string EnemyPath(UnitType kind) => EnemyFolder + "/" + kind;

    public static string AllyPath(string id) => AllyFolder + "/" + id;
}
