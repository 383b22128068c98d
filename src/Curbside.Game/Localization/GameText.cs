/*
 * Resolves a text key in up to three steps: the text table through TextLocalizerFunctions, then a
 * built-in English dictionary, then the key string itself. Get is the single entry point and runs
 * the steps in that order, stopping at the first that yields a text. The dictionary is shared
 * static data that Get only reads, so a lookup leaves nothing behind here that could change the
 * next one.
 */
namespace Curbside.Game.Localization;

/// <summary>Texts a player reads, by key, in the language in use. A key the text table does not have yet shows
/// its English text from the list below (a new key's text goes here until its row is written), else the key
/// itself; either way the miss is logged and counted.</summary>
public static class GameText
{
    /// <summary>
    /// Matching is ordinal, so letter case counts: "Fuel" is found, while "FUEL" is not and would
    /// be shown as it stands. The indexer form of the initializer lets a repeated key silently
    /// replace the earlier text instead of throwing, so check for an existing entry before adding
    /// one. STATION_KEYS and CONTROLS_HELP_TEXT both name the fuel station's keys and have to be
    /// changed together.
    /// </summary>
    internal static readonly Dictionary<string, string> English = new(StringComparer.Ordinal)
    {
        ["FINISH_LEVEL_IN"] = "Finish the level in",
        ["Minutes"] = "min",
        ["USE_ONLY"] = "Use only",
        ["L"] = "L",
        ["Fuel"] = "Fuel",
        ["DONT_TOUCH_ANY_CAR"] = "Don't touch any car",
        ["DONT_BRAKE"] = "Don't brake",
        ["COMPLETE_ORDER_IN"] = "Complete an order in",
        ["PATIENT_HP_LIMIT"] = "Patient loses less than",
        ["DELIVER_TO_THE_HOSPITAL_IN"] = "Deliver to the hospital in",
        ["FIRE_TRUCK_WATER_LIMIT"] = "Use less water than",
        ["BUS_SMOOTH_DRIVING"] = "Keep passengers comfortable above",
        ["TOWED_CAR_DAMAGE_LIMIT"] = "Towed car damage below",
        ["LEVEL"] = "LEVEL",
        ["COMPLETED"] = "COMPLETED",
        ["MAIN_GOAL"] = "Main goal",
        ["TIME_LEFT"] = "Time left",
        ["CAR_HP"] = "Car condition",
        ["MAIN_TOTAL"] = "Main total",
        ["MISSION_TOTAL"] = "Stars total",
        ["Rank"] = "Rank",
        ["X2_REWARD"] = "Double reward",
        ["LEVEL_FAILED"] = "LEVEL FAILED",
        ["GO_TimeOff"] = "Time is up",
        ["GO_WaterOff"] = "Out of water",
        ["GO_PacienteDead"] = "The patient died",
        ["GO_FuelOff"] = "Out of fuel",
        ["GO_PedestrianDead"] = "A pedestrian was run over",
        ["GO_BrokenCar"] = "The towed car is broken",
        ["GO_RecessedCar"] = "The car went into the water",
        ["GO_GetSick"] = "The passengers got sick",
        ["SAVE_FAILED"] = "Your progress cannot be saved. Check that this folder can be written:",
        ["TIME"] = "Time",
        ["BEST_TIME"] = "Best time",
        ["TAXI_PICK_UP"] = "pick up the passenger",
        ["TAXI_DROP_OFF"] = "drive the passenger to the drop-off",
        ["PARK_ON_FINISH"] = "park on the finish bay",
        // Driving HUD, maps, fuel station and pause menu.
        ["Coins"] = "Coins",
        ["PAUSED"] = "Paused",
        ["CONTROLS_HELP"] = "Controls",
        ["CONTROLS_HELP_TEXT"] = "Arrow keys or W A S D: steer, accelerate, brake (brake at a standstill to reverse)\nSpace: handbrake\nQ / E: shift down / up\nC: camera view\nM or Tab: map (mouse wheel zooms, drag moves)\nEscape, P or the gamepad's Start: pause\nAt a fuel station: hold F or Enter to fill up, Escape to close\nPark on a bay aligned with its arrow and hold still until the ring is full.",
        ["SPEED_UNIT"] = "Speed unit",
        ["KMH"] = "km/h",
        ["MPH"] = "mph",
        ["MAP_HELP"] = "Mouse wheel: zoom   Drag: move   M or Escape: close",
        ["STATION_KEYS"] = "Hold F or Enter to fill up, Escape to close",
        ["HINT_PICK_UP"] = "Pick up the passenger",
        ["HINT_DROP_OFF"] = "Drive the passenger to the drop-off",
        ["HINT_FINISH"] = "Park on the finish bay",
        ["HINT_TARGET"] = "Drive to the glowing bay",
        ["PARK_TOO_FAR_BEHIND"] = "Too far back: drive forward",
        ["PARK_TOO_FAR_AHEAD"] = "Too far forward: back up",
        ["PARK_TOO_FAR_LEFT"] = "Too far left",
        ["PARK_TOO_FAR_RIGHT"] = "Too far right",
        ["PARK_WRONG_HEADING"] = "Line up with the bay's arrow",
        ["PARK_TOO_FAST"] = "Too fast: stop on the bay",
        ["PARK_HOLD_STILL"] = "Hold still...",
        ["GARAGE_KEYS"] = "Left / Right: change car   1 to 4: upgrade   Hold a button: what it does",
    };

    /// <summary>
    /// With no table text, "TIME_LEFT" gives "Time left" even when the language in use is Russian,
    /// and a key in neither place, such as "NEW_KEY", gives "NEW_KEY".
    /// </summary>
    public static string Get(string key)
    {
        // The table is asked first so that its text wins; once it answers for a key, editing that
        // key's entry in English no longer changes what is shown.
        if (TextLocalizerFunctions.TryGetText(key, out var text)) return text;
        // Returning the key keeps a mistyped or unlisted one readable on screen instead of
        // throwing, but a null key that gets this far makes TryGetValue throw.
        return English.TryGetValue(key, out var en) ? en : key;
    }
}
