using Emberdeep.Engine.Scene;

namespace Emberdeep.Game.Run;

/// <summary>Marks the object of a floor scene where the hero's entrance is staged; it has no data and no behaviour.</summary>
public sealed class PlayerIntroSequence : Component
{
}
