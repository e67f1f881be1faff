using OutOfSight.Platform.Core;
using OutOfSight.Platform.Ui;

namespace OutOfSight.Game.Match;

/// <summary>The row of integrity bars of a mission, one per car, made by each car's HUD at the race start.</summary>
public class IntegrityOfPlayersHolder : GameBehaviour
{
    /// <summary>Template of one integrity bar (a progress bar with its percentage text).</summary>
    public GameObject? IntegrityOfPlayerPrefab;
    [NonSerialized] public List<ProgressBar> playersIntegritiesProgressorList = new();

    protected override void OnEnable() => ClearIntegrities();

    /// <summary>Removes every integrity bar.</summary>
    public void ClearIntegrities()
    {
        foreach (var bar in playersIntegritiesProgressorList) if (bar != null) Destroy(bar.gameObject);
        playersIntegritiesProgressorList.Clear();
    }
}
