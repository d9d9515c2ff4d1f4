using Sulvaret.Server.Storage;

namespace Sulvaret.Tests.ServerStorage;

/// <summary>One embedded Garnet store for the storage tests; each test uses keys of its own.</summary>
public sealed class GarnetFixture : IAsyncLifetime
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "sulvaret-tests", "storage-" + Guid.NewGuid().ToString("N"));
    EmbeddedGarnet? garnet;

    /// <summary>The store connections of kept writes the fixture's store holds.</summary>
    public const int Writers = 3;

    public Store Store { get; private set; } = null!;
    public StorageExecutor Executor { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        garnet = EmbeddedGarnet.Start(dir);
        Store = await Store.ConnectAsync(garnet.Endpoint, garnet.Password, writers: Writers);
        Executor = new StorageExecutor(Store);
    }

    public async Task DisposeAsync()
    {
        await Store.DisposeAsync();
        garnet?.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>A key or hid no other test uses.</summary>
    public static string Fresh(string stem) => stem + Guid.NewGuid().ToString("N")[..10];
}

[CollectionDefinition(Name)]
public sealed class GarnetCollection : ICollectionFixture<GarnetFixture>
{
    public const string Name = "server storage";
}
