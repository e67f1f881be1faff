using OutOfSight.Game.Match;
using OutOfSight.Game.Menus;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Physics;

namespace OutOfSight.Game.Tutorial;

/// <summary>
/// The trigger volume of a sticky note. The first waypoint it meets (it is placed on one) turns it along the road and
/// picks the corner the note curls from; the first human car that drives through it peels the note off and, for an
/// ordered note, lets the tutorial go on. Bots drive over notes without touching them.
/// </summary>
public class StickTrigger : GameBehaviour
{
    [NonSerialized] public bool alreadyGotCheckPointRotation;
    [NonSerialized] public bool alreadyGotTrigged;
    [NonSerialized] public TutorialManager? tutorialManager;
    [NonSerialized] public StickScript? stickScript;

    protected override void Start()
    {
        tutorialManager = GetComponentInParent<TutorialManager>() ?? FindObjectOfType<TutorialManager>();
        stickScript = GetComponentInParent<StickScript>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(Tags.CheckPoint)) SettleOn(other.transform);
        else if (!alreadyGotTrigged && HumanCar(other) is { } car) DrivenThrough(car);
    }

    /// <summary>The car a collider belongs to when a person drives it; null for a bot or anything else.</summary>
    public static Player? HumanCar(Collider other)
    {
        if (!other.CompareTag(Player.Tag)) return null;
        var car = other.GetComponentInParent<Player>();
        return car != null && !car.IsBot ? car : null;
    }

    /// <summary>Lies along the waypoint the note was placed on, once.</summary>
    public void SettleOn(Transform waypoint)
    {
        if (alreadyGotCheckPointRotation) return;
        alreadyGotCheckPointRotation = true;
        transform.rotation = waypoint.rotation;
        stickScript ??= GetComponentInParent<StickScript>();
        stickScript?.SetPivotPoint(transform.eulerAngles.Y);
    }

    /// <summary>A human car drove through the note: it peels off.</summary>
    public virtual void DrivenThrough(Player car)
    {
        MarkDriven();
        var curl = stickScript?.GetComponentInChildren<CurlEf>();
        curl?.TurnStickNote(car.carDynamics?.speed ?? 0f);
    }

    /// <summary>Notes the drive-through and, for an ordered note, lets the tutorial go on.</summary>
    protected void MarkDriven()
    {
        alreadyGotTrigged = true;
        stickScript ??= GetComponentInParent<StickScript>();
        if (stickScript != null && stickScript.followAnOrder)
        {
            tutorialManager ??= FindObjectOfType<TutorialManager>();
            if (tutorialManager != null) tutorialManager.lastStickTrigged = true;
            else Log.Error($"{name}: an ordered note without a tutorial to tell");
        }
    }
}
