using System.Collections;
using System.Numerics;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;

namespace Quorvane;

/// <summary>One launcher: fires its exhaust and, when set, flies its rocket up and brings it back.</summary>
public class RocketLauncher : Component
{
    public bool flyRocket;
    public Transform rocket;
    public Vector3 originalPosition;
    public bool launched;

    protected override void Start()
    {
        if (rocket != null) originalPosition = rocket.localPosition;
    }

    public void launch()
    {
        launched = true;
        var marker = gameObject.GetComponentInChildren<Model.Tags.GenericATag>(true);
        marker?.gameObject.GetComponent<ParticleSystem>()?.Play();
        if (flyRocket && rocket != null) StartCoroutine(fly());
    }

    IEnumerator fly()
    {
        float t = 0f;
        var renderers = rocket.gameObject.GetComponentsInChildren<MeshRenderer>(true);
        while (t < 1f)
        {
            t += Time.deltaTime * 0.5f;
            // The rocket points along the launcher's local up and climbs faster as t grows.
            rocket.localPosition += Vector3.UnitY * t * 0.25f;
            yield return null;
        }
        foreach (var r in renderers) r.enabled = false;
        rocket.localPosition = originalPosition;
        yield return new WaitForSeconds(3f);
        foreach (var r in renderers) r.enabled = true;
        launched = false;
    }
}
