/*
 * Drives MusicManager through scene loads and through a fade during a race. The scene tests run
 * inside WithStoredVolume, which sets the preference first and restores it afterwards, and load
 * scenes of a small engine whose boot scene calls Build. The fade test instead adds a manager to a
 * running MatchScene. PlayerPrefs, AudioListener.volume and MusicManager.Instance are static, so
 * these tests share state and belong to the process-wide collection.
 */
using OutOfSight.Game.Audio;
using OutOfSight.Game.Match;
using OutOfSight.Game.Tests.Match;
using OutOfSight.Platform.Audio;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Storage;

namespace OutOfSight.Game.Tests.Sounds;

/// <summary>The persistent music manager: the stored master volume, the menu song at the menu's build index, the fade.</summary>
[Collection(TestCollections.ProcessWide)]
public sealed class MusicManagerTests
{
    /// <summary>
    /// One second of constant level, so a run of 1.5 s has to pass the loop point.
    /// </summary>
    private static readonly AudioClip song = AudioClip.Create("song", Enumerable.Repeat(0.3f, 44100).ToArray(), 1, 44100);

    /// <summary>Runs <paramref name="test"/> with "VolumePrefs" as given (null: missing) and puts the stored value back.</summary>
    private static void WithStoredVolume(float? stored, Action test)
    {
        var key = GameManager.VolumePrefsKey;
        // Remembered separately from the value, because a missing key must be deleted again
        // afterwards and not stored as whatever GetFloat returned.
        bool had = PlayerPrefs.HasKey(key);
        float before = PlayerPrefs.GetFloat(key);
        try
        {
            if (stored is { } v) PlayerPrefs.SetFloat(key, v);
            else PlayerPrefs.DeleteKey(key);
            test();
        }
        finally
        {
            if (had) PlayerPrefs.SetFloat(key, before);
            else PlayerPrefs.DeleteKey(key);
        }
    }

    private static MusicManager Build()
    {
        var go = new GameObject("Music");
        // Inactive until the song and volume are set, so the manager becomes active with its
        // fields filled in and an AudioSource beside it.
        go.SetActive(false);
        go.AddComponent<AudioSource>();
        var music = go.AddComponent<MusicManager>();
        music.menuSong = song;
        music.volumeOfMenuSong = 0.7f;
        go.SetActive(true);
        return music;
    }

    /// <summary>An engine with four scenes; the first builds the music manager.</summary>
    private static Engine FourScenes()
    {
        var engine = new Engine();
        // Registration order gives the build index: Boot 0, Splash 1, Menu 2, Race 3. The tests
        // load by these numbers, so a scene inserted in between shifts them.
        engine.Scenes.Register("Boot", _ => Build());
        engine.Scenes.Register("Splash", _ => { });
        engine.Scenes.Register("Menu", _ => { });
        engine.Scenes.Register("Race", _ => { });
        return engine;
    }

    [Theory]
    [InlineData(null, 0.5f)]
    [InlineData(0.2f, 0.2f)]
    [InlineData(1f, 1f)]
    public void EverySceneLoadSetsTheListenerToTheStoredVolume(float? stored, float heard)
    {
        WithStoredVolume(stored, () =>
        {
            using var engine = FourScenes();
            engine.Scenes.LoadScene(0);
            // Matters for the null case: the manager must write the default of 0.5 to the
            // preferences, not merely use it.
            Assert.True(PlayerPrefs.HasKey(GameManager.VolumePrefsKey));
            Assert.Equal(heard, PlayerPrefs.GetFloat(GameManager.VolumePrefsKey));
            Assert.Equal(heard, AudioListener.volume);
            Assert.Contains(engine.LogSink.Entries, e => e.Message == "setando o audio listener para o VolumePrefs");
            PlayerPrefs.SetFloat(GameManager.VolumePrefsKey, 0.3f);
            engine.RunFrames(1);
            // The Race scene builds nothing, so only the manager kept from Boot can apply the new
            // 0.3.
            engine.Scenes.LoadScene(3);
            engine.RunFrames(1);
            Assert.Equal(0.3f, AudioListener.volume);
        });
    }

    [Fact]
    public void MenuSongStartsAtTheMenusBuildIndexOnly()
    {
        WithStoredVolume(0.5f, () =>
        {
            using var engine = FourScenes();
            engine.Scenes.LoadScene(0);
            engine.RunFrames(1);
            var music = MusicManager.Instance;
            var source = music.audioSource!;
            Assert.False(source.isPlaying);
            engine.Scenes.LoadScene(1);
            engine.RunFrames(2);
            Assert.Same(music, MusicManager.Instance); // it survives the load
            Assert.False(source.isPlaying);
            // Ties the constant to the scene list above; if the two disagreed, the checks below
            // would test the wrong scene.
            Assert.Equal(MusicManager.MenuBuildIndex, engine.Scenes.IndexOf("Menu"));
            engine.Scenes.LoadScene("Menu");
            engine.RunFrames(2);
            Assert.True(source.isPlaying);
            Assert.Same(song, source.clip);
            Assert.True(source.loop);
            Assert.Equal(0.7f, source.volume);
            engine.RunSeconds(1.5f); // longer than the clip: it loops
            Assert.True(source.isPlaying);
        });
    }

    [Fact]
    public void ASecondMusicManagerRemovesItself()
    {
        WithStoredVolume(0.5f, () =>
        {
            using var engine = FourScenes();
            engine.Scenes.LoadScene(0);
            engine.RunFrames(1);
            var first = MusicManager.Instance;
            engine.Scenes.LoadScene(0); // the boot scene again builds another
            engine.RunFrames(2);
            // Counted after two frames, by which time the duplicate must be gone and the first
            // manager still be the instance.
            Assert.Single(GameObject.FindObjectsOfType<MusicManager>());
            Assert.Same(first, MusicManager.Instance);
        });
    }

    [Fact]
    public void FadeLowersTheSongToSilenceAndStopsTheRaceMusicWithItsFade()
    {
        using var scene = MatchScene.Build(humans: 1, bots: 1);
        scene.RunToGo();
        var race = scene.gm.musicGamePlaySoundEvent!;
        Assert.Equal(PlaybackState.Playing, race.State);
        var music = Build();
        scene.engine.RunFrames(1);
        music.audioSource!.clip = song;
        music.audioSource.loop = true;
        music.audioSource.volume = 0.8f;
        music.audioSource.Play();
        music.FadeMusicOut(1f);
        // The first step is taken inside the call itself: one hundredth of the starting volume,
        // 0.8 - 0.008 = 0.792, before a frame has run.
        Assert.Equal(0.792f, music.audioSource.volume, 4);
        Assert.Equal(PlaybackState.Stopping, race.State);
        scene.engine.RunFrames(30);
        // The fade is linear over its second: after 30 frames about half of 0.8 is left, near 0.4.
        Assert.InRange(music.audioSource.volume, 0.35f, 0.45f);
        scene.engine.RunSeconds(0.6f);
        Assert.Equal(0f, music.audioSource.volume);
        Assert.True(music.audioSource.isPlaying); // silent until the menu starts it again
        // The race music fades over its own time, not the one second passed above, hence the
        // longer wait for Stopped.
        scene.engine.RunSeconds(2.5f);
        Assert.Equal(PlaybackState.Stopped, race.State);
    }
}
