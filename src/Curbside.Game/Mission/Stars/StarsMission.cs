/*
 * Judges up to three optional objectives of a level during play and keeps the verdict for slots 1
 * to 3 in static flags. On its first frame StarsMission turns a slot's identifier into a rule name
 * and a text, then starts the coroutine that Rule returns for that name. The coroutines read game
 * state, TaxiMission and the StarInputs delegates, and write through SetMissionCompleted. A limit
 * rule keeps rewriting its flag, a delivery rule ends at its first success, and the brake rule
 * waits for the level's end. Flags and counters are static, so they outlive the component until
 * they are set back.
 */
using System.Collections;
using System.Globalization;
using Curbside.Game.Mission.Taxi;
using Curbside.Game.State;
using Curbside.Platform;

namespace Curbside.Game.Mission.Stars;

/// <summary>Star objective identifiers.</summary>
public enum _TargetMissionID
{
    /// <summary>
    /// The member name doubles as the rule name: RuleOf returns it by ToString and Rule matches it
    /// by nameof. A new objective therefore needs an arm in RuleOf, in the text switch of
    /// MissionActiation and in Rule. Members 5, 9, 11 and 13 to 16 have no rule, so their slot
    /// starts no routine.
    /// </summary>
    AllTimeLimit = 0,
    AllFuelLimit = 1,
    AllNoColission = 2,
    AllNoBrake = 3,
    TaxiFastDelivery = 4,
    TaxiMission_2 = 5,
    AmbulaceHPLimit = 6,
    AmbulaceFastDelivery = 7,
    FireWaterLimit = 8,
    FireMission_2 = 9,
    BusSoftDriving = 10,
    BusMission_2 = 11,
    TowDamageCarLimit = 12,
    TowMission_2 = 13,
    Pizza = 14,
    FreeRide = 15,
    Truck = 16,
}

/// <summary>Values the objectives read from jobs and systems that publish them elsewhere. Each has a neutral
/// value until its owner plugs in: no fuel burnt, a healthy patient, a full water tank.</summary>
public static class StarInputs
{
    /// <summary>Litres per hour the driven car burns now.</summary>
    public static Func<float> CurrentConsumption = () => 0f;
    /// <summary>The fuel-station window is open (braking there does not count).</summary>
    public static Func<bool> OpenFuelStationMenu = () => false;
    /// <summary>Patient health 0..1.</summary>
    public static Func<float> Ambulace_HPLimit = () => 1f;
    /// <summary>Water left 0..1.</summary>
    public static Func<float> Water_amount = () => 1f;
    /// <summary>Seconds the last ambulance delivery took.</summary>
    public static Func<float> AmbulacDeliveryTime = () => 0f;
    /// <summary>An ambulance delivery has just ended; the objective clears it.</summary>
    public static bool StopAmbulaceFastDelivery;
    /// <summary>The ambulance carries a patient: hits cost three points in the stricter counters.</summary>
    public static bool Ambulace_stop;
}

/// <summary>The level's three optional star objectives. One timed routine per objective keeps its shared "met"
/// flag up to date; the result screen reads the flags once the level is finished.</summary>
public sealed class StarsMission : Component, IMissionStage
{
    /// <summary>
    /// The zero value is AllTimeLimit, so a slot left unset within MissionCount is judged as a time
    /// limit, not skipped.
    /// </summary>
    public _TargetMissionID Mission1;
    public _TargetMissionID Mission2;
    public _TargetMissionID Mission3;
    /// <summary>
    /// The unit depends on the slot's identifier: seconds for the time and delivery rules, litres
    /// for fuel and water, percent for patient, bus and tow. The collision and brake rules ignore
    /// it.
    /// </summary>
    public float Mission1Value;
    public float Mission2Value;
    public float Mission3Value;
    /// <summary>How many objectives the level has (levels may carry fewer than three).</summary>
    public int MissionCount = 3;

    /// <summary>
    /// Scratch copy of the threshold last handled by OnFirstFrame; the running rules hold their own
    /// v.
    /// </summary>
    public float MissionValue;
    public string? Mission1Name;
    public string? Mission2Name;
    public string? Mission3Name;

