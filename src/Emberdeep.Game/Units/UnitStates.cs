namespace Emberdeep.Game.Units;

/// <summary>
/// The set of states of a unit, without duplicates. It has no reset of its own: states survive death,
/// revival and reuse from the pool, and are removed only by whoever added them.
/// </summary>
public class UnitStates : UnitBehaviour
{
    /// <summary>The current states; a template may start with some.</summary>
    public List<UnitState> States = new();

    public void AddState(UnitState state)
    {
        if (!States.Contains(state))
        {
            States.Add(state);
        }
    }

    public bool HasState(UnitState state)
    {
        // Index loop: this runs on every hit.
        for (int i = 0; i < States.Count; i++)
        {
            if (States[i] == state)
            {
                return true;
            }
        }

        return false;
    }

    public void RemoveState(UnitState state) => States.Remove(state);
}
