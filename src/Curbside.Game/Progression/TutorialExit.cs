using Curbside.Game.State;
using Curbside.Platform;

namespace Curbside.Game.Progression;

/// <summary>The tutorial's way out: when the course is driven to its end a panel says so and its button leaves
/// through the finished-tutorial exit; the skip button leaves at any time through the abandoned one.</summary>
public sealed class TutorialExit : Component
{
    public SceneObject? DonePanel;
    public Button? Continue;
    public bool Shown { get; private set; }

    protected override void OnFirstFrame() => DonePanel?.SetActive(false);

    protected override void OnFrame()
    {
        if (Shown || !Data.LevelFinished || !Data.FinishLevel || Data.GameOver) return;
        Shown = true;
        DonePanel?.SetActive(true);
        if (Continue != null) UiFocus.Focus(Continue);
    }

    public void Finish() => SceneFlow.LeaveTutorial(finished: true);
    public void Skip() => SceneFlow.LeaveTutorial(finished: false);
}
