using System.Numerics;
using Splotch.Engine.Audio;
using Splotch.Engine.Input;
using Splotch.Engine.Objects;
using Splotch.Engine.Physics;
using Splotch.Game.Foundation;

namespace Splotch.Game.Hero;

/// <summary>
/// The hero controller on "face": rolls under the joystick, jumps while the jump control is held,
/// sticks to walls and ceilings, pays 5 weight per jump and reports death and finish.
/// </summary>
public sealed class Control_face : Script
{
    /// <summary>Costs and gains of weight, and the weight the hero starts with.</summary>
    public const float FullWeight = 100f;
    public const float JumpCost = 5f;
    public const float PickUpGain = 5f;

    private const float JumpForce = 950f;
    private const float WallJumpExtraUp = 85f;
    private const float WallJumpSideways = 400f;
    private const float DefaultSpeed = 7f;
    private const float RollDegreesPerSecond = -500f;
    private const float DriveDecay = 0.9f;
    private const float StickDamping = 0.7f;
    private const float StickSeconds = 0.4f;
    private const float StickAfterLeaving = 0.2f;
    private const float BlockAfterJump = 0.2f;
    private const float JumpDelaySeconds = 0.15f;
    private const float WallReach = 0.2f;
    private const float FloorReach = 0.25f;

    /// <summary>The jump control's target: active exactly while jump is held.</summary>
    public SceneObject? joyRight;

    /// <summary>A splash fades in a second; jumps and pick-ups together come up to eight to the second.</summary>
    [PoolSize(8)]
    public SceneObject? partSplash;
    public SceneObject? partSplashBig;

    /// <summary>Pieces stay till the level ends: a full weight pays for 20 jumps, and a level's pick-ups for a dozen more.</summary>
    [PoolSize(32)]
    public SceneObject? HeroPiece;

    /// <summary>True: jumps cost no weight and leave no piece.</summary>
    public bool NoHeroPiece;

    /// <summary>The rolling body, found by name at creation.</summary>
    public SceneObject? heroMover;

    /// <summary>The eye object; detached at the start and carried along every physics step.</summary>
    public SceneObject? eye;

    private float xImp;

    /// <summary>Rolling speed in units per second at full drive; 7 when left 0.</summary>
    public float Speed;

    /// <summary>Direction of a wall jump: −1 away to the left, 1 away to the right, 0 none.</summary>
    public int side_jump;

    /// <summary>0 grounded, 1 jump requested, 2 airborne.</summary>
    private int jump;

    public float weght;

    private SceneObject? CollEntered;
    private float timer_coll;
    private float timer_move;
    private float timer_velo;
    private float jump_delay;
    private SceneObject? s_hlup1;
    private SceneObject? s_hlup2;
    private int s_hlup;

    /// <summary>Coyote time left after leaving the ground (assist); 0 when off.</summary>
    private float timer_coyote;

    /// <summary>Jump buffer left after a press (assist); 0 when off.</summary>
    private float timer_buffer;

    private bool jumpHeldBefore;

    protected override void OnCreate()
    {
        heroMover = Find(ObjectNames.HeroMover);
        s_hlup1 = Find(ObjectNames.JumpSound1);
        s_hlup2 = Find(ObjectNames.JumpSound2);
    }

    protected override void OnStart()
    {
        jump = 2;
        if (Speed == 0f)
        {
            Speed = DefaultSpeed;
        }
        weght = FullWeight;
        eye?.Transform.SetParent(null, keepWorldPose: true);
    }

