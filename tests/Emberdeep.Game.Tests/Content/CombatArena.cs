using System.Numerics;
using Emberdeep.Engine;
using Emberdeep.Engine.Assets;
using Emberdeep.Engine.Hosting;
using Emberdeep.Engine.Physics;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Content.Units;
using Emberdeep.Game.Content;
using Emberdeep.Game.Core;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Tests.Content;

/// <summary>
/// The shipped content on a headless host (60 frames a second) with a floor to stand on: units come from the
/// real templates, as the pools hand them out.
/// </summary>
internal sealed class CombatArena : IDisposable
{
    public CombatArena(Action<AssetCatalogue>? content = null)
    {
        Host = new HeadlessHost();
        GameContent.Install(Runtime);
        content?.Invoke(Catalogue);
        GameScenes.Register(Runtime);
        var floor = new SceneObject("Floor") { Layer = Layers.Floor };
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
    }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public AssetCatalogue Catalogue => Runtime.Service<AssetCatalogue>();

    public float Now => Runtime.Time.Time;

    /// <summary>
    /// The hero at the origin facing +Z, its weapon in hand. As the game's main player (<paramref name="chased"/>)
    /// enemies come for it; otherwise they have nobody to chase and stand where they are put.
    /// </summary>
    public UnitManager Hero(bool chased)
    {
        var hero = Spawn(UnitTemplates.HeroPath, Vector3.Zero, Quaternion.Identity);
        if (chased)
        {
            GameRules.SetPlayerUnit(hero, false);
        }

        Host.Step();
        return hero;
    }

    /// <summary>An enemy of <paramref name="kind"/> at <paramref name="at"/>, facing −Z (towards a hero at the origin).</summary>
    public UnitManager Enemy(UnitType kind, Vector3 at)
        => Spawn(UnitTemplates.EnemyPath(kind), at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));

    public UnitManager Spawn(string path, Vector3 at, Quaternion facing)
        => Runtime.Current.Service<GlobalPool>().GetElement(Catalogue.GetTemplate(path), at, facing)!.GetComponent<UnitManager>()!;

    /// <summary>Steps until <paramref name="condition"/> holds; false after <paramref name="seconds"/> of game time.</summary>
    public bool StepUntil(Func<bool> condition, float seconds) => Host.StepUntil(condition, (int)(seconds * 60f));

    public void Dispose() => Host.Dispose();
}
