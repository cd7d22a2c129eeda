using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Animation;

namespace Gravelhorn;

/// <summary>
/// Makes a creature mountable. While a player rides it, its own behaviour is off, it moves at
/// <see cref="ride_speed"/> without avoidance, and it is steered by the rider's controls: the keys, stick or touch
/// joystick relative to the camera, clicks as move orders, a held pointer (desktop) as a straight move; a long
/// press on the mount or a right click dismounts.
/// </summary>
public class AnimalRide : Component
{
    public float ride_speed = 5f;
    public Transform? ride_root;
    public bool use_navmesh = true;

    public Character? character;
    public Selectable? select;
    public Animator? animator;
    public AnimalWild? wild;
    public float regular_speed;
    public bool default_avoid;
    public bool default_navmesh;
    public PlayerCharacter? rider;

    private static readonly LiveList<AnimalRide> _animals = new(static a => ref a._list_slot);
    private int _list_slot = -1;

    /// <summary>Every live rideable animal, in creation order.</summary>
    public static IReadOnlyList<AnimalRide> animal_list => _animals;

    private PlayerControlsMouse? _subscribed_mouse;
    private Character? _subscribed_character;

    protected override void Awake()
    {
        _animals.Add(this);
        character = GetComponent<Character>();
        select = GetComponent<Selectable>();
        wild = GetComponent<AnimalWild>();
        animator = GetComponentInChildren<Animator>(true);
        if (character != null)
        {
            regular_speed = character.move_speed;
            default_avoid = character.avoid_obstacles;
            default_navmesh = character.use_navmesh;
        }
        else Log.Error($"AnimalRide on {Name}: a rideable animal needs a Character beside it");
    }

    protected override void Start()
    {
        var mouse = PlayerControlsMouse.Get();
        if (mouse != null)
        {
            mouse.onClickFloor += OnClickFloor;
            mouse.onClickObject += OnClickObject;
            mouse.onHold += OnHold;
            mouse.onLongClick += OnLongClick;
            mouse.onRightClick += OnRightClick;
            _subscribed_mouse = mouse;
        }
        if (character != null) { character.onDeath += OnDeath; _subscribed_character = character; }
    }

    protected override void OnDestroy()
    {
        _animals.Remove(this);
        if (_subscribed_mouse != null)
        {
            var mouse = _subscribed_mouse;
            mouse.onClickFloor -= OnClickFloor;
            mouse.onClickObject -= OnClickObject;
            mouse.onHold -= OnHold;
            mouse.onLongClick -= OnLongClick;
            mouse.onRightClick -= OnRightClick;
            _subscribed_mouse = null;
        }
        if (_subscribed_character != null) { _subscribed_character.onDeath -= OnDeath; _subscribed_character = null; }
    }

    protected override void Update()
    {
        if ((TheGame.Get()?.IsPaused() ?? false) || !character.Exists() || character!.IsDead()) return;
        var c = character!;
        // A full-screen panel takes the keys: the mount then stands as its rider would.
        if (HasRider() && rider!.IsControlsEnabled())
        {
            var controls = PlayerControls.Get(rider.player_id);
            var yaw = TheCamera.Get()?.GetRotation() ?? Quaternion.Identity;
            var dir = Vector3.Transform(controls?.GetMove() ?? Vector3.Zero, yaw);
            var mouse = PlayerControlsMouse.Get();
            if (mouse != null && mouse.IsJoystickActive())
            {
                var j = mouse.GetJoystickDir();
                dir = Vector3.Transform(new Vector3(j.X, 0f, j.Y), yaw);
            }
            dir *= ride_speed;
            if (dir.Length() > 0.1f) c.DirectMoveToward(dir);
            else if (c.is_stuck) c.Stop();
        }
        if (animator.Exists() && animator!.Enabled)
        {
            var moving = c.IsMoving();
            animator.SetBool("Move", moving);
            animator.SetBool("Run", moving);
        }
    }

    // ------------------------------------------------------------ rider

    /// <summary>Takes a rider; nothing while it already has one.</summary>
    public void SetRider(PlayerCharacter? player)
    {
        if (HasRider() || !player.Exists() || !character.Exists()) return;
        rider = player;
        var c = character!;
        c.avoid_obstacles = false;
        c.move_speed = ride_speed;
        c.use_navmesh = use_navmesh;
        c.Stop();
        if (wild.Exists()) wild!.Enabled = false;
    }

    /// <summary>Lets its rider go and hands the body back to its own behaviour with the settings it was made with; a dead animal only lets go.</summary>
    public void StopRide()
    {
        if (rider == null) return;
        rider = null;
        if (!character.Exists() || character!.IsDead()) return;
        var c = character!;
        c.move_speed = regular_speed;
        c.avoid_obstacles = default_avoid;
        c.use_navmesh = default_navmesh;
        StopMove();
        if (wild.Exists()) wild!.Enabled = true;
    }

    public void StopMove()
    {
        if (character.Exists()) character!.Stop();
        if (animator.Exists())
        {
            animator!.SetBool("Move", false);
            animator.SetBool("Run", false);
        }
    }

    /// <summary>The rider dismounts, which lets this animal go in turn.</summary>
    public void RemoveRider()
    {
        if (!HasRider()) return;
        var ride = rider!.Riding;
        if (ride != null) ride.StopRide();
        else StopRide();
    }

    private bool HasRider()
    {
        if (rider != null && !rider.Exists()) StopRide();
        return rider != null;
    }

    // ------------------------------------------------------------ pointer

    public void OnClickFloor(Vector3 pos)
    {
        if (HasRider() && character.Exists()) character!.MoveTo(pos);
    }

    public void OnClickObject(Selectable selectable, Vector3 pos)
    {
        if (HasRider() && character.Exists() && selectable.Exists()) character!.MoveTo(selectable.GetPosition());
    }

    public void OnHold(Vector3 pos)
    {
        if (HasRider() && character.Exists() && !TheGame.IsMobile()) character!.DirectMoveTo(pos);
    }

    public void OnLongClick(Vector3 pos)
    {
        if (HasRider() && Vector3.Distance(pos, Transform.Position) < 2f) RemoveRider();
    }

    public void OnRightClick(Vector3 pos)
    {
        if (HasRider()) RemoveRider();
    }

    private void OnDeath()
    {
        if (animator.Exists()) animator!.SetTrigger("Death");
    }

    // ------------------------------------------------------------ queries

    public bool IsDead() => !character.Exists() || character!.IsDead();
    public bool IsMoving() => character.Exists() && character!.IsMoving();
    public Vector3 GetMove() => character.Exists() ? character!.GetMove() : Vector3.Zero;
    public Vector3 GetFacing() => character.Exists() ? character!.GetFacing() : Transform.Forward;
    public Character? GetCharacter() => character.Exists() ? character : null;
    public PlayerCharacter? GetRider() => rider.Exists() ? rider : null;

    /// <summary>Where the rider sits: the ride root, or the animal itself without one.</summary>
    public Vector3 GetRideRoot() => ride_root != null && ride_root.Owner.IsAlive ? ride_root.Position : Transform.Position;

    /// <summary>The animal strictly within range and nearest to pos, dead ones included; the earlier one wins ties.</summary>
    public static AnimalRide? GetNearest(Vector3 pos, float range = 999f)
    {
        AnimalRide? best = null;
        var min = range;
        foreach (var a in _animals)
        {
            if (!a.Exists()) continue;
            var d = Vector3.Distance(a.Transform.Position, pos);
            if (d < min) { min = d; best = a; }
        }
        return best;
    }

    public static IReadOnlyList<AnimalRide> GetAll() => _animals;
}
