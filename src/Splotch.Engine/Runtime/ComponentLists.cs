using Splotch.Engine.Controls;
using Splotch.Engine.Objects;
using Splotch.Engine.Physics;
using Splotch.Engine.Rendering;

namespace Splotch.Engine.Runtime;

/// <summary>
/// The world's components of the kinds that the renderer, the debug overlay, the controls and the
/// input walk every frame, one list per kind, so none of them walks every object's components.
/// A component is listed from the moment it enters the world (scene load, clone, add) until its
/// removal is carried out or its scene is unloaded; kept objects stay listed across loads. Components
/// of inactive objects and disabled ones stay listed too, since they come back without entering
/// again: a reader skips what is not <see cref="Component.IsLive"/>. Lists keep the order of entry.
/// </summary>
public sealed class ComponentLists
{
    private readonly List<Camera> _cameras = [];
    private readonly List<SpriteRenderer> _sprites = [];
    private readonly List<TextLabel> _texts = [];
    private readonly List<TrailRenderer> _trails = [];
    private readonly List<ParticleBurst> _bursts = [];
    private readonly List<Collider2D> _colliders = [];
    private readonly List<Joystick> _joysticks = [];
    private readonly List<JumpControl> _jumpControls = [];
    private long _entries;
    private ListedKinds _holdingRemoved;

    [Flags]
    private enum ListedKinds
    {
        None = 0,
        Cameras = 1,
        Sprites = 2,
        Texts = 4,
        Trails = 8,
        Bursts = 16,
        Colliders = 32,
        Joysticks = 64,
        JumpControls = 128,
    }

    public IReadOnlyList<Camera> Cameras => _cameras;

    public IReadOnlyList<SpriteRenderer> Sprites => _sprites;

    public IReadOnlyList<TextLabel> Texts => _texts;

    public IReadOnlyList<TrailRenderer> Trails => _trails;

    public IReadOnlyList<ParticleBurst> Bursts => _bursts;

    public IReadOnlyList<Collider2D> Colliders => _colliders;

    public IReadOnlyList<Joystick> Joysticks => _joysticks;

    public IReadOnlyList<JumpControl> JumpControls => _jumpControls;

    /// <summary>The first live component of a list (the one that entered the world first), or null.</summary>
    public static T? FirstLive<T>(IReadOnlyList<T> components) where T : Component
    {
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i].IsLive)
            {
                return components[i];
            }
        }
        return null;
    }

    /// <summary>Stamps the component's entry order and lists it if it is of a listed kind.</summary>
    internal void Add(Component component)
    {
        component.EntryOrder = ++_entries;
        switch (component)
        {
            case SpriteRenderer sprite:
                _sprites.Add(sprite);
                break;
            case TextLabel text:
                _texts.Add(text);
                break;
            case Collider2D collider:
                _colliders.Add(collider);
                break;
            case TrailRenderer trail:
                _trails.Add(trail);
                break;
            case ParticleBurst burst:
                _bursts.Add(burst);
                break;
            case Camera camera:
                _cameras.Add(camera);
                break;
            case Joystick joystick:
                _joysticks.Add(joystick);
                break;
            case JumpControl jumpControl:
                _jumpControls.Add(jumpControl);
                break;
        }
    }

    /// <summary>Makes room in the lists for every listed component of <paramref name="copies"/> copies of each template, before play clones them.</summary>
    internal void Reserve(IEnumerable<KeyValuePair<SceneObject, int>> templates)
    {
        int cameras = 0, sprites = 0, texts = 0, trails = 0, bursts = 0, colliders = 0, joysticks = 0, jumpControls = 0;
        foreach (var (template, copies) in templates)
        {
            Count(template, copies);
        }
        _cameras.EnsureCapacity(_cameras.Count + cameras);
        _sprites.EnsureCapacity(_sprites.Count + sprites);
        _texts.EnsureCapacity(_texts.Count + texts);
        _trails.EnsureCapacity(_trails.Count + trails);
        _bursts.EnsureCapacity(_bursts.Count + bursts);
        _colliders.EnsureCapacity(_colliders.Count + colliders);
        _joysticks.EnsureCapacity(_joysticks.Count + joysticks);
        _jumpControls.EnsureCapacity(_jumpControls.Count + jumpControls);

        void Count(SceneObject obj, int copies)
        {
            foreach (var component in obj.Components)
            {
                switch (component)
                {
                    case Camera:
                        cameras += copies;
                        break;
                    case SpriteRenderer:
                        sprites += copies;
                        break;
                    case TextLabel:
                        texts += copies;
                        break;
                    case TrailRenderer:
                        trails += copies;
                        break;
                    case ParticleBurst:
                        bursts += copies;
                        break;
                    case Collider2D:
                        colliders += copies;
                        break;
                    case Joystick:
                        joysticks += copies;
                        break;
                    case JumpControl:
                        jumpControls += copies;
                        break;
                }
            }
            foreach (var child in obj.Transform.Children)
            {
                Count(child.Object, copies);
            }
        }
    }

    /// <summary>Notes a removed component, so the next <see cref="DropRemoved"/> compacts only the lists that hold one.</summary>
    internal void NoteRemoved(Component component) => _holdingRemoved |= component switch
    {
        SpriteRenderer => ListedKinds.Sprites,
        TextLabel => ListedKinds.Texts,
        Collider2D => ListedKinds.Colliders,
        TrailRenderer => ListedKinds.Trails,
        ParticleBurst => ListedKinds.Bursts,
        Camera => ListedKinds.Cameras,
        Joystick => ListedKinds.Joysticks,
        JumpControl => ListedKinds.JumpControls,
        _ => ListedKinds.None,
    };

    /// <summary>Drops the components whose removal has been carried out; called at the deferred-removal points.</summary>
    internal void DropRemoved()
    {
        if (_holdingRemoved == ListedKinds.None)
        {
            return;
        }
        Compact(_cameras, ListedKinds.Cameras);
        Compact(_sprites, ListedKinds.Sprites);
        Compact(_texts, ListedKinds.Texts);
        Compact(_trails, ListedKinds.Trails);
        Compact(_bursts, ListedKinds.Bursts);
        Compact(_colliders, ListedKinds.Colliders);
        Compact(_joysticks, ListedKinds.Joysticks);
        Compact(_jumpControls, ListedKinds.JumpControls);
        _holdingRemoved = ListedKinds.None;
    }

    private void Compact<T>(List<T> components, ListedKinds kind) where T : Component
    {
        if ((_holdingRemoved & kind) != 0)
        {
            components.RemoveAll(static c => c.IsRemoved);
        }
    }
}
