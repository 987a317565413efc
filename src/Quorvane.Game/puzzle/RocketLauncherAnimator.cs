/*
 * Gathers the model's launchers afresh for each run and starts them from a coroutine that spreads
 * the launches over frames.
 */
using System.Collections;
using Quorvane.Engine;

namespace Quorvane;

/// <summary>Fires every rocket launcher of a model, one per frame, in order or at random.</summary>
public class RocketLauncherAnimator : Component
{
    public bool orderedLaunch;

    public readonly List<RocketLauncher> launchOrder = new List<RocketLauncher>();

    public void fireRockets()
    {
        StartCoroutine(fire());
    }

    IEnumerator fire()
    {
        var pending = new List<RocketLauncher>(gameObject.GetComponentsInChildren<RocketLauncher>(true));
        launchOrder.Clear();
        while (pending.Count > 0)
        {
            // Index 0 keeps the order of the component search; otherwise any launcher still
            // pending may be next, and removing it stops a second launch in this run.
            int i = orderedLaunch ? 0 : EngineRandom.Current.Next(pending.Count);
            var launcher = pending[i];
            pending.RemoveAt(i);
            launchOrder.Add(launcher);
            launcher.launch();
            yield return null;
        }
    }
}
