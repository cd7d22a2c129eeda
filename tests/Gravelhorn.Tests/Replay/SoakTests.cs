using System.Numerics;
using Cindervale;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Navigation;
using Gravelhorn.Engine.Rendering;
using Gravelhorn.Engine.UI;
using Xunit;
using static Gravelhorn.Tests.UI.UIFixture;

namespace Gravelhorn.Tests.Replay;

/// <summary>The random-input soak: it plays the same game from the same seed and stops at the first sign of a fault.</summary>
public class SoakTests : HostedTest
{
    private const string Scene = "PlayerTest";
    private static readonly Monkey.Options InputOnly = new() { Commands = false };

    [Fact]
    public void TheSameSeed_GivesTheSameInput_AnotherSeedOther()
    {
        static List<string> Play(int seed)
        {
            var m = new Monkey(seed, new Monkey.Options { Scenes = { "A", "B" } });
            var frames = new List<string>();
            var f = new InputFrame();
            for (int i = 0; i < 600; i++)
            {
                var commands = new List<string>();
                m.BeforeFrame(c => commands.Add($"{c.Kind}:{c.Text}"));
                m.Fill(f);
                frames.Add($"{string.Join(",", f.keys_held.Order())}|{string.Join(",", f.keys_pressed.Order())}|{f.mouse_position}|{string.Join("", f.mouse_held)}{string.Join("", f.mouse_pressed)}{string.Join("", f.mouse_released)}|{f.wheel}|{string.Join(";", f.touches)}|{f.gamepads[0].connected}{string.Join(",", f.gamepads[0].axes)}|{f.screen_width}x{f.screen_height}|{string.Join(" ", commands)}");
            }
            return frames;
        }
        var a = Play(11);
        Assert.Equal(a, Play(11));
        Assert.NotEqual(a, Play(12));
        // Six hundred frames reach every kind of input, and presses always come with the held state they imply.
        Assert.Contains(a, s => s.Contains("|True"));
        Assert.Contains(a, s => s.Split('|')[6].Length > 0);
    }

    [Fact]
    public void TheMonkey_ClicksTheInterfacesButtons_ThroughTheSnapshot()
    {
        Begin();
        var canvas = ScreenCanvas();
        var clicks = 0;
        var button = Image(canvas.Transform, "Big", new Vector2(-300, 0), new Vector2(200, 120)).Owner.AddComponent<Button>();
        button.onClick += () => clicks++;
        var monkey = new Monkey(3, InputOnly);
        Input.Source = monkey.Fill;
        try
        {
            for (int i = 0; i < 1200; i++) { monkey.BeforeFrame(_ => { }); GameLoop.Frame(1f / 60f); }
        }
        finally { Input.Source = null; }
        var buttonActions = monkey.Counts.FirstOrDefault(c => c.Key == "button").Value;
        Assert.True(buttonActions > 0);
        // Every button action lands on the only button; random taps may add a few.
        Assert.InRange(clicks, buttonActions, buttonActions + 10);
    }

    public enum Fault { ErrorLine, NonFinite, SlowFrame, SlowFrameEarly }

    [Theory]
    [InlineData(Fault.ErrorLine, "an error line", 40)]
    [InlineData(Fault.NonFinite, "a non-finite position", 44)]
    [InlineData(Fault.SlowFrame, "took", 80)]
    [InlineData(Fault.SlowFrameEarly, null, 0)]
    public void TheSoak_StopsAtTheFirstFault_AndSaysWhichFrame(Fault fault, string? message, int frame)
    {
        void Inject()
        {
            var n = Time.FrameCount;
            // The navigation bakes beside the first frames; a frame that may wait for it counts as the load, so the
            // bake is finished first (reading the mesh waits for it).
            if (n == 1) _ = NavMesh.Active;
            switch (fault)
            {
                case Fault.ErrorLine when n == 40: Log.Error("broken on purpose"); break;
                case Fault.NonFinite when n == 44: PlayerCharacter.GetFirst()!.Transform.Position = new Vector3(float.NaN, 0, 0); break;
                case Fault.SlowFrame when n == 78:
                case Fault.SlowFrameEarly when n == 30:
                    // A hitch two frames on (a routine resumes in the frame after the next).
                    Routines.Start(PlayerCharacter.GetFirst()!, Hitch());
                    break;
            }
        }
        GameLoop.FrameEnded += Inject;
        SoakResult result;
        try { result = Soak.Execute(Scene, 1, 120, null, InputOnly); }
        finally { GameLoop.FrameEnded -= Inject; }
        if (message == null)
        {
            // Within the first second of a scene a long frame is the load's, not a fault.
            Assert.Null(result.Failure);
            Assert.Equal(120, result.Frames);
            return;
        }
        Assert.Contains(message, result.Failure);
        Assert.Equal(frame, result.FailedFrame);
        Assert.Equal(frame, result.Frames);
    }

    private static IEnumerator<object?> Hitch()
    {
        yield return Wait.Frame;
        Thread.Sleep(150);
    }
}
