/*
 * Tells dungeon levels from challenge levels; an unset value reads as Dungeon.
 */
namespace Emberdeep.Game.Run;

public enum LevelType
{
    Dungeon = 0,
    Challenge = 1,
}
