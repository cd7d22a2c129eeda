using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Audio;
using Gravelhorn.Engine.Rendering;
using Gravelhorn.Engine.UI;
using Xunit;

namespace Gravelhorn.Tests.Replay;

/// <summary>
/// What a device layer feeds the game comes through the one snapshot a replay can give back: the interface's pointer
/// and the full-screen state included; and what only a device knows (when a sound really ended) decides nothing.
/// </summary>
public class FrontEndSnapshotTests : HostedTest
{
    [Fact]
    public void TheInterfacesPointer_AndFullScreen_FollowTheSourcesSnapshot()
    {
        var frame = new InputFrame { screen_width = 800, screen_height = 600, mouse_position = new Vector2(100, 150), full_screen = true };
        // A tap shorter than a frame: down and up in one snapshot, never held.
        frame.mouse_pressed[0] = frame.mouse_released[0] = true;
        Input.Source = f => frame.CopyTo(f);
        GameLoop.Frame(1f / 60f);
        Assert.True(UIInput.WasPressed(PointerButton.Left) && UIInput.WasReleased(PointerButton.Left) && !UIInput.IsHeld(PointerButton.Left));
        Assert.Equal(new Vector2(100, 450), UIInput.Position); // y up
        Assert.True(Screen.FullScreen);
        Assert.Equal((800, 600), (Screen.Width, Screen.Height));

        // Captured, the interface's pointer is the screen's centre; the window left full screen.
        Input.CursorLocked = true;
        frame.mouse_pressed[0] = frame.mouse_released[0] = false;
        frame.full_screen = false;
        GameLoop.Frame(1f / 60f);
        Assert.Equal(new Vector2(400, 300), UIInput.Position);
        Assert.False(UIInput.WasPressed(PointerButton.Left));
        Assert.False(Screen.FullScreen);
    }

    private sealed class EndlessDevice : IAudioDevice
    {
        public void Play(AudioChannel channel) { }
        public void Stop(AudioChannel channel) { }
        public void VolumeChanged(AudioChannel channel) { }
        public bool IsPlaying(AudioChannel channel) => true;
    }

    [Fact]
    public void AClip_EndsByTheGamesClock_WhateverTheDeviceSays()
    {
        Sound.Device = new EndlessDevice();
        var ch = Sound.Channel(Sound.Music);
        ch.Play(AudioClip.Tone("track", 220f, 0.5f), loop: false);
        TestHost.Frames(20);
        Assert.True(ch.IsPlaying);
        TestHost.Frames(20);
        Assert.False(ch.IsPlaying);
    }
}
