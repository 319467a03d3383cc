/*
 * Turns a list of track object data into scene objects under the runner parent, and makes the
 * templates that are copied during play. Build walks the list once and picks a builder by kind;
 * most builders make an object with a tag and a trigger box, add the game component, copy the data
 * into it and wire up the child objects it will drive. One cube spawner template is shared by
 * placed spawners, obstacles, figures and the final section. BuildTemplates is a separate entry
 * that fills fields of the GameManager. The helpers at the end make world-space bars, star panels,
 * texts and shadows for the rest.
 */
using System.Numerics;
using Stackfire.Game.Flow;
using Stackfire.Game.Guns;
using Stackfire.Game.Track;
using Stackfire.Platform.Mathematics;
using Stackfire.Platform.Physics;
using Stackfire.Platform.Rendering;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.UI;

using static Stackfire.Game.Content.SceneBlocks;

namespace Stackfire.Game.Content;

/// <summary>
/// The track's objects, built from simple meshes in the game's palette under the runner parent: gates with their
/// looks, icons and brick walls; cube spawners with their star panels and closed boxes; obstacles with a turning
/// inner part; figures; bullet shooters; speed rays; the finish line and the best-distance marker.
/// </summary>
public static class TrackBuilder
{
    private static readonly Color Positive = new(0.25f, 0.62f, 1f, 0.55f), Negative = new(1f, 0.3f, 0.3f, 0.55f);
    private static readonly Color Post = new(0.95f, 0.96f, 1f), Brick = new(0.78f, 0.38f, 0.26f), Wood = new(0.72f, 0.5f, 0.28f);
    private static readonly Color ObstacleColor = new(0.32f, 0.34f, 0.42f), SpiralColor = new(1f, 0.75f, 0.2f);
    private static readonly Color Skin = new(0.98f, 0.78f, 0.62f), Shirt = new(0.9f, 0.3f, 0.35f), Trousers = new(0.2f, 0.24f, 0.4f);

    /// <summary>The templates the track objects make at run time, kept on the game manager as the scene's.</summary>
    public static void BuildTemplates(GameManager game)
    {
        // The two bars differ only in name and fill colour, red for a gate's brick wall and yellow
        // for a closed box.
        game.wallBarObjPrefab = WorldBar("WallBar", new Color(1f, 0.4f, 0.3f));
        game.closedBoxBarPrefab = WorldBar("ClosedBoxBar", new Color(1f, 0.8f, 0.3f));
        game.cubeUp3StarObjPrefab = StarPanel(3);
        game.cubeUp4StarObjPrefab = StarPanel(4);
        game.hitObstaclePunishmentTextObjPrefab = PunishmentText();
    }

    // What a push-back costs, rising from the guns: the fire rate drops by a tenth.
    private static GameObject PunishmentText()
    {
        var t = GameObject.CreateTemplate("PunishmentText");
        RectTransform.Of(t).SizeDelta = new Vector2(320, 60);
        var l = t.AddComponent<TextLabel>();
        // The figure is fixed text and is not read from the rule that lowers the fire rate, so the
        // two have to be changed together.
        l.Text = "-10% FIRE RATE";
        l.FontSize = 40f;
        l.Color = new Color(1f, 0.3f, 0.28f);
        l.OutlineWidth = 3f;
        l.RaycastTarget = false;
        return t;
    }

    /// <summary>
    /// Places the objects in list order, each at its X and Z on the ground, and silently skips a
    /// kind that has no case below. Run and control are needed only by the finish line, which
    /// passes them on to the final section; a track without a finish line leaves run.finalSectionTr
    /// unassigned here.
    /// </summary>
    public static void Build(Transform root, IReadOnlyList<TrackObjectData> track, RunObject run, GeneralControl? control = null)
    {
        // Made once per track. Placed spawners are copies of it, while obstacles and figures only
        // keep a reference to it as their prefab, so changing this one object later would affect
        // them all.
        var spawner = SpawnerTemplate();
        foreach (var o in track)
        {
            var at = new Vector3(o.X, 0f, o.Z);
            switch (o.Kind)
            {
                case TrackKind.Gate: Gate(root, o, at); break;
                case TrackKind.CubeSpawner: PlaceSpawner(root, spawner, o, at); break;
                case TrackKind.Obstacle: Obstacle(root, spawner, o, at); break;
                case TrackKind.Man: Man(root, spawner, o, at); break;
                case TrackKind.BulletShooter: Shooter(root, o, at); break;
                case TrackKind.SpeedRay: Ray(root, o, at); break;
                case TrackKind.FinishLine: Finish(root, at, run, spawner, control); break;
            }
        }
    }

