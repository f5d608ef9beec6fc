/*
 * Copies the live field into a flat array of plain pieces, so that a flight can be simulated many
 * times without asking the scene again. Read empties and refills the array, with one entry for a
 * block, item or stage line and a second one for a shooter's beam. KeepOnScreen can then thin the
 * array, and Prepare thins it by height and tabulates positions and angles per step. Prepare has
 * to come last, because its tables are indexed by the array's final order and Count. Lookahead.Fly
 * then reads the pieces and the tables together.
 */
using System.Numerics;
using System.Reflection;
using Starsling.Data;
using Starsling.Engine.Physics;
using Starsling.Gameplay;
using Starsling.Gameplay.Blocks;
using Starsling.Gameplay.Field;
using Starsling.Gameplay.Items;

namespace Starsling.Bot;

internal enum PieceKind
{
    /// <summary>
    /// Being zero, this is also the kind of a freshly cleared piece. Fly bounces the ship off it.
    /// </summary>
    Solid,
    Fire,
    Laser,
    Warp,
    Item,
    Line,
}

/// <summary>One piece of the field as the look-ahead sees it, with what it needs to place it at a later time.</summary>
internal struct Piece
{
    public PieceKind Kind;
    public bool IsBox;
    public float Radius;
    public float HalfW;
    public float HalfH;

    /// <summary>World position of the motion's start (or of the piece when it does not move).</summary>
    public Vector2 Start;
    /// <summary>
    /// Full path from Start to the far end of the glide; PositionAt adds between 0 and 1 times
    /// this.
    /// </summary>
    public Vector2 Offset;
    /// <summary>
    /// Seconds into the glide at the time of reading. One leg lasts Duration and the way back
    /// another: with Duration 2 and Elapsed 3 the piece is 1.5 legs in, so halfway along the path
    /// and returning.
    /// </summary>
    public double Elapsed;
    public float Duration;
    public bool Moving;
    public float AngleDeg;
    public float Spin;

    /// <summary>Laser: the beam's centre in the block's frame (scaled), and the cycle time now (−1 = waits to be seen).</summary>
    public Vector2 LocalCenter;
    /// <summary>
    /// From 0 up, seconds into the shooter's cycle; −2 marks a stopped beam, whose state is then
    /// taken from LaserFrozenOn instead of the clock.
    /// </summary>
    public float Cycle;
    public bool LaserFrozenOn;

    /// <summary>Item: what collecting it is worth to the player; warp: where the ship comes out and which way.</summary>
    public float Value;
    public Vector2 Exit;
    public Vector2 ExitDirection;
    public int Id;
}

/// <summary>
/// Reads the deployed patterns, the stage line and the field's edges from the live scene into plain pieces: block
/// kinds by the names the ship reads (fire burns, the beam cuts, the wormhole warps, the rest bounces), positions,
/// spins and glides, and each shooter's place in its cycle. Read-only: nothing in the scene changes.
/// </summary>
internal sealed class FieldSnapshot
{
    /// <summary>
    /// These four are private fields found by name, so renaming one in Block still compiles and
    /// only shows here as null. Read then falls back: a gliding block counts as standing still, and
    /// a beam of unknown phase as waiting to be seen.
    /// </summary>
    private static readonly FieldInfo? MovementElapsed = typeof(Block).GetField("movementElapsed", BindingFlags.Instance | BindingFlags.NonPublic);
    private static readonly FieldInfo? MovementStart = typeof(Block).GetField("movementStart", BindingFlags.Instance | BindingFlags.NonPublic);
    private static readonly FieldInfo? ShooterPhase = typeof(Block).GetField("shooterPhase", BindingFlags.Instance | BindingFlags.NonPublic);
    private static readonly FieldInfo? PhaseElapsed = typeof(Block).GetField("phaseElapsed", BindingFlags.Instance | BindingFlags.NonPublic);

    /// <summary>
    /// Only the first Count entries are valid; those after it are left over from earlier reads or
    /// from thinning.
    /// </summary>
    public Piece[] Pieces = new Piece[256];
    public int Count;
    public float CameraY;
    /// <summary>
    /// Top of the lower edge relative to the camera, not in world units, so that Fly can add its
    /// own moving camera height to it.
    /// </summary>
    public float BottomTop;
    public float WallInner = 512f;
    public Vector2 StartArea;
    public float StartAreaRadius = PlayField.StartAreaRadius;
    public float FollowLimit;
    public float ViewHalfHeight;
    public bool Frozen;

