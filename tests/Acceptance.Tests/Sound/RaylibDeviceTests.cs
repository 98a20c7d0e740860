using PlaySurface.Acceptance.Tests.Rendering;
using PlaySurface.Engine;
using PlaySurface.Engine.Audio;
using PlaySurface.Engine.Hosting;

namespace PlaySurface.Acceptance.Tests.Sound;

/// <summary>The raylib sound device, which is one per process like the window.</summary>
[Collection("RaylibWindow")]
public class RaylibDeviceTests
{
    [Fact]
    public void The_raylib_device_opens_or_falls_back_without_throwing()
    {
        using var host = HeadlessHost.Create(new SceneDescription[] { new DelegateScene(() => { }) });
        host.LoadScene(0);
        bool open = host.Context.Audio.TryOpenDevice(new RaylibAudioOutput());
        Assert.Equal(open, host.Context.Audio.DeviceOpen);
        Assert.True(host.Log.Contains(open ? "Audio: sound device open (raylib" : "Audio: no sound device"));
        var clip = AudioClip.Create("tone", new float[4410], 1, 44100);
        var s = new GameObject("speaker").AddComponent<AudioSource>(a => a.clip = clip);
        s.Play();
        host.RunFrames(10);
        Assert.False(s.isPlaying);                         // 0.1 s played out on the game's clock
        host.Quit();                                       // closes the device again
        Assert.False(host.Context.Audio.DeviceOpen);
    }
}
