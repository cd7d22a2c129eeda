using Gravelhorn.Engine;
using Gravelhorn.Engine.Audio;

namespace Gravelhorn;

/// <summary>
/// A looping sound of the surroundings heard between two hours of the clock (birds by day, crickets by night,
/// across midnight when <c>to_hour</c> is the smaller), faded in and out over <c>fade_hours</c> at both ends. It
/// plays on an effects channel of the scene's audio, so the effects volume scales it; paused or not it goes on.
/// </summary>
public class AmbientLoop : Component
{
    public AudioClip? clip;
    public string channel = "ambient";
    public float volume = 0.4f;
    public float from_hour = 5f;
    public float to_hour = 19.5f;
    public float fade_hours = 1f;

    private float _heard = -1f;

    protected override void Update()
    {
        var audio = TheAudio.Get();
        if (audio == null || clip == null) return;
        var vol = volume * Level(PlayerData.Get()?.day_time ?? 12f);
        if (vol <= 0.001f)
        {
            if (_heard > 0f) audio.StopSFX(channel);
            _heard = 0f;
            return;
        }
        // The volume follows in steps a listener cannot tell apart, not every frame.
        if (MathF.Abs(vol - _heard) < 0.002f && audio.GetChannel(channel)?.IsPlaying == true) return;
        audio.PlayLoop(channel, clip, vol);
        _heard = vol;
    }

    protected override void OnDisable()
    {
        if (_heard > 0f) TheAudio.Get()?.StopSFX(channel);
        _heard = -1f;
    }

    /// <summary>How much of the volume is heard at an hour: 0 outside the hours, rising to 1 over the fade.</summary>
    public float Level(float hour)
    {
        var span = Wrap(to_hour - from_hour);
        var into = Wrap(hour - from_hour);
        if (span <= 0f || into >= span) return 0f;
        if (fade_hours <= 0f) return 1f;
        return Math.Clamp(MathF.Min(into, span - into) / fade_hours, 0f, 1f);
    }

    private static float Wrap(float hours) => ((hours % 24f) + 24f) % 24f;
}