    /// <summary>Cycle length of a shooter and when in it the beam is out.</summary>
    public const float CycleSeconds = 1.5f;
    /// <summary>
    /// Within the cycle the charge runs from 0 to 0.8, the beam from 0.8 to 1.1 and the retraction
    /// up to 1.5. LaserOn widens the beam's window to 0.55–1.2.
    /// </summary>
    public const float FireFrom = 0.8f;
    public const float FireTo = 1.1f;

    /// <summary>Piece positions and angles for each look-ahead step (step i at time (i + 1) × step), filled by <see cref="Prepare"/>.</summary>
    public Vector2[] StepPositions = Array.Empty<Vector2>();
    public float[] StepAngles = Array.Empty<float>();
    /// <summary>
    /// Fly uses the tables for steps below this number and computes later ones itself. Read and
    /// KeepOnScreen leave it as it is, so run Prepare again after either of them.
    /// </summary>
    public int PreparedSteps;

    /// <summary>Keeps only the pieces within <paramref name="reach"/> of <paramref name="y"/> and tabulates where they are for <paramref name="steps"/> steps.</summary>
    public void Prepare(float y, float reach, int steps)
    {
        var kept = 0;
        for (var k = 0; k < Count; k++)
        {
            // Start is one end of the path, so the glide's length is added to cover the other end.
            // With reach 1000 and a glide of 300, a piece is kept if it starts less than 2000 from
            // y. The stage line stays at any distance.
            if (Pieces[k].Kind == PieceKind.Line || MathF.Abs(Pieces[k].Start.Y - y) < reach + MathF.Max(Pieces[k].Offset.Length(), 0f) + 700f)
            {
                Pieces[kept++] = Pieces[k];
            }
        }

        Count = kept;
        var n = steps * Count;
        // Both arrays grow together, so one length check serves for both. Doubling leaves room for
        // larger fields later, and the old contents need no copying because the loop below
        // rewrites each entry in use.
        if (StepPositions.Length < n)
        {
            StepPositions = new Vector2[n * 2];
            StepAngles = new float[n * 2];
        }

        for (var i = 0; i < steps; i++)
        {
            var t = (i + 1) * FlightModel.Step;
            for (var k = 0; k < Count; k++)
            {
                // Each step is a row of Count entries: with 40 pieces, step 2 of piece 5 is at 85.
                // Changing Count afterwards would make Fly read the wrong entries.
                StepPositions[i * Count + k] = Lookahead.PositionAt(ref Pieces[k], t);
                StepAngles[i * Count + k] = Pieces[k].AngleDeg + Pieces[k].Spin * t;
            }
        }

        PreparedSteps = steps;
    }

    /// <summary>Drops the pieces that lie wholly above the top of the view: what a player cannot see yet.</summary>
    public void KeepOnScreen()
    {
        var top = CameraY + ViewHalfHeight;
        var kept = 0;
        for (var k = 0; k < Count; k++)
        {
            ref var p = ref Pieces[k];
            // Radius of a circle that holds the piece at any angle, so spin needs no separate
            // care: half sizes of 30 and 40 give 50. A beam's centre lies away from its block,
            // hence the addition below.
            var reach = p.IsBox ? MathF.Sqrt(p.HalfW * p.HalfW + p.HalfH * p.HalfH) : p.Radius;
            if (p.Kind == PieceKind.Laser)
            {
                reach += p.LocalCenter.Length();
            }

            if (Lookahead.PositionAt(ref p, 0f).Y - reach <= top)
            {
                Pieces[kept++] = p;
            }
        }

        Count = kept;
    }

    public static bool ProbesAvailable => MovementElapsed is not null && MovementStart is not null && ShooterPhase is not null && PhaseElapsed is not null;

