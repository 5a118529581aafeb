using System.Collections;
using System.Numerics;
using Engine;
using Velkor.UI;

/// <summary>The on-screen hand pointer: shows where the finger touches, follows the drag, hides when it lifts.</summary>
public class HandForCreative : Component
{
    [SerializeField]
    internal Animator? _handAnimator;

    internal Coroutine? _hideCoroutine;

    public void Deactivate()
    {
        // While a hide is pending, further calls neither restart its delay nor start a second one.
        if (_hideCoroutine is null)
        {
            _hideCoroutine = StartCoroutine(DiactivateCoroutine());
        }
    }

    protected override void OnEnable()
    {
        Hand?.SetActive(false);
        TouchController.OnTouchStarted += TouchController_OnTouchStarted;
        TouchController.OnTouchEnded += TouchController_OnTouchEnded;
        TouchController.OnDragged += TouchController_OnDragged;
    }

    protected override void OnDisable()
    {
        // The events are static and would otherwise keep calling this hand after it is disabled.
        TouchController.OnTouchStarted -= TouchController_OnTouchStarted;
        TouchController.OnTouchEnded -= TouchController_OnTouchEnded;
        TouchController.OnDragged -= TouchController_OnDragged;
    }

    private GameObject? Hand => _handAnimator?.gameObject;

    /// <summary>The hand shows now.</summary>
    public bool IsShown => Hand is { ActiveSelf: true };

    private void TouchController_OnTouchStarted(Vector3 screenPosition)
    {
        // One hand at a time: while a lesson's hand shows what to do, the finger's own hand stays away.
        if (TutorialController.IsGuiding)
        {
            Hand?.SetActive(false);
            return;
        }

        if (Hand is { ActiveSelf: false } hand)
        {
            hand.SetActive(true);
            _handAnimator!.SetTrigger("Click");
        }

        Place(screenPosition);
    }

    private void TouchController_OnDragged(Vector3 screenPosition) => Place(screenPosition);

    private void TouchController_OnTouchEnded(Vector3 screenPosition) => Deactivate();

    /// <summary>Canvas units are screen pixels divided by the root canvas's scale factor.</summary>
    private void Place(Vector3 screenPosition)
    {
        if (Hand?.RectTransform is not { } rect)
        {
            return;
        }

        float f = ScaleFactor();
        // With a scale factor of 2, a touch at pixel (600, 400) anchors the hand at (300, 200).
        rect.AnchoredPosition = new Vector2(screenPosition.X / f, screenPosition.Y / f);
    }

    private float ScaleFactor()
    {
        var canvas = GUIManager.Instance?.RootCanvas;
        if (canvas is null || !canvas.IsAlive)
        {
            // Without a screen manager the hand's own root canvas serves.
            canvas = gameObject.GetComponentInParent<Canvas>();
            // The nearest canvas may be nested, so the climb continues from its parent until a
            // root canvas or nothing is found.
            while (canvas is not null && !canvas.IsRootCanvas)
            {
                canvas = canvas.transform.Parent?.gameObject.GetComponentInParent<Canvas>();
            }
        }

        return canvas?.ScaleFactor ?? 1f;
    }

    private IEnumerator DiactivateCoroutine()
    {
        _handAnimator?.SetTrigger("Up");
        yield return new WaitForSeconds(0.5f);
        Hand?.SetActive(false);
        // Cleared last, so that the next touch end can start a new hide.
        _hideCoroutine = null;
    }
}
