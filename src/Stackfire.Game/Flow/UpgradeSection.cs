using Stackfire.Game.Guns;
using Stackfire.Game.Merge;
using Stackfire.Game.UI;
using Stackfire.Platform.Input;
using Stackfire.Platform.Physics;
using Stackfire.Platform.Scenes;

namespace Stackfire.Game.Flow;

/// <summary>The upgrade section: the player picks field cubes and drags them onto the gun's three upgrade fields
/// (or back onto the merge field); the start-run button shows once a field holds a cube.</summary>
internal sealed class UpgradeSection(GeneralControl control)
{
    public void Update(bool runSectionStarting)
    {
        UpdateUpgradeDrag();
        UIManager.Instance?.SetActiveStartRunButton(!runSectionStarting && AnyFieldHoldsCube(control.gunManager));
    }

    public static bool AnyFieldHoldsCube(GunManager? gm)
    {
        if (gm is null) return false;
        return Holds(gm.damageUpgradeField) || Holds(gm.fireRateUpgradeField) || Holds(gm.fireRangeUpgradeField);

        static bool Holds(UpgradeField? field) => field is not null && field.currentCube is not null;
    }

    private void UpdateUpgradeDrag()
    {
        if (control.mainCamera is null) return;
        var ray = control.mainCamera.ScreenPointToRay(GameInput.PointerPosition);
        // A press on the start-run button is not a pick as well.
        if (GameInput.PointerBegan && !GameInput.IsPointerOverUI() && Physics.Raycast(ray.Origin, ray.Direction, out var cubeHit, 100f, control.CubeLayerMask))
        {
            var cube = cubeHit.Collider.GetComponent<Cube>();
            if (cube is not null)
            {
                control.keepedCube = cube;
                cube.KeepForUpgrade();
            }
        }
        var kept = control.keepedCube;
        if (kept is null) return;
        if (!EngineObject.Exists(kept)) { control.keepedCube = null; return; }
        // A popup that opens under a held cube (the record panel, the new-gun panel) takes the finger: the cube goes
        // back where it was picked rather than follow the finger under the popup and land wherever it lets go.
        if (CanvasManager.Instance?.fadePanel is { ActiveSelf: true })
        {
            kept.DropCube(DropPlaceType.Ground, null, kept.Transform.Position);
            control.keepedCube = null;
            return;
        }
        bool overGround = Physics.Raycast(ray.Origin, ray.Direction, out var groundHit, 100f, control.GroundLayerMask);
        if (GameInput.PointerHeld)
        {
            if (overGround) kept.MoveForUpgrade(groundHit.Point);
        }
        else if (GameInput.PointerEnded)
        {
            // A cube let go where no drop place is goes back where it was picked, rather than hang in the air.
            if (overGround && Physics.Raycast(ray.Origin, ray.Direction, out var drop, 100f, control.DropPlaceLayerMask))
            {
                if (drop.Collider.CompareTag(GameTags.MergeField)) kept.DropCube(DropPlaceType.MergeField, null, drop.Point);
                else if (drop.Collider.CompareTag(GameTags.UpgradeField))
                    kept.DropCube(DropPlaceType.UpgradeField, drop.Collider.GetComponent<UpgradeField>(), drop.Point);
                else kept.DropCube(DropPlaceType.Ground, null, drop.Point);
            }
            else kept.DropCube(DropPlaceType.Ground, null, groundHit.Point);
            control.keepedCube = null;
        }
    }
}