    /// <summary>
    /// Frozen and CameraY are set first because later steps use them: the beam's cycle depends on
    /// Frozen, and BottomTop is measured from CameraY.
    /// </summary>
    public void Read(PlayField field, bool frozen)
    {
        Count = 0;
        Frozen = frozen;
        CameraY = field.CameraPosition.Y;
        ViewHalfHeight = PlayField.SafeHeight / 2f;
        FollowLimit = field.UFOYPosLimit;
        if (field.StartArea is { } area)
        {
            StartArea = new Vector2(area.Transform.Position.X, area.Transform.Position.Y);
        }

        if (field.Bottom?.GetComponent<BoxCollider2D>() is { } bottom)
        {
            // Centre of the collider in the world; half its height then gives the top edge. A
            // centre at −700, a height of 100 and a camera at 200 give −650 − 200 = −850.
            var y = bottom.Transform.Position.Y + bottom.Offset.Y * bottom.Transform.LossyScale.Y;
            BottomTop = y + bottom.Size.Y * bottom.Transform.LossyScale.Y / 2f - CameraY;
        }
        else
        {
            BottomTop = -ViewHalfHeight;
        }

        var patterns = field.Patterns;
        for (var p = 0; p < patterns.Count; p++)
        {
            var holder = patterns[p];
            var exitBlock = holder.GetWormholeOutBlock();
            var exit = Vector2.Zero;
            var exitDir = Vector2.UnitY;
            if (exitBlock is not null)
            {
                exit = new Vector2(exitBlock.Transform.Position.X, exitBlock.Transform.Position.Y);
                // The ship comes out against the block's own X axis: an angle of 0 gives left, and
                // 270 gives 450, which is straight up.
                var rad = (exitBlock.Transform.AngleZ + 180f) * MathF.PI / 180f;
                exitDir = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
            }

            var blocks = holder.BlockHolders;
            for (var i = 0; i < blocks.Count; i++)
            {
                if (blocks[i].ActivatedBlock is { } block && block.GameObject.ActiveInHierarchy)
                {
                    AddBlock(block, exitBlock is not null, exit, exitDir);
                }
            }

            var items = holder.ItemHolders;
            for (var i = 0; i < items.Count; i++)
            {
                if (items[i].ActivatedItem is { IsDeployed: true } item && item.GameObject.ActiveInHierarchy)
                {
                    AddItem(item);
                }
            }
        }

        if (field.StageLine?.Transform.Find("Line")?.GameObject.GetComponent<BoxCollider2D>() is { Enabled: true } line)
        {
            ref var piece = ref Next();
            piece.Kind = PieceKind.Line;
            piece.IsBox = true;
            piece.HalfW = line.Size.X / 2f;
            piece.HalfH = line.Size.Y / 2f;
            piece.Start = new Vector2(line.Transform.Position.X, line.Transform.Position.Y);
        }
    }

    private ref Piece Next()
    {
        // Growing replaces the array, so a reference returned by an earlier call would then point
        // into the old one. Don't write through it after calling this again.
        if (Count == Pieces.Length)
        {
            Array.Resize(ref Pieces, Pieces.Length * 2);
        }

        // The slot may hold a piece from an earlier read, and callers set only the fields their
        // kind needs.
        Pieces[Count] = default;
        return ref Pieces[Count++];
    }

