using Curbside.Game.Mission.Taxi;
using Curbside.Game.State;
using Curbside.Platform;

namespace Curbside.Game.UI;

/// <summary>The pause menu: time nearly stops (the scene stays live for the menu), every sound is muted, the map
/// hides. Escape, P and the gamepad's Start open and close it. Resuming restores exactly what pausing found,
/// and leaving the level while paused restores it too.</summary>
public sealed class PauseMenu : Component
{
    public Toggle? m_MenuToggle;
    /// <summary>The menu's panel (resume, restart, controls help, quit).</summary>
    public SceneObject? MenuPanel;
    /// <summary>The controls help page, toggled from the menu.</summary>
    public SceneObject? HelpPanel;

    public float m_TimeScaleRef = 1f;
    public float m_VolumeRef = 1f;
    public float m_MusicRef = 1f, m_EffectsRef = 1f;
    public bool m_Paused;

    /// <summary>Restart and quit of the level; the scene flow plugs them in.</summary>
    public static Action? RestartLevel;
    public static Action? QuitLevel;

    public const float PausedTimeScale = 1e-7f;

    protected override void OnCreate()
    {
        m_MenuToggle ??= GetComponent<Toggle>();
        m_Paused = false;
        m_MenuToggle?.SetIsOnWithoutNotify(false);
        m_MenuToggle?.OnValueChanged.AddListener(_ => OnMenuStatusChange());
        MenuPanel?.SetActive(false);
        HelpPanel?.SetActive(false);
        Tutorial_TaxiMision.MenuOn = MenuOn;
        Tutorial_TaxiMision.MenuOff = MenuOff;
    }

    protected override void OnDestroy()
    {
        // A level left from the pause menu must not leave the next scene frozen and silent.
        if (m_Paused) MenuOff();
        if (Tutorial_TaxiMision.MenuOn == MenuOn) { Tutorial_TaxiMision.MenuOn = null; Tutorial_TaxiMision.MenuOff = null; }
    }

    protected override void OnFrame()
    {
        if (Data.FinishLevel || Data.GameOver) { if (m_Paused) MenuOff(); return; }
        // The open full map and the fuel station take Escape for themselves, whichever hears it first.
        long frame = GameTime.FrameCount;
        bool escapeTaken = MiniMapPauseDisabler.OpenMap || MiniMapPauseDisabler.ClosedOnFrame == frame
            || FuelStationMenuUI.IsOpen || FuelStationMenuUI.ClosedOnFrame == frame;
        bool back = (Input.GetKeyDown(KeyCode.Escape) && !escapeTaken)
            || Input.GetKeyDown(KeyCode.P) || Input.GetKeyDown(KeyCode.GamepadStart);
        if (!back) return;
        if (HelpPanel != null && HelpPanel.ActiveSelf && m_Paused) { HelpPanel.SetActive(false); MenuPanel?.SetActive(true); return; }
        Flip();
    }

    /// <summary>Flips the pause toggle (the pause button and the keys).</summary>
    public void Flip()
    {
        if (m_MenuToggle != null) m_MenuToggle.IsOn = !m_MenuToggle.IsOn;
        else if (m_Paused) MenuOff();
        else MenuOn();
    }

    public void OnMenuStatusChange()
    {
        bool on = m_MenuToggle?.IsOn ?? !m_Paused;
        if (on && !m_Paused) MenuOn();
        else if (!on && m_Paused) MenuOff();
    }

    public void MenuOn()
    {
        // A second pause must keep what the first one saved, or resuming would restore the paused values.
        if (m_Paused) return;
        m_TimeScaleRef = GameTime.TimeScale;
        GameTime.TimeScale = PausedTimeScale;
        m_MusicRef = Data.MusicVolume;
        m_EffectsRef = Data.SoundEffects;
        Data.MusicVolume = 0f;
        Data.SoundEffects = 0f;
        m_VolumeRef = AudioListener.Volume;
        AudioListener.Volume = 0f;
        MiniMapPauseDisabler.HideMiniMap();
        m_Paused = true;
        m_MenuToggle?.SetIsOnWithoutNotify(true);
        MenuPanel?.SetActive(true);
    }

    public void MenuOff()
    {
        if (!m_Paused) return;
        GameTime.TimeScale = m_TimeScaleRef;
        Data.MusicVolume = m_MusicRef;
        Data.SoundEffects = m_EffectsRef;
        AudioListener.Volume = m_VolumeRef;
        m_Paused = false;
        m_MenuToggle?.SetIsOnWithoutNotify(false);
        MenuPanel?.SetActive(false);
        HelpPanel?.SetActive(false);
        MiniMapPauseDisabler.ShowMiniMap();
    }

    public void Resume() => MenuOff();

    public void Restart()
    {
        MenuOff();
        if (RestartLevel != null) RestartLevel();
        else Mission.Result.LevelResultScreens.OpenLevel?.Invoke(Progression.LevelManager_Data.MissionLoadLevelNum);
    }

    /// <summary>Back to the menus where there are some, else out of the game.</summary>
    public void Quit()
    {
        MenuOff();
        if (QuitLevel != null) QuitLevel();
        else if (Mission.Result.LevelResultScreens.BackToMenu != null) Mission.Result.LevelResultScreens.BackToMenu();
        else Engine.Quit();
    }

    public void ShowHelp()
    {
        MenuPanel?.SetActive(false);
        HelpPanel?.SetActive(true);
    }

    public void HideHelp()
    {
        HelpPanel?.SetActive(false);
        MenuPanel?.SetActive(m_Paused);
    }

    /// <summary>Switches the speed unit between km/h and mph; the choice is kept.</summary>
    public void ToggleSpeedUnit() => Prefs.SetInt(MinimapGameUI.SpeedUnitKey, Prefs.GetInt(MinimapGameUI.SpeedUnitKey, 0) == 1 ? 0 : 1);
}
