using System.Numerics;
using Stackfire.Platform.Physics;
using Stackfire.Platform.Scenes;

namespace Stackfire.Platform.Rendering;

/// <summary>
/// A soft blob shadow straight below its object, on the first collider underneath: it grows and fades as
/// the object rises, so height and landing spots read. An object risen out of view above the top of the
/// screen also gets a landing mark where its flight will bring it down. Worked out after the frame's
/// motion; the window only draws what this holds.
/// </summary>
public sealed class ContactShadow : Behaviour
{
    /// <summary>Half the footprint, in the object's own units (0.5 = a unit box).</summary>
    [field: Serialized] public float Radius { get; set; } = 0.5f;
    /// <summary>The bottom of the object below its centre, in its own units.</summary>
    [field: Serialized] public float BottomOffset { get; set; } = 0.5f;
    /// <summary>Opacity when the object rests on the surface.</summary>
    [field: Serialized] public float Opacity { get; set; } = 0.55f;
    /// <summary>Opacity the shadow keeps however high the object flies, so a hop can always be followed.</summary>
    [field: Serialized] public float MinOpacity { get; set; } = 0.18f;
    /// <summary>The height at which the shadow has grown by half and lost half its opacity.</summary>
    [field: Serialized] public float FadeHeight { get; set; } = 4f;
    /// <summary>How far below the object a surface is still looked for.</summary>
    [field: Serialized] public float MaxDistance { get; set; } = 60f;
    [field: Serialized] public int LayerMask { get; set; } = Physics.Physics.DefaultRaycastLayers;
    /// <summary>Frames a moving object keeps the height of the surface it found before looking again (1: every
    /// frame). Each look is a ray cast over every collider; many small fast things flying level over flat ground
    /// (bullets) need not look each frame.</summary>
    [field: Serialized] public int SurfaceFrames { get; set; } = 1;

    /// <summary>Frames an object that has not moved keeps what it found below: a whole track of still things
    /// looking every frame costs more than the rest of the frame.</summary>
    public const int StillFrames = 10;

    private bool looked;
    private int framesSinceLook, lookedVersion, lookPhase;
    private RaycastHit keptHit;

    /// <summary>Lift above the surface, against depth fighting.</summary>
    public const float Lift = 0.02f;

    /// <summary>True when a surface was found below the object this frame.</summary>
    public bool HasSurface { get; private set; }
    /// <summary>Centre of the blob, just above the surface.</summary>
    public Vector3 Point { get; private set; }
    /// <summary>Diameter of the blob in world units.</summary>
    public float Diameter { get; private set; }
    public float Alpha { get; private set; }
    /// <summary>Height of the object's bottom above the surface.</summary>
    public float Height { get; private set; }
    /// <summary>True while the object is above the top of the view: <see cref="LandingPoint"/> marks where it comes down.</summary>
    public bool ShowsLanding { get; private set; }
    public Vector3 LandingPoint { get; private set; }

    protected internal override void LateUpdate() => Project(Camera.Main);

    /// <summary>Finds the surface below and sizes the blob; called each frame after the motion.</summary>
    public void Project(Camera? camera)
    {
        var t = Transform;
        var p = t.Position;
        var scale = t.LossyScale;
        var footprint = Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
        var bottom = BottomOffset * MathF.Abs(scale.Y);
        RaycastHit hit;
        bool still = t.Version == lookedVersion;
        framesSinceLook++;
        if (looked && framesSinceLook < (still ? StillFrames : SurfaceFrames) && (still || !HasSurface || p.Y >= keptHit.Point.Y))
        {
            hit = keptHit;
            if (!still && HasSurface)
                hit = new RaycastHit { Point = new Vector3(p.X, keptHit.Point.Y, p.Z), Distance = p.Y - keptHit.Point.Y };
        }
        else
        {
            HasSurface = SurfaceBelow(p, out hit);
            keptHit = hit;
            lookedVersion = t.Version;
            // Still things spread their looks over the frames instead of all looking in the same one.
            framesSinceLook = looked ? 0 : lookPhase;
            looked = true;
        }
        ShowsLanding = false;
        if (!HasSurface)
        {
            Alpha = 0f;
            return;
        }
        Height = MathF.Max(0f, hit.Distance - bottom);
        var k = Height / (Height + MathF.Max(0.01f, FadeHeight));   // 0 on the surface, 1/2 at FadeHeight, toward 1 far up
        Point = hit.Point + new Vector3(0f, Lift, 0f);
        Diameter = 2f * footprint * (1.6f + 0.8f * k);
        Alpha = MathF.Max(MinOpacity, Opacity * (1f - k));

        if (camera is not null && IsAboveView(camera, p + new Vector3(0f, bottom, 0f)))
        {
            ShowsLanding = true;
            LandingPoint = Landing(hit.Point.Y, bottom, p);
        }
    }

    // Triggers catch things but are not seen: look on through them.
    private bool SurfaceBelow(Vector3 from, out RaycastHit hit)
    {
        var travelled = 0f;
        for (var i = 0; i < 4 && travelled < MaxDistance; i++)
        {
            if (!Physics.Physics.Raycast(from, -Vector3.UnitY, out hit, MaxDistance - travelled, LayerMask)) return false;
            if (!hit.Collider.IsTrigger)
            {
                hit.Distance += travelled;
                return true;
            }
            travelled += hit.Distance + 0.01f;
            from = hit.Point - new Vector3(0f, 0.01f, 0f);
        }
        hit = default;
        return false;
    }

    private static bool IsAboveView(Camera camera, Vector3 top)
    {
        var v = camera.WorldToViewportPoint(top);
        return v.Z <= 0f || v.Y > 1f;
    }

    // Where a free flight from here meets the surface height again (straight below for a body at rest).
    private Vector3 Landing(float surfaceY, float bottom, Vector3 p)
    {
        var landing = new Vector3(p.X, surfaceY + Lift, p.Z);
        var body = GetComponent<Rigidbody>();
        if (body is null || body.IsKinematic) return landing;
        var g = -Physics.Physics.Gravity.Y;
        var v = body.Velocity;
        var drop = p.Y - bottom - surfaceY;
        if (g <= 0f || drop <= 0f) return landing;
        var time = (v.Y + MathF.Sqrt(v.Y * v.Y + 2f * g * drop)) / g;
        return landing + new Vector3(v.X * time, 0f, v.Z * time);
    }

    internal override void OnActivatedInternal()
    {
        looked = false;   // a pooled object taken again is somewhere else
        var shadows = Engine.Current.Render.Shadows;
        lookPhase = shadows.Count % StillFrames;
        shadows.Add(this);
    }
    internal override void OnDeactivatedInternal() => Engine.Current.Render.Shadows.Remove(this);
}
