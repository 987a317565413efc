/*
 * Animates one building through coroutines that write its transform, renderers and colours
 * directly. setup must run first, because it links the Tile and this component to each other;
 * callers then use animate after a move, or showNewTile for a new building. In a merge, the
 * resulting building drives its two source buildings through their own TileManager objects, starts
 * its own appearance near the end, and removes the sources through kill. These routines share the
 * animating flag, so one that finished without clearing it would leave the building reported as
 * moving.
 */
using System.Collections;
using System.Numerics;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;

namespace Quorvane;

/// <summary>
/// Presentation of one building on the board: owns its <see cref="Tile"/>, shows and hides the
/// model, and plays the slide, merge and appearance animations. The board treats a move as
/// finished when no building reports <see cref="animating"/>.
/// </summary>
public class TileManager : Component
{
    /// <summary>
    /// Distance per second averaged over a slide, because easing varies the speed along the way.
    /// </summary>
    public static float tileMovingSpeed = 35f;
    /// <summary>
    /// Progress per second: 3 makes a building grow to full size in about a third of a second.
    /// </summary>
    public static float tileShowSpeed = 3f;
    public const float APPEAR_DELAY = 0.2f;
    public const float UNLOCK_EFFECT_SECONDS = 3f;

    public Tile tile;
    public bool hidden;
    public bool animating;

    BuildingManager buildingMgr;
    AudioManager audioMgr;
    bool killed;

    public void setup(Tile tile, BuildingManager buildingMgr, AudioManager audioMgr, bool hide)
    {
        this.tile = tile;
        this.buildingMgr = buildingMgr;
        this.audioMgr = audioMgr;
        tile.tileManager = this;
        updateRenderers(hide);
    }

    public void updateRenderers(bool hide)
    {
        hidden = hide;
        foreach (var r in gameObject.GetComponentsInChildren<MeshRenderer>(true)) r.enabled = !hide;
        foreach (var p in gameObject.GetComponentsInChildren<ParticleSystem>(true))
        {
            if (hide) p.Stop();
        }
    }

    public void animate()
    {
        // The Tile constructor sets previousPosition to the cell's position, so a merged building
        // that has not been moved since starts only the merge.
        if (tile.mergedFrom != null) StartCoroutine(mergeAnimation());
        if (tile.previousPosition != tile.position) StartCoroutine(slideAnimation());
    }

    static float smoothStep(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        // Eases in and out: 0.25 gives 0.0625 times 2.5, about 0.156, and 0.5 gives 0.5.
        return t * t * (3f - 2f * t);
    }

    static float rateFor(Vector3 start, Vector3 end)
    {
        float distance = Vector3.Distance(start, end);
        // Progress per second, so 7 units at speed 35 gives 5, a slide of 0.2 seconds. A near-zero
        // distance gives infinity, which advance turns into instant completion instead of a
        // division by zero.
        return distance <= 1e-6f ? float.PositiveInfinity : tileMovingSpeed / distance;
    }

    static float advance(float t, float rate)
    {
        return float.IsPositiveInfinity(rate) ? 1f : t + Time.deltaTime * rate;
    }

    IEnumerator slideAnimation()
    {
        animating = true;
        var start = transform.localPosition;
        var end = tile.localPosition;
        float rate = rateFor(start, end);
        float t = 0f;
        while (true)
        {
            t = advance(t, rate);
            // Progress can pass 1 on a long frame, so the last step writes the exact end position.
            transform.localPosition = t >= 1f ? end : Vector3.Lerp(start, end, smoothStep(t));
            if (t >= 1f) break;
            yield return null;
        }
        animating = false;
    }

    IEnumerator mergeAnimation()
    {
        animating = true;
        var sources = new List<Tile>(tile.mergedFrom);
        var self = transform.localPosition;
        TileManager tm1 = null, tm2 = null;
        float nearest = float.MaxValue, farthest = float.MinValue;
        foreach (var source in sources)
        {
            var tm = source.tileManager;
            if (tm == null) continue;
            float d = Vector3.Distance(tm.transform.localPosition, self);
            // This strict test and the inclusive one below give two sources at equal distance
            // different roles: the first becomes tm1, the second tm2. With one usable source, both
            // names refer to it.
            if (d < nearest) { nearest = d; tm1 = tm; }
            if (d >= farthest) { farthest = d; tm2 = tm; }
        }
        if (tm1 == null || tm2 == null)
        {
            // No source has a presentation, so the building simply appears; the empty list means
            // there is nobody to wait for.
            yield return appearAfterMerge(new List<TileManager>());
            yield break;
        }

        // The sources are moved from this coroutine, not their own, so their flags are set here
        // for appearAfterMerge to watch.
        tm1.animating = true;
        tm2.animating = true;
        var start1 = tm1.transform.localPosition;
        var start2 = tm2.transform.localPosition;
        var end = tile.localPosition;
        var colours1 = tm1.recordColours();
        var colours2 = tm2.recordColours();
        float rate1 = rateFor(start1, end), rate2 = rateFor(start2, end);
        float t = 0f, t1 = 0f, alpha = 1f;
        bool appearing = false;
        var pair = new List<TileManager> { tm1, tm2 };

        while (true)
        {
            // The farther source sets the length of the merge through t; the nearer one follows at
            // its own rate.
            t = advance(t, rate2);
            tm2.transform.localPosition = Vector3.Lerp(start2, end, smoothStep(t));
            if (t1 < 1f)
            {
                t1 = advance(t1, rate1);
                tm1.transform.localPosition = Vector3.Lerp(start1, end, smoothStep(t1));
            }
            if (t >= 0.7f)
            {
                // Fading takes about 1/40 second: at 60 frames per second alpha goes from 1 to
                // 0.33 and then below zero, which applyAlpha clamps.
                alpha -= 40f * Time.deltaTime;
                tm1.applyAlpha(colours1, alpha);
                if (t > 0.95f) tm2.updateRenderers(true);
                else tm2.applyAlpha(colours2, alpha);
                if (!appearing)
                {
                    // Started once only. Reaching 1 also passes 0.7, so even a single long frame
                    // starts the appearance, and that routine is what clears this building's
                    // animating flag.
                    appearing = true;
                    StartCoroutine(appearAfterMerge(pair));
                }
            }
            if (t >= 1f) break;
            yield return null;
        }
        tm1.updateRenderers(true);
        tm2.updateRenderers(true);
        tm1.animating = false;
        tm2.animating = false;
        tm1.kill();
        tm2.kill();
    }

