/*
 * Checks when the pool hands back returned objects and when it fills itself in advance. Time is
 * counted in frames of a sixtieth of a second, so the step counts sit just before or after a
 * deadline.
 */
using Quorvane.Engine;
using Quorvane.Utils;

namespace Quorvane.Game.Tests.puzzle;

public class ObjectPoolManagerTests
{
    static ObjectPoolManager pool(HeadlessHost host, float delay, int initialSize = 0)
    {
        ObjectPoolManager p = null;
        // Loading the scene runs this callback, which sets p before the helper returns.
        SceneManager.Register("Pool", scene =>
        {
            var template = new GameObject("Row");
            template.SetActive(false);
            p = new GameObject("Pool").AddComponent<ObjectPoolManager>();
            p.setup(template, p.transform, initialSize, delay);
        });
        host.LoadScene("Pool");
        return p;
    }

    [Fact]
    public void an_empty_pool_makes_new_objects_and_reuses_returned_ones_after_the_delay()
    {
        using var host = new HeadlessHost();
        var p = pool(host, 0f);
        var a = p.getObj();
        var b = p.getObj();
        Assert.NotSame(a, b);

        p.returnObj(a);
        Assert.False(a.ActiveSelf);
        Assert.Same(a, p.getObj());

        var slow = pool(host, 1f);
        var c = slow.getObj();
        slow.returnObj(c);
        // The one-second delay is still running, so a new object comes out; 61 frames later c is
        // due.
        Assert.NotSame(c, slow.getObj());
        host.Step(61);
        Assert.Same(c, slow.getObj());
    }

    [Fact]
    public void a_prefilled_pool_creates_its_objects_after_two_seconds_one_every_half_second()
    {
        using var host = new HeadlessHost();
        var p = pool(host, 0f, 3);
        // 110 frames are 1.83 seconds, 125 are 2.08 and 190 are 3.17; objects are due at 2, 2.5
        // and 3 seconds.
        host.Step(110);
        Assert.Empty(p.pooledObjs);
        host.Step(15);
        Assert.Single(p.pooledObjs);
        host.Step(65);
        Assert.Equal(3, p.pooledObjs.Count);
        Assert.All(p.pooledObjs.Keys, o => Assert.False(o.ActiveSelf));
    }
}
