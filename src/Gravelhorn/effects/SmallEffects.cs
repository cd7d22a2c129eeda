using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Animation;
using Gravelhorn.Engine.Audio;
using Gravelhorn.Engine.Rendering;

namespace Gravelhorn;

/// <summary>Keeps an effect (falling leaves, rain) at the camera's focus, turned along the camera's facing.</summary>
public class CameraFX : Component
{
    protected override void LateUpdate()
    {
        var cam = TheCamera.Get();
        if (cam == null) return;
        Transform.Position = cam.GetTargetPos();
        var facing = cam.GetFacingFront();
        if (facing.LengthSquared() > 1e-10f) Transform.Rotation = MathX.LookRotation(facing, Vector3.UnitY);
    }
}

/// <summary>A temporary effect that removes its object after its lifetime.</summary>
public class SpawnFX : Component
{
    public float lifetime = 5f;

    protected override void Start() => Destroy(Owner, float.IsFinite(lifetime) ? Math.Max(lifetime, 0f) : 0f);
}

/// <summary>
/// An object shown or hidden by the world state (a bridge that appears once built, a rock slide cleared): the
/// visibility saved for its id wins, else it starts as authored.
/// </summary>
public class HideShowObject : Component
{
    public bool visible_at_start = true;
    public UniqueID? unique_id;

    protected override void Awake() => unique_id = GetComponent<UniqueID>();

    protected override void Start()
    {
        var pdata = PlayerData.Get();
        if (HasUID() && pdata != null && pdata.HasHiddenState(unique_id!.unique_id))
            Owner.SetActive(!pdata.IsObjectHidden(unique_id.unique_id));
        else Owner.SetActive(visible_at_start);
        if (!HasUID() && Time.TimeSinceStart < 0.1f)
            Log.Info("UID is empty on " + Owner.Name + ". It is required for HideShowObject");
    }

    public bool HasUID() => unique_id.Exists() && !string.IsNullOrEmpty(unique_id!.unique_id);

    /// <summary>Shows the object and writes that to the world state.</summary>
    public void Show() => unique_id?.Show();

    /// <summary>Hides the object and writes that to the world state.</summary>
    public void Hide() => unique_id?.Hide();
}

/// <summary>
/// Sounds and music from the events of the animation clips beside it: an event "PlaySound" or "PlayMusic" names
/// the sound in its argument ("sounds/step_wood"); "SetChannel" and "SetVolume" change what follows.
/// </summary>
public class PlayAudioAnim : Component, IAnimationEventReceiver
{
    public string channel = "animation";
    public float volume = 0.8f;

    public void PlaySound(AudioClip? clip) => TheAudio.Get()?.PlaySFX(channel, clip, volume, true);
    public void PlayMusic(AudioClip? clip) => TheAudio.Get()?.PlayMusic(channel, clip, volume, true);
    public void SetChannel(string value) => channel = value ?? "";
    public void SetVolume(float value) => volume = float.IsFinite(value) ? value : volume;

    public void OnAnimationEvent(AnimationEvent e)
    {
        switch (e.Function)
        {
            case "PlaySound": PlaySound(Clip(e)); break;
            case "PlayMusic": PlayMusic(Clip(e)); break;
            case "SetChannel": SetChannel(e.Argument); break;
            case "SetVolume":
                if (float.TryParse(e.Argument, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v)) SetVolume(v);
                else Log.Error($"{Owner.Name}: the animation event SetVolume in '{e.State}' needs a number, not '{e.Argument}'");
                break;
        }
    }

    private AudioClip? Clip(AnimationEvent e)
    {
        if (string.IsNullOrEmpty(e.Argument))
        {
            Log.Error($"{Owner.Name}: the animation event {e.Function} in '{e.State}' names no sound");
            return null;
        }
        return AudioClip.Load(e.Argument);
    }
}

/// <summary>A chest's lid swings open while the chest's storage panel shows, and shut when it closes.</summary>
public class ChestAnim : Component
{
    public const float OpenAngle = -90f;
    public const float Speed = 10f;

    /// <summary>The lid; it turns about its own x axis.</summary>
    public SceneObject? chest_lid;
    public SceneObject? chest_lid_outline;
    public Quaternion start_rot = Quaternion.Identity;
    public Selectable? select;

    /// <summary>Without an authored lid, the part of this name below the chest is the lid (a built model names it so).</summary>
    public string lid_name = "lid";

    protected override void Start()
    {
        select = GetComponent<Selectable>();
        if (!chest_lid.Exists() && lid_name.Length > 0)
            chest_lid = Owner.SelfAndDescendants().FirstOrDefault(o => o != Owner && o.Name == lid_name);
        if (chest_lid.Exists()) start_rot = chest_lid!.Transform.LocalRotation;
    }

