using System.Collections;
using System.Numerics;
using OutOfSight.Platform.Core;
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

    public void StartTextSFX(float maxYOffset, float finalYOffset, float maxScaleOffset, float finalScaleOffset, float timeGrowing)
    {
        if (sfxInAction || !gameObject.activeInHierarchy) return;
        StartCoroutine(TextSFXRoutine(maxYOffset, finalYOffset, maxScaleOffset, finalScaleOffset, timeGrowing));
    }

    public IEnumerator TextSFXRoutine(float maxYOffset, float finalYOffset, float maxScaleOffset, float finalScaleOffset, float timeGrowing)
    {
        sfxInAction = true;
        if (thisTextTransform == null) SetThisTextTransform();
        var rt = thisTextTransform!;
        float y0 = rt.localPosition.Y;
        float s0 = rt.transform.localScale.X;
        float T = timeGrowing;
        endHeight = y0 + finalYOffset;
        endScale = s0 + finalScaleOffset;
        for (float t = 0f; t < T; t += Time.DeltaTime)
        {
            Apply(rt, y0 + t / T * maxYOffset, s0 + t / T * maxScaleOffset);
            yield return null;
        }
        for (float t = T; t > 0f; t -= Time.DeltaTime)
        {
            float k = 1f - t / T;
            Apply(rt, y0 + maxYOffset - (maxYOffset - finalYOffset) * k, s0 + maxScaleOffset - (maxScaleOffset - finalScaleOffset) * k);
            yield return null;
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
