/*
 * Keeps a horizontal scroll view resting on fixed page positions and mirrors the chosen page in a
 * row of dots. Start finds the scroll view and builds the dots; after that a released drag or a
 * tapped dot merely stores a new target, and Update does the moving and the dot switching. While
 * isDraging is set, Update leaves the scroll position to the user's finger. targetHorizontional is
 * copied out of pageArrary, which is what lets Update recognise the page by exact comparison.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using TavikFramework.TavikPool;

namespace Assets.Scripts.UI;

/// <summary>
/// Snaps a horizontal market grid to its pages: while not dragged the scroll position eases toward
/// the chosen page, and a released drag chooses the page nearest to where it was let go. The dots
/// under the grid show the page.
/// </summary>
public class ShootScrollRect : Behaviour, IBeginDragHandler, IEndDragHandler
{
    private const string INDICATOR_POOL = "Image_Market";

    [NonSerialized] public ScrollRect? scrollRect;
    public GameObject? imgScroll;
    public float[] pageArrary = { 0f, 1f };
    public float targetHorizontional;
    public float smoothing = 4f;
    [NonSerialized] public bool isDraging;
    /// <summary>The page-indicator grid.</summary>
    public Transform? bottomGrid;
    [NonSerialized] public List<Image> imgPage1 = new();
    [NonSerialized] public List<Image> imgPage2 = new();
    [SerializeField] private int _marketPage = 2;

    public int MarketPage => _marketPage;

    protected override void Start()
    {
        var host = imgScroll.IsAlive() ? imgScroll! : GameObject;
        scrollRect = host.GetComponent<ScrollRect>();
        // A missing scroll view is logged and nothing more: Update then skips the easing, while
        // the dots still follow the target.
        if (scrollRect == null) LDebug.LogError($"\"{host.Name}\" has no scroll view to snap", LogColor.red);
        BuildIndicators();
    }

    private void BuildIndicators()
    {
        imgPage1.Clear();
        imgPage2.Clear();
        // At least two dots are asked for, because Update addresses entries 0 and 1 of both lists.
        int pages = Math.Max(2, _marketPage);
        for (int i = 0; i < pages; i++)
        {
            var dot = SpawnManager.Instance.SpwanObject(INDICATOR_POOL);
            if (!dot.IsAlive()) return;
            var t = dot!.Transform;
            if (bottomGrid.IsAlive()) t.SetParent(bottomGrid, false);
            t.LocalScale = Vector3.One;
            dot.SetActive(true);
            if (t.ChildCount < 2)
            {
                LDebug.LogError($"page indicator \"{dot.Name}\" needs two child images", LogColor.red);
                continue;
            }
            imgPage1.Add(Hidden(t.GetChild(0)));
            imgPage2.Add(Hidden(t.GetChild(1)));
            // A dot is also a way to the page it stands for.
            var button = dot.GetComponent<Button>();
            if (button != null)
            {
                // The loop variable is shared by all the lambdas, so each dot needs its own copy;
                // without it every dot would pass the final value of i.
                int page = i;
                // A dot taken from the pool may still carry a listener from earlier use, so the
                // list is emptied before this page's is added.
                button.OnClick.RemoveAllListeners();
                button.OnClick.AddListener(() => GoToPage(page));
            }
        }
        if (imgPage1.Count > 0) imgPage1[0].GameObject.SetActive(true);
    }

    private static Image Hidden(Transform child)
    {
        child.GameObject.SetActive(false);
        return child.GetComponent<Image>() ?? child.GameObject.AddComponent<Image>();
    }

    protected override void Update()
    {
        if (scrollRect.IsAlive() && !isDraging)
        {
            float h = scrollRect!.HorizontalNormalizedPosition;
            // Covers a share of the remaining distance per frame: with smoothing 4 and a 0.05 s
            // frame that is 0.2, so 0 moves to 0.2 and then to 0.36 on the way to 1. The clamp
            // makes a frame over 0.25 s land on the target instead of overshooting it.
            scrollRect.HorizontalNormalizedPosition = h + (targetHorizontional - h) * Math.Clamp(Time.DeltaTime * smoothing, 0f, 1f);
        }
        if (imgPage1.Count < 2 || imgPage2.Count < 2 || pageArrary.Length < 2) return;
        bool first = targetHorizontional == pageArrary[0];
        bool second = targetHorizontional == pageArrary[1];
        if (first)
        {
            // The first image stays on for both dots; the second image marks the current page.
            SetShown(imgPage1[0], true);
            SetShown(imgPage2[0], true);
            SetShown(imgPage1[1], true);
            SetShown(imgPage2[1], false);
        }
        else if (second)
        {
            SetShown(imgPage1[0], true);
            SetShown(imgPage1[1], true);
            SetShown(imgPage2[1], true);
            SetShown(imgPage2[0], false);
        }
    }

    private static void SetShown(Image img, bool on)
    {
        if (img.IsAlive() && img.GameObject.ActiveSelf != on) img.GameObject.SetActive(on);
    }

    /// <summary>Eases the grid to page <paramref name="page"/> (0 = the first), as a released drag would.</summary>
    public void GoToPage(int page)
    {
        if (pageArrary.Length == 0) return;
        isDraging = false;
        targetHorizontional = pageArrary[Math.Clamp(page, 0, pageArrary.Length - 1)];
    }

    public void OnBeginDrag(PointerEventData eventData) => isDraging = true;

    public void OnEndDrag(PointerEventData eventData)
    {
        isDraging = false;
        // Without a scroll view the old target stands in as the position, so the chosen page is
        // kept.
        float pos = scrollRect.IsAlive() ? scrollRect!.HorizontalNormalizedPosition : targetHorizontional;
        targetHorizontional = NearestPage(pageArrary, pos);
    }

    /// <summary>The page position nearest to <paramref name="position"/>; on a tie the earlier page.</summary>
    public static float NearestPage(float[] pages, float position)
    {
        if (pages.Length == 0) return 0f;
        int best = 0;
        float bestGap = MathF.Abs(position - pages[0]);
        for (int i = 1; i < pages.Length; i++)
        {
            float gap = MathF.Abs(position - pages[i]);
            // The strict comparison keeps the earlier page on a tie: with pages 0 and 1, position
            // 0.5 gives 0 and 0.6 gives 1.
            if (gap < bestGap) { best = i; bestGap = gap; }
        }
        return pages[best];
    }
}
