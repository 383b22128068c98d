using Curbside.Platform;

namespace Curbside.Game.Progression;

/// <summary>The levels of every job mode, read from content/levels/&lt;Mode&gt;.json on first use and kept for
/// the run. A mode without a file has no levels; a file the content rule refuses counts as none and is
/// recorded as bad content.</summary>
public static class LevelCatalog
{
    private static readonly Dictionary<LM_MisionEnum, ModeLevels> cache = new();

    /// <summary>The mode's levels, level n at index n − 1.</summary>
    public static IReadOnlyList<LevelDefinition> ForMode(LM_MisionEnum mode)
    {
        if (!cache.TryGetValue(mode, out var levels))
        {
            levels = Load(mode);
            cache[mode] = levels;
        }
        return levels.Levels;
    }

    /// <summary>Level <paramref name="number"/> (1-based) of a mode, or null when the mode has no such level.</summary>
    public static LevelDefinition? Find(LM_MisionEnum mode, int number)
    {
        var levels = ForMode(mode);
        return number >= 1 && number <= levels.Count ? levels[number - 1] : null;
    }

    /// <summary>Forgets what was read, so the next use reads the files again (tests swap the content folder).</summary>
    public static void Forget() => cache.Clear();

    /// <summary>Puts a mode's levels in place of its file (tests use small fixture levels).</summary>
    public static void Use(LM_MisionEnum mode, ModeLevels levels) => cache[mode] = levels;

    static LevelCatalog()
    {
        DataAssets.ContentChanged += Forget;
    }

    private static ModeLevels Load(LM_MisionEnum mode)
    {
        string name = "levels/" + mode;
        if (DataAssets.PathOf(name) is not { } path || (!File.Exists(path) && !Directory.Exists(path)))
            return new ModeLevels { Mode = mode.ToString() };
        // Spot names are resolved against the city when the level starts; here the file itself must be whole.
        var parsed = ContentFiles.Read<ModeLevels>(path, LevelSchema.Json, (levels, check) =>
        {
            for (int i = 0; i < levels.Levels.Count && !check.Failed; i++)
            {
                var problems = LevelSchema.Validate(levels.Levels[i], _ => true);
                if (problems.Count > 0) check.Fail($"levels[{i}]", problems[0]);
                else LevelSchema.CheckJobs(levels.Levels[i], check.In($"levels[{i}]"));
                // An objective the game does not know could never be earned: the level could never have three stars.
                var stars = levels.Levels[i].Stars;
                for (int k = 0; k < stars.Count && !check.Failed; k++)
                    _ = check.OneOf(stars[k].Objective, $"levels[{i}].stars[{k}].objective", Enum.GetNames<Curbside.Game.Mission.Stars._TargetMissionID>(), "star objective")
                        && check.Range(stars[k].Value, $"levels[{i}].stars[{k}].value", 0, 100000);
            }
        });
        if (parsed == null)
        {
            Log.Error("Levels: " + name + ".json is refused; the mode has no levels");
            return new ModeLevels { Mode = mode.ToString() };
        }
        if (!string.Equals(parsed.Mode, mode.ToString(), StringComparison.Ordinal))
            Log.Warning("Levels: " + name + ".json says it holds mode \"" + parsed.Mode + "\"; using it for " + mode);
        return parsed;
    }
}
