using System.Numerics;
using Splotch.Engine.Objects;
using Splotch.Engine.Physics;
using Splotch.Engine.Rendering;
using Splotch.Game.Foundation;

namespace Splotch.Game.Hero;

/// <summary>
/// On "face", beside the controller: the blob's soft look. It flattens on a landing as hard as the
/// fall, stretches up on a jump and flattens against a wall it catches, then wobbles back on a
/// spring; a hard landing kicks up dust. It changes only how the body, its shine and the eyes are
/// drawn (<see cref="SpriteRenderer.Stretch"/>): the collider, the body and the controller's state
/// are read, never written.
/// </summary>
public sealed class HeroSquash : Script
{
    /// <summary>Dust cloned at the hero's foot on a hard landing; none when left empty. It fades within a second, and hard landings come at most a few to the second.</summary>
    [PoolSize(3)]
    public SceneObject? dust;

    private const float Stiffness = 320f;
    private const float Damping = 13f;
    private const float MaxDeform = 0.38f;

    /// <summary>A rise of at least this much in one physics step is a jump (the jump force alone gives 9.5 units/s).</summary>
    private const float JumpKick = 5f;

    /// <summary>Impact speeds (units/s) below this leave the shape alone; landings above <see cref="DustImpact"/> raise dust.</summary>
    private const float SoftImpact = 2f;

    private const float DustImpact = 5f;

    /// <summary>Contacts this far below or beside the centre are a floor or a wall, as the controller tells them.</summary>
    private const float FloorReach = 0.25f;

    private const float WallReach = 0.2f;

    private readonly SpriteRenderer?[] bodySprites = new SpriteRenderer?[2];
    private readonly SpriteRenderer?[] eyeSprites = new SpriteRenderer?[2];
    private Rigidbody2D? body;
    private CircleCollider2D? collider;
    private Vector2 lastVelocity;
    private Vector2 deform;
    private Vector2 deformSpeed;

    /// <summary>How the body is drawn now: (1, 1) at rest, wider and lower after a landing.</summary>
    public Vector2 Stretch => Vector2.One + deform;

    protected override void OnCreate()
    {
        body = Object.GetComponent<Rigidbody2D>();
        collider = Object.GetComponent<CircleCollider2D>();
        bodySprites[0] = Transform.FindPath(ObjectNames.HeroMover)?.Object.GetComponent<SpriteRenderer>();
        bodySprites[1] = Transform.FindPath(ObjectNames.HeroShine)?.Object.GetComponent<SpriteRenderer>();
        eyeSprites[0] = Find(ObjectNames.Eye1)?.GetComponent<SpriteRenderer>();
        eyeSprites[1] = Find(ObjectNames.Eye2)?.GetComponent<SpriteRenderer>();
    }

    protected override void OnPhysicsStep()
    {
        if (body is null)
        {
            return;
        }
        var velocity = body.Velocity;
        if (velocity.Y - lastVelocity.Y > JumpKick)
        {
            Kick(new Vector2(-0.16f, 0.24f));
        }
        lastVelocity = velocity;
    }

    protected override void OnCollisionBegin(Collision collision)
    {
        var centre = Transform.Position;
        for (var i = 0; i < collision.ContactCount; i++)
        {
            var point = collision.GetContact(i).Point;
            if (point.Y < centre.Y - FloorReach)
            {
                Land(-lastVelocity.Y, point);
                return;
            }
            if (point.Y > centre.Y + FloorReach)
            {
                Kick(Squash(lastVelocity.Y, 0.6f) * new Vector2(1f, -1f));
                return;
            }
            if (point.X > centre.X + WallReach || point.X < centre.X - WallReach)
            {
                Kick(Squash(MathF.Abs(lastVelocity.X), 0.8f) * new Vector2(-1f, 0.7f));
                return;
            }
        }
    }

    protected override void OnFrame()
    {
        // The spring in small steps, so it settles alike at any frame rate.
        var left = Time.DeltaTime;
        while (left > 0f)
        {
            var step = MathF.Min(left, 1f / 240f);
            deformSpeed += (-Stiffness * deform - Damping * deformSpeed) * step;
            deform = Vector2.Clamp(deform + deformSpeed * step, new Vector2(-MaxDeform), new Vector2(MaxDeform));
            left -= step;
        }
        var radius = (collider?.Radius ?? 0.765f) * MathF.Abs(Transform.LossyScale.Y);
        // The foot stays on the ground: the blob flattens towards it.
        var foot = Transform.Position + new Vector3(0f, -radius, 0f);
        var stretch = Stretch;
        for (var i = 0; i < bodySprites.Length; i++)
        {
            if (bodySprites[i] is { } sprite)
            {
                sprite.Stretch = stretch;
                sprite.StretchPivot = new Vector2(0f, -radius);
            }
        }
        for (var i = 0; i < eyeSprites.Length; i++)
        {
            if (eyeSprites[i] is { } sprite)
            {
                var position = sprite.Transform.Position;
                sprite.Stretch = stretch;
                sprite.StretchPivot = new Vector2(foot.X - position.X, foot.Y - position.Y);
            }
        }
    }

    private void Land(float impact, Vector2 point)
    {
        if (impact < SoftImpact)
        {
            return;
        }
        Kick(Squash(impact, 1f) * new Vector2(1f, -1f));
        if (impact >= DustImpact && dust is not null)
        {
            Instantiate(dust, new Vector3(point.X, point.Y, Transform.Position.Z));
        }
    }

    /// <summary>How much an impact at <paramref name="speed"/> deforms the blob: up to a third at a full fall.</summary>
    private static float Squash(float speed, float share) => share * Math.Clamp((speed - SoftImpact) / 12f, 0f, 1f) * 0.34f + share * 0.06f;

    private void Kick(Vector2 shape)
    {
        deform = shape;
        deformSpeed = Vector2.Zero;
    }
}
