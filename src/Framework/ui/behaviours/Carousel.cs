using Framework;
using QuilWin;
using Tessaro.Engine;

#pragma warning disable IDE0130 // behaviours are found by name in this namespace
namespace Behaviors;
#pragma warning restore IDE0130

/// <summary>
/// Turns a scroll area into a carousel: after each drag the content snaps (back ease-out) to the child whose
/// slot the view's centre rests in, and the element's script hears "OnCarouselSelectionStart" and
/// "OnCarouselSelectionEnd" (carousel, new index, old index).
/// </summary>
[QLWBehaviorEvent(EventName = SelectionStartEvent, ParamNameList = ["carousel", "newSelectionIndex", "oldSelectionIndex"], ParamTypeList = [typeof(Carousel), typeof(int), typeof(int)])]
[QLWBehaviorEvent(EventName = SelectionEndEvent, ParamNameList = ["carousel", "newSelectionIndex", "oldSelectionIndex"], ParamTypeList = [typeof(Carousel), typeof(int), typeof(int)])]
public class Carousel : QLWAbstractBehaviour
{
    public const string SelectionStartEvent = "OnCarouselSelectionStart";
    public const string SelectionEndEvent = "OnCarouselSelectionEnd";

    /// <summary>Duration in seconds of a snap when the caller gives none.</summary>
    public float AnimDuration = 0.3f;

    /// <summary>Index of the selected child in the area's children.</summary>
    public int SelectedIndex;

    private Tween? animationTweener;
    private QLWScrollArea? scrollArea;
    private bool isDragging;
    private bool skipNextUpdate;
    private readonly List<QLWElement> sorted = [];
    private Comparison<QLWElement>? byX, byY;
    private int snapOldIndex;
    private Action? onSnapComplete;

    public override void OnInit()
    {
        scrollArea = Element as QLWScrollArea;
        if (scrollArea == null)
        {
            Log.Error("Carousel is currently only allowed on an QLWScrollArea");
        }
    }

    protected internal override void Start()
    {
        ScrollView? view = scrollArea?.ScrollView;
        if (view == null)
        {
            return;
        }
        // The content stops where the finger leaves it; the carousel alone moves it afterwards.
        view.DragEffect = DragEffect.None;
        view.RestrictWithinPanel = false;
        view.MomentumAmount = 0;
    }

    protected internal override void Update()
    {
        if (scrollArea == null)
        {
            return;
        }
        bool dragging = scrollArea.ScrollView?.IsDragging ?? false;
        if (skipNextUpdate)
        {
            skipNextUpdate = false;
        }
        else if (!isDragging)
        {
            if (dragging)
            {
                KillSnap();
            }
        }
        else if (!dragging)
        {
            IReadOnlyList<QLWElement> children = scrollArea.Children;
            if (children.Count == 0)
            {
                return;
            }
            SelectItem(children.Count == 1 ? 0 : IndexAtRest(children), -1);
        }
        isDragging = dragging;
    }

    protected internal override void OnDestroy() => KillSnap();

    /// <summary>Selects a child by index; a non-positive duration jumps at once, a negative one means <see cref="AnimDuration"/>.</summary>
    public void SelectItem(int newSelectedIndex, float animDuration = -1)
    {
        if (scrollArea == null || (animationTweener != null && newSelectedIndex == SelectedIndex))
        {
            return;
        }
        if (animDuration < 0)
        {
            animDuration = AnimDuration;
        }
        int oldIndex = SelectedIndex;
        SelectedIndex = newSelectedIndex;
        Element!.TryCallFunction(SelectionStartEvent, this, newSelectedIndex, oldIndex);
        KillSnap();
        animationTweener = scrollArea.ScrollTo(SelectedIndex, animDuration);
        if (animationTweener != null)
        {
            snapOldIndex = oldIndex;
            onSnapComplete ??= CompleteSnap;
            animationTweener.SetEase(Ease.OutBack).OnComplete(onSnapComplete);
        }
        else
        {
            Element.TryCallFunction(SelectionEndEvent, this, SelectedIndex, oldIndex);
        }
        skipNextUpdate = true;
    }

    /// <summary>Selects one of the area's children.</summary>
    public void SelectItem(QLWElement? childElement, float animDuration = -1)
    {
        if (childElement == null || scrollArea == null)
        {
            return;
        }
        int index = IndexOf(scrollArea.Children, childElement);
        if (index < 0)
        {
            Log.Error($"Element {childElement} is not a child of {Element}");
            return;
        }
        SelectItem(index, animDuration);
    }

    private void CompleteSnap()
    {
        animationTweener = null;
        Element?.TryCallFunction(SelectionEndEvent, this, SelectedIndex, snapOldIndex);
    }

    private void KillSnap()
    {
        animationTweener?.Kill();
        animationTweener = null;
    }

    // The child whose slot (between the midpoints of the gaps to its neighbours along the scroll axis)
    // holds the clip offset; a clip offset on a boundary picks the lower slot. The result is the area's own
    // index of that child, so children in any order (a column in reading order runs downwards) select the
    // child actually at rest.
    private int IndexAtRest(IReadOnlyList<QLWElement> children)
    {
        bool horizontal = scrollArea!.IsHorizontal;
        sorted.Clear();
        for (int i = 0; i < children.Count; i++)
        {
            sorted.Add(children[i]);
        }
        sorted.Sort(horizontal ? byX ??= (a, b) => a.X.CompareTo(b.X) : byY ??= (a, b) => a.Y.CompareTo(b.Y));
        System.Numerics.Vector2 clip = scrollArea.Panel?.ClipOffset ?? default;
        float p = horizontal ? clip.X : clip.Y;
        int n = sorted.Count;
        int k;
        if (p <= Boundary(0, horizontal))
        {
            k = 0;
        }
        else if (p >= Boundary(n - 2, horizontal))
        {
            k = n - 1;
        }
        else
        {
            k = n - 1;
            for (int i = 1; i <= n - 2; i++)
            {
                if (Boundary(i - 1, horizontal) <= p && p <= Boundary(i, horizontal))
                {
                    k = i;
                    break;
                }
            }
        }
        int index = IndexOf(children, sorted[k]);
        sorted.Clear();
        return index;
    }

    private float Boundary(int i, bool horizontal)
    {
        QLWElement a = sorted[i], b = sorted[i + 1];
        return horizontal
            ? (a.X + a.Width * 0.5f + b.X - b.Width * 0.5f) * 0.5f
            : (a.Y + a.Height * 0.5f + b.Y - b.Height * 0.5f) * 0.5f;
    }

    private static int IndexOf(IReadOnlyList<QLWElement> children, QLWElement child)
    {
        for (int i = 0; i < children.Count; i++)
        {
            if (ReferenceEquals(children[i], child))
            {
                return i;
            }
        }
        return -1;
    }
}