    /// <summary>Whether the storage panel of this chest shows.</summary>
    public bool IsOpen()
    {
        if (!select.Exists()) return false;
        var uid = select!.GetUID();
        var panel = uid.Length > 0 ? ItemSlotPanel.Get(uid) : null;
        return panel != null && panel.IsVisible();
    }

    protected override void Update()
    {
        if (!select.Exists()) return;
        var target = IsOpen() ? MathX.Euler(OpenAngle, 0f, 0f) * start_rot : start_rot;
        var t = Speed * Time.DeltaTime;
        if (chest_lid.Exists()) Turn(chest_lid!.Transform, target, t);
        if (chest_lid_outline.Exists()) Turn(chest_lid_outline!.Transform, target, t);
    }

    // After the selectables' updates, which switch the outline on under the pointer.
    protected override void LateUpdate() => FollowLidOutline();

    // The selectable's generated hover outline is a set of copies frozen at the pose the parts had when it was made;
    // the copies of the lid's meshes take the lid's pose, so that the outline opens with it.
    private readonly List<(Transform part, Transform copy)> _lidCopies = new();
    private bool _paired;

    private void FollowLidOutline()
    {
        if (!_paired) PairLidCopies();
        if (_lidCopies.Count == 0 || !select!.outline.Exists() || !select.outline!.ActiveInHierarchy) return;
        foreach (var (part, copy) in _lidCopies)
        {
            if (!part.Owner.Exists() || !copy.Owner.Exists()) continue;
            // The first copy holds the others: they keep their own poses while it moves.
            _held.Clear();
            foreach (var child in copy.Children) _held.Add((child, child.Position, child.Rotation));
            copy.Position = part.Position;
            copy.Rotation = part.Rotation;
            foreach (var (child, position, rotation) in _held) { child.Position = position; child.Rotation = rotation; }
        }
    }

    private readonly List<(Transform child, Vector3 position, Quaternion rotation)> _held = new();

    private void PairLidCopies()
    {
        if (chest_lid_outline.Exists() || !chest_lid.Exists()) { _paired = true; return; }
        if (!select!.outline.Exists()) return; // not generated yet
        _paired = true;
        var copies = select.outline!.GetComponentsInChildren<MeshRenderer>(true).Where(r => r.outline && r.mesh != null).ToList();
        foreach (var part in chest_lid!.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (part.outline || part.mesh == null) continue;
            // The copy of this mesh nearest the part: made where the part stood.
            MeshRenderer? best = null;
            var bestDistance = float.MaxValue;
            foreach (var c in copies)
            {
                if (c.mesh != part.mesh) continue;
                var d = Vector3.DistanceSquared(c.Transform.Position, part.Transform.Position);
                if (d < bestDistance) { bestDistance = d; best = c; }
            }
            if (best == null) continue;
            copies.Remove(best);
            _lidCopies.Add((part.Transform, best.Transform));
        }
    }

    private static void Turn(Transform t, Quaternion target, float step) => t.LocalRotation = MathX.Slerp(t.LocalRotation, target, step);
}

/// <summary>Makes a flat picture (a decal, a sprite on the ground) take the shadows that fall on it.</summary>
public class SpriteShadow : Component
{
    protected override void Start()
    {
        if (GetComponent<MeshRenderer>() is { } r) r.receive_shadows = true;
    }
}

/// <summary>
/// An effect on an equipment model (sparks on a pickaxe, a swish on a sword) shown while the character wearing it
/// plays one animation, for that animation's duration.
/// </summary>
public class ItemAnimFX : Component
{
    public string anim = "";
    public SceneObject? fx;
    public EquipItem? item;

    private PlayerCharacter? _character;
    private Routine? _showing;

    protected override void Start()
    {
        if (fx.Exists()) fx!.SetActive(false);
        item = GetComponent<EquipItem>();
        _character = item.Exists() && item!.target.Exists() ? item.target!.GetCharacter() : null;
        _character ??= GetComponentInParent<PlayerCharacter>();
        if (_character != null) _character.onTriggerAnim += OnTriggerAnim;
    }

    protected override void OnDestroy()
    {
        if (_character != null) _character.onTriggerAnim -= OnTriggerAnim;
        _character = null;
    }

    private void OnTriggerAnim(string name, float duration)
    {
        if (name != anim || !fx.Exists()) return;
        StopRoutine(_showing);
        _showing = StartRoutine(Show(duration));
    }

    private IEnumerator<object?> Show(float duration)
    {
        fx!.SetActive(true);
        yield return Wait.Seconds(float.IsFinite(duration) ? Math.Max(duration, 0f) : 0f);
        if (fx.Exists()) fx.SetActive(false);
        _showing = null;
    }
}