    private static GameObject Gate(Transform root, TrackObjectData o, Vector3 at)
    {
        var go = new GameObject("Gate" + o.GateType, root) { Tag = GameTags.Gate };
        go.Transform.LocalPosition = at;
        // The guns come from the negative z side. With a wall the box runs from z -1.1 to 0.3, and
        // its near face meets the near face of the bricks, which stand 0.85 in front and are 0.5
        // deep. Without a wall it is a thin slab from -0.2 to 0.2 around the panes. Moving the
        // wall or changing the brick depth means changing this box too.
        AddTrigger(go, new Vector3(2.8f, 2.6f, o.HasWall ? 1.4f : 0.4f), new Vector3(0f, 1.3f, o.HasWall ? -0.4f : 0f));
        var gate = go.AddComponent<Gate>();
        gate.gateType = o.GateType;
        gate.startValueRatio = o.StartValueRatio;
        gate.hasWall = o.HasWall;
        gate.wallStartRatio = o.WallStartRatio;
        gate.isMoving = o.IsMoving;
        var t = go.Transform;
        for (int side = -1; side <= 1; side += 2)
            Shadowed(Block(t, "Post", new Vector3(side * 1.4f, 1.3f, 0f), new Vector3(0.2f, 2.6f, 0.25f), Post, MeshKind.Cube), 0.6f);
        Block(t, "Top", new Vector3(0f, 2.65f, 0f), new Vector3(3f, 0.2f, 0.3f), Post, MeshKind.Cube);
        // Both panes fill the same space, so only one should be active at a time; the gate starts
        // with the positive one showing.
        gate.gateObjPositive = Block(t, "Positive", new Vector3(0f, 1.3f, 0f), new Vector3(2.6f, 2.5f, 0.05f), Positive, MeshKind.Cube, unlit: true);
        gate.gateObjNegative = Block(t, "Negative", new Vector3(0f, 1.3f, 0f), new Vector3(2.6f, 2.5f, 0.05f), Negative, MeshKind.Cube, unlit: true);
        gate.gateObjNegative.SetActive(false);
        gate.gateTypeText = WorldText(t, "TypeText", new Vector3(0f, 2.15f, -0.1f), GateTypes.Label(o.GateType), 40f, 260f);
        gate.valueText = WorldText(t, "ValueText", new Vector3(0f, 1.35f, -0.1f), "+0", 80f, 260f);
        // Every gate gets all four icons, each built switched off, whatever its type; the gate
        // holds the references to turn on the one it needs.
        gate.gunPlusIcon = Icon(t, "GunPlusIcon", IconShape.Plus);
        gate.doubleShootIcon = Icon(t, "DoubleIcon", IconShape.Two);
        gate.tripleShootIcon = Icon(t, "TripleIcon", IconShape.Three);
        gate.pentaShootIcon = Icon(t, "PentaIcon", IconShape.Five);
        // An empty marker above the gate and as far forward as the bricks, giving the wall's
        // health bar a place to stand. It is made even for a gate that has no wall.
        var barPoint = new GameObject("WallBarPoint", t).Transform;
        barPoint.LocalPosition = new Vector3(0f, 3.2f, -0.9f);
        gate.wallBarPoint = barPoint;
        if (o.HasWall)
        {
            var wall = new GameObject("Wall", t);
            wall.Transform.LocalPosition = new Vector3(0f, 0f, -0.85f);
            // Three rows of four bricks, at heights 0.4, 1.2 and 2.0. Rows 1 and 2 are put at the
            // front of fallBricks one after another, so the list ends up reversed: it starts with
            // row 2, column 3 and ends with row 1, column 0, eight bricks in all. The bottom row
            // is never in the list.
            for (int row = 0; row < 3; row++)
                for (int c = 0; c < 4; c++)
                {
                    // Odd rows shift by 0.3 for a brickwork bond. Together with the -0.15 below,
                    // even rows start at x -1.2 and odd rows at -0.9, so the rows lean equally to
                    // the two sides of the gate's middle.
                    float offset = row % 2 == 0 ? 0f : 0.3f;
                    var brick = Block(wall.Transform, "Brick", new Vector3(-1.05f + c * 0.7f + offset - 0.15f, 0.4f + row * 0.8f, 0f), new Vector3(0.66f, 0.76f, 0.5f),
                        c % 2 == row % 2 ? Brick : Shade(Brick, 0.88f), MeshKind.Cube);
                    brick.AddComponent<BoxCollider>();
                    var body = brick.AddComponent<Rigidbody>();
                    // Kinematic bodies stay where they are put, so the wall stands without gravity
                    // or hits moving it until a brick's body is released.
                    body.IsKinematic = true;
                    // The top rows go first, one by one; the rest fall with the wall.
                    if (row >= 1) gate.fallBricks.Insert(0, brick);
                }
            // The wall is built switched off, and wallObj is assigned only in this branch, so code
            // using it has to go by hasWall first.
            wall.SetActive(false);
            gate.wallObj = wall;
        }
        return go;
    }

