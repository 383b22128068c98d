namespace Curbside.Platform;

/// <summary>The tags the scenes carry and the game tests.</summary>
public static class Tags
{
    public const string Untagged = "Untagged";
    public const string Player = "Player";
    public const string Car_bot = "Car_bot";
    public const string StopCollider = "StopCollider";
    public const string NoTriggerCheck = "NoTriggerCheck";
    public const string Pedestrian = "Pedestrian";
    public const string Car = "Car";
    public const string NoStatic = "NoStatic";
    public const string MainCamera = "MainCamera";
    public const string MapCamera = "MapCamera";
    public const string LoadLevelTrigger = "LoadLevelTrigger";
    public const string LevelStartTrigger = "LevelStartTrigger";
    public const string SpawnWaypoint = "SpawnWaypoint";
    public const string PickUpCoin = "PickUpCoin";
    public const string FakeShadow = "FakeShadow";
    public const string Buildings = "Buildings";
    public const string Directional_Light = "Directional_Light";
    public const string OptionsMenu = "OptionsMenu";
    public const string UpgradeGarage_Scene = "UpgradeGarage_Scene";
    public const string EditorOnly = "EditorOnly";
    public const string Respawn = "Respawn";
    public const string Finish = "Finish";
    public const string GameController = "GameController";
}

/// <summary>Collision layers 0..31. Road and terrain sit on <see cref="Ground"/>, never on Default, because
/// traffic sensors look for obstacles on Default.
/// What the city's traffic sees, decided once:
/// - traffic car bodies are on <see cref="Default"/> (tagged "Car_bot", "StopCollider" while waiting at a line),
///   their wheels on <see cref="Wheel"/>, their proximity sensors on <see cref="Triggers"/>;
/// - a traffic car's rays and the spawner's probe see <see cref="Default"/>, <see cref="STOP"/> and
///   <see cref="PlayerCar"/>, so they meet each other, stop lines and the player's car, never the ground;
/// - stop lines (signal heads, level crossings) are trigger boxes on <see cref="STOP"/> tagged "StopCollider",
///   which rays hit while they are switched on;
/// - the spawner's "hidden behind a building" ray runs on <see cref="Default"/> and <see cref="Buildings"/>
///   and counts only a first hit tagged "Buildings";
/// - a signal's hold for walkers is a trigger on <see cref="Pedestrians"/>, out of the traffic rays' sight, so a
///   car turning past a corner never stops for it.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Ground = 3;
    public const int Water = 4;
    public const int UI = 5;
    public const int Buildings = 8;
    public const int STOP = 9;
    public const int AILayer = 10;
    public const int Wheel = 11;
    public const int PlayerCar = 12;
    public const int Pedestrians = 13;
    public const int Triggers = 14;
    public const int Props = 15;
    public const int Minimap = 16;

    private static readonly string?[] names = new string?[32];

    static Layers()
    {
        names[Default] = "Default";
        names[TransparentFX] = "TransparentFX";
        names[IgnoreRaycast] = "Ignore Raycast";
        names[Ground] = "Ground";
        names[Water] = "Water";
        names[UI] = "UI";
        names[Buildings] = "Buildings";
        names[STOP] = "STOP";
        names[AILayer] = "AILayer";
        names[Wheel] = "Wheel";
        names[PlayerCar] = "PlayerCar";
        names[Pedestrians] = "Pedestrians";
        names[Triggers] = "Triggers";
        names[Props] = "Props";
        names[Minimap] = "Minimap";
    }

    /// <summary>Index of a named layer, or -1.</summary>
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < 32; i++) if (names[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? names[layer] ?? "" : "";
}

/// <summary>A set of layers as bits.</summary>
public readonly record struct LayerMask(int Value)
{
    public static readonly LayerMask Everything = new(-1);
    public static readonly LayerMask Nothing = new(0);

    public bool Contains(int layer) => layer is >= 0 and < 32 && (Value & (1 << layer)) != 0;

    public static LayerMask GetMask(params string[] layerNames)
    {
        int v = 0;
        foreach (var n in layerNames)
        {
            int l = Layers.NameToLayer(n);
            if (l >= 0) v |= 1 << l;
            else Log.Warning($"Unknown layer \"{n}\" in a layer mask.");
        }
        return new LayerMask(v);
    }

    public static LayerMask Of(params int[] layers)
    {
        int v = 0;
        foreach (var l in layers) v |= 1 << l;
        return new LayerMask(v);
    }

    public static implicit operator int(LayerMask m) => m.Value;
    public static implicit operator LayerMask(int v) => new(v);
}

/// <summary>Which layers' colliders touch each other. Symmetric; everything collides unless switched off.</summary>
public sealed class LayerCollisionMatrix
{
    private readonly uint[] rows = new uint[32];

    public LayerCollisionMatrix()
    {
        for (int i = 0; i < 32; i++) rows[i] = uint.MaxValue;
    }

    /// <summary>The game's matrix: UI and the minimap layer touch nothing; wheels are ray casts and only meet
    /// the ground and solid world; ordinary bodies rest on the ground.</summary>
    public static LayerCollisionMatrix Default { get; } = CreateDefault();

    public static LayerCollisionMatrix CreateDefault()
    {
        var m = new LayerCollisionMatrix();
        for (int i = 0; i < 32; i++)
        {
            m.SetCollision(Layers.UI, i, false);
            m.SetCollision(Layers.Minimap, i, false);
        }
        return m;
    }

    public void SetCollision(int a, int b, bool collide)
    {
        Check(a); Check(b);
        if (collide) { rows[a] |= 1u << b; rows[b] |= 1u << a; }
        else { rows[a] &= ~(1u << b); rows[b] &= ~(1u << a); }
    }

    public bool Collides(int a, int b) => a is >= 0 and < 32 && b is >= 0 and < 32 && (rows[a] & (1u << b)) != 0;

    /// <summary>The layers that layer a collides with.</summary>
    public LayerMask MaskFor(int a) => new((int)rows[a]);

    private static void Check(int l)
    {
        if (l < 0 || l > 31) throw new ArgumentOutOfRangeException(nameof(l), "Layers are 0..31.");
    }
}
