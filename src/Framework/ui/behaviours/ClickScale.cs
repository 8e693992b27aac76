using System.Numerics;
using QuilScript;
using QuilWin;
using QuilWin.Events;
using Tessaro.Engine;

#pragma warning disable IDE0130 // behaviours are found by name in this namespace
namespace Behaviors;
#pragma warning restore IDE0130

/// <summary>
/// Press feedback for a clickable element: a finger going down on it swells it (elastic) with a sound; lifted
/// inside, the element settles back, a confirmation sound plays and only then its click fires; a finger that
/// slides away (or starts its scroll area scrolling) cancels the press. The element's click dispatcher is put
/// in manual mode and fired from here. From the release until the click the touch input is locked under
/// "clickScale"; the lock is dropped as soon as that release can no longer end in a click (its sequence
/// killed or paused, the behaviour disabled or destroyed), so the touch input never stays locked.
/// </summary>
public class ClickScale : QLWAbstractBehaviour
{
    public const string LockId = "clickScale";
    public const string PinkChildName = "NewElementPink";

    public enum ClickScaleAnimationState
    {
        None = 0,
        OnPress = 1,
        OnPressAnimOver = 2,
        OnRelease = 3,
    }

    /// <summary>Sound id played when the press begins.</summary>
    public string SoundToPlayOnStartHoverAnimation = "UI_GenStartHover";

    /// <summary>Sound id played just before the click fires.</summary>
    public string SoundToPlayOnValidate = "UI_GenSelect";

    /// <summary>The current touch is still a press candidate.</summary>
    public bool isTouched;

    private bool _clickScaleIsAnimating;
    private bool _clickWasRequested;
    private Sequence? _originalSequence;
    private ClickScaleAnimationState _state;
    private Rect _elementRect;
    private BaseClickScaleAnimation? _custom;
    private Vector3 _touchStartPos;
    private ClickDispatcher? _clickDispatcher;
    private TouchHooks? _hooks;
    private Action? _onSwellEnd, _onClick, _onSequenceKilled, _onAnimationEndNextFrame;
    private Action? _pendingCallback, _releaseStep;

    /// <summary>The press state.</summary>
    public ClickScaleAnimationState State => _state;

    /// <summary>True while this behaviour holds the input lock "clickScale".</summary>
    public bool HoldsLock => _clickWasRequested;

    /// <summary>The animation component in use.</summary>
    public BaseClickScaleAnimation? Animation => _custom;

    public override void OnInit()
    {
        SceneObject? obj = Element?.UISceneObject;
        _clickDispatcher = obj?.GetComponent<ClickDispatcher>();
        if (obj == null || _clickDispatcher == null)
        {
            return;
        }
        _clickDispatcher.Mode = ClickDispatcherMode.Manual;
        _custom = obj.GetComponent<BaseClickScaleAnimation>() ?? obj.AddComponent<BaseClickScaleAnimation>();
        float scale = Element!.RenderXScale;
        _custom.PressBeginScale = scale * 1.09f;
        _custom.PressReleaseScale = scale;
        (_hooks ??= new TouchHooks(OnTouchBegan, OnTouchMoved, OnTouchEnded)).Hook();
    }

    public override void UpdateBehaviour() => OnInit();

    protected internal override void Update()
    {
        // A release sequence paused from outside (a script, or tweens paused with a hidden ancestor) would
        // keep the touch input locked until it resumes: give the press up instead.
        if (_clickWasRequested && _originalSequence is { IsPaused: true })
        {
            AbortPress();
        }
    }

    protected internal override void OnDisable()
    {
        if (_state != ClickScaleAnimationState.None || _clickWasRequested)
        {
            AbortPress();
        }
    }

    protected internal override void OnDestroy()
    {
        UnlockControls();
        _hooks?.Unhook();
        KillSequence();
    }

    public void SetHoverSound(string sound) => SoundToPlayOnStartHoverAnimation = sound;

    public void SetClickConfirmed(string sound) => SoundToPlayOnValidate = sound;

    /// <summary>The swell: only from rest.</summary>
    public void StartHoverAnimation()
    {
        if (_state != ClickScaleAnimationState.None || _clickScaleIsAnimating || _custom == null)
        {
            return;
        }
        PlaySound(SoundToPlayOnStartHoverAnimation);
        isTouched = true;
        _clickScaleIsAnimating = true;
        _state = ClickScaleAnimationState.OnPress;
        _originalSequence?.Complete();
        Sequence sequence = NewSequence(_onSwellEnd ??= SwellEnd);
        _custom.StartHoverAnimation(sequence, Element);
    }

    /// <summary>The release inside the element: locks the touch input, settles back, then clicks.</summary>
    public void StartClickAnimation()
    {
        if (_state is not (ClickScaleAnimationState.OnPress or ClickScaleAnimationState.OnPressAnimOver))
        {
            return;
        }
        LockControls();
        _state = ClickScaleAnimationState.OnRelease;
        if (Element?.FindChild(PinkChildName, true) is { Visible: true } pink)
        {
            pink.Visible = false;
            pink.Update();
        }
        ResetElement(_releaseStep ??= ReleaseStep);
    }

