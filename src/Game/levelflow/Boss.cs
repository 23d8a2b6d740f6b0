using System.Collections;
using Stickmob.Engine.Animation;
using Stickmob.Engine.Hosting;
using Stickmob.Engine.Physics;
using Stickmob.Engine.Routines;
using Stickmob.Engine.Scene;
using Stickmob.Engine.UI;

/// <summary>
/// The opponent of a boss wave. It runs to the fight point, then every 1.05 s kills up to
/// <see cref="bossKillCount"/> stickmen within 10 units; every hit of an attacking member takes
/// one point of its health, and at none left it falls and stops killing.
/// </summary>
public sealed class Boss : Component
{
    private const float KillSeconds = 1.05f;
    private const float KillRadius = 10f;

    public int health;

    public Animator? animator;

    /// <summary>Its parent object is the bar's container, shown and hidden as a whole.</summary>
    public Slider? healthbar;

    [NotCopied]
    public RoutineHandle attackRoutine;

    private readonly WaitSeconds killWait = new(KillSeconds);
    private Collider[] found = new Collider[64];

    /// <summary>The most colliders one kill cycle handles.</summary>
    public static int bossKillCount
    {
        get => Shared.bossKillCount;
        set => Shared.bossKillCount = value;
    }

    private static ClassWide Shared => Runtime.Current.Statics<ClassWide>();

    protected override void OnCreated()
    {
        if (healthbar is not null)
        {
            healthbar.MaxValue = health;
            healthbar.Value = health;
        }
    }

    protected override void OnDestroyed() => attackRoutine.Stop();

    public void StartRun() => animator?.SetBool("isRunning", true);

    public void StartAttack()
    {
        SetBarShown(true);
        animator?.SetBool("isRunning", false);
        animator?.SetBool("isAttack", true);
        attackRoutine = StartRoutine(KillStickmans());
    }

    public void OnGetHit()
    {
        SetBarShown(true);
        health--;
        if (healthbar is not null)
        {
            healthbar.Value = health;
        }

        if (health <= 0)
        {
            Death();
        }
    }

    /// <summary>Safe to repeat: late hits after the fall run it again and leave the bar hidden.</summary>
    public void Death()
    {
        var body = GetComponentInChildren<BoxCollider>(true);
        if (body is not null)
        {
            body.Enabled = false;
        }

        SetBarShown(false);
        animator?.SetBool("isDeath", true);
        attackRoutine.Stop();
    }

    public IEnumerator KillStickmans()
    {
        var mask = LayerMask.GetMask("Stickman");
        while (true)
        {
            yield return killWait;
            KillAround(mask);
        }
    }

    private void KillAround(int mask)
    {
        var hits = Query(mask);
        var handled = 0;
        for (var i = 0; i < hits && handled < bossKillCount; i++)
        {
            var target = found[i].SceneObject;
            if (!target.ActiveSelf)
            {
                continue;
            }

            // A member with two colliders on the layer takes two places of the cycle.
            handled++;
            var member = target.GetComponent<CrowdMember>();
            member?.owner?.Kill(member, true);
        }

        Array.Clear(found, 0, hits);
    }

    /// <summary>Every collider in reach, in the query's order; the buffer grows until it holds them all.</summary>
    private int Query(int mask)
    {
        var position = Transform.Position;
        var hits = Runtime.Physics.OverlapSphere(position, KillRadius, mask, found);
        while (hits == found.Length)
        {
            found = new Collider[found.Length * 2];
            hits = Runtime.Physics.OverlapSphere(position, KillRadius, mask, found);
        }

        return hits;
    }

    private void SetBarShown(bool shown)
    {
        var container = healthbar?.Transform.Parent;
        container?.SceneObject.SetActive(shown);
    }

    private sealed class ClassWide
    {
        public int bossKillCount = 7;
    }
}
