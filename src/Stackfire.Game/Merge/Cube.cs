using System.Collections;
using System.Numerics;
using Stackfire.Game.Core;
using Stackfire.Game.Flow;
using Stackfire.Game.Guns;
using Stackfire.Game.UI;
using Stackfire.Platform.Audio;
using Stackfire.Platform.Mathematics;
using Stackfire.Platform.Physics;
using Stackfire.Platform.Pooling;
using Stackfire.Platform.Rendering;
using Stackfire.Platform.Routines;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.Tweens;

namespace Stackfire.Game.Merge;

/// <summary>One numbered cube: on the merge field, in the stack, in a track spawner or in a chest.</summary>
public sealed class Cube : Behaviour
{
    public const float DefaultJumpFieldRadius = 4.75f;
    public const float BombRadius = 5f;

    public int level = 1;
    public bool isRunCube, isGiftCube, isRainbowCube, isBombCube;
    [NonSerializedState] public bool isMergeable, isNewMergedCube;
    [NonSerializedState] public int mergeComboIndex;
    [NonSerializedState] public bool canMakeHitEffect = true;
    [NonSerializedState] public float jumpTime = 1.5f;
    [NonSerializedState] public float jumpFieldRadius = DefaultJumpFieldRadius;
    [NonSerializedState] public float jumpSpeedX, jumpSpeedY, jumpSpeedZ;
    [NonSerializedState] public bool hasMergeableCubeNearby;
    [NonSerializedState] public Cube? mergeableCubeNearby;
    [NonSerializedState] public Vector3 firstScale, firstScaleBeforeHit, firstKeepPoint;
    /// <summary>The upgrade field the cube lies on, if any.</summary>
    [NonSerializedState] public UpgradeField? usedUpgradeField;
    [NonSerializedState] public List<FaceLabel> cubeTexts = new(2);

    /// <summary>The 50 value texts (level L shows element L − 1), shared by every cube.</summary>
    public IReadOnlyList<string> cubeTextList => CubeTexts.All;

    /// <summary>The bomb's explosion burst; detached and played when it goes off.</summary>
    public ParticleBurst? explosionParticle;
    /// <summary>The fuse effect played while the bomb ticks.</summary>
    public ParticleBurst? fuseEffect;

    private Rigidbody? rb;
    private BoxCollider? col;
    private AudioSource? audioSource;
    private Material? material;

    [ThreadStatic] private static List<Collider>? overlaps;
    private static List<Collider> Overlaps => overlaps ??= new List<Collider>(32);


    public Rigidbody? Body => rb ??= GetComponent<Rigidbody>();
    public BoxCollider? BoxCollider => col ??= GetComponent<BoxCollider>();

    // The pulses' second halves, made once per cube: a callback made for every pulse would be garbage.
    private readonly Action mergeShrinkX, mergeShrinkY, mergeShrinkZ, hitShrinkX, hitShrinkY, hitShrinkZ;
    // The waits of a fresh merge, kept here rather than in routines, which are made anew each time.
    // The hit cooldown is a wait, not a routine: a stream of hits would make a routine at each one.
    private Countdown pulseWait, comboTextWait, comboResetWait, hitCooldownWait;

    public Cube()
    {
        mergeShrinkX = () => Transform.DOScaleX(firstScale.X, MergePulseHalf);
        mergeShrinkY = () => Transform.DOScaleY(firstScale.Y, MergePulseHalf);
        mergeShrinkZ = () => Transform.DOScaleZ(firstScale.Z, MergePulseHalf);
        hitShrinkX = () => Transform.DOScaleX(firstScaleBeforeHit.X, HitPulseHalf);
        hitShrinkY = () => Transform.DOScaleY(firstScaleBeforeHit.Y, HitPulseHalf);
        hitShrinkZ = () => Transform.DOScaleZ(firstScaleBeforeHit.Z, HitPulseHalf);
    }

    private const float MergePulseHalf = 0.2f, HitPulseHalf = 0.1f;