    protected override void OnPhysicsStep()
    {
        var step = Time.FixedDeltaTime;
        jump_delay -= step;
        if (eye is null)
        {
            return;
        }
        eye.Transform.Position = Transform.Position;
        timer_velo -= step;
        var body = Object.GetComponent<Rigidbody2D>();
        if (body is null)
        {
            return;
        }

        var assists = World.Services.Get<AssistOptions>();
        var held = joyRight is not null && joyRight.ActiveInHierarchy;
        timer_coyote -= step;
        timer_buffer -= step;
        if (held && !jumpHeldBefore && assists is { JumpBuffer: true })
        {
            timer_buffer = AssistOptions.BufferSeconds;
        }
        jumpHeldBefore = held;
        var buffered = timer_buffer > 0f;
        if ((held || buffered) && jump_delay < 0f)
        {
            if ((jump != 2 || timer_coyote > 0f) && weght > 0f)
            {
                jump = 1;
            }
            Object.SendMessage(Messages.AnimateState, 1);
        }

        if (jump == 1 && !Jump(body))
        {
            return;
        }

        var axis = World.Input.GetAxis(InputState.HorizontalAxis);
        if (axis != 0f)
        {
            Object.SendMessage(Messages.AnimateState, 1);
            xImp = axis;
            if (heroMover is null)
            {
                return;
            }
            heroMover.Transform.LocalRotation += xImp * step * RollDegreesPerSecond;
            if (timer_velo < 0f)
            {
                body.Velocity = new Vector2(0f, body.Velocity.Y);
            }
            var eyeScale = eye.Transform.LocalScale;
            if (xImp >= 0f ? eyeScale.X < 0f : eyeScale.X > 0f)
            {
                eye.Transform.LocalScale = eyeScale with { X = -eyeScale.X };
            }
        }
        else
        {
            Object.SendMessage(Messages.AnimateState, 0);
            xImp *= DriveDecay;
        }

        timer_move -= step;
        if (timer_move < 0f)
        {
            var right = Transform.Right;
            var distance = xImp * Speed * step;
            Transform.Position += new Vector3(right.X * distance, right.Y * distance, 0f);
        }

        if (timer_coll >= 0f)
        {
            body.Velocity *= StickDamping;
            timer_coll -= step;
        }
        else
        {
            side_jump = 0;
        }
    }

    /// <summary>Performs a requested jump; false when a template is missing, which ends the step there.</summary>
    private bool Jump(Rigidbody2D body)
    {
        jump = 2;
        if (!NoHeroPiece)
        {
            CorrectWight(-JumpCost);
        }
        if (partSplash is null)
        {
            return false;
        }
        Instantiate(partSplash, Transform.Position, Transform.Rotation);
        if (!NoHeroPiece)
        {
            if (HeroPiece is null)
            {
                return false;
            }
            Instantiate(HeroPiece, Transform.Position, Transform.Rotation);
        }
        var previous = s_hlup;
        s_hlup = 1 - previous;
        Play(previous == 0 ? s_hlup1 : s_hlup2);

        body.Velocity = Vector2.Zero;
        var up = Transform.Up;
        body.AddForce(up * JumpForce);
        if (side_jump != 0)
        {
            body.AddForce(up * WallJumpExtraUp);
            body.AddForce(Transform.Right * (WallJumpSideways * side_jump));
            timer_velo = BlockAfterJump;
        }
        if (timer_coll > 0f)
        {
            timer_move = BlockAfterJump;
        }
        timer_coll = -1f;
        jump_delay = JumpDelaySeconds;
        timer_coyote = 0f;
        timer_buffer = 0f;
        return true;
    }

    /// <summary>Adds <paramref name="c"/> to the weight, clamped to 0 … 100, and shows it in the hero's size and the meter's bar.</summary>
    public void CorrectWight(float c)
    {
        weght += c;
        if (weght < 0f)
        {
            weght = 0f;
        }
        else if (weght > FullWeight)
        {
            weght = FullWeight;
        }
        var size = ScaleFor(weght);
        Transform.LocalScale = new Vector3(size, size, size);
        var bar = Find(ObjectNames.OilDynamic);
        if (bar is null)
        {
            return;
        }
        bar.Transform.LocalScale = bar.Transform.LocalScale with { X = weght / FullWeight };
    }