    private enum IconShape { Plus, Two, Three, Five }

    // The fixed gates' icons: a plus, or two, three or five bullets side by side.
    private static GameObject Icon(Transform parent, string name, IconShape shape)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = new Vector3(0f, 1.25f, -0.12f);
        var white = Color.White;
        switch (shape)
        {
            case IconShape.Plus:
                Block(go.Transform, "Bar", Vector3.Zero, new Vector3(1f, 0.26f, 0.06f), white, MeshKind.Cube, unlit: true);
                Block(go.Transform, "Bar2", Vector3.Zero, new Vector3(0.26f, 1f, 0.06f), white, MeshKind.Cube, unlit: true);
                break;
            default:
                // The default case serves each shape other than Plus, and a new shape added to the
                // enum would come out as five bullets unless it gets its own case.
                int n = shape == IconShape.Two ? 2 : shape == IconShape.Three ? 3 : 5;
                for (int i = 0; i < n; i++)
                {
                    // Centres the row for odd and even counts alike, because the division is done
                    // in floating point. Three bullets stand at -0.38, 0 and 0.38, two at -0.19
                    // and 0.19. The same centred index times 9 degrees fans them out: three
                    // bullets turn by 9, 0 and -9.
                    float x = (i - (n - 1) / 2f) * 0.38f;
                    var b = Block(go.Transform, "Bullet", new Vector3(x, 0f, 0f), new Vector3(0.22f, 0.7f, 0.22f), new Color(1f, 0.85f, 0.3f), MeshKind.Capsule, unlit: true);
                    b.Transform.LocalEulerAngles = new Vector3(0f, 0f, -(i - (n - 1) / 2f) * 9f);
                }
                break;
        }
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// Builds the pattern from which each cube spawner is copied: trigger, marker for the closed
    /// box, value text and shadow. It also carries four box templates, a whole and a fractured one
    /// in wood and the same pair in grey for the final look.
    /// </summary>
    internal static CubeSpawner SpawnerTemplate()
    {
        var go = GameObject.CreateTemplate("CubeSpawner");
        go.Tag = GameTags.CubeSpawner;
        AddTrigger(go, new Vector3(1.6f, 1.6f, 1.6f));
        var s = go.AddComponent<CubeSpawner>();
        var boxPoint = new GameObject("ClosedBoxPoint", go.Transform).Transform;
        s.closedBoxPoint = boxPoint;
        s.closedBoxPrefab = Box("ClosedBox", Wood, pieces: false);
        s.closedBoxFracturedPrefab = Box("ClosedBoxFractured", Wood, pieces: true);
        s.closedBoxFinalPrefab = Box("ClosedBoxFinal", new Color(0.55f, 0.6f, 0.7f), pieces: false);
        s.closedBoxFracturedFinalPrefab = Box("ClosedBoxFracturedFinal", new Color(0.55f, 0.6f, 0.7f), pieces: true);
        s.finalValueText = WorldText(go.Transform, "FinalValueText", new Vector3(0f, 1.1f, -0.8f), "", 60f, 200f);
        // Only the label is switched off, not the canvas above it, so the label's own object is
        // the one to activate when the value should show.
        s.finalValueText.GameObject.SetActive(false);
        go.AddComponent<ContactShadow>().Radius = 0.6f;
        return s;
    }

