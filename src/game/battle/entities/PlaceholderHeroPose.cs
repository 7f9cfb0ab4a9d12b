/*
 * Moves three bones of the figure to show which animator state is playing. OnCreated finds the
 * animator and the bones once; OnFrame then reads the state of layer 0 and rewrites the pose from
 * scratch. Nothing carries over between frames but the clock of the idle bob.
 */
using System.Numerics;
using Korvale.Engine;
using Korvale.Engine.Animation;
using Korvale.Engine.Art;

namespace Korvale.Battle;

/// <summary>
/// Poses the placeholder hero from its animator's state so what happened shows: breathing when idle, a flinch
/// when hit, a raised arm while casting, a fall when knocked out and a rise on revival.
/// </summary>
public sealed class PlaceholderHeroPose : Component
{
    /// <summary>
    /// These must match the state names, not the triggers, in PlaceholderHero.Controller. Idle
    /// needs no hash: it falls through to the bob alone.
    /// </summary>
    private static readonly int s_Hit = AnimatorHash.Of("Take_damage");
    private static readonly int s_Casting = AnimatorHash.Of("Casting");
    private static readonly int s_Finish = AnimatorHash.Of("Finish");
    private static readonly int s_Dead = AnimatorHash.Of("Dead");
    private static readonly int s_Revive = AnimatorHash.Of("Revive");

    private Animator? m_Animator;
    private Transform? m_Root;
    private Transform? m_Chest;
    private Transform? m_RightArm;
    private float m_Time;

    protected override void OnCreated()
    {
        m_Animator = GetComponent<Animator>();
        m_Root = PlaceholderModels.FindBone(SceneObject, "Root")?.Transform;
        m_Chest = PlaceholderModels.FindBone(SceneObject, "Chest")?.Transform;
        m_RightArm = PlaceholderModels.FindBone(SceneObject, "RightUpperArm")?.Transform;
    }

    protected override void OnFrame()
    {
        if (m_Animator is null || m_Root is null) return;
        m_Time += (float)Engine.DeltaTime;
        var info = m_Animator.GetCurrentAnimatorStateInfo(0);
        float t = Math.Clamp(info.NormalizedTime, 0f, 1f);
        int state = info.ShortNameHash;
        float fall = 0f, lean = 0f, arm = 0f;
        float bob = 0.02f * MathF.Sin(m_Time * 2.4f);
        // Neighbouring states meet: Finish lowers the arm from the cast's 1.9 radians to 0, and
        // Revive starts from a full fall. Dead is fully down at t = 1/3 and stays so.
        if (state == s_Hit) lean = -0.35f * MathF.Sin(t * MathF.PI);
        else if (state == s_Casting) arm = 1.9f;
        else if (state == s_Finish) arm = 1.9f * (1f - t);
        else if (state == s_Dead) { fall = MathF.Min(1f, t * 3f); bob = 0f; }
        else if (state == s_Revive) fall = 1f - t;
        m_Root.LocalPosition = new Vector3(0f, bob, 0f);
        // As the figure faces +Z, a negative turn about X tips it onto its back; the same sign
        // swings the hanging arm forward.
        m_Root.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -fall * MathF.PI / 2f);
        if (m_Chest is not null) m_Chest.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, lean);
        if (m_RightArm is not null) m_RightArm.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -arm);
    }
}