    // Shared values.
    public static bool MissionCompleted1;
    public static bool MissionCompleted2;
    public static bool MissionCompleted3;
    /// <summary>
    /// Litres burnt since the fuel rule took its first step; it only grows while that rule runs.
    /// </summary>
    public static float FuelCunsumed;
    /// <summary>True once the player has braked (despite its name).</summary>
    public static bool NoBrake;
    /// <summary>
    /// 9999 stands until a passenger has been dropped off, after which this holds that ride's
    /// seconds.
    /// </summary>
    public static float CurrentTaxiFastDeliveryTime = 9999f;
    public static float CurrentAmbulacDeliveryTime = 9999f;
    /// <summary>
    /// MissionName and MissionParameters_UI describe only the latest MissionActiation call, so a
    /// caller that wants to keep them must copy them before the next one.
    /// </summary>
    public static string? MissionName;
    public static string? MissionParameters_UI;

    /// <summary>Seconds between evaluations of the slower rules.</summary>
    public const float SlowInterval = 0.5f;

    /// <summary>The routine (rule) of an identifier; null for those without a rule of their own.</summary>
    public static string? RuleOf(_TargetMissionID id) => id switch
    {
        _TargetMissionID.AllTimeLimit or _TargetMissionID.AllFuelLimit or _TargetMissionID.AllNoColission
            or _TargetMissionID.AllNoBrake or _TargetMissionID.TaxiFastDelivery or _TargetMissionID.AmbulaceHPLimit
            or _TargetMissionID.AmbulaceFastDelivery or _TargetMissionID.FireWaterLimit
            or _TargetMissionID.BusSoftDriving or _TargetMissionID.TowDamageCarLimit => id.ToString(),
        _ => null,
    };

    /// <summary>Names the rule of an objective and builds its description. An identifier without a rule gets no
    /// rule and an empty description rather than keeping the previous call's, which belong to another objective.</summary>
    public static void MissionActiation(_TargetMissionID Mission, float MissionValue)
    {
        // The invariant culture keeps the decimal point the same on every machine: 2.5 is never
        // shown as 2,5.
        string v = MissionValue.ToString(CultureInfo.InvariantCulture);
        string? text = Mission switch
        {
            _TargetMissionID.AllTimeLimit => GameText.Get("FINISH_LEVEL_IN") + " " + TimeText(MissionValue) + " " + GameText.Get("Minutes"),
            _TargetMissionID.AllFuelLimit => GameText.Get("USE_ONLY") + " " + v + GameText.Get("L") + ". " + GameText.Get("Fuel"),
            _TargetMissionID.AllNoColission => GameText.Get("DONT_TOUCH_ANY_CAR"),
            _TargetMissionID.AllNoBrake => GameText.Get("DONT_BRAKE"),
            _TargetMissionID.TaxiFastDelivery => GameText.Get("COMPLETE_ORDER_IN") + " " + TimeText(MissionValue) + " " + GameText.Get("Minutes"),
            _TargetMissionID.AmbulaceHPLimit => GameText.Get("PATIENT_HP_LIMIT") + " " + v + " %",
            _TargetMissionID.AmbulaceFastDelivery => GameText.Get("DELIVER_TO_THE_HOSPITAL_IN") + " " + TimeText(MissionValue) + " " + GameText.Get("Minutes"),
            _TargetMissionID.FireWaterLimit => GameText.Get("FIRE_TRUCK_WATER_LIMIT") + " " + v + " " + GameText.Get("L"),
            _TargetMissionID.BusSoftDriving => GameText.Get("BUS_SMOOTH_DRIVING") + " " + v + " %",
            _TargetMissionID.TowDamageCarLimit => GameText.Get("TOWED_CAR_DAMAGE_LIMIT") + " " + v + " %",
            _ => null,
        };
        MissionName = RuleOf(Mission);
        MissionParameters_UI = text ?? "";
        Log.Info("Srars Mission: " + Mission + " " + v + " -> " + (MissionName ?? "no rule"));
    }

    /// <summary>Minutes ":" seconds of a threshold in seconds; the seconds keep a fraction (150 gives 02:30).</summary>
    public static string TimeText(float seconds)
    {
        // Whole minutes and the remainder are split separately: 90.5 gives 1 and 30.5, shown as
        // 01:30.5.
        float minutes = MathF.Floor(seconds / 60f);
        float rest = seconds % 60f;
        return Pad(minutes) + ":" + Pad(rest);
    }

    /// <summary>
    /// Adds a zero only below 10, so 5 becomes 05, 9.5 becomes 09.5 and 30 stays 30.
    /// </summary>
    private static string Pad(float n) => (n < 10f ? "0" : "") + n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Slots count from 1. Any other number is ignored here and reads as false in
    /// GetMissionCompleted, so neither throws.
    /// </summary>
    public static void SetMissionCompleted(int MissionNum, bool MissiomStatus)
    {
        switch (MissionNum)
        {
            case 1: MissionCompleted1 = MissiomStatus; break;
            case 2: MissionCompleted2 = MissiomStatus; break;
            case 3: MissionCompleted3 = MissiomStatus; break;
        }
    }