    /// <summary>
    /// Makes a box template either whole, as a 1.3 cube with two darker bands, or as eight loose
    /// pieces filling about the same space, so that one can take the place of the other without a
    /// visible jump.
    /// </summary>
    private static GameObject Box(string name, Color color, bool pieces)
    {
        var go = GameObject.CreateTemplate(name);
        if (!pieces)
        {
            Block(go.Transform, "Box", Vector3.Zero, new Vector3(1.3f), color, MeshKind.Cube);
            // The bands are 1.34 wide on a 1.3 box, standing out by 0.02 on each side so their
            // faces do not coincide with the box and flicker.
            for (int i = 0; i < 2; i++)
                Block(go.Transform, "Band", new Vector3(0f, i == 0 ? 0.35f : -0.35f, 0f), new Vector3(1.34f, 0.12f, 1.34f), Shade(color, 0.7f), MeshKind.Cube);
            return go;
        }
        for (int x = 0; x < 2; x++)
            for (int y = 0; y < 2; y++)
                for (int z = 0; z < 2; z++)
                {
                    // Centres lie at plus or minus 0.325 on each axis and a piece is 0.62 wide, so
                    // the cluster is 1.27 across with gaps of 0.03 between pieces. The gaps keep
                    // neighbouring colliders from overlapping when the pieces are let loose. The
                    // shade alternates with the parity of x + y + z.
                    var piece = Block(go.Transform, "Piece", new Vector3(x - 0.5f, y - 0.5f, z - 0.5f) * 0.65f, new Vector3(0.62f), (x + y + z) % 2 == 0 ? color : Shade(color, 0.85f), MeshKind.Cube);
                    piece.AddComponent<BoxCollider>();
                    piece.AddComponent<Rigidbody>().IsKinematic = true;
                }
        return go;
    }

    /// <summary>
    /// Copies the template under the runner parent and writes the track data to the copy only, so
    /// nothing set for one spawner leaks into the next. The lift of 0.5 is added here because the
    /// track data has no height.
    /// </summary>
    private static CubeSpawner PlaceSpawner(Transform root, CubeSpawner template, TrackObjectData o, Vector3 at)
    {
        var s = EngineObject.Instantiate(template, root);
        s.Transform.LocalPosition = at + new Vector3(0f, 0.5f, 0f);
        s.cubeType = o.CubeType;
        s.isCertainLevel = o.IsCertainLevel;
        s.certainLevelRatio = o.CertainLevelRatio;
        s.isClosedCube = o.IsClosedCube;
        s.closingStartRatio = o.ClosingStartRatio;
        s.isMoving = o.IsMoving;
        return s;
    }

    /// <summary>
    /// Adds the track's own settings to the common body. The final row calls ObstacleBody directly,
    /// so anything every obstacle needs belongs there and only what comes from the track data
    /// belongs here.
    /// </summary>
    private static void Obstacle(Transform root, CubeSpawner spawner, TrackObjectData o, Vector3 at)
    {
        var obs = ObstacleBody(root, spawner, at, ObstacleColor);
        obs.startRatio = o.StartRatio;
        obs.hasCube = o.HasCube;
        obs.isCertainLevel = o.IsCertainLevel;
        obs.certainLevelRatio = o.CertainLevelRatio;
        obs.cubeType = o.CubeType;
    }

