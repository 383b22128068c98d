using System.Collections;
using System.Globalization;
using Curbside.Platform;

namespace Curbside.Game.Economy;

/// <summary>A completed real-money purchase as the store platform reports it. The transaction id is what makes
/// a re-delivered receipt recognisable.</summary>
public sealed record PurchaseReceipt(string ProductId, string TransactionId);

/// <summary>The store platform: asks for a purchase and reports each completed one, possibly more than once
/// (an unacknowledged purchase is delivered again at the next start).</summary>
public interface IPurchaseStore
{
    /// <summary>Starts buying a product; completion, if any, arrives later through <see cref="Completed"/>.</summary>
    void Purchase(string productId);

    /// <summary>Tells the platform the purchase has been credited, so it stops delivering it.</summary>
    void Acknowledge(string transactionId);

    event Action<PurchaseReceipt>? Completed;
}

/// <summary>The store on a machine without a store platform: it accepts requests, completes nothing and says so
/// in the log. <see cref="Deliver"/> lets a test play the platform's part.</summary>
public sealed class LocalPurchaseStore : IPurchaseStore
{
    public event Action<PurchaseReceipt>? Completed;

    public readonly List<string> Acknowledged = new();

    public void Purchase(string productId) =>
        Log.Info("Store: no store platform is available; the purchase of \"" + productId + "\" was not made");

    public void Acknowledge(string transactionId) => Acknowledged.Add(transactionId);

    /// <summary>Reports a completed purchase as a platform would.</summary>
    public void Deliver(PurchaseReceipt receipt) => Completed?.Invoke(receipt);
}

/// <summary>The purchase store the game uses; the local one until a platform store is plugged in.</summary>
public static class PurchaseStore
{
    public static IPurchaseStore Current = new LocalPurchaseStore();
}

/// <summary>Transactions already credited, kept in the preferences store so a receipt delivered again after a
/// restart is not paid twice.</summary>
public static class PurchaseLedger
{
    public const string Key = "CreditedPurchases";

    public static bool IsCredited(string transactionId) =>
        Entries().Contains(transactionId, StringComparer.Ordinal);

    /// <summary>Records the transaction; false when it was already there.</summary>
    public static bool TryRecord(string transactionId)
    {
        if (string.IsNullOrEmpty(transactionId) || IsCredited(transactionId)) return false;
        string list = Prefs.GetString(Key, "");
        Prefs.SetString(Key, list.Length == 0 ? transactionId : list + "\n" + transactionId);
        Prefs.Save();
        return true;
    }

    private static string[] Entries() => Prefs.GetString(Key, "").Split('\n', StringSplitOptions.RemoveEmptyEntries);
}

/// <summary>A rewarded-video service: the routine it returns shows the video and calls back with true only when
/// it was watched to the end.</summary>
public interface IAdvertising
{
    IEnumerator ShowVideoAds(string placement, Action<bool> finished);

    /// <summary>Whether a video of the placement can be shown now; an offer that depends on one is only made
    /// when it can.</summary>
    bool CanShowVideo(string placement);
}

/// <summary>No advertising service on this machine: every request is refused at once, so no reward is paid.</summary>
public sealed class LocalAdvertising : IAdvertising
{
    public bool CanShowVideo(string placement) => false;

    public IEnumerator ShowVideoAds(string placement, Action<bool> finished)
    {
        Log.Info("Ads: no advertising service is available; the \"" + placement + "\" video was not shown");
        finished(false);
        yield break;
    }
}

/// <summary>An advertising stand-in for tests: answers every request with <see cref="Result"/> after one frame.</summary>
public sealed class ScriptedAdvertising : IAdvertising
{
    public bool Result;
    public int Requests;
    /// <summary>Whether the service says it has a video to show.</summary>
    public bool Available = true;

    public bool CanShowVideo(string placement) => Available;

    public IEnumerator ShowVideoAds(string placement, Action<bool> finished)
    {
        Requests++;
        yield return null;
        finished(Result);
    }
}

/// <summary>The advertising service the game uses and the rewarded placement name.</summary>
public static class Advertising
{
    public const string RewardedVideo = "rewardedVideo";

    public static IAdvertising Current = new LocalAdvertising();

    /// <summary>The current service can show a rewarded video now.</summary>
    public static bool CanShowRewardedVideo => Current.CanShowVideo(RewardedVideo);
}

/// <summary>Named usage events; until an analytics service exists they go to the log.</summary>
public static class UsageEvents
{
    public static Action<string>? Sink;

    public static void Report(string name)
    {
        if (Sink != null) Sink(name);
        else Log.Info("Event: " + name.ToString(CultureInfo.InvariantCulture));
    }
}
