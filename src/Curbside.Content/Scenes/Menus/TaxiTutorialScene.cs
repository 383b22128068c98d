/*
 * Assembles the taxi tutorial from the first district, one course read from a data file, and an
 * overlay for skipping, finishing and the parking hint. Build strips the district of its
 * open-world controller, has GamePlayScene build the course under a numbered slot, finds the
 * resulting object by name and then adjusts it. Tutorial supplies the course or null, and Overlay
 * hangs the panels and the trigger on the level object. The order matters: the level has to exist
 * before it can be found, and without it no overlay is added.
 */
using System.Numerics;
using Curbside.Content.City;
using Curbside.Game.Menus;
using Curbside.Game.Mission.Result;
using Curbside.Game.Mission.Taxi;
using Curbside.Game.Progression;
using Curbside.Platform;

namespace Curbside.Content.Scenes.Menus;

/// <summary>The driving tutorial: one taxi fare in the first district, self-contained (no district search, no
/// reward screen), with a stop on the way that pauses to explain parking, and a way out at either end.</summary>
public static class TaxiTutorialScene
{
    [SceneBuilder(SceneNames.TaxiTutorial, order: 5)]
    public static void Build(Scene scene)
    {
        // Static state that outlives the scene, set before the district is built so that code run
        // by the build already sees it.
        OpenWorldController.FirstStart = false;
        var district = DistrictScene.Build(scene, 1);
        // The tutorial is its own scene: the district must not bring the gameplay scene along.
        if (district.GetComponent<OpenWorldController>() is { } ow) Engine.RequireCurrent().DestroyImmediate(ow);

        var level = Tutorial();
        // Slots count from 1, so an index of 0 or less becomes 1. The same number goes into the
        // level list and into the object name looked up afterwards.
        int slot = Math.Max(1, SceneFlow.TutorialIndex());
        GamePlayScene.BuildCore(mode =>
        {
            // Modes other than FreeRide get an empty list, and so does FreeRide when the course
            // could not be read.
            if (mode != LM_MisionEnum.FreeRide || level == null) return new();
            var list = new List<(LevelDefinition?, int)>();
            // Fills the places before the tutorial with null levels so that it lands in its own
            // slot: for slot 3 the list is (null, 1), (null, 2), (level, 3).
            for (int i = 1; i < slot; i++) list.Add((null, i));
            list.Add((level, slot));
            return list;
        });
        // Relies on the core naming its level objects by mode and slot, such as "FreeRide 3".
        // Inactive objects are searched too, because a level may not be switched on yet.
        var tutorialLevel = Engine.RequireCurrent().FindByNameIncludingInactive("FreeRide " + slot);
        if (tutorialLevel != null)
        {
            if (tutorialLevel.GetComponent<Curbside.Game.Mission.PlayerCarConfig>() is { } roster) roster.NoOpenWorld = true;
            // No reward screen: finishing the tutorial leaves through its own exit.
            if (tutorialLevel.GetComponentInChildren<LevelResultScreens>(true) is { } screens) screens.FinishScreen = null;
            Overlay(tutorialLevel);
        }
    }

    private static LevelDefinition? Tutorial()
    {
        string? text = DataAssets.LoadText("levels/TaxiTutorial", ".json");
        var parsed = text == null ? null : LevelSchema.Parse(text, out _);
        // Takes the first level in the file and ignores others. A file that isn't found, text that
        // doesn't parse and an empty list all arrive here as null, and share the error below.
        if (parsed?.Levels.FirstOrDefault() is { } l) return l;
        Log.Error("Tutorial: content/levels/TaxiTutorial.json is missing or unreadable; the tutorial has no course");
        return null;
    }

