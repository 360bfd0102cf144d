/*
 * Maps a rig to the clip names and timings that attack-building code plays, so one attack recipe
 * can run on differently animated bodies. Callers pick a table through For and pass its moves on
 * to builders such as KindBuilder. The tables are built once and shared; KindBuilder.Warned
 * retimes a copy made with a with-expression, leaving the table as it was.
 */
using Emberdeep.Game.Presentation.Looks;

namespace Emberdeep.Game.Content.Combat;

/// <summary>
/// The eight attack and skill clips every rig has, by what they look like, with the moment each blow lands in
/// that rig's clip. Humanoids: slash, backhand, overhead, thrust, dash, spin, slam, cast.
/// </summary>
internal sealed record RigMoves(Move Quick, Move Sweep, Move Heavy, Move Thrust, Move Dash, Move Spin, Move Slam, Move Cast)
{
    /// <summary>
    /// Arguments are positional and all of type Move, so swapping two compiles yet plays the wrong
    /// clip.
    /// </summary>
    public static RigMoves Humanoid { get; } = new(
        new("Attack01", 0.3f, 0.55f),
        new("Attack02", 0.32f, 0.55f),
        new("Attack03", 0.38f, 0.7f),
        new("Attack04", 0.26f, 0.5f),
        new("Skill01", 0.15f, 0.5f),
        new("Skill02", 0.4f, 0.8f),
        new("Skill03", 0.5f, 0.9f),
        new("Skill04", 0.4f, 0.7f));

    /// <summary>
    /// Clip numbers don't follow slot order here: Dash plays Skill04, Slam Skill01 and Cast
    /// Skill03.
    /// </summary>
    public static RigMoves Construct { get; } = new(
        new("Attack01", 0.38f, 0.7f),
        new("Attack02", 0.38f, 0.7f),
        new("Attack03", 0.5f, 0.9f),
        new("Attack04", 0.3f, 0.8f),
        new("Skill04", 0.45f, 0.8f),
        new("Skill02", 0.5f, 1f),
        new("Skill01", 0.5f, 0.9f),
        new("Skill03", 0.3f, 0.8f));

    /// <summary>
    /// Quick and Thrust share Attack01, so a timing change to that clip must be made in both
    /// entries.
    /// </summary>
    public static RigMoves Quadruped { get; } = new(
        new("Attack01", 0.26f, 0.5f),
        new("Attack02", 0.2f, 0.45f),
        new("Attack04", 0.26f, 0.5f),
        new("Attack01", 0.26f, 0.5f),
        new("Attack03", 0.32f, 0.6f),
        new("Skill02", 0.25f, 0.6f),
        new("Skill03", 0.3f, 0.6f),
        new("Skill01", 0.3f, 0.9f));

    /// <summary>
    /// Slam lands at 0.38 of 0.6; if Warned delays it to 0.45, the length grows to 0.65 to keep 0.2
    /// after the blow.
    /// </summary>
    public static RigMoves Spider { get; } = new(
        new("Attack01", 0.28f, 0.5f),
        new("Attack02", 0.27f, 0.55f),
        new("Attack03", 0.36f, 0.6f),
        new("Attack04", 0.22f, 0.7f),
        new("Skill01", 0.32f, 0.7f),
        new("Skill02", 0.35f, 0.8f),
        new("Skill04", 0.38f, 0.6f),
        new("Skill03", 0.3f, 0.8f));

    /// <summary>
    /// The four skill clips are shifted by one: Dash starts at Skill02 and Cast takes Skill01.
    /// </summary>
    public static RigMoves Bat { get; } = new(
        new("Attack01", 0.26f, 0.5f),
        new("Attack02", 0.28f, 0.6f),
        new("Attack03", 0.27f, 0.55f),
        new("Attack04", 0.15f, 0.7f),
        new("Skill02", 0.3f, 0.6f),
        new("Skill03", 0.25f, 0.5f),
        new("Skill04", 0.4f, 0.7f),
        new("Skill01", 0.4f, 0.8f));

    public static RigMoves Serpent { get; } = new(
        new("Attack01", 0.25f, 0.5f),
        new("Attack02", 0.3f, 0.6f),
        new("Attack03", 0.3f, 0.6f),
        new("Attack04", 0.35f, 0.7f),
        new("Skill01", 0.35f, 0.7f),
        new("Skill02", 0.35f, 0.7f),
        new("Skill03", 0.35f, 0.7f),
        new("Skill04", 0.35f, 0.7f));

    /// <summary>
    /// A rig without its own arm gets the Humanoid table rather than an error, so a new rig needs
    /// an arm here.
    /// </summary>
    public static RigMoves For(LookRig rig) => rig switch
    {
        LookRig.Construct => Construct,
        LookRig.Quadruped => Quadruped,
        LookRig.Spider => Spider,
        LookRig.Bat => Bat,
        LookRig.Serpent => Serpent,
        _ => Humanoid,
    };
}
