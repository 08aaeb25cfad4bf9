using Zarvo.Platform;

namespace Zarvo.Game.FrontEnd;

/// <summary>
/// The two-page story board that opens a level: it holds play while it shows; its button turns
/// to the second page, then closes the board and opens the dialogue boxes.
/// </summary>
public class StoryBoardScript : Component
{
    public GameObject? storyboardPanel;
    public GameObject? DialoguesBoxes;
    public Image? SBPage1;
    public Image? SBPage2;

    private bool closeStoryBoardPanel;
    private bool transition1;

    protected override void Start()
    {
        if (storyboardPanel is { ActiveInHierarchy: true }) Time.TimeScale = 0f;
        SBPage1?.GameObject.SetActive(true);
        SBPage2?.GameObject.SetActive(false);
    }

    public void StoryBoardPlay()
    {
        if (!transition1 && !closeStoryBoardPanel)
        {
            transition1 = true;
            SBPage1?.GameObject.SetActive(false);
            SBPage2?.GameObject.SetActive(true);
            closeStoryBoardPanel = true;
        }
        else if (closeStoryBoardPanel)
        {
            storyboardPanel?.SetActive(false);
            closeStoryBoardPanel = false;
            DialoguesBoxes?.SetActive(true);
        }
    }
}
