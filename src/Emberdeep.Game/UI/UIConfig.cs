/*
 * Names the screens by string constants, which the run's screen code passes to UIManager to open
 * or close a screen and compares with its TopScreen.
 */
using Emberdeep.Game.Core;

namespace Emberdeep.Game.UI;

/// <summary>
/// Constants are compiled into their callers, so other assemblies using one need a rebuild when its
/// value changes.
/// </summary>
public static class UIConfig
{
    /// <summary>Screen identifiers.</summary>
    public static class IDs
    {
        public const string MainMenu = "MainMenu";
        public const string EquipmentMenu = "EquipmentMenu";
        public const string SkillsMenu = "SkillsMenu";
        public const string MarketMenu = "MarketMenu";
        public const string CampUpgradeMenu = "CampUpgradeMenu";
        public const string CraftMenu = "CraftMenu";
        public const string StoreMenu = "StoreMenu";
        public const string ItemDetails = "ItemDetails";
        public const string ItemSelection = "ItemSelection";
        public const string ItemUpgrade = "ItemUpgrade";
        public const string MarketItemDetails = "MarketItemDetails";
        public const string PowerupSelect = "PowerupSelect";
        public const string DailyMissions = "DailyMissions";
        public const string PlayMenu = "PlayMenu";
        public const string LevelSelection = "LevelSelection";
        public const string Options = "Options";
        public const string Rate = "Rate";
        public const string HUD = "HUD";
        public const string Pause = "Pause";
        /// <summary>
        /// While this is the top screen PlaceholderRunScreen times the offer, which lapses after
        /// 1.5 + 10 = 11.5 seconds; another screen on top resets that clock.
        /// </summary>
        public const string Revive = "Revive";
        /// <summary>
        /// ScreenRunScreens and DeclineRevive both open it with a single false argument.
        /// </summary>
        public const string GameOver = "GameOver";
    }
}