    /// <summary>An obstacle's block, turning inner part, points and number; the final row uses it too.</summary>
    internal static Obstacle ObstacleBody(Transform parent, CubeSpawner spawner, Vector3 at, Color frame)
    {
        var go = new GameObject("Obstacle", parent) { Tag = GameTags.Obstacle };
        go.Transform.LocalPosition = at;
        AddTrigger(go, new Vector3(2.6f, 2f, 1.2f), new Vector3(0f, 1f, 0f));
        var obs = go.AddComponent<Obstacle>();
        obs.cubeSpawnerPrefab = spawner;
        var t = go.Transform;
        Shadowed(Block(t, "Frame", new Vector3(0f, 1f, 0.2f), new Vector3(2.6f, 2f, 0.6f), frame, MeshKind.Cube), 0.5f);
        var spiral = Block(t, "Spiral", new Vector3(0f, 1.2f, -0.25f), new Vector3(1.2f, 0.4f, 1.2f), SpiralColor, MeshKind.Cylinder);
        // The blade is a child of the scaled cylinder, so its size is multiplied by the parent's:
        // 1.3, 1.2, 0.2 times 1.2, 0.4, 1.2 gives 1.56 by 0.48 by 0.24. It therefore sticks out
        // past the cylinder and makes the turning visible.
        Block(spiral.Transform, "Blade", new Vector3(0f, 0f, 0f), new Vector3(1.3f, 1.2f, 0.2f), Shade(SpiralColor, 0.8f), MeshKind.Cube);
        obs.spiralTr = spiral.Transform;
        // Lies straight below the inner part's starting place, 0.9 lower, which gives the obstacle
        // both ends of the part's way down.
        var last = new GameObject("SpiralLastPoint", t).Transform;
        last.LocalPosition = new Vector3(0f, 0.3f, -0.25f);
        obs.spiralLastPoint = last;
        // The cube's place is 0.55 above the frame's top at height 2, and the drop point below
        // lies 2.2 in front of the obstacle, on the side the guns come from.
        var cp = new GameObject("CubePoint", t).Transform;
        cp.LocalPosition = new Vector3(0f, 2.55f, 0.2f);
        obs.cubePoint = cp;
        var dp = new GameObject("DropPoint", t).Transform;
        dp.LocalPosition = new Vector3(0f, 0.5f, -2.2f);
        obs.dropPoint = dp;
        obs.valueText = WorldText(t, "ValueText", new Vector3(0f, 1.55f, -0.6f), "0", 80f, 240f);
        return obs;
    }

