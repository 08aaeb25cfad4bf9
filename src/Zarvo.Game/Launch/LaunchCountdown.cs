using System.Collections;
using System.Globalization;
using Zarvo.Platform;

namespace Zarvo.Game.Launch;

/// <summary>
/// The countdown of the capsule launch: counts down once it is shown, launches the capsule on
/// "GO!" and hides itself a moment later.
/// </summary>
public sealed class LaunchCountdown : Component
{
    public Text? label;
    public SetRotationAngle? launcher;
    public int seconds = 3;
    public string goText = "GO!";
    public AudioClip? tickSound;
    public AudioClip? goSound;

    private static readonly WaitForSeconds OneSecond = new(1f);
    private static readonly WaitForSeconds GoShown = new(0.8f);

    protected override void Start()
    {
        StartCoroutine(Count());
    }

    private IEnumerator Count()
    {
        var audio = GetComponent<AudioSource>();
        for (var n = seconds; n > 0; n--)
        {
            label!.text = n.ToString(CultureInfo.InvariantCulture);
            audio?.PlayOneShot(tickSound);
            yield return OneSecond;
        }
        label!.text = goText;
        audio?.PlayOneShot(goSound);
        launcher!.LaunchCapsule();
        yield return GoShown;
        GameObject.SetActive(false);
    }
}