    private static void Overlay(SceneObject level)
    {
        // Parented to the level, so the overlay is switched on and off along with it.
        var canvas = MenuKit.Canvas("Tutorial Canvas", 30, level.Transform);
        var exit = canvas.AddComponent<TutorialExit>();
        MenuKit.Button(canvas.Transform, "Skip tutorial", MenuKit.T("SKIP_TUTORIAL"), new Vector2(0.5f, 0f), new Vector2(320f, 70f), new Vector2(0f, 150f), exit.Skip, pivot: new Vector2(0.5f, 0f));

        var done = MenuKit.Box(canvas.Transform, "Tutorial done", new Vector2(0.5f, 0.5f), new Vector2(900f, 380f), Vector2.Zero, MenuKit.Panel, 36f);
        done.AddComponent<FocusScope>();
        MenuKit.Label(done.Transform, "Congratulations", MenuKit.T("CONGRATULATIONS"), 64f, new Vector2(0.5f, 0f), new Vector2(820f, 90f), new Vector2(0f, 40f), bold: true, color: MenuKit.Primary, pivot: new Vector2(0.5f, 0f));
        MenuKit.Label(done.Transform, "GetToWork", MenuKit.T("GetToWork"), 36f, new Vector2(0.5f, 0f), new Vector2(820f, 70f), new Vector2(0f, 140f), pivot: new Vector2(0.5f, 0f));
        exit.Continue = MenuKit.Button(done.Transform, "Continue", MenuKit.T("CONTINUE"), new Vector2(0.5f, 1f), new Vector2(380f, 96f), new Vector2(0f, -36f), exit.Finish, MenuKit.Primary, 42f, pivot: new Vector2(0.5f, 1f));
        exit.DonePanel = done;

        // The stop on the way: the first time the car reaches the pick-up street, the game pauses to explain.
        var tutorial = level.AddComponent<Tutorial_TaxiMision>();
        var pause = MenuKit.Box(canvas.Transform, "Parking explained", new Vector2(0.5f, 0.5f), new Vector2(1000f, 360f), Vector2.Zero, MenuKit.Panel, 36f);
        pause.AddComponent<FocusScope>();
        MenuKit.Label(pause.Transform, "Parking", MenuKit.T("Parking"), 54f, new Vector2(0.5f, 0f), new Vector2(900f, 80f), new Vector2(0f, 30f), bold: true, color: MenuKit.Primary, pivot: new Vector2(0.5f, 0f));
        var hint = MenuKit.Label(pause.Transform, "Hint", MenuKit.T("TUTORIAL_PARK_HINT"), 34f, new Vector2(0.5f, 0f), new Vector2(900f, 110f), new Vector2(0f, 115f), pivot: new Vector2(0.5f, 0f));
        hint.Wrap = true;
        MenuKit.Button(pause.Transform, "Got it", MenuKit.T("CONTINUE"), new Vector2(0.5f, 1f), new Vector2(340f, 90f), new Vector2(0f, -30f), tutorial.OnMenuStatusChange, MenuKit.Primary, 40f, pivot: new Vector2(0.5f, 1f));
        // Hidden once its contents are built; the tutorial component gets the panel through
        // Settings_Menu and so can show it later.
        pause.SetActive(false);
        tutorial.Settings_Menu = pause;

        // Looks at direct children and takes the first whose name starts with this text, so
        // "Target 1.10" would match as well if it came earlier.
        var target = level.Transform.Children.FirstOrDefault(c => c.Object.Name.StartsWith("Target 1.1", StringComparison.Ordinal));
        if (target != null)
        {
            var spot = new SceneObject("Tutorial stop", true, level.Transform) { Layer = Layers.Triggers };
            spot.Transform.Position = target.Position;
            var box = spot.AddComponent<BoxCollider>();
            // Centred on the target, the trigger reaches 8 units each way along the ground and 3
            // up and down. When no target is found, no trigger is made and _TrigerCheck is not
            // assigned here.
            box.Size = new Vector3(16f, 6f, 16f);
            box.IsTrigger = true;
            tutorial._TrigerCheck = spot.AddComponent<TrigerCheck>();
        }
        var nav = canvas.AddComponent<MenuNavigator>();
        nav.BuildFrame(MenuKit.Primary);
    }
}
