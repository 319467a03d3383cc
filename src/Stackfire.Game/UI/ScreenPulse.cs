/*
 * Narrows the camera's field of view for a moment: PlayFeedbacks restarts the clock, Update
 * advances it and restores the base at the end, and a negative elapsed means idle.
 */
using Stackfire.Platform.Rendering;
using Stackfire.Platform.Scenes;

namespace Stackfire.Game.UI;

/// <summary>The merge feedback: a short lens-like pulse of the camera's field of view.</summary>
public sealed class ScreenPulse : Behaviour
{
    public float strength = 4f;
    public float duration = 0.22f;

    private Camera? cam;
    private float baseFov;
    private float elapsed = -1f;

    protected override void Start()
    {
        cam = GetComponent<Camera>();
        if (cam is not null) baseFov = cam.FieldOfView;
    }

    public void PlayFeedbacks()
    {
        if (cam is null) return;
        // A replay mid-pulse keeps the stored base, since the view read then is already narrowed
        // and would become the new rest.
        if (elapsed < 0f) baseFov = cam.FieldOfView;
        elapsed = 0f;
    }

    protected override void Update()
    {
        if (elapsed < 0f || cam is null) return;
        elapsed += GameTime.DeltaTime;
        float t = elapsed / duration;
        if (t >= 1f)
        {
            cam.FieldOfView = baseFov;
            elapsed = -1f;
            return;
        }
        // Quick in, slow out.
        cam.FieldOfView = baseFov - strength * MathF.Sin(MathF.PI * t) * (1f - t * 0.5f);
    }
}
