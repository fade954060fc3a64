using System.Numerics;
using Keepfall.Content;
using Keepfall.Content.Art;
using Keepfall.Engine;
using Keepfall.Engine.Art;

namespace Keepfall.Battle;

/// <summary>
/// Poses a soldier's limbs from its animator: legs and arms swing with the run, the weapon arm sweeps through the
/// attack loop (an archer draws and looses), a wizard raises its staff to cast.
/// </summary>
public sealed class SoldierPose : Behaviour
{
    public SoldierKind kind;
    public Transform? body, legL, legR, armL, armR;

    /// <summary>Beyond this distance from the main camera the limbs are not posed until a window has drawn the soldier.</summary>
    public float poseDistance = 60f;

    Animator? _animator;
    MeshRenderer? _look;
    // last angles set, so that limbs at rest are not touched every frame
    float _legL = float.NaN, _legR = float.NaN, _armL = float.NaN, _armR = float.NaN, _rollR = float.NaN, _lean = float.NaN, _bob = float.NaN;

    static bool Changed(ref float last, float now)
    {
        if (MathF.Abs(last - now) < 0.01f) return false;
        last = now;
        return true;
    }

    protected override void OnStart()
    {
        _animator = GetBehaviour<Animator>();
        _look = body?.Object.GetBehaviour<MeshRenderer>();
    }

    static Quaternion Pitch(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathX.Deg2Rad);
    static Quaternion Roll(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathX.Deg2Rad);

    protected override void OnLateFrame()
    {
        if (_animator == null || legL == null || legR == null || armL == null || armR == null || body == null) return;
        AnimatorStateInfo s = _animator.CurrentState;
        if (_look != null) _look.ImpostorFrame = s.Name == SoldierAnimations.Attack ? Impostor.Attacking : Impostor.Walking;
        // Drawn as its far form, the soldier shows no limbs to pose; before any drawing, distance decides.
        if (_look?.ShowsFarForm is bool far)
        {
            if (far) return;
        }
        else if (BattleLookups.MainCamera(Engine) is { } cam
                 && Vector3.DistanceSquared(cam.Transform.Position, Transform.Position) > poseDistance * poseDistance) return;
        float p = s.Phase;
        float wave = MathF.Sin(p * MathF.Tau);
        float legSwing = 0, armSwing = 0, bob = 0, lean = 0;
        float rightArm = 0, leftArm = 0, rightRoll = 0;
        switch (s.Name)
        {
            case SoldierAnimations.Run:
                legSwing = 34 * wave;
                armSwing = 24 * wave;
                bob = 0.05f * MathF.Abs(MathF.Cos(p * MathF.Tau));
                lean = 6;
                break;
            case SoldierAnimations.Attack:
                (rightArm, leftArm, rightRoll, lean) = AttackAngles(kind, p);
                break;
            case SoldierAnimations.Spawn:
                rightArm = -150;
                leftArm = -130;
                lean = -4;
                break;
            case SoldierAnimations.Death:
                lean = 80 * Math.Clamp(p * 2, 0, 1);
                break;
            default:
                armSwing = 3 * wave;
                break;
        }
        if (Changed(ref _legL, -legSwing)) legL.LocalRotation = Pitch(-legSwing);
        if (Changed(ref _legR, legSwing)) legR.LocalRotation = Pitch(legSwing);
        if (Changed(ref _armL, armSwing + leftArm)) armL.LocalRotation = Pitch(armSwing + leftArm);
        bool roll = Changed(ref _rollR, rightRoll);
        if (Changed(ref _armR, -armSwing + rightArm) | roll) armR.LocalRotation = Pitch(-armSwing + rightArm) * Roll(rightRoll);
        if (Changed(ref _bob, bob)) body.LocalPosition = new Vector3(0, bob, 0);
        if (Changed(ref _lean, lean)) body.LocalRotation = Pitch(lean);
    }

    /// <summary>Right arm pitch, left arm pitch, right arm roll and body lean at phase <paramref name="p"/> of one attack loop.</summary>
    public static (float RightArm, float LeftArm, float RightRoll, float Lean) AttackAngles(SoldierKind kind, float p)
    {
        switch (kind)
        {
            case SoldierKind.Archer:
                // bow arm up from the start; the string hand draws back until the loose at 95 %
                float draw = p < 0.25f ? p / 0.25f : p < 0.95f ? 1 : 0;
                return (-80 + 30 * draw, -88, -20 * draw, 2);
            case SoldierKind.Crossbowman:
                return (-85, -80, 0, 3 * MathF.Sin(p * MathF.Tau));
            case SoldierKind.Spearman:
                float thrust = p < 0.5f ? p / 0.5f : (1 - p) / 0.5f;
                return (-60 - 35 * thrust, -40, 0, 8 * thrust);
            case SoldierKind.Wizard:
                return (-110 + 30 * MathF.Sin(p * MathF.Tau), -30, 0, 0);
            default:
                // wind up over the head, then a fast sweep down and across
                float a = p < 0.45f ? -40 - 110 * (p / 0.45f) : p < 0.65f ? -150 + 170 * ((p - 0.45f) / 0.2f) : 20 - 60 * ((p - 0.65f) / 0.35f);
                float lean = p < 0.45f ? -4 : p < 0.65f ? 10 : 4;
                return (a, kind == SoldierKind.Footman || kind == SoldierKind.Knight ? -50 : -30, p > 0.45f && p < 0.65f ? 25 : 0, lean);
        }
    }
}