    /// <summary>Settles the element back; <paramref name="callback"/> runs after it. Nothing at rest.</summary>
    public void ResetElement(Action? callback = null)
    {
        _elementRect = default;
        if (_state == ClickScaleAnimationState.None || _custom == null)
        {
            return;
        }
        _originalSequence?.Complete();
        _pendingCallback = callback;
        Sequence sequence = NewSequence(AnimationEnd);
        _custom.CancelClick(sequence, Element);
    }

    public void LockControls()
    {
        if (_clickWasRequested)
        {
            return;
        }
        _clickWasRequested = true;
        TouchService.Instance?.LockControl(LockId);
    }

    public void UnlockControls()
    {
        if (!_clickWasRequested)
        {
            return;
        }
        _clickWasRequested = false;
        TouchService.Instance?.UnlockControl(LockId);
    }

    private void OnTouchBegan(SceneObject? clickedSceneObject, Vector3 touchPosition, Vector3 hitPos)
    {
        if (Element is not { IsDestroyed: false } element || clickedSceneObject == null ||
            clickedSceneObject != element.UISceneObject || _state != ClickScaleAnimationState.None)
        {
            return;
        }
        _touchStartPos = touchPosition;
        _elementRect = element.CalculateScreenRect();
        StartHoverAnimation();
    }

    private bool OnTouchMoved(Vector3 translation, Vector3 touchPosition, Vector3 startPos, RaycastHit hit)
    {
        if (Element is not { IsDestroyed: false } element)
        {
            return false;
        }
        float d = Vector3.Distance(touchPosition, _touchStartPos);
        float dx = MathF.Abs(touchPosition.X - _touchStartPos.X);
        float dy = MathF.Abs(touchPosition.Y - _touchStartPos.Y);
        float t = 0;
        float dpi = EngineScreen.Dpi;
        if (dpi != 0)
        {
            d /= dpi;
            dx /= dpi;
            dy /= dpi;
            t = 0.2f;
        }
        if (d > 0.2f && isTouched)
        {
            return Cancel();
        }
        if (element.Parent?.Parent is QLWScrollArea area)
        {
            if (area.ScrollMovement == QLWScrollMovement.Horizontal && dx > t && isTouched)
            {
                return Cancel();
            }
            if (area.ScrollMovement == QLWScrollMovement.Vertical && dy > t && isTouched)
            {
                return Cancel();
            }
        }
        if (!isTouched && _elementRect.Contains(new Vector2(touchPosition.X, touchPosition.Y)))
        {
            StartHoverAnimation();
        }
        return false;
    }

    private bool Cancel()
    {
        ResetElement();
        isTouched = false;
        return true;
    }

    private void OnTouchEnded(SceneObject? clickedSceneObject, Vector3 touchPosition, Vector3 hitPos)
    {
        if (Element is not { IsDestroyed: false } element)
        {
            return;
        }
        if (_elementRect.Contains(new Vector2(touchPosition.X, touchPosition.Y)) &&
            Vector3.Distance(_touchStartPos, touchPosition) < element.Width * 1.2f)
        {
            StartClickAnimation();
        }
        else
        {
            ResetElement();
        }
        isTouched = false;
    }

    private Sequence NewSequence(Action onComplete)
    {
        Sequence sequence = Tweens.Sequence().SetTarget(Element?.UISceneObject);
        sequence.OnComplete(onComplete).OnKill(_onSequenceKilled ??= SequenceKilled);
        _originalSequence = sequence;
        return sequence;
    }

    private void SwellEnd()
    {
        _originalSequence = null;
        if (_state == ClickScaleAnimationState.OnPress)
        {
            _state = ClickScaleAnimationState.OnPressAnimOver;
        }
    }

    private void AnimationEnd()
    {
        _originalSequence = null;
        ScriptUtils.CallNextFrame(_onAnimationEndNextFrame ??= AnimationEndNextFrame);
        Action? callback = _pendingCallback;
        _pendingCallback = null;
        callback?.Invoke();
    }

    private void AnimationEndNextFrame()
    {
        _state = ClickScaleAnimationState.None;
        _clickScaleIsAnimating = false;
    }

    private void ReleaseStep()
    {
        Sequence sequence = NewSequence(_onClick ??= Click);
        _custom?.StartClickAnimation(sequence, Element);
    }

    private void Click()
    {
        PlaySound(SoundToPlayOnValidate);
        _originalSequence = null;
        UnlockControls();
        _clickDispatcher?.TriggerClick();
        _clickScaleIsAnimating = false;
    }

    // A sequence of ours left the library without reaching its end (killed from outside, or with its
    // object): the press can no longer finish, so the lock goes and the element is at rest again.
    private void SequenceKilled()
    {
        if (_originalSequence is { IsActive: false, IsComplete: false })
        {
            _originalSequence = null;
            ResetState();
        }
    }

    private void AbortPress()
    {
        KillSequence();
        ResetState();
    }

    private void KillSequence()
    {
        Sequence? sequence = _originalSequence;
        _originalSequence = null;
        sequence?.Kill();
    }

    private void ResetState()
    {
        UnlockControls();
        _pendingCallback = null;
        _state = ClickScaleAnimationState.None;
        _clickScaleIsAnimating = false;
        isTouched = false;
        _elementRect = default;
    }

    private static void PlaySound(string sound)
    {
        if (!string.IsNullOrEmpty(sound))
        {
            QLWElement.SoundPlayer?.Play(sound, 0);
        }
    }
}
