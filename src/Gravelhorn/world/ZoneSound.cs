using Gravelhorn.Engine;
using Gravelhorn.Engine.Audio;

namespace Gravelhorn;

/// <summary>
/// A sound of a place: when the player walks into the zone beside it, the clip plays once (a wolf's howl at the edge
/// of its forest), at most every <see cref="cooldown"/> real seconds, and with <see cref="night_only"/> only by night.
/// </summary>
public class ZoneSound : Component
{
    public AudioClip? clip;
    public string channel = "zone";
    public float volume = 0.7f;
    public float cooldown = 90f;
    public bool night_only;

    public Zone? zone;
    /// <summary>Time since start when it last played; it may play at once.</summary>
    public float last_played = float.NegativeInfinity;

    protected override void Awake()
    {
        zone = GetComponent<Zone>();
        if (zone == null) Log.Error($"ZoneSound on {Owner.Name}: it needs a Zone beside it");
        else zone.onEnter += OnEnter;
    }

    protected override void OnDestroy()
    {
        if (zone != null) zone.onEnter -= OnEnter;
    }

    private void OnEnter(PlayerCharacter? player)
    {
        if (player == null || clip == null) return;
        if (night_only && TheGame.Get()?.IsNight() != true) return;
        var now = Time.TimeSinceStart;
        if (now - last_played < cooldown) return;
        last_played = now;
        TheAudio.SFX(channel, clip, volume);
    }
}