    /// <summary>The hero's scale at a weight: 0.85 full, 0.65 empty.</summary>
    public static float ScaleFor(float weight) => weight / 500f + 0.65f;

    protected override void OnTriggerEnter(Collider2D other)
    {
        var target = other.Object;
        if (target.Name == ObjectNames.HealthTrigger)
        {
            CorrectWight(PickUpGain);
            var pickUpRoot = target.Transform.Parent?.Parent;
            if (pickUpRoot is null)
            {
                return;
            }
            Remove(pickUpRoot.Object);
            if (partSplash is null)
            {
                return;
            }
            Instantiate(partSplash, Transform.Position, Transform.Rotation);
        }
        if (target.Tag == Tags.Finish)
        {
            World.MainCamera?.Object.SendMessage(Messages.SetFinish, 1);
        }
        if (target.Tag == Tags.Gem)
        {
            Remove(target);
            target.SendMessage(Messages.GetGem);
        }
        if (target.Tag == Tags.Secret)
        {
            Remove(target);
            target.SendMessage(Messages.GetSecret);
        }
    }

    protected override void OnCollisionEnd(Collision collision)
    {
        if (collision.Other != CollEntered)
        {
            return;
        }
        if (timer_coll > 0f)
        {
            timer_coll = StickAfterLeaving;
        }
        if (jump == 0 && World.Services.Get<AssistOptions>() is { CoyoteTime: true })
        {
            timer_coyote = AssistOptions.CoyoteSeconds;
        }
        jump = 2;
    }

    protected override void OnCollisionContinue(Collision collision)
    {
        var hero = Transform.Position;
        for (var i = 0; i < collision.ContactCount; i++)
        {
            if (collision.GetContact(i).Point.Y < hero.Y - FloorReach)
            {
                Ground(collision.Other);
            }
        }
    }

    protected override void OnCollisionBegin(Collision collision)
    {
        if (collision.Other.Tag == Tags.Killer && !Die())
        {
            return;
        }
        var hero = Transform.Position;
        var body = Object.GetComponent<Rigidbody2D>();
        for (var i = 0; i < collision.ContactCount; i++)
        {
            var point = collision.GetContact(i).Point;
            if ((point.X > hero.X + WallReach || point.X < hero.X - WallReach) && jump_delay < 0f)
            {
                jump = 0;
                if (body is null)
                {
                    return;
                }
                body.Velocity = Vector2.Zero;
                if (hero.X < point.X)
                {
                    side_jump = -1;
                }
                if (hero.X > point.X)
                {
                    side_jump = 1;
                }
                timer_coll = StickSeconds;
                CollEntered = collision.Other;
            }
            if (point.Y < hero.Y - FloorReach)
            {
                Ground(collision.Other);
            }
            if (point.Y > hero.Y + FloorReach)
            {
                if (body is null)
                {
                    return;
                }
                body.Velocity = Vector2.Zero;
                timer_coll = StickSeconds;
                CollEntered = collision.Other;
            }
        }
    }

    private void Ground(SceneObject floor)
    {
        side_jump = 0;
        jump = 0;
        timer_coll = -1f;
        CollEntered = floor;
    }

    /// <summary>Big splash, "SetDead" to the level controller, the hero's root removed, the death sound; false when a step could not run.</summary>
    private bool Die()
    {
        if (partSplashBig is null)
        {
            return false;
        }
        Instantiate(partSplashBig, Transform.Position, Transform.Rotation);
        var camera = World.MainCamera;
        if (camera is null)
        {
            return false;
        }
        camera.Object.SendMessage(Messages.SetDead, 1);
        var root = Transform.Parent;
        if (root is null)
        {
            return false;
        }
        Remove(root.Object);
        Play(s_hlup1);
        return true;
    }

    private static void Play(SceneObject? sound) => sound?.GetComponent<AudioSource>()?.Play();
}