    protected override void Start()
    {
        rb ??= GetComponent<Rigidbody>();
        col ??= GetComponent<BoxCollider>();
        audioSource = GetComponent<AudioSource>();
        GetComponentsInChildren(cubeTexts, includeInactive: true);
        bool held = isRunCube || isGiftCube;
        if (rb is not null) rb.IsKinematic = held;
        isMergeable = !held;
        if (!isRainbowCube && !isBombCube)
        {
            string text = cubeTextList[Math.Clamp(level, 1, cubeTextList.Count) - 1];
            foreach (var label in cubeTexts) label.Text = text;
        }
        if (isNewMergedCube)
        {
            Jump();
            pulseWait.Start(0.1f);
            PlayMergeSound();
            if (mergeComboIndex > 2) comboTextWait.Start(1.75f);
            comboResetWait.Start(4f);
        }
    }

    protected override void Update()
    {
        if (pulseWait.Done())
        {
            firstScale = Transform.LocalScale;
            PulseScale(Transform, firstScale, 1f, MergePulseHalf, mergeShrinkX, mergeShrinkY, mergeShrinkZ);
        }
        if (comboTextWait.Done())
            UIManager.Instance?.CreateComboTextObj(Transform.Position + Vector3.UnitZ * 1.5f + Vector3.UnitY, mergeComboIndex);
        if (comboResetWait.Done()) mergeComboIndex = 0;
        if (hitCooldownWait.Done()) canMakeHitEffect = true;
    }

    // A routine stops when its object is switched off; so do these waits.
    protected override void OnDisable()
    {
        pulseWait.Stop();
        comboTextWait.Stop();
        comboResetWait.Stop();
        hitCooldownWait.Stop();
    }

    /// <summary>Whether this cube can come back as a cube of another level (<see cref="Revive"/>): a plain
    /// numbered cube, not a special, run or gift one.</summary>
    public bool IsReusable => !isRainbowCube && !isBombCube && !isRunCube && !isGiftCube && level >= 1;

