namespace BeadBreak.Platform;

/// <summary>
/// An advertising network as the game sees it: initialised once with the application id, it hands out one rewarded-video
/// object. Like a real network it may raise that object's events on any thread; <see cref="MainThreadEvents"/> brings
/// them to the main thread in the order they were raised.
/// </summary>
public interface IAdvertisingService
{
    bool IsInitialized { get; }

    void Initialize(string appId);

    /// <summary>The service's single rewarded-video object.</summary>
    IRewardedVideo RewardedVideo { get; }

    /// <summary>The request builder of the service.</summary>
    AdRequest.Builder CreateRequestBuilder();
}

/// <summary>One rewarded video at a time: load it, show it once it is loaded, hear how it went.</summary>
public interface IRewardedVideo
{
    /// <summary>A load finished and an advert is ready to show.</summary>
    event EventHandler? OnAdLoaded;

    /// <summary>A load failed; nothing is ready.</summary>
    event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

    /// <summary>The viewer earned the reward. Raised before <see cref="OnAdClosed"/> of the same advert.</summary>
    event EventHandler<AdReward>? OnAdRewarded;

    /// <summary>The advert was closed, watched to the end or not.</summary>
    event EventHandler? OnAdClosed;

    /// <summary>Starts a load; does nothing while a load is under way, an advert is ready or one is on screen.</summary>
    void LoadAd(AdRequest request, string adUnitId);

    /// <summary>An advert is loaded and ready to show.</summary>
    bool IsLoaded();

    /// <summary>Shows the loaded advert; with none loaded it does nothing and raises nothing. Called on the main thread.</summary>
    void Show();
}

/// <summary>What an advert is asked for with. The game asks for plain requests: no keywords, no test devices, no extras.</summary>
public sealed class AdRequest
{
    private AdRequest(IReadOnlyList<string> keywords) => Keywords = keywords;

    public IReadOnlyList<string> Keywords { get; }

    public sealed class Builder
    {
        private readonly List<string> keywords = new();

        public Builder AddKeyword(string keyword)
        {
            keywords.Add(keyword);
            return this;
        }

        public AdRequest Build() => new(keywords.ToArray());
    }
}

public sealed class AdFailedToLoadEventArgs : EventArgs
{
    public AdFailedToLoadEventArgs(string message) => Message = message;

    public string Message { get; }
}

/// <summary>The reward the network reports with <see cref="IRewardedVideo.OnAdRewarded"/>.</summary>
public sealed class AdReward : EventArgs
{
    public AdReward(string type, double amount)
    {
        Type = type;
        Amount = amount;
    }

    public string Type { get; }
    public double Amount { get; }
}

/// <summary>Wraps handlers so that an event raised on any thread runs on the host's main thread, in the order raised.</summary>
public static class MainThreadEvents
{
    // Every event is posted, even one raised on the main thread: running it inline could overtake an earlier event
    // still waiting in the queue.
    public static EventHandler OnMainThread(this MainThreadDispatcher dispatcher, EventHandler handler)
    {
        var relay = new Relay<EventArgs>(dispatcher, (sender, args) => handler(sender, args));
        return relay.Raise;
    }

    public static EventHandler<T> OnMainThread<T>(this MainThreadDispatcher dispatcher, EventHandler<T> handler) =>
        new Relay<T>(dispatcher, handler).Raise;

    /// <summary>
    /// One wrapped handler. A raised event waits in the relay's own queue and the relay posts its one made-once step,
    /// which runs the oldest waiting event: raising (on the main thread too, where a run on the host's clock raises
    /// them) makes no closure, and the dispatcher's order is the order raised.
    /// </summary>
    private sealed class Relay<T>
    {
        private readonly MainThreadDispatcher dispatcher;
        private readonly EventHandler<T> handler;
        private readonly System.Collections.Concurrent.ConcurrentQueue<(object? Sender, T Args)> waiting = new();
        private readonly Action runOldest;

        public Relay(MainThreadDispatcher dispatcher, EventHandler<T> handler)
        {
            this.dispatcher = dispatcher;
            this.handler = handler;
            runOldest = RunOldest;
        }

        public void Raise(object? sender, T args)
        {
            waiting.Enqueue((sender, args));
            dispatcher.Post(runOldest);
        }

        private void RunOldest()
        {
            if (waiting.TryDequeue(out var e)) handler(e.Sender, e.Args);
        }
    }
}
