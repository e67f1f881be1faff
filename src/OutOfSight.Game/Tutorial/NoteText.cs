using OutOfSight.Platform.Core;
using OutOfSight.Platform.Rendering;

namespace OutOfSight.Game.Tutorial;

/// <summary>
/// The text of a note, written on the track itself: a flat stroke-font mesh on this object's renderer, laid out to fill
/// a box of <see cref="boxWidth"/> × <see cref="boxHeight"/> units. Setting <see cref="text"/> rebuilds the mesh; a
/// character the font lacks is drawn as a gap and reported once.
/// </summary>
public class NoteText : GameBehaviour
{
    public float boxWidth = 15f;
    public float boxHeight = 13f;
    public float strokeWidth = 1.05f;

    [NonSerialized] private string current = "";
    [NonSerialized] private MeshRenderer? meshRenderer;

    public string text
    {
        get => current;
        set
        {
            value ??= "";
            current = value;
            foreach (var c in value)
                if (!StrokeFont.Draws(c)) { Log.Warning($"{name}: the note font has no '{c}' in \"{value}\"; it is left as a gap"); break; }
            meshRenderer ??= GetComponent<MeshRenderer>();
            if (meshRenderer == null) { Log.Error($"{name}: a note text without a renderer cannot show \"{value}\""); return; }
            meshRenderer.mesh = StrokeFont.Build(value, boxWidth, boxHeight, strokeWidth);
        }
    }
}
