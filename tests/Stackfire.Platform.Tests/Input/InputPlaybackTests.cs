/*
 * Checks that a recorded run plays back exactly. A first engine is driven by a scripted finger
 * through InputRecorder, which hands one FrameInput per frame to Sink. A second engine gets those
 * frames through InputPlayback and takes each time step from NextDeltaTime. Seen writes down what
 * the game could read after each frame, and the two lists must match string for string.
 */
using System.Numerics;
using Stackfire.Platform.Input;
using Stackfire.Platform.Scenes;

namespace Stackfire.Platform.Tests.Input;

public sealed class InputPlaybackTests
{
    /// <summary>What the game reads each frame, written out so two runs can be compared.</summary>
    private static string Seen(Engine e) =>
        $"{e.Time.DeltaTime} {e.Input.ScreenWidth}x{e.Input.ScreenHeight} {e.Input.PointerPosition} " +
        $"{e.Input.PointerBegan}/{e.Input.PointerHeld}/{e.Input.PointerEnded} {e.Input.GetKey(Key.R)}{e.Input.GetKeyDown(Key.R)}{e.Input.GetKeyUp(Key.R)}";

    private sealed class Sink : IFrameInputSink
    {
        public List<FrameInput> Frames { get; } = [];
        public void Frame(in FrameInput input) => Frames.Add(input);
    }

    /// <summary>A driver underneath that pulls the other way every frame, as a built-in player would.</summary>
    private sealed class Contrary : IInputDriver
    {
        public int Polls { get; private set; }

        public void Poll(InputState state)
        {
            Polls++;
            state.Advance();
            // Flips the pointer on every poll and keeps R held, so anything leaking through
            // playback would make the two lists differ.
            state.SetPointer(Polls % 2 == 0, new Vector2(-1, -1));
            state.SetKey(Key.R, true);
        }
    }

    [Fact]
    public void Frames_recorded_from_a_scripted_finger_play_back_to_the_same_input_and_time_steps()
    {
        var steps = new[] { 0.016f, 0.017f, 0.033f, 0.001f, 0.016f, 0.02f, 0.016f, 0.5f, 0.016f, 0.016f };
        var recordedSeen = new List<string>();
        var sink = new Sink();
        using (var engine = new Engine())
        {
            var finger = new SyntheticInput();
            engine.InputDriver = new InputRecorder(finger, engine.Time, sink);
            for (var i = 0; i < steps.Length; i++)
            {
                // Actions are given before engine.Frame, so they belong to that frame. Frames 0,
                // 4, 6 and 9 add nothing and show how earlier input carries on.
                switch (i)
                {
                    case 1: finger.Press(new Vector2(10, 20)); break;
                    case 2: finger.MoveTo(new Vector2(30.5f, 40.25f)); break;
                    case 3: finger.Release(); finger.HoldKey(Key.R, true); break;
                    case 5: finger.Tap(new Vector2(7, 8)); finger.HoldKey(Key.R, false); break;
                    case 7: engine.Host.ScreenWidth = 720; engine.Host.ScreenHeight = 1280; break;
                    case 8: finger.QuickTap(new Vector2(50, 60)); break;   // down and up between two frames
                }
                engine.Frame(steps[i]);
                recordedSeen.Add(Seen(engine));
            }
        }
        Assert.Equal(steps.Length, sink.Frames.Count);
        // Step 7 was asked for as 0.5 but recorded as 1/3, so the recording holds the capped value
        // and not the raw one.
        Assert.Equal(1f / 3f, sink.Frames[7].DeltaTime);   // the engine's cap, as the game saw it

        var playedSeen = new List<string>();
        using (var engine = new Engine())
        {
            var contrary = new Contrary();
            var playback = new InputPlayback(contrary, engine, sink.Frames);
            engine.InputDriver = playback;
            // Read before each frame, because it gives the step that the coming frame must use;
            // null means the recording has run out.
            while (playback.NextDeltaTime is float dt)
            {
                engine.Frame(dt);
                playedSeen.Add(Seen(engine));
            }
            Assert.True(playback.Finished);
            Assert.Equal(steps.Length, contrary.Polls);   // the driver underneath still ran every frame
            Assert.Equal(0, playback.MismatchFrame);

            // The driver underneath still holds R here, so a false reading shows that playback
            // releases input at its end and does not hand over to that driver.
            engine.Frame(0.016f);   // past the end: the finger is lifted
            Assert.False(engine.Input.PointerHeld || engine.Input.GetKey(Key.R));
        }
        Assert.Equal(recordedSeen, playedSeen);
    }
}
