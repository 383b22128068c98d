using Curbside.Platform;

namespace Curbside.Game.Localization;

/// <summary>A data asset that initialises itself once, on first use.</summary>
public abstract class DataAssetWithInit
{
    private int initialized;

    public bool IsInitialized => Volatile.Read(ref initialized) == 1;

    public void EnsureInitialized()
    {
        if (Interlocked.Exchange(ref initialized, 1) == 0) Init();
    }

    protected abstract void Init();
}

/// <summary>How a singleton asset type finds its copies among the game's content files.</summary>
public interface IContentAssetType<TSelf>
{
    /// <summary>Every copy the content holds; a copy that cannot be read is left out and logged by the loader.</summary>
    static abstract IReadOnlyList<TSelf> LoadAll();
}

/// <summary>A data asset of which the game holds exactly one. None, or more than one, is a content fault: it is
/// logged, <see cref="Entity"/> stays null, and <see cref="Problem"/> says what went wrong so the program can stop
/// with a clear message at start-up instead of failing at the first use.</summary>
public abstract class SingletonDataAsset<T> : DataAssetWithInit where T : SingletonDataAsset<T>, IContentAssetType<T>
{
    private static readonly object gate = new();
    private static T? entity;
    private static string? problem;
    private static string? loadedFrom;

    public static T? Entity
    {
        get
        {
            // Tests swap the content folder; the kept copy belongs to the folder it came from.
            string root = DataAssets.ContentRoot;
            var kept = Volatile.Read(ref entity);
            if (kept != null && loadedFrom == root) return kept;
            lock (gate)
            {
                if (loadedFrom != root) Load(root);
                return entity;
            }
        }
    }

    /// <summary>Why there is no entity (null when there is one, or nothing has been asked yet).</summary>
    public static string? Problem
    {
        get { _ = Entity; return problem; }
    }

    /// <summary>Drops the kept copy, so the next access loads it afresh (tests that reset the store).</summary>
    public static void Forget()
    {
        lock (gate) { entity = null; problem = null; loadedFrom = null; }
    }

    private static void Load(string root)
    {
        var found = T.LoadAll();
        T? chosen = null;
        string? why = null;
        if (found.Count == 0)
        {
            Log.Error(typeof(T).Name + " is null!");
            why = $"no {typeof(T).Name} was found in the content folder {root}";
        }
        else if (found.Count > 1)
        {
            Log.Error(typeof(T).Name + " is duplicate\uFF01");
            why = $"the content folder {root} holds {found.Count} copies of {typeof(T).Name}, where the game needs exactly one";
        }
        else chosen = found[0];
        problem = why;
        loadedFrom = root;
        chosen?.EnsureInitialized();
        Volatile.Write(ref entity, chosen);
    }
}