    public static bool GetMissionCompleted(int MissionNum) => MissionNum switch
    {
        1 => MissionCompleted1,
        2 => MissionCompleted2,
        3 => MissionCompleted3,
        _ => false,
    };

    protected override void OnFirstFrame()
    {
        var ids = new[] { Mission1, Mission2, Mission3 };
        var values = new[] { Mission1Value, Mission2Value, Mission3Value };
        for (int k = 1; k <= 3; k++)
        {
            // Slots beyond MissionCount lose their name and get no routine, so nothing here can
            // turn their flag true.
            if (k > MissionCount)
            {
                SetName(k, null);
                continue;
            }
            MissionActiation(ids[k - 1], values[k - 1]);
            // Copied at once because MissionName is a single static that the next pass overwrites.
            SetName(k, MissionName);
            MissionValue = values[k - 1];
            // Creating an iterator does not run its body, so the resets at the head of a rule
            // happen at the routine's first step, not here. The slot number in the routine name
            // keeps two slots with the same rule apart.
            if (MissionName != null && Rule(MissionName, k, MissionValue) is { } rule)
                StartRoutine(rule, "Star" + k + "_" + MissionName);
        }
        // Clears verdicts left in the statics by an earlier level. From here a flag turns true
        // only when its routine writes it, so a slot without a rule stays unmet.
        MissionCompleted1 = false;
        MissionCompleted2 = false;
        MissionCompleted3 = false;
    }

    private void SetName(int k, string? name)
    {
        if (k == 1) Mission1Name = name;
        else if (k == 2) Mission2Name = name;
        else Mission3Name = name;
    }

    /// <summary>
    /// Arms must cover the names RuleOf can return; a name missing here yields null and
    /// OnFirstFrame starts nothing for it.
    /// </summary>
    private static IEnumerator? Rule(string name, int k, float v) => name switch
    {
        nameof(_TargetMissionID.AllTimeLimit) => AllTimeLimit(k, v),
        nameof(_TargetMissionID.AllFuelLimit) => AllFuelLimit(k, v),
        nameof(_TargetMissionID.AllNoColission) => AllNoColission(k, v),
        nameof(_TargetMissionID.AllNoBrake) => AllNoBrake(k, v),
        nameof(_TargetMissionID.TaxiFastDelivery) => TaxiFastDelivery(k, v),
        nameof(_TargetMissionID.AmbulaceHPLimit) => AmbulaceHPLimit(k, v),
        nameof(_TargetMissionID.AmbulaceFastDelivery) => AmbulaceFastDelivery(k, v),
        nameof(_TargetMissionID.FireWaterLimit) => FireWaterLimit(k, v),
        nameof(_TargetMissionID.BusSoftDriving) => BusSoftDriving(k, v),
        nameof(_TargetMissionID.TowDamageCarLimit) => TowDamageCarLimit(k, v),
        _ => null,
    };

    private static IEnumerator AllTimeLimit(int k, float v)
    {
        while (true)
        {
            // The comparison is strict: with a limit of 150, 149.9 s is met and 150 s is not. The
            // flag is true early in the level and drops once the time is used up, so it means
            // something only at the end.
            SetMissionCompleted(k, GameManager.UsedTime < v);
            yield return new WaitSeconds(SlowInterval);
        }
    }

    private static IEnumerator AllFuelLimit(int k, float v)
    {
        FuelCunsumed = 0f;
        while (true)
        {
            // Litres per hour divided by 3600 gives litres per second, scaled by the frame's
            // length. At a steady 36 the car burns 0.01 L a second and reaches a limit of 2 after
            // 200 s. This must run every frame, since a skipped frame's fuel would not be counted.
            FuelCunsumed += StarInputs.CurrentConsumption() / 3600f * GameTime.DeltaTime;
            SetMissionCompleted(k, FuelCunsumed < v);
            yield return null;
        }
    }

    private static IEnumerator AllNoColission(int k, float v)
    {
        while (true)
        {
            // Compares the current value afresh and keeps no memory of a hit: the flag follows
            // CarHP, and v plays no part.
            SetMissionCompleted(k, Data.CarHP == 3);
            yield return new WaitSeconds(SlowInterval);
        }
    }

