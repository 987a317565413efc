/*
 * Keeps copies of one template and hands them out again instead of always cloning. setup comes
 * first, because create clones the template stored there; it also starts a coroutine that fills
 * the pool little by little. getObj takes an entry out of pooledObjs and returnObj puts it back
 * with the current time, so an object in use is held by its caller and not by the pool.
 */
using System.Collections;
using Quorvane.Engine;

namespace Quorvane.Utils;

/// <summary>Recycles copies of a template (interface rows, markers) after a minimum delay.</summary>
public class ObjectPoolManager : Component
{
    public const float PREFILL_DELAY = 2f;
    public const float PREFILL_INTERVAL = 0.5f;

    /// <summary>Pooled object to the time it was returned, in seconds; -1 means usable at once.</summary>
    public readonly Dictionary<GameObject, float> pooledObjs = new Dictionary<GameObject, float>();
    public GameObject template;
    public Transform parent;
    public float minDelayTimeBeforeReuse;

    public void setup(GameObject templateObj, Transform parentToAttach, int initialSize, float minDelayForReuse)
    {
        template = templateObj;
        parent = parentToAttach;
        minDelayTimeBeforeReuse = minDelayForReuse;
        if (initialSize > 0) StartCoroutine(prefill(initialSize));
    }

    IEnumerator prefill(int count)
    {
        yield return new WaitForSeconds(PREFILL_DELAY);
        for (int i = 0; i < count; i++)
        {
            var obj = create();
            obj.SetActive(false);
            // A negative time passes the first test in getObj, so a prefilled copy skips the reuse
            // delay.
            pooledObjs[obj] = -1f;
            if (i < count - 1) yield return new WaitForSeconds(PREFILL_INTERVAL);
        }
    }

    GameObject create()
    {
        var obj = GameObject.Instantiate(template, parent);
        return obj;
    }

    /// <summary>An inactive pooled object past its reuse delay, or a new copy; the caller activates it.</summary>
    public GameObject getObj()
    {
        GameObject dead = null;
        GameObject found = null;
        foreach (var entry in pooledObjs)
        {
            var obj = entry.Key;
            if (obj == null || obj.Destroyed)
            {
                // Only the first destroyed key is remembered, and it is removed after the loop, so
                // one call clears at most one.
                dead ??= obj;
                continue;
            }
            // With a delay of 2, an object returned at time 10 is usable again from time 12.
            if (!obj.ActiveSelf && (entry.Value < 0 || Time.time - entry.Value >= minDelayTimeBeforeReuse))
            {
                found = obj;
                break;
            }
        }
        if (dead != null) pooledObjs.Remove(dead);
        if (found != null)
        {
            pooledObjs.Remove(found);
            return found;
        }
        return create();
    }

    public void returnObj(GameObject objToReturn)
    {
        objToReturn.SetActive(false);
        pooledObjs[objToReturn] = Time.time;
    }
}
