using System.Collections;
using Toolkit;

namespace Duovel;

/// <summary>
/// An object that shows and hides with a fade of every drawn element below it. The starting
/// alphas are kept in a table, so elements with a partial transparency of their own end exactly
/// where they started; an element that appears in mid-fade joins the fade from then on.
/// </summary>
public class Fade : FadeIn
{
    /// <summary>Shown for the duration of every fade of this object (it blocks taps meanwhile).</summary>
    public SceneObject? Overlay;

    private readonly Dictionary<Graphic, float> _alphas = new(ReferenceEqualityComparer.Instance);
    // What the fade last wrote into each element: an element whose alpha differs from it was set
    // by someone else meanwhile (a picture that arrived and fades in on its own), and that value
    // is its own alpha from then on, the one the fade ends at.
    private readonly Dictionary<Graphic, float> _written = new(ReferenceEqualityComparer.Instance);
    private const float Tolerance = 0.75f / 255f;
    private readonly List<Graphic> _graphics = new();
    private Routine? _routine;
    private bool _fadingOut;
    // While it fades out the object lets taps through to what shows beneath it (the screen that
    // replaces it): a hand that taps right after a switch means the new screen, not the old one.
    private CanvasGroup? _passThrough;
    private bool _blockedBefore;

    /// <summary>The object is active in the tree (also while it fades out).</summary>
    public bool isActive => SceneObject != null && SceneObject.ActiveInHierarchy;

    /// <summary>A fade routine is under way.</summary>
    public bool isFading => _routine != null;

    /// <summary>The object is on its way out: it is still drawn, but hidden once the fade ends.</summary>
    public bool isFadingOut => _fadingOut;

    /// <summary>
    /// Shows or hides the object; with a duration above 0 it fades. Showing an object that is
    /// fading out keeps it: the fade stops and every element gets its own alpha back.
    /// </summary>
    public virtual void SetActive(bool active, float fadeDuration)
    {
        if (active)
        {
            if (SceneObject.ActiveInHierarchy)
            {
                if (_fadingOut) StopFade();
                return;
            }
            SceneObject.SetActive(true);
            if (fadeDuration > 0 && IsShown) BeginFade(fadeIn: true, fadeDuration);
            return;
        }
        if (!SceneObject.ActiveInHierarchy || _fadingOut) return;
        if (fadeDuration > 0 && IsShown)
        {
            BeginFade(fadeIn: false, fadeDuration);
            return;
        }
        StopFade();
        SceneObject.SetActive(false);
    }

    /// <summary>Ends a fade at once: every element gets its recorded alpha back, the object stays as it is.</summary>
    public void StopFade()
    {
        if (_routine == null) return;
        StopRoutine(_routine);
        _routine = null;
        _fadingOut = false;
        TakeTaps();
        RestoreAlphas();
        Overlay?.SetActive(false);
    }

    private void PassTaps()
    {
        if (_passThrough != null) return;
        _passThrough = GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();
        _blockedBefore = _passThrough.BlocksRaycasts;
        _passThrough.BlocksRaycasts = false;
    }

    private void TakeTaps()
    {
        if (_passThrough == null) return;
        if (!_passThrough.IsDestroyed) _passThrough.BlocksRaycasts = _blockedBefore;
        _passThrough = null;
    }

    private void BeginFade(bool fadeIn, float duration)
    {
        // A fade that replaces one under way keeps the table of the first, so the alphas it
        // records are the elements' own and not the half-faded ones.
        if (_routine != null) StopRoutine(_routine);
        else
        {
            _alphas.Clear();
            _written.Clear();
        }
        _fadingOut = !fadeIn;
        if (_fadingOut) PassTaps();
        else TakeTaps();
        _routine = null;
        _routine = StartRoutine(Run(fadeIn, duration));
    }

    private IEnumerator Run(bool fadeIn, float duration)
    {
        float t = 0f;
        Overlay?.SetActive(true);
        while (t < duration)
        {
            float k = fadeIn ? t / duration : 1f - t / duration;
            _graphics.Clear();
            CollectShown(SceneObject, _graphics);
            foreach (var g in _graphics)
            {
                var own = Own(g);
                SetAlpha(g, own * k);
                _written[g] = GetAlpha(g);
            }
            _graphics.Clear();
            t += Time.deltaTime;
            yield return null;
        }
        _routine = null;
        RestoreAlphas();
        Overlay?.SetActive(false);
        if (_fadingOut)
        {
            _fadingOut = false;
            SceneObject.SetActive(false);
        }
        TakeTaps();
    }

    // Elements the fade never touched (inactive all along) keep whatever alpha they have.
    private void RestoreAlphas()
    {
        foreach (var g in _alphas.Keys.ToList())
            if (!g.IsDestroyed) SetAlpha(g, Own(g));
        _alphas.Clear();
        _written.Clear();
    }

    // The element's own alpha: recorded when the fade first met it, or what someone else set since.
    private float Own(Graphic g)
    {
        float now = GetAlpha(g);
        if (!_alphas.TryGetValue(g, out var own) || (_written.TryGetValue(g, out var wrote) && MathF.Abs(now - wrote) > Tolerance))
            _alphas[g] = own = now;
        return own;
    }

    protected override void OnHide()
    {
        base.OnHide();
        // Hidden from outside in mid-fade (a parent went away): the routine has stopped with the
        // elements half faded, so finish the fade's work now. A fade-out completes its hide.
        if (_routine == null) return;
        _routine = null;
        RestoreAlphas();
        Overlay?.SetActive(false);
        if (_fadingOut)
        {
            _fadingOut = false;
            SceneObject.SetActive(false);
        }
        TakeTaps();
    }

    private static void CollectShown(SceneObject o, List<Graphic> into)
    {
        if (!o.ActiveInHierarchy) return;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Graphic g && g.IsShown) into.Add(g);
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) CollectShown(children[i], into);
    }
}
