using System.Collections;
using System.Numerics;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Scheduling;
using OutOfSight.Platform.Ui;

namespace OutOfSight.Game.Hud;

/// <summary>
/// Makes a HUD text pop: it grows and rises for <c>timeGrowing</c>, then settles to a final size and height in the
/// same time. One effect at a time; a request while one runs is dropped.
/// </summary>
public class TextSFX : GameBehaviour
{
    [NonSerialized] public RectTransform? thisTextTransform;
    [NonSerialized] public bool sfxInAction;
    /// <summary>Where the running effect ends: height and scale.</summary>
    [NonSerialized] private float endHeight, endScale;

    protected override void OnEnable()
    {
        if (thisTextTransform == null) SetThisTextTransform();
        EnsurePulsing();
    }

    /// <summary>Switching the text off stops its effect: the text takes the effect's final size and height at once, so
    /// that it is neither left enlarged nor deaf to the next request.</summary>
    protected override void OnDisable()
    {
        if (!sfxInAction) return;
        if (thisTextTransform != null) Apply(thisTextTransform, endHeight, endScale);
        sfxInAction = false;
    }

    /// <summary>The text widget's rectangle among this object and its children, else this object's own.</summary>
    public void SetThisTextTransform()
    {
        var text = GetComponentInChildren<Text>();
        thisTextTransform = text != null ? text.rectTransform : RectTransform.Of(gameObject);
    }

    // The running effect: its text, start height and scale, offsets, length, stage (growing, then settling) and clock.
    // One routine, started when the text is enabled, moves it every frame, so that a pulse makes nothing new.
    [NonSerialized] private RectTransform? pulsed;
    [NonSerialized] private float y0, s0, maxY, finalY, maxScale, finalScale, length, clock;
    [NonSerialized] private bool settling;
    [NonSerialized] private int startFrame = -1;
    [NonSerialized] private Coroutine? pulsing;

    private void EnsurePulsing()
    {
        if (pulsing is { IsRunning: true }) return;
        pulsing = StartCoroutine(PulseEveryFrame());
    }

    public void StartTextSFX(float maxYOffset, float finalYOffset, float maxScaleOffset, float finalScaleOffset, float timeGrowing)
    {
        if (sfxInAction || !gameObject.activeInHierarchy) return;
        EnsurePulsing();
        sfxInAction = true;
        if (thisTextTransform == null) SetThisTextTransform();
        pulsed = thisTextTransform!;
        y0 = pulsed.localPosition.Y;
        s0 = pulsed.transform.localScale.X;
        maxY = maxYOffset; finalY = finalYOffset; maxScale = maxScaleOffset; finalScale = finalScaleOffset;
        length = timeGrowing;
        endHeight = y0 + finalYOffset;
        endScale = s0 + finalScaleOffset;
        settling = false;
        clock = 0f;
        startFrame = Time.FrameCount;
        Advance(first: true);
    }

    private IEnumerator PulseEveryFrame()
    {
        while (true)
        {
            yield return null;
            if (sfxInAction && startFrame != Time.FrameCount) Advance(first: false);
        }
    }

    // One frame of the effect: grows and rises for its length, then settles in the same time, then takes the end values.
    private void Advance(bool first)
    {
        var rt = pulsed!;
        if (!settling)
        {
            if (!first) clock += Time.DeltaTime;
            if (clock < length) { Apply(rt, y0 + clock / length * maxY, s0 + clock / length * maxScale); return; }
            settling = true;
            clock = length;
            first = true;
        }
        if (!first) clock -= Time.DeltaTime;
        if (clock > 0f)
        {
            float k = 1f - clock / length;
            Apply(rt, y0 + maxY - (maxY - finalY) * k, s0 + maxScale - (maxScale - finalScale) * k);
            return;
        }
        Apply(rt, endHeight, endScale);
        sfxInAction = false;
    }

    private static void Apply(RectTransform rt, float height, float scale)
    {
        var p = rt.localPosition;
        rt.localPosition = new Vector2(p.X, height);
        rt.transform.localScale = new Vector3(scale, scale, rt.transform.localScale.Z);
    }
}
