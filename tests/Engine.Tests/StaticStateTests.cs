/*
 * Dirties the engine's static state in many places, calls Scene.Reset once, and checks that each
 * value is back at its default while the host's platform stays. New static state that a reset must
 * clear needs both a change before the call and a check after it.
 */
using Engine;

namespace Engine.Tests;

public sealed class StaticStateTests : EngineTest
{
    [Fact]
    public void A_reset_puts_the_engine_s_class_level_state_back_and_keeps_the_host_s_platform()
    {
        float tweened = 0;
        Tween.To(() => tweened, v => tweened = v, 1, 10);
        Host.SetKey(Key.Space, true);
        // Moves the frame count and clock off zero, so the checks below prove a real reset.
        Host.Step();
        Screen.SleepTimeout = Screen.NeverSleep;
        CrashReport.SetDebug(true);
        CrashReport.Init("app-id");
        Engine.Application.Quit(4);
        Host.Platform = Host.Platform with { RuntimePlatform = RuntimePlatform.Android };

        Scene.Reset();

        Assert.Empty(Scene.Roots);
        Assert.Equal(0, Tween.RunningCount);
        Assert.Equal(0, Time.FrameCount);
        Assert.Equal(0, Time.SinceStart);
        Assert.False(Input.GetKey(Key.Space));
        Assert.Equal(Screen.SystemSetting, Screen.SleepTimeout);
        Assert.False(CrashReport.Initialised);
        Assert.False(CrashReport.Debug);
        Assert.Equal("", CrashReport.AppId);
        Assert.False(Engine.Application.QuitRequested);
        Assert.Equal(0, Engine.Application.ExitCode);
        // The platform belongs to the host, so the change made above must survive.
        Assert.Equal(RuntimePlatform.Android, Engine.Application.Platform);
    }
}
