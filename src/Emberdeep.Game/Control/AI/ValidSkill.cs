namespace Emberdeep.Game.Control.AI;

/// <summary>
/// A skill the enemy AI could use this decision: its button and the running sum of the chances of it and every
/// usable skill before it, so one uniform draw over the total picks each in proportion to its chance.
/// </summary>
public readonly record struct ValidSkill(float RandomChance, string Input);
