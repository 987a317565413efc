/*
 * Steps the main camera's orthographicSize on each Update in the direction zoomIn gives, then
 * settles exactly on zoomTarget; a zero target disables it.
 */
using Quorvane.Engine;
using Quorvane.Engine.Rendering;

namespace Quorvane;

/// <summary>Moves the main camera's orthographic size towards a target.</summary>
public class Zoomer : Component
{
    public float zoomTarget;
    public bool zoomIn;
    public float speed = 10f;

    protected override void Update()
    {
        var camera = Camera.main;
        if (zoomTarget == 0 || camera == null || camera.orthographicSize == zoomTarget) return;
        float step = Time.deltaTime * speed;
        // An overshoot lasts one frame: with target 5, a step from 5.1 to 4.94 makes both tests
        // fail next time, and the size snaps to 5.
        if (zoomIn && camera.orthographicSize > zoomTarget) camera.orthographicSize -= step;
        else if (!zoomIn && camera.orthographicSize < zoomTarget) camera.orthographicSize += step;
        else camera.orthographicSize = zoomTarget;
    }
}