    private void AddBlock(Block block, bool hasExit, Vector2 exit, Vector2 exitDir)
    {
        var spec = block.Spec;
        var data = block.Data;
        if (spec is null || data is null || block.Collider is not { } collider)
        {
            return;
        }

        var name = block.GameObject.Name;
        if (spec.SkillType == BlockSkillType.WarpOut)
        {
            return;
        }

        var scale = block.Transform.LossyScale.X;
        var world = new Vector2(block.Transform.Position.X, block.Transform.Position.Y);
        var local = new Vector2(block.Transform.LocalPosition.X, block.Transform.LocalPosition.Y);
        // The stored start of a glide is in the parent's frame; this difference brings it to the
        // world. With world Y 900 and local Y 50, a stored 20 becomes 870. It holds only for a
        // parent that neither turns nor scales its children.
        var parentOffset = world - local;
        ref var piece = ref Next();
        piece.Kind = spec.SkillType == BlockSkillType.WarpIn ? PieceKind.Warp
            : ContactNames.Classify(name) == ContactKind.Fire ? PieceKind.Fire : PieceKind.Solid;
        if (piece.Kind == PieceKind.Warp && !hasExit)
        {
            piece.Kind = PieceKind.Solid;
            // Gives back the slot just taken, so a wormhole without an exit in its pattern leaves
            // no piece; Next clears the slot when it is used again.
            Count--;
            return;
        }

        SetShape(ref piece, collider, scale);
        piece.AngleDeg = block.Transform.AngleZ;
        piece.Spin = block.IsFrozen ? 0f : data.RotationSpeed;
        piece.Exit = exit;
        piece.ExitDirection = exitDir;
        // The duration must be above zero because PositionAt divides by it.
        piece.Moving = !block.IsFrozen && data.MovementRange > 0 && data.MovementDuration > 0f;
        if (piece.Moving && MovementStart?.GetValue(block) is Vector3 start && MovementElapsed?.GetValue(block) is double elapsed)
        {
            var rad = data.MovementAngle * MathF.PI / 180f;
            piece.Start = parentOffset + new Vector2(start.X, start.Y);
            piece.Offset = new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * data.MovementRange;
            piece.Elapsed = elapsed;
            piece.Duration = data.MovementDuration;
        }
        else
        {
            // Moving may have been set above although the private fields could not be read;
            // Duration is still 0 then, and PositionAt would divide by it.
            piece.Moving = false;
            piece.Start = world;
        }

        if (spec.SkillType == BlockSkillType.Shooter && block.LaserCollider is BoxCollider2D beam)
        {
            // Copied by value before Next, which may move the array. The beam thus takes over its
            // block's glide, angle and spin, and stays attached to it at each step.
            var shooter = piece;
            ref var laser = ref Next();
            laser = shooter;
            laser.Kind = PieceKind.Laser;
            laser.IsBox = true;
            var ls = beam.Transform.LocalScale;
            laser.HalfW = beam.Size.X * scale / 2f;
            laser.HalfH = beam.Size.Y * scale / 2f;
            var laserLocal = beam.Transform.LocalPosition;
            laser.LocalCenter = new Vector2(laserLocal.X * scale + beam.Offset.X * scale, laserLocal.Y * scale + beam.Offset.Y * scale * (ls.Y > 0f ? 1f : 1f));
            var phase = ShooterPhase?.GetValue(block)?.ToString();
            var e = PhaseElapsed?.GetValue(block) is float f ? f : 0f;
            if (block.IsFrozen || Frozen)
            {
                laser.Cycle = -2f;
                laser.LaserFrozenOn = block.IsLaserOn;
            }
            else
            {
                // Time within the phase is turned into time within the whole cycle by adding the
                // phase's start: 0.1 into Fire is 0.9, and 0.2 into Retract is 1.3.
                laser.Cycle = phase switch
                {
                    "Charge" => e,
                    "Fire" => FireFrom + e,
                    "Retract" => FireTo + e,
                    _ => -1f,
                };
            }
        }
    }

    private void AddItem(Item item)
    {
        if (item.Spec is not { } spec || item.Collider is not CircleCollider2D circle)
        {
            return;
        }

        ref var piece = ref Next();
        piece.Kind = PieceKind.Item;
        piece.Radius = circle.Radius * item.Transform.LossyScale.X;
        piece.Start = new Vector2(item.Transform.Position.X, item.Transform.Position.Y);
        piece.Id = item.GetHashCode();
        // Fly adds these up into a forecast's ItemValue, so only their proportions matter among
        // items: a coin item of value 3 counts 75, against 220 for a shield.
        piece.Value = spec.RewardType switch
        {
            ItemRewardType.Coin => 25f * spec.RewardValue,
            ItemRewardType.Shield => 220f,
            ItemRewardType.Fever => 90f,
            ItemRewardType.Freeze => 120f,
            ItemRewardType.Magnet => 40f,
            _ => 30f,
        };
    }

    /// <summary>
    /// A collider that is neither circle nor box leaves the zero size from Next, so the piece acts
    /// as a point.
    /// </summary>
    private static void SetShape(ref Piece piece, Collider2D collider, float scale)
    {
        if (collider is CircleCollider2D c)
        {
            piece.IsBox = false;
            piece.Radius = c.Radius * scale;
        }
        else if (collider is BoxCollider2D b)
        {
            piece.IsBox = true;
            piece.HalfW = b.Size.X * scale / 2f;
            piece.HalfH = b.Size.Y * scale / 2f;
        }
    }
}