    /// <summary>
    /// Builds a figure from simple blocks. The root is turned by 180 degrees, so a positive local z
    /// on its children points back towards the guns, the opposite of the other track objects.
    /// </summary>
    private static void Man(Transform root, CubeSpawner spawner, TrackObjectData o, Vector3 at)
    {
        var go = new GameObject("Man", root) { Tag = GameTags.Man };
        go.Transform.LocalPosition = at;
        go.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);   // facing the run
        AddTrigger(go, new Vector3(1.2f, 2f, 0.8f), new Vector3(0f, 1f, 0f));
        var man = go.AddComponent<Man>();
        man.startRatio = o.StartRatio;
        man.hasCube = o.HasCube;
        man.isCertainLevel = o.IsCertainLevel;
        man.certainLevelRatio = o.CertainLevelRatio;
        man.isTextClosed = o.IsTextClosed;
        man.cubeSpawnerPrefab = spawner;
        man.deadMat = new Material("ManDead", new Color(0.45f, 0.45f, 0.5f));
        var animator = go.AddComponent<Animator>();
        animator.Controller = "Man";
        var pose = go.AddComponent<ManPose>();
        var body = new GameObject("Body", go.Transform).Transform;   // pivots at the feet, for the fall
        pose.body = body;
        for (int side = -1; side <= 1; side += 2)
            Block(body, "Leg", new Vector3(side * 0.17f, 0.4f, 0f), new Vector3(0.24f, 0.8f, 0.26f), Trousers, MeshKind.Cube);
        Block(body, "Torso", new Vector3(0f, 1.15f, 0f), new Vector3(0.62f, 0.75f, 0.34f), Shirt, MeshKind.Cube);
        Block(body, "Head", new Vector3(0f, 1.75f, 0f), new Vector3(0.4f), Skin, MeshKind.Sphere);
        // Each arm hangs from an empty shoulder object, with the arm's block 0.32 lower. Turning
        // the shoulder swings the arm from its upper end; turning the block itself would spin it
        // about its middle.
        for (int side = -1; side <= 1; side += 2)
        {
            var shoulder = new GameObject(side < 0 ? "ArmLeft" : "ArmRight", body).Transform;
            shoulder.LocalPosition = new Vector3(side * 0.42f, 1.45f, 0f);
            Block(shoulder, "Arm", new Vector3(0f, -0.32f, 0f), new Vector3(0.18f, 0.66f, 0.18f), Skin, MeshKind.Cube);
            if (side < 0) pose.armLeft = shoulder; else pose.armRight = shoulder;
        }
        // The place for the carried cube is a child of the body, so it tips over with the figure.
        // The value text below hangs on the root instead and does not follow the fall.
        var hands = new GameObject("CubePoint", body).Transform;
        hands.LocalPosition = new Vector3(0f, 1.35f, 0.75f);
        man.cubePoint = hands;
        Shadowed(go, 0.5f);
        // Text faces the run: the figure is turned about, so its text is turned back.
        man.valueText = WorldText(go.Transform, "ValueText", new Vector3(0f, 2.35f, 0f), "0", 70f, 200f, turned: true);
    }

    private static readonly Color ShooterBody = new(0.35f, 0.75f, 0.55f), Barrel = new(0.2f, 0.24f, 0.3f), Muzzle = new(1f, 0.8f, 0.25f);

    // A low teal block with its barrels lying on top, one per port and pointing the way each sends its bullet, a
    // dark mouth on the side the run comes from, and "x3" (one bullet in, three out) on that side. The trigger
    // volume is the whole block with its barrels. Bullets leave at the barrels' tips, with a muzzle flash each.
    private static void Shooter(Transform root, TrackObjectData o, Vector3 at)
    {
        var go = new GameObject("BulletShooter", root) { Tag = GameTags.BulletShooter };
        go.Transform.LocalPosition = at + new Vector3(0f, 0.65f, 0f);
        AddTrigger(go, new Vector3(1.4f, 0.9f, 0.8f));
        var shooter = go.AddComponent<BulletShooter>();
        // The object stands 0.65 above the track, so this block, 0.56 high and centred 0.37 lower,
        // rests exactly on the ground.
        var body = Block(go.Transform, "Body", new Vector3(0f, -0.37f, 0f), new Vector3(1.4f, 0.56f, 0.8f), ShooterBody, MeshKind.Cube);
        Shadowed(body, 0.5f);
        shooter.bodyRenderer = body.GetComponent<MeshRenderer>();
        shooter.flashColor = new Color(1f, 0.97f, 0.75f);
        Block(go.Transform, "Mouth", new Vector3(0f, -0.02f, -0.34f), new Vector3(1.1f, 0.26f, 0.12f), Barrel, MeshKind.Cube);
        WorldText(go.Transform, "PortCount", new Vector3(0f, -0.37f, -0.41f), "x" + o.Ports.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), 46f, 140f);

        var flashMaterial = new Material("MuzzleFlash", Muzzle) { Shading = Shading.Unlit };
        // Filled again in port order below, so entry i belongs to child i of the ports object.
        shooter.tipRenderers.Clear();
        var ports = new GameObject("Ports", go.Transform).Transform;
        ports.LocalPosition = new Vector3(0f, 0f, 0.75f);
        // Up to three ports stand 0.34 apart; from four on the spacing shrinks to 1.2 divided by
        // the count, so the row stays within the 1.4 wide block. Five ports are 0.24 apart and
        // span 0.96 between the outer centres.
        float spacing = Math.Min(0.34f, 1.2f / Math.Max(1, o.Ports.Length));
        for (int i = 0; i < o.Ports.Length; i++)
        {
            var port = new GameObject("Port", ports).Transform;
            port.LocalPosition = new Vector3((i - (o.Ports.Length - 1) / 2f) * spacing, 0f, 0f);
            // The port value is a turn in degrees about the vertical axis. Barrel, tip and flash
            // are children of the port, so they all take that direction without further sums.
            port.LocalEulerAngles = new Vector3(0f, o.Ports[i], 0f);
            var barrel = Block(port, "Barrel", new Vector3(0f, 0f, -0.5f), new Vector3(0.2f, 1f, 0.2f), Barrel, MeshKind.Cylinder);
            // A cylinder stands along its up axis; a quarter turn about x lays it along the port's
            // forward.
            barrel.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
            var tip = Block(port, "Tip", new Vector3(0f, 0f, -0.04f), new Vector3(0.25f, 0.08f, 0.25f), Muzzle, MeshKind.Cylinder);
            tip.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
            shooter.tipRenderers.Add(tip.GetComponent<MeshRenderer>()!);

            // Its up axis turned to the port's forward: the burst's cone opens the way the bullet goes.
            var burstGo = new GameObject("MuzzleFlash", port);
            burstGo.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
            AddIdleBurst(burstGo, flashMaterial, Muzzle, count: 8, speed: 6f, size: 0.2f, lifetime: 0.18f, gravity: 0f, spread: 22f);
        }
        shooter.porstTr = ports;
    }

    private static void Ray(Transform root, TrackObjectData o, Vector3 at)
    {
        var go = new GameObject(o.IsGreen ? "GreenRay" : "RedRay", root) { Tag = o.IsGreen ? GameTags.GreenRay : GameTags.RedRay };
        // The data gives the near end of the ray, and the object is centred, so it moves forward
        // by half its length. With Z 40 and length 6 it stands at 43 and covers 40 to 46.
        go.Transform.LocalPosition = at + new Vector3(0f, 0f, o.Length / 2f);
        AddTrigger(go, new Vector3(3f, 1.5f, o.Length), new Vector3(0f, 0.75f, 0f));
        var ray = go.AddComponent<SpeedChangerRay>();
        var color = o.IsGreen ? new Color(0.3f, 0.95f, 0.45f) : new Color(1f, 0.3f, 0.3f);
        var strip = Block(go.Transform, "Ray", new Vector3(0f, 0.02f, 0f), new Vector3(3f, 0.02f, o.Length), color, MeshKind.Cube, unlit: true);
        var r = strip.GetComponent<MeshRenderer>()!;
        // Block made this material for this strip alone, so the texture and the repeat can be
        // changed without touching other objects.
        r.SharedMaterial!.MainTexture = Texture.Procedural(TexturePattern.Stripes, color, Shade(color, 0.6f));
        // One repeat for every 3 units of length keeps the stripes equally large on short and long
        // rays; a length of 6 gives 2 repeats.
        r.SharedMaterial!.MainTextureScale = new Vector2(1f, o.Length / 3f);
        ray.rayObj = strip;
    }

    private static void Finish(Transform root, Vector3 at, RunObject run, CubeSpawner spawner, GeneralControl? control)
    {
        var go = new GameObject("FinishLine", root) { Tag = GameTags.FinishLine };
        // The X from the track data is dropped, so the line is centred on the runway. Its trigger
        // spans the full runway width, and a run swerving up to its limit still crosses it.
        go.Transform.LocalPosition = at with { X = 0f };
        AddTrigger(go, new Vector3(RunSideBuilder.RunwayWidth, 2f, 0.5f), new Vector3(0f, 1f, 0f));
        var strip = Block(go.Transform, "Checker", new Vector3(0f, 0.01f, 0f), new Vector3(RunSideBuilder.RunwayWidth, 0.02f, 1.2f), Color.White, MeshKind.Cube);
        var m = strip.GetComponent<MeshRenderer>()!.SharedMaterial!;
        m.MainTexture = Texture.Procedural(TexturePattern.Checker, Color.White, new Color(0.12f, 0.12f, 0.14f));
        // One repeat per unit on the 9 by 1.2 strip keeps the checks square; the 9 has to follow
        // RunwayWidth if that changes.
        m.MainTextureScale = new Vector2(9f, 1.2f);
        for (int side = -1; side <= 1; side += 2)
            Block(go.Transform, "Pole", new Vector3(side * (RunSideBuilder.RunwayWidth / 2f + 0.3f), 1.8f, 0f), new Vector3(0.25f, 3.6f, 0.25f), Post, MeshKind.Cube);
        Block(go.Transform, "Banner", new Vector3(0f, 3.5f, 0f), new Vector3(RunSideBuilder.RunwayWidth + 0.8f, 0.6f, 0.1f), new Color(0.95f, 0.3f, 0.35f), MeshKind.Cube);
        WorldText(go.Transform, "FinishText", new Vector3(0f, 3.5f, -0.08f), "FINISH", 46f, 500f);

        // The final section starts here; the best-distance marker stands past it at the stored distance.
        var final = new GameObject("FinalSection", root).Transform;
        final.LocalPosition = at with { X = 0f };
        run.finalSectionTr = final;
        var signGo = new GameObject("HighScoreSign", final);
        signGo.AddComponent<HighScoreSign>();
        Block(signGo.Transform, "Pole", new Vector3(RunSideBuilder.RunwayWidth / 2f + 0.6f, 1.2f, 0f), new Vector3(0.12f, 2.4f, 0.12f), Post, MeshKind.Cube);
        Block(signGo.Transform, "Flag", new Vector3(RunSideBuilder.RunwayWidth / 2f + 0.2f, 2.2f, 0f), new Vector3(0.8f, 0.5f, 0.05f), new Color(1f, 0.8f, 0.2f), MeshKind.Cube);
        Block(signGo.Transform, "Line", new Vector3(0f, 0.015f, 0f), new Vector3(RunSideBuilder.RunwayWidth, 0.02f, 0.2f), new Color(1f, 0.8f, 0.2f), MeshKind.Cube, unlit: true);
        WorldText(signGo.Transform, "BestText", new Vector3(RunSideBuilder.RunwayWidth / 2f + 0.2f, 2.2f, -0.05f), "BEST", 30f, 80f);
        FinalBuilder.Build(final, run, spawner, control);
    }

    // ---- pieces ----

    private static GameObject WorldBar(string name, Color fill)
    {
        var go = GameObject.CreateTemplate(name);
        go.Transform.LocalScale = new Vector3(0.01f);
        go.Transform.LocalEulerAngles = new Vector3(25f, 0f, 0f);
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.RectTransform.SizeDelta = new Vector2(220f, 36f);
        UiFactory.Slider(go.Transform, "Slider", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 26f), new Color(0.1f, 0.12f, 0.2f, 0.85f), fill).Value = 1f;
        return go;
    }

    private static GameObject StarPanel(int stars)
    {
        var go = GameObject.CreateTemplate($"CubeUp{stars}Star");
        go.Transform.LocalScale = new Vector3(0.01f);
        go.Transform.LocalEulerAngles = new Vector3(25f, 0f, 0f);
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.RectTransform.SizeDelta = new Vector2(60f * stars + 20f, 70f);
        var panel = go.AddComponent<CubeUpPanel>();
        for (int i = 0; i < stars; i++)
        {
            // Stars sit 60 apart around the middle: three at -60, 0 and 60, four at -90, -30, 30
            // and 90. The canvas width of 60 per star plus 20 leaves a margin at both ends.
            var x = (i - (stars - 1) / 2f) * 60f;
            var back = UiFactory.Element(go.Transform, "Star", new Vector2(0.5f, 0.5f), new Vector2(x, 0f), new Vector2(50f, 50f));
            UiFactory.Image(back, new Color(0.15f, 0.16f, 0.22f, 0.8f), Sprite.Icon("star"), raycast: false);
            var fill = UiFactory.Stretched(back.Transform, "Fill");
            var image = UiFactory.Image(fill, new Color(1f, 0.82f, 0.2f), Sprite.Icon("star"), raycast: false);
            image.Type = ImageType.Filled;
            // Starts empty over the dark star, which stays visible as the unfilled part. The
            // images are listed from left to right, so index 0 is the leftmost star.
            image.FillAmount = 0f;
            panel.starFillImageList.Add(image);
        }
        return go;
    }

    /// <summary>
    /// Puts a label on its own small canvas in the world and returns the label, not the canvas.
    /// Size and width are in canvas units, a hundredth of a world unit: size 80 and width 260 give
    /// a canvas 2.6 wide and 1.04 high. Automatic sizing is turned off so that the text keeps the
    /// given size when its value grows longer.
    /// </summary>
    internal static TextLabel WorldText(Transform parent, string name, Vector3 at, string text, float size, float width, bool turned = false)
    {
        var go = new GameObject(name + "Canvas", parent);
        go.Transform.LocalPosition = at;
        if (turned) go.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
        go.Transform.LocalScale = new Vector3(0.01f);
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.RectTransform.SizeDelta = new Vector2(width, size * 1.3f);
        var label = UiFactory.Label(go.Transform, name, text, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, size * 1.3f), size, Color.White, outline: 4f);
        label.AutoSize = false;
        return label;
    }

    /// <summary>
    /// Returns the object it was given, so a call can be wrapped round the Block that makes it.
    /// </summary>
    internal static GameObject Shadowed(GameObject go, float radius)
    {
        var shadow = go.AddComponent<ContactShadow>();
        shadow.Radius = radius;
        return go;
    }
}
