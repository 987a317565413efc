/*
 * Describes one parameter test for an animator transition; Trigger and IsTrue build the same
 * condition, because the If mode accepts a set trigger or a true bool.
 */
namespace Quorvane.Engine.Rendering;

public readonly record struct AnimatorCondition(string parameter, AnimatorConditionMode mode, float threshold = 0f)
{
    public static AnimatorCondition Trigger(string name) => new(name, AnimatorConditionMode.If);
    public static AnimatorCondition IsTrue(string name) => new(name, AnimatorConditionMode.If);
    public static AnimatorCondition IsFalse(string name) => new(name, AnimatorConditionMode.IfNot);
}
