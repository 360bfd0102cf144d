namespace Emberdeep.Game.Core;

/// <summary>
/// The identifiers of the event bus. Each carries one fixed payload, named on the constant; the bus refuses a
/// listener or broadcast with any other signature for it.
/// </summary>
public static class MessageTypes
{
    public static class Unit
    {
        /// <summary>A unit died. Payload: the unit's root (the unit manager).</summary>
        public const uint UnitDead = 1;
    }

    public static class Player
    {
        /// <summary>A new hero was registered. Payload: the hero's root (the unit manager).</summary>
        public const uint MainPlayerSet = 4;

        /// <summary>The hero died; sent before <see cref="Unit.UnitDead"/>. No payload.</summary>
        public const uint PlayerDead = 5;

        /// <summary>The player paid to revive the hero. No payload.</summary>
        public const uint PlayerRevive = 6;

        /// <summary>Declared for the experience bar; nothing sends or hears it.</summary>
        public const uint ExpChanged = 7;

        public static class Health
        {
            /// <summary>The hero's health changed. Payload: the hero's health component.</summary>
            public const uint HealthChanged = 2;
        }

        public static class Skill
        {
            /// <summary>The hero used an active skill. Payload: the skill.</summary>
            public const uint SkillUsed = 3;
        }
    }

    public static class Level
    {
        /// <summary>A floor has placed the hero and opened its run screen. Payload: the level.</summary>
        public const uint LevelStarted = 8;

        /// <summary>The run failed (challenge death, declined or lapsed revive). No payload.</summary>
        public const uint LevelFailed = 9;

        /// <summary>A floor was finished. Payload: the level.</summary>
        public const uint LevelCompleted = 10;

        /// <summary>A wave has spawned everything and all of it is dead. No payload.</summary>
        public const uint WaveCompleted = 11;

        /// <summary>An area closed its doors for combat. Payload: the dungeon area.</summary>
        public const uint DungeonAreaStarted = 13;

        /// <summary>An area cleared a wave or all of its waves. Payload: the dungeon area.</summary>
        public const uint DungeonAreaCompleted = 14;

        public static class Enemies
        {
            /// <summary>A spawner placed an enemy. No payload.</summary>
            public const uint EnemySpawned = 12;
        }
    }
}
