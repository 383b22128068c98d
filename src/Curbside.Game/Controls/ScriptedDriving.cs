using System.Globalization;
using System.Numerics;
using Curbside.Game.Vehicle;
using Curbside.Platform;

namespace Curbside.Game.Controls;

/// <summary>One row of a driving script: from <see cref="Time"/> seconds until the next row's time.</summary>
public readonly record struct DrivingScriptRow(float Time, float Throttle, float Brake, float Steer, float Handbrake);

/// <summary>
/// A driving script for headless and scripted runs: a CSV with the header <c>t,throttle,brake,steer,handbrake</c>,
/// rows in rising time, each holding its values until the next. It is the driven car's input source for the
/// run, and reads as hardware axes too, for anything that asks the devices.
/// </summary>
public sealed class ScriptedDriving : IHardwareInput, ICarInputSource
{
    public const string Header = "t,throttle,brake,steer,handbrake";

    private readonly DrivingScriptRow[] rows;
    private readonly Func<double> clock;

    public IReadOnlyList<DrivingScriptRow> Rows => rows;

    public ScriptedDriving(IReadOnlyList<DrivingScriptRow> rows, Func<double> clock)
    {
        this.rows = rows.ToArray();
        this.clock = clock;
    }

    /// <summary>Parses a script; on failure returns null and says which line is wrong and why.</summary>
    public static List<DrivingScriptRow>? Parse(string text, out string? error)
    {
        error = null;
        var rows = new List<DrivingScriptRow>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        int lineNo = 0;
        bool headerSeen = false;
        foreach (var raw in lines)
        {
            lineNo++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            if (!headerSeen)
            {
                if (!string.Equals(line.Replace(" ", ""), Header, StringComparison.OrdinalIgnoreCase))
                {
                    error = $"line {lineNo}: the first line must be the header \"{Header}\"";
                    return null;
                }
                headerSeen = true;
                continue;
            }
            var cells = line.Split(',');
            if (cells.Length != 5)
            {
                error = $"line {lineNo}: expected 5 values, found {cells.Length}";
                return null;
            }
            var v = new float[5];
            for (int i = 0; i < 5; i++)
            {
                if (!float.TryParse(cells[i].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out v[i]) || !float.IsFinite(v[i]))
                {
                    error = $"line {lineNo}: \"{cells[i].Trim()}\" is not a number";
                    return null;
                }
            }
            if (v[0] < 0f || (rows.Count > 0 && v[0] < rows[^1].Time))
            {
                error = $"line {lineNo}: times must start at 0 or later and never go back";
                return null;
            }
            rows.Add(new DrivingScriptRow(v[0], Math.Clamp(v[1], 0f, 1f), Math.Clamp(v[2], 0f, 1f), Math.Clamp(v[3], -1f, 1f), Math.Clamp(v[4], 0f, 1f)));
        }
        if (!headerSeen)
        {
            error = $"the script is empty; it needs the header \"{Header}\" and at least one row";
            return null;
        }
        if (rows.Count == 0)
        {
            error = "the script has a header but no rows";
            return null;
        }
        return rows;
    }

    /// <summary>The row in force at a time: the last one that has started (none before the first).</summary>
    public DrivingScriptRow? At(double t)
    {
        int lo = 0, hi = rows.Length - 1, found = -1;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            if (rows[mid].Time <= t) { found = mid; lo = mid + 1; } else hi = mid - 1;
        }
        return found < 0 ? null : rows[found];
    }

    public float GetAxis(string name)
    {
        if (At(clock()) is not { } r) return 0f;
        return name switch
        {
            "Throttle" => r.Throttle,
            "Brake" => r.Brake,
            "Horizontal" => r.Steer,
            "Handbrake" => r.Handbrake,
            _ => 0f,
        };
    }

    public CarInputs Query(in CarDriveState car)
    {
        if (At(clock()) is not { } r) return new CarInputs { TargetGear = car.Gear };
        return new CarInputs { Throttle = r.Throttle, Brake = r.Brake, Steer = r.Steer, Handbrake = r.Handbrake, TargetGear = car.Gear };
    }

    public bool GetButton(string name) => false;
    public bool GetButtonDown(string name) => false;
    public bool GetKeyDown(KeyCode key) => false;
    public Vector2 PointerPosition => Vector2.Zero;
    public bool PointerHeldOnWorld => false;
    public float ScrollWheel => 0f;
}