    IEnumerator appearAfterMerge(List<TileManager> sources)
    {
        animating = true;
        transform.localPosition = tile.localPosition;
        var target = transform.localScale;
        transform.localScale = Vector3.Zero;
        updateRenderers(false);
        if (tile.mergedType == 2) StartCoroutine(unlockEffect());
        else if (tile.mergedType == 1) audioMgr?.playNewBuildingSFX();

        float s = 0f;
        while (true)
        {
            s += Time.deltaTime * tileShowSpeed;
            transform.localScale = Vector3.Lerp(Vector3.Zero, target, smoothStep(s));
            if (s > 1f) break;
            yield return null;
        }
        transform.localScale = target;
        while (true)
        {
            // Waits until every source is killed, hidden or idle, so the attack animation does not
            // start while one is still visibly moving in.
            yield return new WaitForEndOfFrame();
            bool busy = false;
            foreach (var source in sources)
            {
                if (!source.killed && !source.hidden && source.animating) busy = true;
            }
            if (!busy) break;
        }
        playMilitaryAnimation();
        animating = false;
    }

    IEnumerator unlockEffect()
    {
        var effect = buildingMgr?.createUnlockNewBuildingParticle();
        if (effect == null) yield break;
        effect.Transform.SetParent(transform, false);
        effect.Transform.localPosition = Vector3.Zero;
        effect.Transform.localScale = Vector3.One;
        foreach (var p in effect.GetComponentsInChildren<ParticleSystem>(true)) p.Play();
        yield return new WaitForSeconds(UNLOCK_EFFECT_SECONDS);
        GameObject.Destroy(effect);
    }

    public void showNewTile(bool delay)
    {
        StartCoroutine(newTileAppearance(delay));
    }

    IEnumerator newTileAppearance(bool delay)
    {
        // Set before the delay, so the building already counts as busy while it waits.
        animating = true;
        if (delay) yield return new WaitForSeconds(APPEAR_DELAY);
        var target = transform.localScale;
        transform.localScale = Vector3.Zero;
        updateRenderers(false);
        float t = 0f;
        while (true)
        {
            t += Time.deltaTime * tileShowSpeed;
            transform.localScale = Vector3.Lerp(Vector3.Zero, target, smoothStep(t));
            if (t > 1f) break;
            yield return null;
        }
        transform.localScale = target;
        playMilitaryAnimation();
        animating = false;
    }

    void playMilitaryAnimation()
    {
        if (!tile.buildingType.Equals(BuildingType.MILITARY)) return;
        foreach (var unit in gameObject.GetComponentsInChildren<MilitaryAnimatorManager>(true)) unit.attack();
        foreach (var rockets in gameObject.GetComponentsInChildren<RocketLauncherAnimator>(true)) rockets.fireRockets();
    }

    /// <summary>Main colour of every renderer's material; black for materials without one.</summary>
    List<(MeshRenderer renderer, Vector4 colour)> recordColours()
    {
        var list = new List<(MeshRenderer, Vector4)>();
        foreach (var r in gameObject.GetComponentsInChildren<MeshRenderer>(true))
        {
            var m = r.sharedMaterial;
            // Zero doubles as the marker that applyAlpha skips.
            list.Add((r, m == null ? Vector4.Zero : colourOf(m)));
        }
        return list;
    }

    void applyAlpha(List<(MeshRenderer renderer, Vector4 colour)> colours, float alpha)
    {
        foreach (var (r, c) in colours)
        {
            if (c.X == 0 && c.Y == 0 && c.Z == 0) continue;
            // The recorded alpha is a ceiling: with 0.4 recorded, 0.6 gives 0.4 and -0.2 gives 0.
            float a = Math.Clamp(Math.Min(c.W, alpha), 0f, 1f);
            setColour(r.material, new Vector4(c.X, c.Y, c.Z, a));
        }
    }

    static Vector4 colourOf(Material m) => new Vector4(m.color.r, m.color.g, m.color.b, m.color.a);

    static void setColour(Material m, Vector4 c) => m.color = new Color(c.X, c.Y, c.Z, c.W);

    /// <summary>Removes the building's model.</summary>
    public void kill()
    {
        // Both the merge and destroyWithSources can reach the same source, so a second call does
        // nothing.
        if (killed) return;
        killed = true;
        updateRenderers(true);
        if (buildingMgr != null) buildingMgr.kill(gameObject, tile.buildingType, tile.value);
        else GameObject.Destroy(gameObject);
    }

    /// <summary>Removes this building and any merge sources still animating into it.</summary>
    public void destroyWithSources()
    {
        if (tile.mergedFrom != null)
        {
            foreach (var source in tile.mergedFrom) source.tileManager?.kill();
        }
        kill();
    }
}
