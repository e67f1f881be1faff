using OutOfSight.Game.Match;
using OutOfSight.Game.Tutorial;
using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Menus;

/// <summary>
/// A chalk note of the tutorial track: like a sticky note it settles along the road and notes the first human car
/// driving through it, but it does not curl; once such a car has passed and the note leaves the camera's view, the
/// camera's elimination volume wipes it (<see cref="EraseText"/>): the chalk text goes and a smudge stays.
/// </summary>
public class EraseChalkText : StickTrigger
{
    /// <summary>The chalk writing, and the wiped smudge shown in its place.</summary>
    public GameObject? contentObject;
    public GameObject? erasedChalkObject;
    [NonSerialized] public bool erased;

    /// <summary>A human car drove through the chalk: noted, without a curl.</summary>
    public override void DrivenThrough(Player car) => MarkDriven();

    /// <summary>Wipes the chalk: hides the note's text and shows the smudge.</summary>
    public void EraseText()
    {
        if (erased) return;
        erased = true;
        var note = stickScript?.gameObject ?? transform.parent?.gameObject ?? gameObject;
        var text = note.GetComponentInChildren<NoteText>();
        if (text != null) text.gameObject.SetActive(false);
        else contentObject?.SetActive(false);
        if (erasedChalkObject != null) erasedChalkObject.SetActive(true);
        else Log.Warning($"{name}: a chalk note without its wiped picture");
    }
}
