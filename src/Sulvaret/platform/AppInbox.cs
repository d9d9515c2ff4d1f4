namespace Sulvaret.Platform;

/// <summary>
/// What reaches the running program from outside, as a phone's link and push services would hand it
/// over: app links (a URL text) and push messages (the JSON text of their data). The desktop program
/// puts here its --link and --push values and a script's link and push steps; the platform-services
/// manager takes them out frame by frame. One inbox per world; only the world's main thread uses it.
/// </summary>
public static class AppInbox
{
    public enum Kind { Link, Push }

    /// <summary>One item: its kind, its text, and until when (unscaled time) it may wait for a screen that takes it.</summary>
    public sealed record Item(Kind Kind, string Text, double WaitUntil);

    sealed class Slot { public readonly Queue<Item> items = new(); }

    static Queue<Item> Items => World.Current.Local<Slot>().items;

    /// <summary>
    /// Hands in an app link. <paramref name="waitSeconds"/>: how long it may wait for a screen to take
    /// it (a link given at start-up arrives before the first scene is up); 0 is now or never.
    /// </summary>
    public static void Link(string url, double waitSeconds = 0) =>
        Items.Enqueue(new Item(Kind.Link, url ?? "", Time.UnscaledTime + Math.Max(0, waitSeconds)));

    /// <summary>Hands in a push message's data as JSON text (an object of text values).</summary>
    public static void Push(string json, double waitSeconds = 0) =>
        Items.Enqueue(new Item(Kind.Push, json ?? "", Time.UnscaledTime + Math.Max(0, waitSeconds)));

    public static int Count => Items.Count;

    /// <summary>The oldest item, left in the inbox; false when it is empty.</summary>
    public static bool TryPeek(out Item item) => Items.TryPeek(out item!);

    /// <summary>Removes the oldest item.</summary>
    public static void Drop()
    {
        Items.TryDequeue(out _);
    }
}
