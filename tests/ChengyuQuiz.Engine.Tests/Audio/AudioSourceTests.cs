using ChengyuQuiz.Engine.Audio;
using ChengyuQuiz.Engine.Hosting;
using ChengyuQuiz.Engine.Nodes;
using ChengyuQuiz.Engine.Platform.Audio;
using ChengyuQuiz.Engine.Testing;

namespace ChengyuQuiz.Engine.Tests.Audio;

/// <summary>The audio source component on the headless host, whose loop keeps the silent backend's time.</summary>
public sealed class AudioSourceTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly SilentAudioBackend _backend = new();
    private readonly IAudioClip _music = SilentAudioBackend.CreateClip("bg", 2f);
    private readonly IAudioClip _click = SilentAudioBackend.CreateClip("click", 0.25f);

    public AudioSourceTests() => _host.Loop.Audio = _backend;

    public void Dispose() => _host.Dispose();

    private AudioSource NewSource(string name = "Audio")
    {
        var source = new UiNode(name).AddComponent<AudioSource>();
        _host.RunFrames(1);
        return source;
    }

    private SilentAudioSource Backing(AudioSource source) => Assert.Single(_backend.Sources, s => s.Name == source.Node.Name);

    [Fact]
    public void SettingsMadeBeforeTheNodeIsAliveReachTheBackendsSourceWhenItIs()
    {
        var node = new UiNode("Hidden");
        node.SetActive(false);
        var source = node.AddComponent<AudioSource>();
        source.Clip = _music;
        source.Volume = 0.4f;
        source.Loop = true;
        Assert.Empty(_backend.Sources);

        node.SetActive(true);
        source.Play();

        var backing = Backing(source);
        Assert.Equal((_music, 0.4f, true), (backing.Clip, backing.Volume, backing.Loop));
        Assert.Equal(new SilentAudioEvent(SilentAudioAction.Play, _music, 0.4f, true), Assert.Single(backing.Events));
    }

    [Fact]
    public void AClipPlaysForItsLengthOnTheLoopsClock_ALoopingOneUntilStopped()
    {
        var once = NewSource("Once");
        once.Clip = _music;
        var looping = NewSource("Looping");
        looping.Clip = _music;
        looping.Loop = true;

        once.Play();
        looping.Play();
        _host.RunFor(1.5);
        Assert.True(once.IsPlaying);
        Assert.Equal(1.5f, once.Time, 0.001f);
        Assert.Equal(2f, once.ClipLength);

        _host.RunFor(1.0);
        Assert.False(once.IsPlaying);
        Assert.True(looping.IsPlaying);
        Assert.Equal(0.5f, looping.Time, 0.001f);

        looping.Stop();
        Assert.False(looping.IsPlaying);
        Assert.Equal(0f, looping.Time);
    }

    [Fact]
    public void PauseHoldsTheClipAndItsOneShots_UnPauseGoesOn()
    {
        var source = NewSource();
        source.Clip = _music;
        source.Play();
        source.PlayOneShot(_click);
        _host.RunFor(0.5);

        source.Pause();
        _host.RunFor(5);
        Assert.False(source.IsPlaying);
        Assert.Equal(0.5f, source.Time, 0.001f);

        source.UnPause();
        _host.RunFor(1);
        Assert.True(source.IsPlaying);
        Assert.Equal(1.5f, source.Time, 0.001f);
        Assert.Equal(
            [SilentAudioAction.Play, SilentAudioAction.OneShot, SilentAudioAction.Pause, SilentAudioAction.UnPause],
            Backing(source).Events.Select(e => e.Action));
    }

    [Fact]
    public void OneShotsPlayOverTheClipAtTheVolumeTimesTheirScale_MuteSilencesWithoutLosingTheVolume()
    {
        var source = NewSource();
        source.Volume = 0.5f;
        source.PlayOneShot(_click, 0.5f);
        source.PlayOneShot(_click);
        Assert.True(source.IsPlaying);

        source.Mute = true;
        source.PlayOneShot(_click);
        Assert.Equal(0f, Backing(source).Volume);
        Assert.Equal(0.5f, source.Volume);
        source.Mute = false;
        Assert.Equal(0.5f, Backing(source).Volume);

        Assert.Equal([0.25f, 0.5f, 0f], Backing(source).Events.Select(e => e.Volume));
        _host.RunFor(0.3);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void VolumeChangesEveryFrameReachTheBackendAndAreClamped()
    {
        var source = NewSource();
        var seen = new List<float>();
        foreach (var v in new[] { 0.1f, 0.2f, 1.7f, -3f, float.NaN })
        {
            source.Volume = v;
            _host.RunFrames(1);
            seen.Add(Backing(source).Volume);
        }

        Assert.Equal([0.1f, 0.2f, 1f, 0f, 0f], seen);
    }

    [Fact]
    public void DisablingOrDeactivatingStops_APlayOnAnInactiveSourceIsLoggedAndIgnored()
    {
        using var log = LogCapture.OnThisThread();
        var source = NewSource("Fx");
        source.Clip = _music;
        source.Play();
        source.Enabled = false;
        _host.RunFrames(1);
        Assert.False(source.IsPlaying);

        source.Play();
        source.PlayOneShot(_click);
        Assert.False(source.IsPlaying);
        Assert.Equal(2, log.Lines.Count(l => l.Message.Contains("AudioSource on 'Fx' cannot play", StringComparison.Ordinal)));

        source.Enabled = true;
        source.Play();
        source.Node.SetActive(false);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void PlayOnEnablePlaysEachTimeTheSourceComesAlive()
    {
        var node = new UiNode("Jingle");
        node.SetActive(false);
        var source = node.AddComponent<AudioSource>();
        source.Clip = _click;
        source.PlayOnEnable = true;

        node.SetActive(true);
        Assert.True(source.IsPlaying);
        node.SetActive(false);
        node.SetActive(true);
        Assert.Equal(2, Backing(source).PlayCount);
    }

    [Fact]
    public void DestroyingTheComponentReleasesTheBackendsSource()
    {
        var source = NewSource();
        source.Clip = _music;
        source.Play();
        var backing = Backing(source);

        source.Node.Destroy();
        _host.RunFrames(1);

        Assert.True(backing.IsReleased);
        Assert.False(backing.IsPlaying);
        Assert.Empty(_backend.Sources);
    }

    [Fact]
    public void ANewBackendOnTheLoopGetsAFreshSourceWithTheSameSettings()
    {
        var source = NewSource();
        source.Clip = _music;
        source.Volume = 0.3f;
        source.Play();
        var first = Backing(source);

        var device = new SilentAudioBackend();
        _host.Loop.Audio = device;
        source.Play();

        Assert.True(first.IsReleased);
        var second = Assert.Single(device.Sources);
        Assert.Equal((_music, 0.3f, true), (second.Clip, second.Volume, second.IsPlaying));
    }
}
