using Quorvane.Engine;

namespace Quorvane;

/// <summary>Relays the back key (Escape) to the scene's configured actions, in order.</summary>
public class BackButtonManager : Component
{
    public readonly List<Action> backKeyActions = new List<Action>();

    protected override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.Escape)) return;
        foreach (var action in backKeyActions.ToArray()) action();
    }
}
