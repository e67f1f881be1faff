/*
 * Opens a real Raylib window, attaches its devices to an engine and checks that frames poll the
 * input device until Detach. The window must be open before Attach, and the devices are detached
 * before it closes.
 */
using OutOfSight.Platform.Audio;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Inputs;
using Rl = Raylib_cs.Raylib;

namespace OutOfSight.Platform.Raylib.Tests.Input;

[Collection(TestCollections.Window)]
public sealed class WindowDevicesTests
{
    [WindowFact]
    public void AttachedWindowDevicesArePolledEveryFrame()
    {
        using var engine = new Engine();
        Assert.True(RaylibWindow.TryOpen(320, 200, "devices", 0, out var why), why);
        try
        {
            RaylibDevices.Attach(engine);
            RaylibDevices.Attach(engine); // a second attach changes nothing
            var device = RaylibDevices.InputDeviceOf(engine);
            Assert.NotNull(device);
            for (int i = 0; i < 5; i++)
            {
                Rl.BeginDrawing();
                engine.Frame(1f / 60f);
                Rl.EndDrawing();
            }
            // Five frames give exactly five polls even though Attach ran twice.
            Assert.Equal(5, device!.Polls);
            Assert.Equal(new[] { "", "", "", "" }, OutOfSight.Platform.Inputs.Input.GetJoystickNames());
            Assert.False(engine.GetSystem<PlayerControls>().Player(0).Left);
            var audio = engine.GetSystem<AudioSystem>();
            // A machine may have no usable sound device, so the two views need only agree on
            // whether an output exists.
            Assert.Equal(RaylibDevices.AudioOutputOf(engine) != null, audio.Output != null);
            RaylibDevices.Detach(engine);
            Assert.Null(audio.Output);
            Assert.Null(RaylibDevices.InputDeviceOf(engine));
            engine.RunFrames(1);
            // The reference taken before Detach shows that a further frame no longer polls the
            // device.
            Assert.Equal(5, device.Polls);
        }
        finally
        {
            // Repeats the Detach above on success, and covers an assertion failing before it.
            RaylibDevices.Detach(engine);
            RaylibWindow.Close();
        }
    }
}
