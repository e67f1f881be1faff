/*
 * Checks that a stored master volume is limited to the range 0 to 1 when read, so 350 plays as 1
 * and -2 as 0.
 */
using OutOfSight.Game.Match;
using OutOfSight.Platform.Storage;

namespace OutOfSight.Game.Tests.Match;

[Collection("process-wide")]
public class StoredVolumeTests
{
    [Theory]
    [InlineData(0.3f, 0.3f)]
    [InlineData(350f, 1f)]
    [InlineData(-2f, 0f)]
    public void TheMasterVolumeIsHeldBetweenSilenceAndFull(float stored, float played)
    {
        bool had = PlayerPrefs.HasKey(GameManager.VolumePrefsKey);
        float before = PlayerPrefs.GetFloat(GameManager.VolumePrefsKey, GameManager.DefaultVolume);
        try
        {
            PlayerPrefs.SetFloat(GameManager.VolumePrefsKey, stored);
            Assert.Equal(played, GameManager.StoredVolume);
        }
        finally
        {
            // Preferences outlive the test, so the old value is restored; a key that did not exist
            // is deleted rather than saved with the default.
            if (had) PlayerPrefs.SetFloat(GameManager.VolumePrefsKey, before);
            else PlayerPrefs.DeleteKey(GameManager.VolumePrefsKey);
        }
    }
}
