using Zarvo.Platform;

namespace Zarvo.Game.Replays;

/// <summary>
/// The level board's replay buttons: one arms the watching (the next level picked shows its best
/// run instead of starting a game), one turns the ghost on or off. Without a replay keeper (a test
/// engine) there is nothing to watch and the buttons hide.
/// </summary>
public sealed class ReplayBoardControls : Component
{
    public Text? watchLabel;
    public Text? ghostLabel;

    private ReplayKeeper? _keeper;

    protected override void Start()
    {
        _keeper = ReplayKeeper.Of(Engine);
        if (_keeper is null)
        {
            GameObject.SetActive(false);
            return;
        }
        _keeper.Watch.Armed = false;
        Refresh();
    }

    public void ToggleWatch()
    {
        _keeper ??= ReplayKeeper.Of(Engine);
        if (_keeper is null) return;
        _keeper.Watch.Armed = !_keeper.Watch.Armed;
        Refresh();
    }

    public void ToggleGhost()
    {
        _keeper ??= ReplayKeeper.Of(Engine);
        if (_keeper is null) return;
        _keeper.Settings.Ghost = !_keeper.Settings.Ghost;
        Refresh();
    }

    private void Refresh()
    {
        if (_keeper is null) return;
        if (watchLabel is not null) watchLabel.text = _keeper.Watch.Armed ? "PICK A LEVEL TO WATCH" : "WATCH BEST RUN";
        if (ghostLabel is not null) ghostLabel.text = _keeper.Settings.Ghost ? "GHOST: ON" : "GHOST: OFF";
    }
}