    /// <summary>Takes a switched-off cube out of play so it can come back later: its tweens end and the
    /// effects that rode on it go back to their pools.</summary>
    public void Retire()
    {
        Transform.DOKill();
        var t = Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var child = t.GetChild(i).GameObject;
            // The merge sparkle rides on its cube until it ends; its next take puts it where it belongs.
            if (ObjectPool.IsPooled(child)) ObjectPool.Return(child);
        }
    }

    /// <summary>Turns a retired cube into what a fresh copy of <paramref name="template"/> would be (named
    /// <paramref name="name"/>), placed at <paramref name="position"/> under <paramref name="parent"/> as a copy made
    /// there and then moved under it; its Start runs again once it is switched on.</summary>
    public void Revive(Cube template, string name, Vector3 position, Quaternion rotation, Transform? parent)
    {
        var go = GameObject;
        var src = template.GameObject;
        go.Name = name;
        go.Tag = src.Tag;
        go.Layer = src.Layer;
        var t = Transform;
        if (t.Parent != parent) t.SetParent(parent, false);
        var scale = src.Transform.LocalScale;
        if (parent is not null) scale /= parent.LossyScale;
        t.LocalScale = scale;
        t.SetPositionAndRotation(position, rotation);

        level = template.level;
        isRunCube = template.isRunCube;
        isGiftCube = template.isGiftCube;
        isRainbowCube = template.isRainbowCube;
        isBombCube = template.isBombCube;
        isMergeable = isNewMergedCube = false;
        mergeComboIndex = 0;
        canMakeHitEffect = true;
        jumpTime = 1.5f;
        jumpFieldRadius = DefaultJumpFieldRadius;
        jumpSpeedX = jumpSpeedY = jumpSpeedZ = 0f;
        hasMergeableCubeNearby = false;
        mergeableCubeNearby = null;
        firstScale = firstScaleBeforeHit = firstKeepPoint = Vector3.Zero;
        material = null;

        if (Body is { } body && template.Body is { } b0)
        {
            body.Mass = b0.Mass;
            body.UseGravity = b0.UseGravity;
            body.IsKinematic = b0.IsKinematic;
            body.Constraints = b0.Constraints;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        if (BoxCollider is { } c && template.BoxCollider is { } c0)
        {
            c.Size = c0.Size;
            c.Center = c0.Center;
            c.IsTrigger = c0.IsTrigger;
            c.Enabled = c0.Enabled;
            Physics.ClearIgnoredCollisions(c);
        }
        if (GetComponent<MeshRenderer>() is { } r && template.GetComponent<MeshRenderer>() is { } r0)
        {
            r.SharedMaterial = r0.SharedMaterial;
            r.DrawOutline = r0.DrawOutline;
        }
        if (GetComponent<AudioSource>() is { } a && template.GetComponent<AudioSource>() is { } a0)
        {
            a.Stop();
            a.Clip = a0.Clip;
            a.Pitch = a0.Pitch;
            a.Volume = a0.Volume;
        }
        if (GetComponent<FaceLabel>() is { } label && template.GetComponent<FaceLabel>() is { } l0)
        {
            label.Text = l0.Text;
            label.TextScale = l0.TextScale;
            label.TextColor = l0.TextColor;
            label.OutlineColor = l0.OutlineColor;
        }
        GetComponent<CubeLanding>()?.Revive();
        GetComponent<CubeSettling>()?.Revive();
        StartAgain();
    }

    /// <summary>Marks a cube just made by a merge; call before its first frame.</summary>
    public void OnNewMerged()
    {
        isMergeable = true;
        isNewMergedCube = true;
    }

    /// <summary>The jump radius for the remote variants; the "less" variant wins when both are set.</summary>
    public static float JumpRadiusFor(bool moreJumpField, bool lessJumpField)
    {
        float r = DefaultJumpFieldRadius;
        if (moreJumpField) r = 6.25f;
        if (lessJumpField) r = 3.25f;
        return r;
    }

    /// <summary>The velocity of a ballistic hop from <paramref name="from"/> that reaches <paramref name="to"/> after <paramref name="time"/>.</summary>
    public static Vector3 BallisticVelocity(Vector3 from, Vector3 to, float time, float gravityY) => new(
        (to.X - from.X) / time,
        (to.Y - from.Y - 0.5f * gravityY * time * time) / time,
        (to.Z - from.Z) / time);

    /// <summary>A fresh merge hops toward a cube of its level within the jump radius, or straight up.</summary>
    public void Jump()
    {
        var body = Body;
        if (body is null) return;
        body.Constraints = RigidbodyConstraints.None;
        jumpTime = 1.3f;
        var flags = Remote.FirebaseRemoteConfig.Instance;
        jumpFieldRadius = JumpRadiusFor(flags?.isMoreCubeJumpField ?? false, flags?.isLessCubeJumpField ?? false);

        hasMergeableCubeNearby = false;
        mergeableCubeNearby = null;
        var pos = Transform.Position;
        var hits = Overlaps;
        Physics.OverlapSphere(pos, jumpFieldRadius, hits);
        foreach (var hit in hits)
        {
            if (!hit.CompareTag(GameTags.Cube) || hit.GameObject == GameObject) continue;
            var other = hit.GetComponent<Cube>();
            if (other is null || other.level != level) continue;
            hasMergeableCubeNearby = true;
            mergeableCubeNearby = other;
            break;
        }

        Vector3 v;
        if (mergeableCubeNearby is { } partner)
            v = BallisticVelocity(pos, partner.Transform.Position, jumpTime, Physics.Gravity.Y);
        else
            v = new Vector3(GameRandom.Range(-2f, 2f), 20f, GameRandom.Range(-2f, 2f));
        jumpSpeedX = v.X;
        jumpSpeedY = v.Y;
        jumpSpeedZ = v.Z;
        body.AddForce(v, ForceMode.Impulse);
        body.AddTorque(new Vector3(GameRandom.Range(-1f, 1f), GameRandom.Range(-1f, 1f), GameRandom.Range(-1f, 1f)), ForceMode.Impulse);
    }

    // Each axis grows and shrinks back on its own, as the pulse of a hit or a merge should.
    private static void PulseScale(Transform t, Vector3 rest, float amount, float half, Action backX, Action backY, Action backZ)
    {
        t.DOScaleX(rest.X + amount, half).OnComplete(backX);
        t.DOScaleY(rest.Y + amount, half).OnComplete(backY);
        t.DOScaleZ(rest.Z + amount, half).OnComplete(backZ);
    }

    /// <summary>The merge sound's pitch for a chain of this length.</summary>
    public static float MergePitch(int comboIndex) => 1.1f + 0.1f * comboIndex;

    private void PlayMergeSound()
    {
        var sm = SoundManager.Instance;
        if (audioSource is null || sm is null) return;
        if (sm.mergeClips.Count > 0) audioSource.Clip = sm.mergeClips[Math.Min(mergeComboIndex, sm.mergeClips.Count - 1)];
        audioSource.Pitch = MergePitch(mergeComboIndex);
        audioSource.Play();
    }

    /// <summary>Thrown from the spawn point.</summary>
    public void Go()
    {
        var body = Body;
        if (body is not null)
        {
            body.IsKinematic = false;
            body.Velocity = new Vector3(0f, 0f, GeneralControl.ThrowSpeed);
        }
        isMergeable = true;
        GetComponent<CubeLanding>()?.OnThrown();
        if (isBombCube) StartCoroutine(IEBombFuse());
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!collision.GameObject.CompareTag(GameTags.Cube)) return;
        if (collision.GameObject.GetComponent<Cube>() is { } other) Touched(other);
    }

    /// <summary>The contact rule: another cube touches this one (a collision, or the two resting face to face).</summary>
    public void Touched(Cube other)
    {
        if (!isMergeable || !other.isMergeable) return;
        var control = GeneralControl.Instance;
        if (control is null) return;
        if (isRainbowCube)
        {
            if (!other.isBombCube) control.Merge(this, other, other.level);
        }
        else if (!isBombCube && level == other.level)
        {
            control.Merge(this, other, level);
        }
    }

    // ---- bomb ----

    private IEnumerator IEBombFuse()
    {
        var sm = SoundManager.Instance;
        var timer = sm?.timerAudio;
        if (timer is not null)
        {
            timer.Pitch = 1f;
            timer.Play();
        }
        fuseEffect?.Play();
        float fuse = 2f;
        while (fuse > 0f)
        {
            if (timer is not null) timer.Pitch += GameTime.DeltaTime * 0.1f;
            fuse -= GameTime.DeltaTime;
            yield return null;
        }
        timer?.Stop();
        Explode();
    }

    /// <summary>The impulse the explosion gives a cube at offset <paramref name="d"/> from the bomb.</summary>
    public static Vector3 ExplosionImpulse(Vector3 d, float randomZ)
    {
        float len = d.Length();
        float x = len <= 0.00001f ? 0f : d.X / len * 8f;
        return new Vector3(x, (1f - len / BombRadius) * 10f + 22f, randomZ);
    }

    internal void Explode()
    {
        var control = GeneralControl.Instance;
        control?.cubeListBomb.Remove(this);
        control?.cubeListInMergeField.Remove(this);
        if (explosionParticle is { } burst)
        {
            burst.Transform.SetParent(null, true);
            burst.Play();
            Destroy(burst.GameObject, 3f);
        }
        SoundManager.Instance?.BombAudio?.Play();
        var pos = Transform.Position;
        var hits = Overlaps;
        Physics.OverlapSphere(pos - Vector3.UnitY * 1.5f, BombRadius, hits);
        int thrown = 0;
        foreach (var hit in hits)
        {
            if (!hit.CompareTag(GameTags.Cube)) continue;
            if (hit.GameObject != GameObject) thrown++;
            var body = hit.GetComponent<Rigidbody>() ?? hit.GetComponentInParent<Rigidbody>();
            var d = hit.Transform.Position - pos;
            var impulse = ExplosionImpulse(d, GameRandom.Range(-2f, 8f));
            Platform.Services.DevLog.Log("Explosion");
            body?.AddForce(impulse, ForceMode.Impulse);
        }
        GameEvents.Emit(GameEventNames.Bomb, ("cubes", thrown));
        Destroy(GameObject);
    }

    // ---- upgrade section: pick, drag, drop ----

    public void KeepForUpgrade()
    {
        firstKeepPoint = Transform.Position;
        if (BoxCollider is { } c) c.IsTrigger = true;
        if (Body is { } b) b.IsKinematic = true;
    }

    public void MoveForUpgrade(Vector3 mousePosition)
    {
        Transform.Position = new Vector3(mousePosition.X, 2.5f, mousePosition.Z);
        Transform.LocalRotation = Quaternion.Identity;
    }

    /// <summary>Drops a dragged cube: onto an empty upgrade field (leaving the one it lay on), onto the merge field where
    /// the finger let go, or back where it was picked (an occupied field, the ground).</summary>
    public void DropCube(DropPlaceType dropPlaceType1, UpgradeField? upgradeField, Vector3 lastPos)
    {
        if (BoxCollider is { } c) c.IsTrigger = false;
        if (Body is { } b) b.IsKinematic = false;
        switch (dropPlaceType1)
        {
            case DropPlaceType.UpgradeField when upgradeField is not null:
                if (upgradeField.currentCube is not null)
                {
                    BackToKeepPoint();
                    break;
                }
                usedUpgradeField?.RemoveCubeFromField();
                upgradeField.PutCubeinField(this);
                SetOutline(Color.White);
                usedUpgradeField = upgradeField;
                break;
            case DropPlaceType.MergeField:
                Transform.Position = new Vector3(lastPos.X, Transform.Position.Y, lastPos.Z);
                if (usedUpgradeField is not null)
                {
                    usedUpgradeField.RemoveCubeFromField();
                    SetOutline(Color.Black);
                    usedUpgradeField = null;
                }
                break;
            default:
                BackToKeepPoint();
                break;
        }
    }

    private void BackToKeepPoint() => Transform.DOMove(firstKeepPoint, 0.3f);

    // The cube's own copy of its material, made the first time it is needed.
    private void SetOutline(Color color)
    {
        if ((material ??= GetComponent<MeshRenderer>()?.Material) is { } m) m.OutlineColor = color;
    }

    // ---- track ----

    public void OnHitByBullet()
    {
        if (!canMakeHitEffect) return;
        firstScaleBeforeHit = Transform.LocalScale;
        PulseScale(Transform, firstScaleBeforeHit, 0.25f, HitPulseHalf, hitShrinkX, hitShrinkY, hitShrinkZ);
        canMakeHitEffect = false;
        hitCooldownWait.Start(0.2f);
    }

    /// <summary>Taken into the stack: a burst in the cube's colour, then the cube is hidden.</summary>
    public void DestroyMe()
    {
        var effect = GameManager.Instance?.stackEffect;
        if (effect is not null)
        {
            var fx = GeneralControl.Instance?.TakeStackEffect() ?? Instantiate(effect);
            fx.Transform.SetParent(null, false);
            fx.Transform.SetPositionAndRotation(Transform.Position, Quaternion.Identity);
            var colour = GetComponent<MeshRenderer>()?.SharedMaterial?.Color ?? Color.White;
            // The burst's own copy of the material: the template's is shared by every live burst.
            if (fx.Transform.ChildCount > 0 && fx.Transform.GetChild(0).GameObject.GetComponent<ParticleRenderer>() is { } pr)
                pr.Material.SetColor(Material.ColorProperty, colour);
            if (fx.GetComponent<ParticleBurst>() is { } burst) burst.StartColor = colour;
            fx.SetActive(true);
        }
        GameObject.SetActive(false);
    }
}
