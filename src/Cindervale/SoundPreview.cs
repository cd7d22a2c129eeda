/*
 * Plays a library sound on the audio device or writes it to a file, returning 0 on success, 2 for
 * an unusable name and 1 when the device or the write fails. Both paths resolve the name through
 * Find, which prints the miss itself. Play then has Pump call the device's Update until a
 * condition turns false, while Export works on the samples alone.
 */
using System.Diagnostics;
using Cindervale.Platform;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Audio;

namespace Cindervale;

/// <summary>Hears or writes one sound of the library without starting the game (tuning and checking sounds).</summary>
internal static class SoundPreview
{
    private const string Channel = "preview";

    public static int Play(string name, int frames)
    {
        if (name == "list") { foreach (var n in SoundLibrary.Names()) Console.WriteLine(n); return 0; }
        var clip = Find(name);
        if (clip == null) return 2;
        using var audio = RaylibAudio.TryInstall(warmUp: false);
        if (audio == null) { Console.Error.WriteLine("No audio device: nothing to play on."); return 1; }
        var channel = Sound.Channel(Channel);
        var clock = Stopwatch.StartNew();
        if (clip.Loops || frames >= 0)
        {
            // Negative frames set no limit, so a loop lasts two clip lengths; otherwise 90 frames
            // give 1.5 s.
            var seconds = frames >= 0 ? frames / 60.0 : 2.0 * clip.Length;
            channel.Play(clip, 1f, loop: clip.Loops);
            Pump(audio, () => clock.Elapsed.TotalSeconds < seconds);
        }
        else
        {
            // The takes only set the number of rounds; Play is handed the whole clip each time.
            foreach (var _ in clip.Takes)
            {
                channel.Play(clip, 1f);
                // The device's own answer: no game frames run here, so the game's clock stands still.
                Pump(audio, () => audio.IsPlaying(channel));
                var gap = clock.Elapsed.TotalSeconds + 0.25;
                Pump(audio, () => clock.Elapsed.TotalSeconds < gap);
            }
        }
        channel.Stop();
        Console.WriteLine($"Played '{name}' ({clip.Takes.Count} take(s), {clip.Length:F2} s{(clip.Loops ? ", loop" : "")})");
        return 0;
    }

    public static int Export(string name, string file)
    {
        var clip = Find(name);
        if (clip == null) return 2;
        var gap = new float[clip.SampleRate / 4];
        var parts = new List<float>();
        foreach (var take in clip.Takes)
        {
            parts.AddRange(take.Samples!);
            // A loop is written twice back to back, which puts its seam in the file; other takes
            // are each followed by silence.
            if (clip.Loops) parts.AddRange(take.Samples!);
            else parts.AddRange(gap);
        }
        try { File.WriteAllBytes(file, WaveFile.Encode(parts.ToArray(), clip.SampleRate)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Cannot write {file}: {e.Message}");
            return 1;
        }
        Console.WriteLine($"Wrote '{name}' to {file}");
        return 0;
    }

    private static AudioClip? Find(string name)
    {
        // Get is called only for listed names, and a null from it is reported like an unknown
        // name.
        var clip = SoundLibrary.Names().Contains(name) ? SoundLibrary.Get(name) : null;
        if (clip == null) Console.Error.WriteLine($"No usable sound '{name}'. Sounds: {string.Join(", ", SoundLibrary.Names())}");
        return clip;
    }

    private static void Pump(RaylibAudio audio, Func<bool> keepGoing)
    {
        // Tested before the first update, so a limit of 0 frames goes straight on to Stop.
        while (keepGoing())
        {
            audio.Update();
            Thread.Sleep(16);
        }
    }
}
