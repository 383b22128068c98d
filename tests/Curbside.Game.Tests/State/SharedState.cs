/*
 * Returns the static state that game code keeps between runs to its starting values, so that what
 * one test leaves behind does not reach the next. Reset is one flat sequence: the preferences
 * store comes first, then cached text, shared driving and mission data, and the level, scene,
 * mission and traffic classes that hold statics of their own.
 */
using Curbside.Content.Scenes;
using Curbside.Game.Localization;
using Curbside.Game.Mission;
using Curbside.Game.Progression;
using Curbside.Game.State;
using Curbside.Platform;

namespace Curbside.Game.Tests;

/// <summary>Puts the shared values a test may have left behind back to their program-start state.</summary>
internal static class SharedState
{
    public static void Reset()
    {
        // Goes first, so that whatever is loaded again later reads the in-memory store.
        PreferencesStore.UseInMemory();
        // The table keeps the language it read from the store it was loaded with.
        LocalizationData.Forget();
        TextLocalizerFunctions.ForgetMissing();
        LanguageRoundSwitch.lang = 0;
        TextLocalizer.OptionsMenuOpen = TextLocalizer.DefaultOptionsMenuOpen;
        Data.CarTransform = null;
        Data.FinishTransform = null;
        Data.CamPlayer = null;
        Data.CameraTransform = null;
        Data.CarAngle = 0f;
        Data.FinishAngle = 0f;
        Data.FinishDistanceX = Data.FinishDistanceY = Data.FinishDistanceZ = 0f;
        Data.Finishrightway = false;
        Data.FinishLevel = false;
        Data.LevelFinished = false;
        Data.NoDistance = false;
        Data.CarSpeed = 0f;
        Data.TraveledDistance = 0f;
        Data.TouchSteerGS = Data.TouchThrottleGS = Data.TouchBrakeGS = Data.TouchHBrakeGS = 0f;
        Curbside.Game.Vehicle.PlayerCarInput.Reset();
        Curbside.Game.Mission.Result.RewardLedger.ResetShared();
        Curbside.Game.Mission.Jobs.JobCatalog.Forget();
        Data.PlayTutorial = false;
        Data.carNum = 1;
        Data.maxPlayer = 0;
        Data.timer = 0;
        Data.TimeToStay = 500;
        Data.ClearGameOver();
        GameManager.Mision = false;
        GameManager._GameManager = null;
        // Walks the enum's values, so a newly added job kind is cleared without a change here.
        foreach (var kind in Enum.GetValues<MissionJobKind>()) MissionJob.SetRunning(kind, false);
        LevelManager_Data.ResetAll();
        OpenWorldController.FirstStart = true;
        SceneFlow.ResetShared();
        LevelManager_Functions.ForgetAssets();
        LevelCatalog.Forget();
        // A fixture may put its own lookup in this delegate, as TaxiFixture does; later levels
        // need the city's spots back.
        GamePlayScene.SpotResolver = Curbside.Content.City.CityCatalog.FindSpot;
        Curbside.Game.Mission.Bus.BusMission.ResetShared();
        Curbside.Game.Traffic.EngineVoices.ResetShared();
        Curbside.Game.Mission.Fire.FireMission.ResetShared();
        Curbside.Game.Traffic.Parked.TowControl.ResetShared();
    }
}
