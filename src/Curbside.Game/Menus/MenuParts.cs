using Curbside.Game.State;
using Curbside.Platform;

namespace Curbside.Game.Menus;

/// <summary>Stores the chosen game mode, 1 to 5.</summary>
public sealed class GameModeChanger : Component
{
    public void SelectGameMode1() => Prefs.SetInt(SaveKeys.GameMode, 1);
    public void SelectGameMode2() => Prefs.SetInt(SaveKeys.GameMode, 2);
    public void SelectGameMode3() => Prefs.SetInt(SaveKeys.GameMode, 3);
    public void SelectGameMode4() => Prefs.SetInt(SaveKeys.GameMode, 4);
    public void SelectGameMode5() => Prefs.SetInt(SaveKeys.GameMode, 5);
}

/// <summary>Shows the scene object of the stored game mode. A player who never chose one (the store reads 0)
/// gets the first mode rather than none; a stored number past the list gets the last.</summary>
public sealed class GameModeSwitcher : Component
{
    public List<SceneObject?> GameModes = new();

    public int Shown { get; private set; } = -1;

    protected override void OnCreate()
    {
        if (GameModes.Count == 0) return;
        Shown = Math.Clamp(Prefs.GetInt(SaveKeys.GameMode, 0) - 1, 0, GameModes.Count - 1);
        for (int i = 0; i < GameModes.Count; i++) GameModes[i]?.SetActive(i == Shown);
    }
}

/// <summary>Opens and closes a panel through its animator's "Open", with an optional panel that blocks clicks
/// behind it while open.</summary>
public sealed class UI_OpenAnimation : Component
{
    public Animator? UI_Menu;
    public SceneObject? Close_CoinsConfirmWindows_Panel;

    protected override void OnEnable() => UIClose();

    public void UIOpen()
    {
        UI_Menu?.SetBool(PanelOpenController.OpenParameter, true);
        Close_CoinsConfirmWindows_Panel?.SetActive(true);
    }

    public void UIClose()
    {
        UI_Menu?.SetBool(PanelOpenController.OpenParameter, false);
        Close_CoinsConfirmWindows_Panel?.SetActive(false);
    }
}

/// <summary>Ends the game from the title's exit button.</summary>
public sealed class ApplicationManager : Component
{
    public void Quit() => Engine.Quit();
}
