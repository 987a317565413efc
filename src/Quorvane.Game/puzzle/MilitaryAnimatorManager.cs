/*
 * Animates a unit by writing its local position each frame as an offset from a stored rest point,
 * with Animator parameters as the flags. Start sets the static flag outside game mode; attack()
 * only raises a trigger, which a non-static Update consumes to start the charge that replaces the
 * idle bob.
 */
using System.Numerics;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;

namespace Quorvane;

/// <summary>
/// A military unit: stands still on the map, idles on the board, and charges forward and back
/// when its building appears ("attack").
/// </summary>
public class MilitaryAnimatorManager : Component
{
    public const string STATIC_ANIMATION = "staticAnimation";
    public const string ATTACK = "attack";
    public const float ATTACK_SECONDS = 0.8f;

    public Animator animator;

    Vector3 home;
    /// <summary>
    /// Seconds into the charge; negative means none is running.
    /// </summary>
    float attackTime = -1f;
    float phase;

    protected override void Awake()
    {
        animator = gameObject.GetComponent<Animator>() ?? gameObject.AddComponent<Animator>();
        home = transform.localPosition;
        phase = (float)EngineRandom.Current.NextDouble() * MathF.Tau;
    }

    protected override void Start()
    {
        // Read again because the position may have been set since Awake.
        home = transform.localPosition;
        animator.SetBool(STATIC_ANIMATION, GameController.getControllerMode() != ControllerMode.Game);
    }

    public void attack()
    {
        animator.SetTrigger(ATTACK);
    }

    protected override void Update()
    {
        if (animator.GetBool(STATIC_ANIMATION)) return;
        if (animator.GetTrigger(ATTACK))
        {
            animator.ResetTrigger(ATTACK);
            attackTime = 0f;
        }

        // Undoing the parent's rotation keeps the charge in one world direction however the
        // building is turned.
        var forward = Vector3.Transform(new Vector3(-0.15f, 0, -0.15f), Quaternion.Inverse(transform.parent?.rotation ?? Quaternion.Identity));
        if (attackTime >= 0f)
        {
            attackTime += Time.deltaTime;
            float t = attackTime / ATTACK_SECONDS;
            if (t >= 1f)
            {
                attackTime = -1f;
                transform.localPosition = home;
                return;
            }
            // Four hops per charge, while sin(t * PI) below goes out and back, peaking at t = 0.5.
            float hop = MathF.Abs(MathF.Sin(t * MathF.PI * 4f)) * 0.08f;
            transform.localPosition = home + forward * MathF.Sin(t * MathF.PI) + new Vector3(0, hop, 0);
            return;
        }
        phase += Time.deltaTime * 3f;
        // Clamping at zero rests the unit for half of each cycle of about 2.1 seconds.
        transform.localPosition = home + new Vector3(0, MathF.Max(0f, MathF.Sin(phase)) * 0.02f, 0);
    }
}
