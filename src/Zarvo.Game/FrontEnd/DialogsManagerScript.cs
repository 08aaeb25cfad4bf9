using Zarvo.Platform;

namespace Zarvo.Game.FrontEnd;

/// <summary>
/// The dialogue between the hero and Raiba after the story board: the hero speaks, then Raiba,
/// then the dialogue closes and play starts.
/// </summary>
public class DialogsManagerScript : Component
{
    public GameObject? DialogPanel;
    public GameObject? ZVDialogs;
    public GameObject? RaibaDialogs;
    public int DialogsCount = 1;

    protected override void Start()
    {
        ZVDialogs?.SetActive(true);
        RaibaDialogs?.SetActive(false);
    }

    public void ControlDialogs()
    {
        Log("CD clicked");
        Dialogs();
    }

    public void Dialogs()
    {
        switch (DialogsCount)
        {
            case 1:
                Log("case 1 called");
                ZVDialogs?.SetActive(false);
                RaibaDialogs?.SetActive(true);
                DialogsCount = 2;
                break;
            case 2:
                Log("case 2 called");
                ZVDialogs?.SetActive(false);
                RaibaDialogs?.SetActive(false);
                DialogPanel?.SetActive(false);
                Time.TimeScale = 1f;
                break;
            case 3:
                Log("case 3 called");
                break;
            default:
                Log("default level called");
                break;
        }
    }
}