    private static IEnumerator AllNoBrake(int k, float v)
    {
        NoBrake = false;
        while (true)
        {
            // While the level runs, braking is only recorded. The latch is never cleared within
            // the routine, so one press of either brake above 0.1 outside the fuel-station window
            // decides the result. The flag itself is written only once LevelFinished is true.
            if (!Data.LevelFinished)
            {
                if ((Data.TouchBrakeGS > 0.1f || Data.TouchHBrakeGS > 0.1f) && !StarInputs.OpenFuelStationMenu())
                    NoBrake = true;
            }
            else
            {
                SetMissionCompleted(k, !NoBrake);
            }
            yield return null;
        }
    }

    private static IEnumerator TaxiFastDelivery(int k, float v)
    {
        CurrentTaxiFastDeliveryTime = 9999f;
        while (true)
        {
            // TaxiMission holds this true from the drop-off until the passenger has walked away,
            // so the same ride is judged on many frames. The result does not change, because
            // FastDeliveryTime grows only while a passenger is aboard.
            if (TaxiMission.Character_Clone_exit)
            {
                float d = GameManager.FastDeliveryTime;
                CurrentTaxiFastDeliveryTime = d;
                if (v > d)
                {
                    SetMissionCompleted(k, true);
                    // One ride under the limit is enough: ending the routine stops a slower later
                    // ride from taking the star back. With a limit of 90, rides of 120 and 80 s
                    // give false, then true for good.
                    yield break;
                }
                SetMissionCompleted(k, false);
            }
            yield return null;
        }
    }

    private static IEnumerator AmbulaceHPLimit(int k, float v)
    {
        while (true)
        {
            // Turns health left into percent lost: health 0.8 is 20 lost, which meets a limit of
            // 25 but not one of 20.
            SetMissionCompleted(k, (1f - StarInputs.Ambulace_HPLimit()) * 100f < v);
            yield return null;
        }
    }

    private static IEnumerator AmbulaceFastDelivery(int k, float v)
    {
        CurrentAmbulacDeliveryTime = 9999f;
        while (true)
        {
            if (StarInputs.StopAmbulaceFastDelivery)
            {
                float d = StarInputs.AmbulacDeliveryTime();
                // Consumes the signal so that one delivery is judged once; the owner raises it
                // again for the next.
                StarInputs.StopAmbulaceFastDelivery = false;
                if (v > d)
                {
                    CurrentAmbulacDeliveryTime = d;
                    SetMissionCompleted(k, true);
                    yield break;
                }
                // Keeps the best of the failed deliveries. With a limit of 60, times of 80 and 70
                // leave 70 here; a later 55 takes the branch above and ends the routine.
                CurrentAmbulacDeliveryTime = MathF.Min(d, CurrentAmbulacDeliveryTime);
                SetMissionCompleted(k, false);
            }
            yield return null;
        }
    }

    private static IEnumerator FireWaterLimit(int k, float v)
    {
        while (true)
        {
            // Scales the used share to a tank of 10000: with 0.9 left about 1000 is used, which
            // meets a limit of 1500.
            SetMissionCompleted(k, (1f - StarInputs.Water_amount()) * 10000f < v);
            yield return null;
        }
    }

    private static IEnumerator BusSoftDriving(int k, float v)
    {
        while (true)
        {
            // The reverse of the other limits: v is a minimum, so a fill of 0.8 meets 70 but not
            // 80.
            SetMissionCompleted(k, v < Data.Mision_fillAmount * 100f);
            yield return null;
        }
    }

    private static IEnumerator TowDamageCarLimit(int k, float v)
    {
        while (true)
        {
            // Reads the loss from Time_fillAmount: a fill of 0.9 is about 10 percent lost, which
            // meets a limit of 15.
            SetMissionCompleted(k, (1f - Data.Time_fillAmount) * 100f < v);
            yield return null;
        }
    }

    /// <summary>Back to program-start values (tests).</summary>
    public static void ResetShared()
    {
        // Covers values only; the StarInputs delegates keep whatever their owners plugged in.
        MissionCompleted1 = MissionCompleted2 = MissionCompleted3 = false;
        FuelCunsumed = 0f;
        NoBrake = false;
        CurrentTaxiFastDeliveryTime = 9999f;
        CurrentAmbulacDeliveryTime = 9999f;
        MissionName = null;
        MissionParameters_UI = null;
        StarInputs.StopAmbulaceFastDelivery = false;
        StarInputs.Ambulace_stop = false;
    }
}
