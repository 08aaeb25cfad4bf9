using Zarvo.Game.Services;
using Zarvo.Platform;

namespace Zarvo.Game.FrontEnd;

/// <summary>A button that opens the game's social page, whose address comes from the build settings.</summary>
public class FBPage : Component
{
    private string url = "";

    protected override void Awake() => url = Engine.Services.Require<BuildSettings>().Links.SocialPage;

    public void loadFBLink() => Engine.Application.OpenURL(url);
}
