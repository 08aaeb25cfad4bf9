/*
 * Moves the credits picture by a fixed step per frame once two gates are open: canFire, which the
 * creds coroutine sets after fireRate seconds, and a clock reading past delay. Start places the
 * picture and starts that coroutine. Update does the moving and jumps back to StartY past EndY.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Zarvo.Platform;

namespace Zarvo.Game.FrontEnd;

/// <summary>
/// Rolls the credits picture upward a little every frame, from below the screen to above it, and
/// starts over.
/// </summary>
public class scrollCredits : Component
{
    public const float StartY = -949f;
    public const float EndY = 1157f;

    /// <summary>
    /// Added per frame, not per second: the 2106 units from StartY to EndY take about 21,000 frames
    /// at 0.1.
    /// </summary>
    public float scrollSpeed = 0.1f;
    public float delay = 2f;
    public Image? creditsText;
    public Image? CreditsPopup;
    public float fireRate;
    public bool canFire;
    public bool gameEndCredits;

    private RectTransform? _rect;

    protected override void Start()
    {
        canFire = false;
        _rect = creditsText?.GetComponent<RectTransform>();
        if (_rect is not null) _rect.anchoredPosition = new Vector2(_rect.anchoredPosition.X, StartY);
        StartCoroutine(creds());
    }

    public IEnumerator creds()
    {
        yield return new WaitForSeconds(fireRate);
        canFire = true;
    }

    protected override void Update()
    {
        var rect = _rect;
        // Past this check creditsText was set when Start ran, which the null-forgiving use below
        // relies on.
        if (rect is null) return;
        // The game-end credits hold their picture at the start line.
        if (gameEndCredits && CreditsPopup is not null) rect.anchoredPosition = new Vector2(rect.anchoredPosition.X, StartY);
        if (!canFire || !creditsText!.GameObject.ActiveInHierarchy) return;
        var now = Time.Time;
        Log(now.ToString(CultureInfo.InvariantCulture));
        if (!(now > delay)) return;
        var y = rect.anchoredPosition.Y + scrollSpeed;
        rect.anchoredPosition = new Vector2(rect.anchoredPosition.X, y);
        Log("posy" + y.ToString(CultureInfo.InvariantCulture));
        if (rect.anchoredPosition.Y > EndY) rect.anchoredPosition = new Vector2(rect.anchoredPosition.X, StartY);
    }
}
